namespace Marchhold.Engine.Audio;

/// <summary>Mono PCM samples in [-1, 1] at a sample rate, made by the game's own synthesiser.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where mixed sound goes: the host's device, or nowhere.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }

    /// <summary>How many stereo frames the device wants now.</summary>
    int FramesWanted();

    /// <summary>Interleaved stereo frames, left then right.</summary>
    void Write(ReadOnlySpan<float> interleaved);

    /// <summary>
    /// True when nothing listens (no device): the mixer then mixes nothing but still moves every voice, track and
    /// fade on in time, so what plays can be observed.
    /// </summary>
    bool IsSilent => false;
}

/// <summary>No device (tests, a machine without sound): wants nothing, and the mixer only keeps time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int SampleRate => 44100;
    public long FramesWritten { get; private set; }
    public bool IsSilent => true;
    public int FramesWanted() => 0;
    public void Write(ReadOnlySpan<float> interleaved) => FramesWritten += interleaved.Length / 2;
}
