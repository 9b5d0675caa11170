using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.State;

namespace Marchhold.Game.Town.Story;

/// <summary>
/// The six resources a chapter or a population event may pay, by their lower-case names, and how a payment reaches
/// the state with the hand-over keys the town animates from.
/// </summary>
public static class StoryRewards
{
    public const string Population = "population";
    public const string Gold = "gold";
    public const string Food = "food";
    public const string Wood = "wood";
    public const string Iron = "iron";
    public const string Crystals = "crystals";

    public static readonly string[] Names = [Population, Gold, Food, Wood, Iron, Crystals];

    /// <summary>The picture of a resource ("Story/gold").</summary>
    public static string Picture(string resource) => "Story/" + resource;

    /// <summary>
    /// Writes the six "Before" values; then, for an amount other than 0, raises the resource's "Granted" flag, adds
    /// the amount (a cost takes it away; neither wraps past the ends of the counter nor goes below 0) and writes the
    /// six "After" values. True when something was paid.
    /// </summary>
    public static bool Apply(GameData data, PrefStore prefs, string? resource, int amount)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(prefs);
        Rewards.SaveResourcesBefore(data, prefs);
        if (resource is null || amount == 0) return false;
        prefs.SetInt(PrefStore.GrantedKey(Town.Resources.KeyName(resource)), 1);
        switch (resource)
        {
            case Population: data.Population = Rewards.SaturatingAdd(data.Population, amount); break;
            case Gold: data.Gold = Rewards.SaturatingAdd(data.Gold, amount); break;
            case Food: data.Food = Rewards.SaturatingAdd(data.Food, amount); break;
            case Wood: data.Wood = Rewards.SaturatingAdd(data.Wood, amount); break;
            case Iron: data.Iron = Rewards.SaturatingAdd(data.Iron, amount); break;
            case Crystals: data.Crystals = Rewards.SaturatingAdd(data.Crystals, amount); break;
            default: throw new ArgumentOutOfRangeException(nameof(resource), resource, "not a resource");
        }
        Rewards.SaveResourcesAfter(data, prefs);
        return true;
    }
}
