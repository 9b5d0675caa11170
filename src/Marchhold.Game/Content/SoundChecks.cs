using Marchhold.Engine.Audio;

namespace Marchhold.Game.Content;

/// <summary>
/// What can be heard wrong in a clip without hearing it: a sample at full scale (it clips), a loop whose end does not
/// meet its start (a click at every turn), an effect that starts late after its trigger.
/// </summary>
public static class SoundChecks
{
    /// <summary>A sample at or past this is clipped when it is turned into 16-bit sound.</summary>
    public const float FullScale = 1f;

    /// <summary>Below this an effect is still silent (-40 dB of full scale).</summary>
    public const float Audible = 0.01f;

    /// <summary>The longest an effect may stay silent after its trigger.</summary>
    public const float MaxOnsetSeconds = 0.010f;

    /// <summary>The largest sample's size, 0 to 1 for a clip that does not clip.</summary>
    public static float Peak(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var peak = 0f;
        foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Seconds from the clip's start to its first audible sample (its length when it never sounds).</summary>
    public static float OnsetSeconds(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        var i = 0;
        while (i < samples.Length && MathF.Abs(samples[i]) < Audible) i++;
        return i / (float)clip.SampleRate;
    }

    /// <summary>Around a loop's seam, how much of the music on either side its step is measured against.</summary>
    public const float SeamNeighbourhoodSeconds = 0.020f;

    /// <summary>
    /// The step from a loop's last sample back to its first, and the largest step between neighbours within 20 ms
    /// on either side of the seam. A seam no larger than the steps the music itself takes there is not heard as a
    /// click; one that stands out is.
    /// </summary>
    public static (float Seam, float LargestStep) LoopSeam(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        if (samples.Length < 2) return (0, 0);
        var span = Math.Min(samples.Length - 1, Math.Max(1, (int)(SeamNeighbourhoodSeconds * clip.SampleRate)));
        var largest = 0f;
        for (var i = 1; i <= span; i++)
        {
            largest = MathF.Max(largest, MathF.Abs(samples[i] - samples[i - 1]));
            largest = MathF.Max(largest, MathF.Abs(samples[^i] - samples[^(i + 1)]));
        }
        return (MathF.Abs(samples[0] - samples[^1]), largest);
    }

    public static bool Clips(AudioClip clip) => Peak(clip) >= FullScale;

    public static bool ClicksAtTheSeam(AudioClip clip)
    {
        var (seam, largest) = LoopSeam(clip);
        return seam > largest;
    }

    public static bool StartsLate(AudioClip clip) => OnsetSeconds(clip) > MaxOnsetSeconds;
}
