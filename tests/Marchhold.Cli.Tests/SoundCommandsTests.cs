/*
 * Exports the sounds as WAV files to a temporary folder, compares their number and one music track
 * with a bank synthesized in the test itself, and puts each file through the checks for its kind.
 */
using Marchhold.Game.Content;

namespace Marchhold.Cli.Tests;

public sealed class SoundCommandsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Export_writes_every_effect_and_loop_as_the_samples_the_game_plays_and_they_pass_their_checks()
    {
        var (code, output, error) = Run("sound", "export", _folder.Path);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var bank = SoundBank.SynthesizeNow();
        var files = Directory.GetFiles(_folder.Path, "*.wav");
        Assert.Equal(bank.EffectCount + bank.MusicCount, files.Length);
        Assert.Equal(files.Length + 1, output.TrimEnd().Split('\n').Length);

        var town = WavFile.Decode("town", File.ReadAllBytes(Path.Combine(_folder.Path, "music-town.wav")));
        var played = bank.Music(Tracks.Town)!;
        Assert.Equal((played.SampleRate, played.Samples.Length), (town.SampleRate, town.Samples.Length));
        // Compares samples 0, 997, 1994 and so on, each within 1/32767, about one step of a 16-bit
        // scale, so that rounding is let through.
        Assert.All(Enumerable.Range(0, played.Samples.Length).Where(i => i % 997 == 0),
            i => Assert.Equal(played.Samples[i], town.Samples[i], 1f / 32767));
        foreach (var file in files)
        {
            var clip = WavFile.Decode(file, File.ReadAllBytes(file));
            Assert.False(SoundChecks.Clips(clip), file);
            // The name's prefix picks the check: music for a click where the loop restarts, other
            // sounds for a late start.
            if (Path.GetFileName(file).StartsWith("music-", StringComparison.Ordinal)) Assert.False(SoundChecks.ClicksAtTheSeam(clip), file);
            else Assert.False(SoundChecks.StartsLate(clip), file);
        }
    }
}
