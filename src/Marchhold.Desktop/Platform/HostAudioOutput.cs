using Marchhold.Engine.Audio;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// The output the engine is built with, before the device is opened: silent until the window host attaches the
/// device (or finds none), so the engine and its mixer never need rebuilding.
/// </summary>
internal sealed class HostAudioOutput : IAudioOutput
{
    private readonly SilentAudioOutput _silent = new();

    public RaylibAudioOutput? Device { get; private set; }

    private IAudioOutput Target => (IAudioOutput?)Device ?? _silent;

    public int SampleRate => Target.SampleRate;

    /// <summary>Without a device the mixer advances its voices by frame time, so sounds end on time.</summary>
    public bool IsSilent => Device is null;

    public void Attach(RaylibAudioOutput? device) => Device = device;

    public int FramesWanted() => Target.FramesWanted();

    public void Write(ReadOnlySpan<float> interleaved) => Target.Write(interleaved);

    public void Pump() => Device?.Pump();
}
