using Marchhold.Game.State;

namespace Marchhold.Game.Battle.Outcome;

/// <summary>What the player earned in a battle so far, by resource.</summary>
public readonly record struct BattleScores(long Gold, long Iron, long Wood, long Food, long Crystals)
{
    public static BattleScores Of(BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        return new(simulation.ScoreGold, simulation.ScoreIron, simulation.ScoreWood, simulation.ScoreFood, simulation.ScoreCrystals);
    }
}

/// <summary>How the scores and levels reach the player's state, with the hand-over keys the next screen animates.</summary>
public static class Rewards
{
    /// <summary>Adds without wrapping: a sum past int.MaxValue stays there, and below 0 stays at 0.</summary>
    public static int SaturatingAdd(int value, long amount) => (int)Math.Clamp(value + amount, 0L, int.MaxValue);

    /// <summary>
    /// Adds the scores to the state <paramref name="times"/> times and raises the "Granted" flag of each resource
    /// that earned something.
    /// </summary>
    public static void AddScore(GameData data, BattleScores scores, PrefStore prefs, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(prefs);
        for (var i = 0; i < times; i++)
        {
            data.Gold = SaturatingAdd(data.Gold, scores.Gold);
            data.Iron = SaturatingAdd(data.Iron, scores.Iron);
            data.Wood = SaturatingAdd(data.Wood, scores.Wood);
            data.Food = SaturatingAdd(data.Food, scores.Food);
            data.Crystals = SaturatingAdd(data.Crystals, scores.Crystals);
            if (scores.Gold > 0) prefs.SetInt(PrefStore.GrantedKey(PrefStore.Gold), 1);
            if (scores.Iron > 0) prefs.SetInt(PrefStore.GrantedKey(PrefStore.Iron), 1);
            if (scores.Wood > 0) prefs.SetInt(PrefStore.GrantedKey(PrefStore.Wood), 1);
            if (scores.Food > 0) prefs.SetInt(PrefStore.GrantedKey(PrefStore.Food), 1);
            if (scores.Crystals > 0) prefs.SetInt(PrefStore.GrantedKey(PrefStore.Crystals), 1);
        }
    }

    public static void SaveResourcesBefore(PlayerState data, PrefStore prefs) => SaveResources(data, prefs, PrefStore.BeforeKey);

    public static void SaveResourcesAfter(PlayerState data, PrefStore prefs) => SaveResources(data, prefs, PrefStore.AfterKey);

    private static void SaveResources(PlayerState data, PrefStore prefs, Func<string, string> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(key(PrefStore.Population), data.Population);
        prefs.SetInt(key(PrefStore.Gold), data.Gold);
        prefs.SetInt(key(PrefStore.Wood), data.Wood);
        prefs.SetInt(key(PrefStore.Food), data.Food);
        prefs.SetInt(key(PrefStore.Iron), data.Iron);
        prefs.SetInt(key(PrefStore.Crystals), data.Crystals);
    }

    /// <summary>One level up in the mode; nothing for anything but the four modes. Saturates at int.MaxValue.</summary>
    public static void IncrementLevel(GameData data, string mode)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (BattleModes.Find(mode) is { } m) m.SetLevel(data, SaturatingAdd(m.GetLevel(data), 1));
    }
}
