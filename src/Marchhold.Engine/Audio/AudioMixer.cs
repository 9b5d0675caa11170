namespace Marchhold.Engine.Audio;

/// <summary>Volume groups; a sound's loudness is its own volume times its group's times the master's.</summary>
public enum AudioGroup
{
    Master,
    Music,
    Effects,
}

/// <summary>
/// The sound manager: one-shot effects, one looping music track with fades and cross-fades, and the volume
/// groups, mixed into the host's output once a frame on the main thread.
/// </summary>
/// <remarks>
/// Fades run in real time (the unscaled frame delta), so pausing a battle does not freeze the music. Voices move
/// on by what the device takes; a silent output takes nothing, so there they move on by the frame's time instead,
/// and a device that stops taking sound is not allowed to fall more than <see cref="MaxLagSeconds"/> behind.
/// </remarks>
public sealed class AudioMixer
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public AudioGroup Group;
        public float Volume;
        public float Pitch;
        public double Position; // in the clip's samples
    }

    private sealed class Track
    {
        public required AudioClip Clip;
        public double Position;
        public float Level;
        public float Target;
        public float Rate; // level change per second
        public float LevelBefore;

        /// <summary>Heads for the level over the seconds; 0 seconds (or less) goes there at once.</summary>
        public void FadeTo(float target, float seconds)
        {
            Target = target;
            if (seconds > 0 && float.IsFinite(seconds))
            {
                Rate = Math.Max(Math.Abs(target - Level) / seconds, 1e-6f);
            }
            else
            {
                Rate = float.PositiveInfinity;
                Level = target;
            }
        }

        public void Advance(float dt)
        {
            if (Level == Target) return;
            var step = float.IsPositiveInfinity(Rate) ? float.PositiveInfinity : Rate * dt;
            Level = Level < Target ? Math.Min(Target, Level + step) : Math.Max(Target, Level - step);
        }
    }

    private readonly List<Voice> _voices = [];
    private readonly List<Track> _fadingOut = [];
    private readonly float[] _groupVolume = [1, 1, 1];
    private readonly bool[] _groupMuted = new bool[3];
    private Track? _music;
    private float[] _buffer = [];
    private double _owedFrames;

    public AudioMixer(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>Output frames per second (the device's rate, 44,100 when it names none).</summary>
    public int SampleRate => Output.SampleRate > 0 ? Output.SampleRate : 44100;

    /// <summary>How far a device that stops taking sound may fall behind before its backlog is dropped.</summary>
    public float MaxLagSeconds { get; set; } = 0.5f;

    // ---- groups

    public float GetVolume(AudioGroup group) => _groupVolume[Index(group)];

    /// <summary>Sets a group's volume, clamped to 0..1.</summary>
    public void SetVolume(AudioGroup group, float volume) => _groupVolume[Index(group)] = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);

    public bool IsMuted(AudioGroup group) => _groupMuted[Index(group)];

    /// <summary>Silences a group; what plays in it goes on (silently), so unmuting resumes it where it is now.</summary>
    public void SetMuted(AudioGroup group, bool muted) => _groupMuted[Index(group)] = muted;

    /// <summary>The factor a group's sounds are multiplied by now: its volume times the master's, 0 when either is muted.</summary>
    public float GroupGain(AudioGroup group)
    {
        var master = _groupMuted[0] ? 0 : _groupVolume[0];
        if (group == AudioGroup.Master) return master;
        var i = Index(group);
        return _groupMuted[i] ? 0 : _groupVolume[i] * master;
    }

    private static int Index(AudioGroup group) => group switch
    {
        AudioGroup.Master => 0,
        AudioGroup.Music => 1,
        AudioGroup.Effects => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(group)),
    };

    // ---- one-shots

    /// <summary>Voices of one-shots playing now.</summary>
    public int VoicesPlaying => _voices.Count;

    /// <summary>Copies of the clip playing now as one-shots.</summary>
    public int CountPlaying(AudioClip clip)
    {
        var n = 0;
        foreach (var v in _voices)
        {
            if (ReferenceEquals(v.Clip, clip)) n++;
        }
        return n;
    }

    /// <summary>
    /// Plays the clip once. With <paramref name="maxSounds"/> above 0, a clip that already has that many copies
    /// playing is not started again (false), so a sound fired in quick succession never piles up past the cap.
    /// Pitch 1 plays at the clip's own speed; 2 an octave higher and twice as short.
    /// </summary>
    public bool PlayOneShot(AudioClip clip, AudioGroup group = AudioGroup.Effects, float volume = 1, float pitch = 1, int maxSounds = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Index(group);
        if (maxSounds > 0 && CountPlaying(clip) >= maxSounds) return false;
        if (clip.Samples.Length == 0) return true;
        _voices.Add(new Voice
        {
            Clip = clip,
            Group = group,
            Volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1),
            Pitch = float.IsFinite(pitch) && pitch > 0 ? Math.Clamp(pitch, 0.05f, 8) : 1,
        });
        return true;
    }

    /// <summary>Stops every one-shot at once; the music goes on.</summary>
    public void StopEffects() => _voices.Clear();

    /// <summary>Stops every sound at once, music included (a screen switch that does not keep the music).</summary>
    public void StopAll()
    {
        _voices.Clear();
        _fadingOut.Clear();
        _music = null;
    }

    // ---- music

    /// <summary>The track playing or fading in; null when there is none or it is fading out after <see cref="StopMusic"/>.</summary>
    public AudioClip? CurrentMusic => _music?.Clip;

    /// <summary>The current track's level now, 0 to its volume, before the group volumes.</summary>
    public float MusicVolume => _music?.Level ?? 0;

    /// <summary>Where the current track is, in seconds from its start (it loops).</summary>
    public double MusicPosition => _music is { } m ? m.Position / m.Clip.SampleRate : 0;

    /// <summary>True while the current track or an old one is still changing level.</summary>
    public bool IsMusicFading => (_music is { } m && m.Level != m.Target) || _fadingOut.Count > 0;

    /// <summary>Tracks sounding now: the current one and those still fading out.</summary>
    public int MusicTracksPlaying => _fadingOut.Count + (_music is null ? 0 : 1);

    public bool IsPlayingMusic(AudioClip clip) => _music is { } m && ReferenceEquals(m.Clip, clip);

    /// <summary>
    /// Makes the clip the looping music track, fading it in from silence to <paramref name="volume"/> over
    /// <paramref name="fadeSeconds"/>; a track already playing fades out over the same time (a cross-fade). The
    /// track that is current already goes on where it is and only moves to the new volume.
    /// </summary>
    public void PlayMusic(AudioClip clip, float fadeSeconds = 1, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);
        if (_music is { } current && ReferenceEquals(current.Clip, clip))
        {
            current.FadeTo(volume, fadeSeconds);
            return;
        }
        // the same track called back while fading out resumes from where it is, without a jump
        var back = _fadingOut.FindIndex(t => ReferenceEquals(t.Clip, clip));
        Track next;
        if (back >= 0)
        {
            next = _fadingOut[back];
            _fadingOut.RemoveAt(back);
        }
        else
        {
            next = new Track { Clip = clip, Level = 0, LevelBefore = 0 };
        }
        if (_music is { } old)
        {
            old.FadeTo(0, fadeSeconds);
            if (old.Level > 0) _fadingOut.Add(old);
        }
        next.FadeTo(volume, fadeSeconds);
        _music = next;
    }

    /// <summary>Fades the current track out over the seconds and then stops it; 0 stops it at once.</summary>
    public void StopMusic(float fadeSeconds = 0)
    {
        if (_music is not { } m) return;
        _music = null;
        m.FadeTo(0, fadeSeconds);
        if (m.Level > 0) _fadingOut.Add(m);
    }

    // ---- the frame

    /// <summary>Moves fades on by the real frame time and mixes what the output wants. Called once per frame.</summary>
    public void Update(float unscaledDelta)
    {
        var dt = float.IsFinite(unscaledDelta) && unscaledDelta > 0 ? unscaledDelta : 0;
        var rate = SampleRate;

        if (_music is { } music) { music.LevelBefore = music.Level; music.Advance(dt); }
        foreach (var t in _fadingOut) { t.LevelBefore = t.Level; t.Advance(dt); }

        if (Output.IsSilent)
        {
            Skip(dt * (double)rate);
        }
        else
        {
            _owedFrames += dt * (double)rate;
            var wanted = Math.Clamp(Output.FramesWanted(), 0, rate);
            if (wanted > 0) Mix(wanted);
            _owedFrames = Math.Max(0, _owedFrames - wanted);
            var lag = Math.Max(0, MaxLagSeconds) * (double)rate;
            if (_owedFrames > lag)
            {
                Skip(_owedFrames - lag);
                _owedFrames = lag;
            }
        }

        _fadingOut.RemoveAll(t => t.Level <= 0);
    }

    /// <summary>Moves every voice and track on by output frames without making sound.</summary>
    private void Skip(double frames)
    {
        if (frames <= 0) return;
        var rate = SampleRate;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Position += frames * v.Pitch * v.Clip.SampleRate / rate;
            if (v.Position >= v.Clip.Samples.Length) _voices.RemoveAt(i);
        }
        if (_music is { } m) Loop(m, frames);
        foreach (var t in _fadingOut) Loop(t, frames);
    }

    private void Loop(Track t, double frames)
    {
        var length = t.Clip.Samples.Length;
        if (length == 0) return;
        t.Position = (t.Position + frames * t.Clip.SampleRate / SampleRate) % length;
    }

    private void Mix(int frames)
    {
        if (_buffer.Length < frames * 2) _buffer = new float[Math.Max(frames * 2, _buffer.Length * 2)];
        var buf = _buffer.AsSpan(0, frames * 2);
        buf.Clear();
        var rate = SampleRate;

        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var samples = v.Clip.Samples;
            var gain = v.Volume * GroupGain(v.Group);
            var step = v.Pitch * v.Clip.SampleRate / (double)rate;
            var pos = v.Position;
            for (var f = 0; f < frames && pos < samples.Length; f++, pos += step)
            {
                var s = Sample(samples, pos, loop: false) * gain;
                buf[2 * f] += s;
                buf[2 * f + 1] += s;
            }
            v.Position = pos;
            if (pos >= samples.Length) _voices.RemoveAt(i);
        }

        var musicGain = GroupGain(AudioGroup.Music);
        if (_music is { } m) MixTrack(m, buf, frames, musicGain);
        foreach (var t in _fadingOut) MixTrack(t, buf, frames, musicGain);

        for (var i = 0; i < buf.Length; i++) buf[i] = Math.Clamp(buf[i], -1f, 1f);
        Output.Write(buf);
    }

    private void MixTrack(Track t, Span<float> buf, int frames, float groupGain)
    {
        var samples = t.Clip.Samples;
        if (samples.Length == 0) return;
        var step = t.Clip.SampleRate / (double)SampleRate;
        var pos = t.Position;
        // the level glides across the chunk from last frame's to this frame's, so a fade has no steps in it
        float from = t.LevelBefore, to = t.Level;
        for (var f = 0; f < frames; f++)
        {
            var level = from + (to - from) * ((f + 1) / (float)frames);
            var s = Sample(samples, pos, loop: true) * level * groupGain;
            buf[2 * f] += s;
            buf[2 * f + 1] += s;
            pos += step;
            if (pos >= samples.Length) pos %= samples.Length;
        }
        t.Position = pos;
        t.LevelBefore = to;
    }

    private static float Sample(float[] samples, double pos, bool loop)
    {
        var i = (int)pos;
        var frac = (float)(pos - i);
        var a = samples[i];
        var j = i + 1;
        var b = j < samples.Length ? samples[j] : loop ? samples[0] : 0f;
        return a + (b - a) * frac;
    }
}
