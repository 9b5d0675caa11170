/*
 * Checks the game's sounds from making them to storing them. The first class runs a sound bank on
 * a temporary folder: load, make everything, wait for the music, then load again from the same
 * folder to see what the cache gives back, whole or with one byte changed. The second feeds small
 * computed clips to the sound checks and to the WAV encoder and decoder, with no folder involved.
 * The order matters in the cache tests, which touch the cache only after the music task has been
 * awaited.
 */
using Marchhold.Engine.Audio;
using Marchhold.Engine.Core;
using Marchhold.Game.Content;

namespace Marchhold.Game.Tests.Content;

public sealed class SoundBankTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test finds a cache or log lines left by
    /// another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    private static void AssertPlayable(AudioClip clip)
    {
        // A fiftieth of the sample rate is 20 ms of samples; a clip must be longer than that.
        Assert.True(clip.Samples.Length > clip.SampleRate / 50, clip.Name);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            // NaN or infinity fails here with the clip's name, which the range check on the peak
            // would not give.
            Assert.True(float.IsFinite(s), clip.Name);
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.2f, 1f);
    }

    [Fact]
    public async Task Every_sound_is_made_and_kept_in_the_cache_for_the_next_start()
    {
        var first = SoundBank.Load(_folder.Path, _log);
        // Loading from an empty folder makes no town music by itself; it exists only after MakeAll
        // and the wait.
        Assert.Null(first.Music(Tracks.Town));
        first.MakeAll();
        await first.WhenMusicReady;

        for (var i = 0; i < Sfx.Count; i++) AssertPlayable(first.Effect(i)!);
        // One past the last index answers null instead of throwing, and the same is expected of
        // the music below.
        Assert.Null(first.Effect(Sfx.Count));
        for (var i = 0; i < Tracks.Count; i++)
        {
            var music = first.Music(i)!;
            AssertPlayable(music);
            Assert.True(music.Length >= 8, music.Name);
        }
        Assert.Null(first.Music(Tracks.Count));

        var second = SoundBank.Load(_folder.Path, _log);
        // MakeAll is not called on this bank, so its music can only come from what the first one
        // stored.
        Assert.True(second.WhenMusicReady.IsCompleted);
        for (var i = 0; i < Tracks.Count; i++)
        {
            var a = first.Music(i)!.Samples;
            var b = second.Music(i)!.Samples;
            Assert.Equal(a.Length, b.Length);
            // The tolerance is just over one 16-bit step (1/32767), so stored samples may differ
            // by rounding and no more.
            Assert.InRange(a.Zip(b, (x, y) => MathF.Abs(x - y)).Max(), 0f, 1f / 32000);
        }
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public async Task A_damaged_cache_is_made_afresh()
    {
        var made = SoundBank.Load(_folder.Path, _log);
        made.MakeAll();
        await made.WhenMusicReady;
        var path = Path.Combine(_folder.Path, SoundBank.CacheFileName);
        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value changes the byte whatever it was, while the file keeps its
        // length.
        bytes[bytes.Length / 2] ^= 0x55;
        File.WriteAllBytes(path, bytes);

        var bank = SoundBank.Load(_folder.Path, _log);
        bank.MakeAll();
        await bank.WhenMusicReady;

        Assert.Contains(_log.InfoLines, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.NotNull(bank.Music(Tracks.Battle));
        // The array still holds the damaged content, so a difference shows that the file was
        // written again.
        Assert.NotEqual(bytes, File.ReadAllBytes(path));
    }
}

public sealed class SoundChecksTests
{
    /// <summary>
    /// At 1000 samples a second one sample lasts 1 ms, so the sample indexes below read as
    /// milliseconds.
    /// </summary>
    private const int Rate = 1000;

    private static Marchhold.Engine.Audio.AudioClip Clip(Func<int, float> sample, int length = 1000) =>
        new("test", [.. Enumerable.Range(0, length).Select(sample)], Rate);

    /// <summary>
    /// Each row trips one check at most. The ramp climbs from 0.1 to about 0.9, so looping jumps by
    /// 0.8, while the sine ends within 0.01 of its start.
    /// </summary>
    public static TheoryData<string, Marchhold.Engine.Audio.AudioClip, bool, bool, bool> Clips => new()
    {
        // name, clip, clips, clicks at the seam, starts late
        { "a whole sine cycle", Clip(i => 0.9f * MathF.Sin(2 * MathF.PI * i / 1000)), false, false, false },
        { "at full scale", Clip(i => i == 500 ? -1f : 0.5f), true, false, false },
        { "a ramp that jumps back", Clip(i => 0.1f + i / 1000f * 0.8f), false, true, false },
        { "silent for 20 ms", Clip(i => i < 20 ? 0.001f : 0.5f), false, false, true },
        { "audible at 10 ms", Clip(i => i < 10 ? 0 : 0.5f), false, false, false },
    };

    [Theory, MemberData(nameof(Clips))]
    public void Clipping_seams_and_late_starts_are_told_apart(string name, Marchhold.Engine.Audio.AudioClip clip, bool clips, bool clicks, bool late)
    {
        // The name stands in both tuples only so that a failure shows which clip it was.
        Assert.Equal((name, clips, clicks, late), (name, SoundChecks.Clips(clip), SoundChecks.ClicksAtTheSeam(clip), SoundChecks.StartsLate(clip)));
    }

    [Fact]
    public void A_wav_file_reads_back_the_samples_rounded_to_16_bits()
    {
        var clip = Clip(i => MathF.Sin(i * 0.1f) * 0.99f, 300);
        var back = WavFile.Decode("back", WavFile.Encode(clip));
        Assert.Equal(Rate, back.SampleRate);
        Assert.All(Enumerable.Range(0, 300), i => Assert.Equal(clip.Samples[i], back.Samples[i], 1f / 32767));
    }
}
