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

    public void Attach(RaylibAudioOutput? device) => Device = device;

    public int FramesWanted() => Target.FramesWanted();

    public void Write(ReadOnlySpan<float> interleaved) => Target.Write(interleaved);

    public void Pump() => Device?.Pump();
}
