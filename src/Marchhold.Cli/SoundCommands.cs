/*
 * Synthesises the game's clips, writes each as a WAV file and measures it, so the exit code can
 * serve as an automatic check. Export walks the effects and then the music, and adds up the faults
 * that Write returns for each clip. A fault does not stop the run, but a file error does, and
 * files already written then stay in the folder.
 */
using System.CommandLine;
using System.Globalization;
using Marchhold.Engine.Audio;
using Marchhold.Game.Content;
using Marchhold.Game.Platform;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold sound export DIR</c>: every synthesised effect and music loop as a WAV file in DIR, the samples the
/// game plays, so sound can be checked where there is no sound device. One line a file with what was measured;
/// exit 1 when a clip clips, a loop clicks at its seam or an effect starts more than 10 ms after its trigger.
/// </summary>
internal static class SoundCommands
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var sound = new Command("sound", "the game's synthesised sounds");
        var dir = new Argument<string>("DIR") { Description = "the folder to write the WAV files to (made when missing)" };
        var export = new Command("export", "write every effect and music loop as a WAV file, with its checks") { dir };
        export.SetAction(r => Export(r.GetValue(dir)!, output, error));
        sound.Subcommands.Add(export);
        return sound;
    }

    private static int Export(string dir, TextWriter output, TextWriter error)
    {
        // The whole bank is made before the loops, which rely on a clip being present at every
        // index below the two counts.
        var bank = SoundBank.SynthesizeNow();
        var faults = 0;
        try
        {
            Directory.CreateDirectory(dir);
            for (var i = 0; i < bank.EffectCount; i++)
                faults += Write(dir, "effect", bank.Effect(i)!, output, error);
            for (var i = 0; i < bank.MusicCount; i++)
                faults += Write(dir, "music", bank.Music(i)!, output, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("sound export: " + dir + ": " + e.Message);
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bank.EffectCount + bank.MusicCount} files; {(faults == 0 ? "nothing clips, every loop meets its start, every effect starts within 10 ms" : faults + " faults")}"));
        return faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns 0 to 2 faults: one for clipping and one for the check that fits the kind. The file
    /// is written before the checks, so a faulty clip can still be listened to.
    /// </summary>
    private static int Write(string dir, string kind, AudioClip clip, TextWriter output, TextWriter error)
    {
        var name = FileNameOf(clip.Name);
        // Avoids a doubled prefix: for an effect, both "Hit" and "Effect Hit" give
        // "effect-hit.wav".
        var file = (name.StartsWith(kind + "-", StringComparison.Ordinal) ? name : kind + "-" + name) + ".wav";
        AtomicFile.WriteAllBytes(Path.Combine(dir, file), WavFile.Encode(clip));
        var peak = SoundChecks.Peak(clip);
        // A peak of 1.0 prints as 0.0 dBFS and 0.5 as -6.0. The floor of 1e-9 makes silence print
        // as -180.0, where the logarithm of zero would give minus infinity.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{file} {clip.Length:0.000} s, peak {20 * Math.Log10(Math.Max(peak, 1e-9)):0.0} dBFS");
        var faults = 0;
        if (SoundChecks.Clips(clip)) { faults++; error.WriteLine(file + ": clips"); }
        // Music repeats, so its end is compared with its start; an effect answers a trigger, so
        // its delay is measured instead.
        if (kind == "music")
        {
            var (seam, largest) = SoundChecks.LoopSeam(clip);
            line += string.Create(CultureInfo.InvariantCulture, $", loop seam {seam:0.0000} (largest step within 20 ms of it {largest:0.0000})");
            if (SoundChecks.ClicksAtTheSeam(clip)) { faults++; error.WriteLine(file + ": the loop's end does not meet its start"); }
        }
        else
        {
            line += string.Create(CultureInfo.InvariantCulture, $", sounds {SoundChecks.OnsetSeconds(clip) * 1000:0.0} ms after its trigger");
            if (SoundChecks.StartsLate(clip)) { faults++; error.WriteLine(file + ": starts more than 10 ms after its trigger"); }
        }
        output.WriteLine(line);
        return faults;
    }

    /// <summary>
    /// Replaces every character but ASCII letters and digits, path separators included, so "Sword
    /// Hit!" becomes "sword-hit". Runs are not merged: two spaces give two hyphens. Clip names of
    /// one kind must still differ after this, or the later file replaces the earlier.
    /// </summary>
    private static string FileNameOf(string name)
    {
        var chars = name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray();
        return new string(chars).Trim('-');
    }
}
