using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// The count-up of resources that changed while the player was away: for each "Granted" flag that is 1 the
/// resource's counter runs from its "Before" to its "After" value over the lerp duration, ending on "After".
/// </summary>
public static class ResourceCountUp
{
    public const float DefaultLerpDuration = 3f;

    /// <summary>The order the flags are read and the count-ups started.</summary>
    public static readonly string[] Order =
        [PrefStore.Gold, PrefStore.Wood, PrefStore.Food, PrefStore.Iron, PrefStore.Crystals, PrefStore.Population];

    /// <summary>Starts every due count-up on the screen; returns the resources it animates.</summary>
    public static List<string> AnimateRewards(Scene scene, PrefStore store, Action? playEffect = null, float lerpDuration = DefaultLerpDuration)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(store);
        // every flag is read before any count-up starts and deletes its own
        var due = Order.Where(r => store.GetInt(PrefStore.GrantedKey(r)) == 1).ToList();
        foreach (var resource in due)
        {
            playEffect?.Invoke();
            (scene.Ui.Find(ResourceBar.AnimationName(resource)) as RewardImage)?.Play();
            store.DeleteKey(PrefStore.GrantedKey(resource));
            var start = store.GetInt(PrefStore.BeforeKey(resource));
            var end = store.GetInt(PrefStore.AfterKey(resource));
            if (GameResources.Find(resource) is { } r && scene.Ui.Find(r.LabelName) is Label label)
                scene.Timers.Run(CountUp(scene, label, start, end, lerpDuration));
        }
        return due;
    }

    /// <summary>The value shown after some seconds of a count-up; halves go to the even integer.</summary>
    public static long ValueAt(int start, int end, float elapsed, float lerpDuration)
    {
        if (elapsed >= lerpDuration || lerpDuration <= 0) return end;
        var value = start + ((double)end - start) * elapsed / lerpDuration;
        return (long)Math.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>A counter's text: abbreviated, and never below 0 whatever a broken record or hand-over holds.</summary>
    public static string CounterText(long value) => AbbrevationUtility.AbbreviateNumber(Math.Max(0, value));

    private static IEnumerable<Wait> CountUp(Scene scene, Label label, int start, int end, float lerpDuration)
    {
        var elapsed = 0f;
        while (elapsed < lerpDuration)
        {
            label.Text = CounterText(ValueAt(start, end, elapsed, lerpDuration));
            elapsed += scene.Engine.Clock.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        label.Text = CounterText(end);
    }
}
