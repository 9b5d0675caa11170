using System.Runtime.InteropServices;
using Marchhold.Engine.Audio;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Content;

/// <summary>Effect indices shared by every screen's sound controller.</summary>
public static class Sfx
{
    public const int Click = 0;
    public const int DoorClose = 1;
    public const int DoorOpen = 2;
    public const int Fanfare = 3;
    public const int Victory = 4;
    public const int Reward = 5;
    public const int Merge = 6;
    public const int Blow = 7;
    public const int Arrow = 8;
    public const int Spell = 9;
    public const int Count = 10;
}

/// <summary>Music indices shared by every screen's sound controller. <see cref="Battle"/> counts as an effect.</summary>
public static class Tracks
{
    public const int Town = 0;
    public const int Campaign = 1;
    public const int Battle = 2;
    public const int Defeat = 3;
    public const int Victory = 4;
    public const int Story = 5;
    public const int Count = 6;
}

/// <summary>
/// Every sound of the game, made by our own synthesiser. A clip is made when it is first wanted: an effect at once
/// (a few milliseconds), a music track on a worker thread, playable when it is done. The start-up calls
/// <see cref="MakeAll"/> so nothing waits later. Once everything is made it is kept in the data folder
/// ("sounds.cache", 16-bit samples): reading it back is far quicker than making it again. The cache belongs to one
/// build of the game; another build, or a damaged file, makes the sounds afresh.
/// </summary>
public sealed class SoundBank
{
    public const string CacheFileName = "sounds.cache";

    private static ReadOnlySpan<byte> Magic => "MHSC"u8;

    private static readonly Func<AudioClip>[] EffectMakers =
    [
        SoundEffects.Click, SoundEffects.DoorClose, SoundEffects.DoorOpen, SoundEffects.Fanfare,
        SoundEffects.VictoryJingle, SoundEffects.Coins, SoundEffects.Merge, SoundEffects.Blow,
        SoundEffects.Arrow, SoundEffects.Spell,
    ];

    private readonly AudioClip?[] _effects;
    private readonly AudioClip?[] _music;
    private readonly bool _synthesises;
    private readonly int[] _musicStarted;
    private readonly string? _cachePath;
    private readonly ILog? _log;
    private readonly TaskCompletionSource _allMusic = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _musicMade;

    private SoundBank(AudioClip?[] effects, AudioClip?[] music, bool synthesises, string? cachePath, ILog? log)
    {
        _effects = effects;
        _music = music;
        _synthesises = synthesises;
        _musicStarted = new int[music.Length];
        _cachePath = cachePath;
        _log = log;
        _musicMade = music.Count(m => m is not null);
        if (_musicMade == music.Length) _allMusic.TrySetResult();
    }

    public int EffectCount => _effects.Length;

    /// <summary>Number of music places (made or not).</summary>
    public int MusicCount => _music.Length;

    /// <summary>The effect by <see cref="Sfx"/> index, made now if it was not yet; null out of range.</summary>
    public AudioClip? Effect(int index)
    {
        if ((uint)index >= (uint)_effects.Length) return null;
        var clip = Volatile.Read(ref _effects[index]);
        if (clip is null && _synthesises && index < EffectMakers.Length)
        {
            clip = EffectMakers[index]();
            Volatile.Write(ref _effects[index], clip);
        }
        return clip;
    }

    /// <summary>A seamless loop by <see cref="Tracks"/> index, or null while it is not made (see <see cref="RequestMusic"/>).</summary>
    public AudioClip? Music(int index) => (uint)index < (uint)_music.Length ? Volatile.Read(ref _music[index]) : null;

    /// <summary>Starts making the track on a worker thread, unless it is made or being made.</summary>
    public void RequestMusic(int index)
    {
        if ((uint)index >= (uint)_music.Length || !_synthesises || Music(index) is not null) return;
        if (Interlocked.Exchange(ref _musicStarted[index], 1) == 1) return;
        _ = Task.Run(() => Provide(index, MusicTracks.Build(index)));
    }

    /// <summary>Every effect now and every track in the background; the cache is written when all are done.</summary>
    public void MakeAll()
    {
        for (var i = 0; i < _effects.Length; i++) Effect(i);
        for (var i = 0; i < _music.Length; i++) RequestMusic(i);
    }

    /// <summary>Completes when every music track is playable (and, for a bank of the data folder, the cache written).</summary>
    public Task WhenMusicReady => _allMusic.Task;

    /// <summary>Hands over a finished track; from then on it is playable.</summary>
    internal void Provide(int track, AudioClip clip)
    {
        if (Interlocked.CompareExchange(ref _music[track], clip, null) is not null) return;
        if (Interlocked.Increment(ref _musicMade) != _music.Length) return;
        WriteCacheIfComplete();
        _allMusic.TrySetResult();
    }

    private void WriteCacheIfComplete()
    {
        if (_cachePath is null) return;
        var clips = new AudioClip[_effects.Length + _music.Length];
        for (var i = 0; i < _effects.Length; i++)
        {
            if (Volatile.Read(ref _effects[i]) is not { } e) return; // an effect never wanted: no complete cache yet
            clips[i] = e;
        }
        for (var i = 0; i < _music.Length; i++) clips[_effects.Length + i] = Volatile.Read(ref _music[i])!;
        try
        {
            WriteCache(_cachePath, clips);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the sounds play all the same; the next start makes them again
            _log?.Info("Sounds: cannot write the cache: " + e.Message);
        }
    }

    /// <summary>A bank of given clips (a screen's own set, or a test's small one); music may hold nulls.</summary>
    public static SoundBank FromClips(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip?> music)
    {
        ArgumentNullException.ThrowIfNull(effects);
        ArgumentNullException.ThrowIfNull(music);
        return new SoundBank([.. effects], [.. music], synthesises: false, null, null);
    }

    /// <summary>Everything made here and now, on this thread (tools and the benchmark).</summary>
    public static SoundBank SynthesizeNow()
    {
        var effects = EffectMakers.Select(make => (AudioClip?)make()).ToArray();
        var music = new AudioClip?[Tracks.Count];
        for (var i = 0; i < music.Length; i++) music[i] = MusicTracks.Build(i);
        return new SoundBank(effects, music, synthesises: false, null, null);
    }

    /// <summary>The sounds of the cache in <paramref name="dataDirectory"/>, or a bank that makes them when wanted and then writes it.</summary>
    public static SoundBank Load(string dataDirectory, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataDirectory, CacheFileName);
        if (TryReadCache(path, log) is { } cached)
            return new SoundBank(cached[..Sfx.Count], cached[Sfx.Count..], synthesises: false, null, log);
        return new SoundBank(new AudioClip?[Sfx.Count], new AudioClip?[Tracks.Count], synthesises: true, path, log);
    }

    private static Guid BuildId => typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId;

    // Layout: "MHSC", build id (16 bytes), clip count; per clip: name, sample rate, sample count, 16-bit samples;
    // then a checksum of everything before it.
    private static void WriteCache(string path, AudioClip[] clips)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(BuildId.ToByteArray());
            w.Write(clips.Length);
            foreach (var clip in clips)
            {
                w.Write(clip.Name);
                w.Write(clip.SampleRate);
                w.Write(clip.Samples.Length);
                var pcm = new short[clip.Samples.Length];
                for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32767, 32767);
                w.Write(MemoryMarshal.AsBytes(pcm.AsSpan()));
            }
        }
        var bytes = buffer.ToArray();
        var sum = BitConverter.GetBytes(Checksum(bytes));
        AtomicFile.WriteAllBytes(path, [.. bytes, .. sum]);
    }

    private static AudioClip[]? TryReadCache(string path, ILog log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 32 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return Stale(log, "not a sound cache");
            var body = bytes.AsSpan(0, bytes.Length - 8);
            if (BitConverter.ToUInt64(bytes, bytes.Length - 8) != Checksum(body)) return Stale(log, "damaged");
            if (new Guid(bytes.AsSpan(4, 16)) != BuildId) return null; // another build made it: quietly make them afresh

            using var r = new BinaryReader(new MemoryStream(bytes, 20, body.Length - 20));
            var count = r.ReadInt32();
            if (count != Sfx.Count + Tracks.Count) return Stale(log, "incomplete");
            var clips = new AudioClip[count];
            for (var c = 0; c < count; c++)
            {
                var name = r.ReadString();
                var rate = r.ReadInt32();
                var n = r.ReadInt32();
                if (rate <= 0 || n <= 0 || n > (r.BaseStream.Length - r.BaseStream.Position) / 2) return Stale(log, "damaged");
                var raw = r.ReadBytes(n * 2);
                var pcm = MemoryMarshal.Cast<byte, short>(raw);
                var samples = new float[n];
                for (var i = 0; i < n; i++) samples[i] = pcm[i] * (1f / 32767f);
                clips[c] = new AudioClip(name, samples, rate);
            }
            return clips;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Stale(log, e.Message);
        }
    }

    private static AudioClip[]? Stale(ILog log, string why)
    {
        log.Info("Sounds: the cache is " + why + "; making the sounds afresh");
        return null;
    }

    // FNV-1a over 64-bit words: quick, and enough to catch a torn or damaged file.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037ul;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) hash = (hash ^ w) * 1099511628211ul;
        for (var i = words.Length * 8; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 1099511628211ul;
        return hash ^ (ulong)bytes.Length;
    }
}
