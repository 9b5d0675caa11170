using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The random parts of recruitment: a paid troop's rarity, type and level, and a building's free troop. Each draw
/// takes its numbers from the generator it is given, in a fixed order, so a generator seeded the same gives the
/// same troops. The troops made here belong to no army yet (id 0, in reserve).
/// </summary>
public static class TroopDraws
{
    /// <summary>The chance of the higher level: one draw in [0, 6) must be 5.</summary>
    private const int HigherLevelSides = 6;

    /// <summary>
    /// One paid troop at base level <paramref name="level1"/>: the rarity from the tier's table, a type of that
    /// rarity's open list, and <paramref name="level2"/> instead of the base level one time in six (never when it
    /// is 0).
    /// </summary>
    public static Troop RecruitOneTroop(int level1, int level2, PlayerState progress, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var rarity = RarityTable.ForTier(level1).Pick(random.Value());
        var type = GetRandomTroopFrom(RecruitableTroops.ForRarity(rarity, progress), random);
        var level = level1;
        if (level2 != 0 && RollsHigher(random)) level = level2;
        return new Troop { TroopType = type, Level = level, Rarity = rarity };
    }

    /// <summary>The troops of one paid option, in recruiting order.</summary>
    public static List<Troop> Recruit(RecruitOption option, PlayerState progress, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(option);
        var troops = new List<Troop>(option.TroopCount);
        for (var i = 0; i < option.TroopCount; i++)
            troops.Add(RecruitOneTroop(option.BaseLevel, option.HigherLevel, progress, random));
        return troops;
    }

    /// <summary>
    /// A building's free troop: a type of its open candidates, the type's own rarity, and level 2 one time in six
    /// (else 1). Null when <paramref name="building"/> names none of the four buildings.
    /// </summary>
    public static Troop? RecruitFromBuilding(string? building, PlayerState progress, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (RecruitableTroops.ForBuilding(building, progress) is not { } candidates) return null;
        var type = GetRandomTroopFrom(candidates, random);
        var level = RollsHigher(random) ? 2 : 1;
        return new Troop { TroopType = type, Level = level, Rarity = RecruitableTroops.GetRarityForTroop(type) };
    }

    /// <summary>One entry of a list, each equally likely; the lists recruitment draws from are never empty.</summary>
    public static string GetRandomTroopFrom(List<string> troops, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(troops);
        if (troops.Count == 0) throw new ArgumentException("there is no troop type to draw from", nameof(troops));
        return troops[random.Range(0, troops.Count)];
    }

    private static bool RollsHigher(GameRandom random) => random.Range(0, HigherLevelSides) == HigherLevelSides - 1;
}
