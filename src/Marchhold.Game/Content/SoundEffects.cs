/*
 * Builds ten short clips by layering sweeps, noise bursts, kicks and notes into a fresh
 * SynthBuffer. Each public method hands its recipe to Make, which runs it, adds reverb if asked,
 * finishes the buffer at the given peak and wraps it as an AudioClip. SoundBank holds these
 * methods in an array ordered to match the Sfx indices and calls one when its effect is first
 * wanted. No state is shared between calls, so an effect depends on nothing but its own recipe and
 * seed.
 */
using Marchhold.Engine.Audio;

namespace Marchhold.Game.Content;

/// <summary>The short effects: each a few layers of tones and shaped noise.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// The reverb comes after build so that it covers the layers together, and Finish comes last so
    /// that the peak applies to the result with its reverb. A reverb of 0 skips that step. Each
    /// effect passes a seed of its own, 1 to 10.
    /// </summary>
    private static AudioClip Make(string name, float seconds, int seed, Action<SynthBuffer> build, float reverb = 0f, float peak = 0.8f)
    {
        var b = new SynthBuffer(seconds, loop: false, seed);
        build(b);
        if (reverb > 0) b.Reverb(reverb);
        return new AudioClip(name, b.Finish(peak), SynthBuffer.Rate);
    }

    public static AudioClip Click() => Make("click", 0.08f, 1, b =>
    {
        b.Sweep(0, 0.06f, 1800, 900, 0.8f, 70);
        b.Noise(0, 0.02f, 0.3f, 250, 0.8f, 0.2f);
    }, peak: 0.6f);

    public static AudioClip DoorClose() => Make("door-close", 0.6f, 2, b =>
    {
        b.Kick(0, 1f, 95, 38, 0.45f);
        b.Noise(0, 0.35f, 0.6f, 16, 0.12f);
        b.Noise(0.13f, 0.04f, 0.5f, 140, 0.9f, 0.3f); // the latch
    }, reverb: 0.25f);

    public static AudioClip DoorOpen() => Make("door-open", 0.95f, 3, b =>
    {
        // A creak is a train of tiny ticks whose rate wanders: each tick a burst of bright noise.
        var t = 0f; // the first tick on the trigger: a door that creaks late sounds like a lag
        var i = 0;
        while (t < 0.7f)
        {
            // The rate swings between about 69 and 152 ticks a second while t is below 0.7. It
            // must stay above zero, or t would stop advancing and the loop would not end.
            var rate = 70f + 60f * MathF.Sin(t * 7f) + 90f * t;
            b.Noise(t, 0.004f, 0.5f + 0.3f * MathF.Sin(i * 0.7f), 900, 0.5f, 0.15f);
            t += 1f / rate;
            i++;
        }
        b.Kick(0.72f, 0.6f, 110, 50, 0.2f);
    }, reverb: 0.2f);

    public static AudioClip Fanfare() => Make("fanfare", 1.9f, 4, b =>
    {
        // a trumpet call over a lower horn a sixth below
        (float At, float Len, int Note)[] call = [(0, 0.16f, 67), (0.18f, 0.16f, 72), (0.36f, 0.16f, 76), (0.54f, 0.95f, 79)];
        foreach (var (at, len, note) in call)
        {
            b.Note(Voice.Brass, at, len, note, 0.6f);
            b.Note(Voice.Brass, at, len, note - 9, 0.35f);
        }
        b.Kick(0.54f, 0.6f, 90, 45, 0.6f);
    }, reverb: 0.35f);

    public static AudioClip VictoryJingle() => Make("victory", 2.4f, 5, b =>
    {
        (float At, float Len, int Note)[] tune = [(0, 0.14f, 72), (0.15f, 0.14f, 76), (0.3f, 0.14f, 79), (0.45f, 1.2f, 84)];
        foreach (var (at, len, note) in tune) b.Note(Voice.Brass, at, len, note, 0.6f);
        foreach (var note in new[] { 60, 64, 67 }) b.Note(Voice.Pad, 0.45f, 1.2f, note, 0.25f);
        b.Note(Voice.Bell, 0.45f, 0.2f, 96, 0.25f);
        b.Kick(0.45f, 0.7f);
    }, reverb: 0.35f);

    private static void Clink(SynthBuffer b, float at, float hz, float volume)
    {
        b.Sweep(at, 0.3f, hz, hz, volume, 18, 0.001f);
        // The second tone is 2.71 times the first, not a whole multiple, which makes it ring like
        // metal: 2400 Hz is joined by 6504 Hz.
        b.Sweep(at, 0.2f, hz * 2.71f, hz * 2.71f, volume * 0.5f, 30, 0.001f);
    }

    public static AudioClip Coins() => Make("coins", 0.75f, 6, b =>
    {
        (float At, float Hz)[] clinks = [(0, 2400), (0.07f, 2900), (0.13f, 2650), (0.22f, 3100), (0.3f, 2750)];
        foreach (var (at, hz) in clinks) Clink(b, at, hz, 0.4f);
        b.Noise(0, 0.35f, 0.15f, 12, 0.9f, 0.4f); // the purse's rustle
    }, reverb: 0.15f);

    public static AudioClip Merge() => Make("merge", 1.1f, 7, b =>
    {
        b.Sweep(0, 0.7f, 300, 1200, 0.4f, 2, 0.05f);
        b.Sweep(0, 0.7f, 452, 1805, 0.25f, 2, 0.05f);
        for (var i = 0; i < 6; i++) Clink(b, 0.3f + i * 0.07f, 2000 + i * 260, 0.18f);
        foreach (var note in new[] { 72, 76, 79 }) b.Note(Voice.Pad, 0.55f, 0.2f, note, 0.2f);
    }, reverb: 0.3f);

    public static AudioClip Blow() => Make("blow", 0.3f, 8, b =>
    {
        b.Kick(0, 0.8f, 170, 60, 0.25f);
        b.Noise(0, 0.2f, 0.9f, 28, 0.5f, 0.03f);
        b.Noise(0, 0.05f, 0.4f, 80, 1f, 0.4f); // metal on metal
    });

    public static AudioClip Arrow() => Make("arrow", 0.45f, 9, b =>
    {
        b.Noise(0, 0.3f, 0.7f, 4, 0.35f, 0.08f, attack: 0.12f);
        b.Kick(0.3f, 0.5f, 240, 120, 0.08f);
        b.Noise(0.3f, 0.06f, 0.5f, 70, 0.6f);
    });

    public static AudioClip Spell() => Make("spell", 1.2f, 10, b =>
    {
        b.Sweep(0, 0.9f, 400, 1600, 0.4f, 2, 0.05f);
        b.Sweep(0, 0.9f, 603, 2410, 0.25f, 2.5f, 0.05f);
        b.Noise(0, 0.8f, 0.15f, 3, 0.9f, 0.5f, attack: 0.2f);
        // The remainder scatters the pitches without a random draw: 1800, 2197, 2594, 2991, then
        // back down to 1888 and up again.
        for (var i = 0; i < 8; i++) Clink(b, 0.1f + i * 0.09f, 1800 + (i * 397 % 1500), 0.12f);
    }, reverb: 0.4f);
}
