using Marchhold.Engine.Audio;
using Marchhold.Engine.Core;
using Raylib_cs;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// The sound device through a Raylib audio stream. The mixer writes into a small queue on the main thread; the host
/// pumps the queue into the stream's buffers once a frame, padding with silence when the mixer fell behind.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Rate = 44100;
    // ~23 ms a buffer; the stream holds two, the queue up to three more
    private const int BufferFrames = 1024;
    private const int QueueFrames = BufferFrames * 3;

    private readonly float[] _queue = new float[QueueFrames * 2];
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private int _queued; // floats
    private AudioStream _stream;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    public int SampleRate => Rate;

    /// <summary>Opens the default device; null (logged) when there is none, and the game plays silent.</summary>
    public static RaylibAudioOutput? TryOpen(ILog log)
    {
        if (OperatingSystem.IsLinux() && !LinuxHasSoundServerOrCard())
        {
            // asking the sound library anyway only fills the terminal with its failed probes
            log.Info("No audio device; the game runs without sound");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device; the game runs without sound");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Info("The audio device refused a stream; the game runs without sound");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    /// <summary>A sound card, or a sound server the library can reach (PulseAudio, PipeWire).</summary>
    internal static bool LinuxHasSoundServerOrCard()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            var cards = File.ReadAllText("/proc/asound/cards");
            return cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true; // cannot tell: let the library try
        }
    }

    public int FramesWanted() => QueueFrames - _queued / 2;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var room = _queue.Length - _queued;
        var take = Math.Min(room, interleaved.Length & ~1);
        interleaved[..take].CopyTo(_queue.AsSpan(_queued));
        _queued += take;
    }

    /// <summary>Hands queued sound to the stream's free buffers; called on the main thread after each frame.</summary>
    public void Pump()
    {
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            var take = Math.Min(_queued, _chunk.Length);
            _queue.AsSpan(0, take).CopyTo(_chunk);
            _chunk.AsSpan(take).Clear();
            _queue.AsSpan(take, _queued - take).CopyTo(_queue);
            _queued -= take;
            fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_stream.Buffer != 0)
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        _stream = default;
    }
}
