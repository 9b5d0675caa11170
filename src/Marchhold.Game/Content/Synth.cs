namespace Marchhold.Game.Content;

/// <summary>The voices our sounds are made of.</summary>
public enum Voice
{
    /// <summary>Plucked string (lute, harp): a decaying delay line.</summary>
    Pluck,
    /// <summary>Two detuned saws, darkened: strings and pads.</summary>
    Pad,
    /// <summary>Saw with a brightness that follows the envelope: horns and trumpets.</summary>
    Brass,
    /// <summary>Sine with vibrato and a little breath.</summary>
    Flute,
    /// <summary>Struck metal: partials that die away at different speeds.</summary>
    Bell,
    /// <summary>Low plucked saw for bass lines.</summary>
    Bass,
}

/// <summary>
/// A mono sample buffer that sounds are written into. Writes past the end wrap to the start when the buffer is a
/// loop, so a note ringing over the loop point carries on seamlessly when the music repeats.
/// </summary>
public sealed class SynthBuffer
{
    public const int Rate = 44100;

    private const int SineTableSize = 4096;
    private readonly float[] _sine;
    private uint _noise;

    public SynthBuffer(float seconds, bool loop, int seed)
    {
        Samples = new float[Math.Max(1, (int)(seconds * Rate))];
        Loop = loop;
        _noise = (uint)seed * 2654435761u | 1u;
        _sine = new float[SineTableSize + 1];
        for (var i = 0; i <= SineTableSize; i++) _sine[i] = MathF.Sin(i * MathF.Tau / SineTableSize);
    }

    public float[] Samples { get; }
    public bool Loop { get; }
    public int Length => Samples.Length;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private float Sine(float phase)
    {
        // phase in turns; table lookup with linear interpolation
        phase -= MathF.Floor(phase);
        var x = phase * SineTableSize;
        var i = (int)x;
        var f = x - i;
        return _sine[i] + (_sine[i + 1] - _sine[i]) * f;
    }

    /// <summary>Where a sound starts writing; <see cref="Cursor.Put"/> adds a sample and moves on, wrapping a loop.</summary>
    private Cursor At(int start) => new(Samples, Loop, start);

    private struct Cursor
    {
        private readonly float[] _samples;
        private readonly bool _loop;
        private int _index;

        public Cursor(float[] samples, bool loop, int start)
        {
            _samples = samples;
            _loop = loop;
            _index = loop ? start % samples.Length : start;
        }

        public void Put(float value)
        {
            var i = _index;
            if ((uint)i < (uint)_samples.Length) _samples[i] += value;
            i++;
            if (i == _samples.Length && _loop) i = 0;
            _index = i;
        }
    }

    // xorshift32: plenty for noise, and much cheaper per sample than the game's generator
    private float Noise()
    {
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (int)x * (1f / int.MaxValue);
    }

    /// <summary>Attack-decay-sustain-release envelope; <paramref name="t"/> and the note length in seconds.</summary>
    private static float Envelope(float t, float length, float attack, float decay, float sustain, float release)
    {
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t > length) level *= MathF.Max(0f, 1f - (t - length) / release);
        return level;
    }

    /// <summary>A note of a voice starting at <paramref name="start"/> seconds, held for <paramref name="length"/> seconds.</summary>
    public void Note(Voice voice, float start, float length, float midi, float volume)
    {
        var freq = Midi(midi);
        switch (voice)
        {
            case Voice.Pluck: Pluck(start, length, freq, volume, brightness: 0.5f); break;
            case Voice.Bass: Pluck(start, length, freq, volume, brightness: 0.2f); break;
            case Voice.Pad: Pad(start, length, freq, volume); break;
            case Voice.Brass: Brass(start, length, freq, volume); break;
            case Voice.Flute: Flute(start, length, freq, volume); break;
            case Voice.Bell: Bell(start, length, freq, volume); break;
        }
    }

    private void Pluck(float start, float length, float freq, float volume, float brightness)
    {
        // Karplus-Strong: a noise-filled delay line averaged onto itself.
        var period = Math.Max(2, (int)(Rate / freq));
        var line = new float[period];
        var smooth = 0f;
        for (var i = 0; i < period; i++)
        {
            smooth += (Noise() - smooth) * (0.2f + brightness);
            line[i] = smooth;
        }
        var total = (int)((length + 0.6f) * Rate);
        var c = At((int)(start * Rate));
        var decay = 0.996f - 0.004f * brightness;
        var pos = 0;
        for (var n = 0; n < total; n++)
        {
            var next = pos + 1 == period ? 0 : pos + 1;
            var v = line[pos];
            line[pos] = (v + line[next]) * 0.5f * decay;
            pos = next;
            var t = n / (float)Rate;
            var release = t > length ? MathF.Max(0f, 1f - (t - length) / 0.6f) : 1f;
            c.Put(v * volume * release);
        }
    }

    private void Pad(float start, float length, float freq, float volume)
    {
        var total = (int)((length + 0.5f) * Rate);
        var c = At((int)(start * Rate));
        float p1 = 0, p2 = 0.37f, low = 0;
        var d1 = freq * 1.004f / Rate;
        var d2 = freq * 0.996f / Rate;
        for (var n = 0; n < total; n++)
        {
            var t = n / (float)Rate;
            var saw = (p1 * 2f - 1f) + (p2 * 2f - 1f);
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            low += (saw - low) * 0.06f;
            c.Put(low * 0.5f * volume * Envelope(t, length, 0.25f, 0.3f, 0.8f, 0.5f));
        }
    }

    private void Brass(float start, float length, float freq, float volume)
    {
        var total = (int)((length + 0.15f) * Rate);
        var c = At((int)(start * Rate));
        float phase = 0, low = 0;
        var d = freq / Rate;
        for (var n = 0; n < total; n++)
        {
            var t = n / (float)Rate;
            var env = Envelope(t, length, 0.04f, 0.12f, 0.75f, 0.15f);
            var saw = phase * 2f - 1f;
            phase += d * (1f + 0.003f * Sine(t * 5.5f)); if (phase >= 1f) phase -= 1f;
            low += (saw - low) * (0.04f + 0.25f * env);
            c.Put(low * volume * env);
        }
    }

    private void Flute(float start, float length, float freq, float volume)
    {
        var total = (int)((length + 0.2f) * Rate);
        var c = At((int)(start * Rate));
        float phase = 0, breath = 0;
        var d = freq / Rate;
        for (var n = 0; n < total; n++)
        {
            var t = n / (float)Rate;
            var env = Envelope(t, length, 0.08f, 0.1f, 0.85f, 0.2f);
            var vib = 1f + 0.006f * Sine(t * 5f) * MathF.Min(1f, t * 2f);
            phase += d * vib;
            breath += (Noise() - breath) * 0.1f;
            var v = Sine(phase) + 0.15f * Sine(phase * 2f) + 0.08f * breath;
            c.Put(v * volume * env);
        }
    }

    private void Bell(float start, float length, float freq, float volume)
    {
        var total = (int)((length + 1.5f) * Rate);
        var c = At((int)(start * Rate));
        float e1 = 1, e2 = 1, e3 = 1;
        float k1 = MathF.Exp(-1.6f / Rate), k2 = MathF.Exp(-3.5f / Rate), k3 = MathF.Exp(-7f / Rate);
        for (var n = 0; n < total; n++)
        {
            var t = n / (float)Rate;
            var ph = freq * t;
            var v = Sine(ph) * e1 + 0.5f * Sine(ph * 2.76f) * e2 + 0.25f * Sine(ph * 5.4f) * e3;
            e1 *= k1; e2 *= k2; e3 *= k3;
            var attack = MathF.Min(1f, t * 400f);
            c.Put(v * volume * attack * 0.6f);
        }
    }

    /// <summary>Low drum: a sine whose pitch falls quickly.</summary>
    public void Kick(float start, float volume, float fromHz = 140f, float toHz = 45f, float length = 0.35f)
    {
        var total = (int)(length * Rate);
        var c = At((int)(start * Rate));
        var phase = 0f;
        float glide = 1, amp = 1;
        float kg = MathF.Exp(-25f / Rate), ka = MathF.Exp(-9f / Rate);
        for (var n = 0; n < total; n++)
        {
            phase += (toHz + (fromHz - toHz) * glide) / Rate;
            c.Put(Sine(phase) * volume * amp);
            glide *= kg;
            amp *= ka;
        }
    }

    /// <summary>Filtered noise with an exponential decay: snares, blows, whooshes, rustles.</summary>
    /// <param name="lowpass">0..1, how much of the high end passes.</param>
    /// <param name="highpass">0..1, how much of the low end is removed.</param>
    public void Noise(float start, float length, float volume, float decay, float lowpass, float highpass = 0f, float attack = 0.001f)
    {
        var total = (int)(length * Rate);
        var c = At((int)(start * Rate));
        float low = 0, lowSlow = 0;
        float fall = 1, k = MathF.Exp(-decay / Rate);
        for (var n = 0; n < total; n++)
        {
            var t = n / (float)Rate;
            low += (Noise() - low) * lowpass;
            lowSlow += (low - lowSlow) * highpass;
            c.Put((low - lowSlow) * volume * MathF.Min(1f, t / attack) * fall);
            fall *= k;
        }
    }

    /// <summary>A sine glide from one pitch to another, with an exponential decay.</summary>
    public void Sweep(float start, float length, float fromHz, float toHz, float volume, float decay, float attack = 0.005f)
    {
        var total = (int)(length * Rate);
        var c = At((int)(start * Rate));
        var phase = 0f;
        float fall = 1, kf = MathF.Exp(-decay / Rate);
        for (var n = 0; n < total; n++)
        {
            var t = n / (float)Rate;
            phase += (fromHz + (toHz - fromHz) * (t / length)) / Rate;
            c.Put(Sine(phase) * volume * MathF.Min(1f, t / attack) * fall);
            fall *= kf;
        }
    }

    /// <summary>A small hall: a few feedback combs run around the buffer, twice for a loop so its tail wraps.</summary>
    public void Reverb(float wet)
    {
        var dry = (float[])Samples.Clone();
        var outBuf = new float[Samples.Length];
        ReadOnlySpan<int> delays = [1557, 1617, 1491, 1422];
        foreach (var delay in delays)
        {
            var comb = new float[delay];
            var pos = 0;
            var passes = Loop ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                for (var i = 0; i < dry.Length; i++)
                {
                    var y = comb[pos];
                    comb[pos] = dry[i] + y * 0.78f;
                    pos = pos + 1 == delay ? 0 : pos + 1;
                    if (pass == passes - 1) outBuf[i] += y * 0.25f;
                }
            }
        }
        for (var i = 0; i < Samples.Length; i++) Samples[i] = dry[i] + outBuf[i] * wet;
    }

    /// <summary>Scales to a peak level and softens anything left over the top.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        if (Loop)
        {
            // a loop carries no offset (the plucked strings leave a little): it would thump when music starts
            var mean = 0.0;
            foreach (var s in Samples) mean += s;
            var dc = (float)(mean / Samples.Length);
            for (var i = 0; i < Samples.Length; i++) Samples[i] -= dc;
        }
        var max = 0f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        var gain = max > 0 ? peak / max : 1f;
        for (var i = 0; i < Samples.Length; i++) Samples[i] = MathF.Tanh(Samples[i] * gain * 1.1f) / MathF.Tanh(1.1f);
        if (!Loop)
        {
            // a few milliseconds of fade at both ends so a one-shot never clicks
            var edge = Math.Min(Samples.Length / 2, Rate / 200);
            for (var i = 0; i < edge; i++)
            {
                var k = i / (float)edge;
                Samples[i] *= k;
                Samples[^(i + 1)] *= k;
            }
        }
        return Samples;
    }
}
