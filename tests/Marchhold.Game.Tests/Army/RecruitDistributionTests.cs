/*
 * Counts what TroopDraws returns over many calls and compares each count with the share it should
 * have. The paid path checks rarity, type and level on the same draws, while the free path checks
 * type and level for one building; a smaller test requires the same level on every draw. All draws
 * are made for the Veteran player, whose levels decide which types are open, and AssertShare
 * judges the counts.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

/// <summary>
/// Many draws from one fixed seed against the chances recruitment promises. The tolerance is 4.5 standard
/// deviations of each count: wide enough that the seed is no lucky pick, narrow enough that a weight off by a
/// point, a type list that loses its last entry, or a level roll of one in five instead of six fails.
/// </summary>
public sealed class RecruitDistributionTests
{
    private const int Draws = 30_000;

    private static readonly PlayerData Veteran = new() { LevelBandits = 100, LevelMonsters = 100, LevelMagic = 100 };

    /// <summary>
    /// With 30,000 draws at 1 in 6, 5,000 are expected with a deviation of about 64.5, so counts
    /// within about 290 of that pass; a 1 in 5 roll would land near 6,000. At a chance of 1 the
    /// tolerance is 0, so a rarity with a single type needs an exact match.
    /// </summary>
    private static void AssertShare(int count, int of, double chance, string what)
    {
        var expected = of * chance;
        var tolerance = 4.5 * Math.Sqrt(of * chance * (1 - chance));
        Assert.True(Math.Abs(count - expected) <= tolerance,
            $"{what}: {count} of {of}, expected {expected:F0} ± {tolerance:F0}");
    }

    /// <summary>
    /// Each row holds a tier and its chances, indexed by rarity 0 to 4; a row has to sum to 1.
    /// </summary>
    public static TheoryData<int, double[]> Tiers => new()
    {
        { 1, [0.55, 0.37, 0.05, 0.02, 0.01] },
        { 2, [0.25, 0.44, 0.25, 0.04, 0.02] },
        { 3, [0.10, 0.38, 0.40, 0.08, 0.04] },
        { 4, [0.02, 0.14, 0.60, 0.16, 0.08] },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void PaidTroopsFollowTheTiersRaritiesEveryOpenTypeEquallyAndTheHigherLevelOneTimeInSix(int tier, double[] chances)
    {
        var random = new GameRandom(20261224 + tier);
        var byRarity = new int[5];
        var byType = new Dictionary<string, int>();
        var higher = 0;
        for (var i = 0; i < Draws; i++)
        {
            var troop = TroopDraws.RecruitOneTroop(tier, tier + 1, Veteran, random);
            byRarity[troop.Rarity]++;
            byType[troop.TroopType!] = byType.GetValueOrDefault(troop.TroopType!) + 1;
            if (troop.Level == tier + 1) higher++;
            else Assert.Equal(tier, troop.Level);
        }

        for (var rarity = 0; rarity < 5; rarity++)
        {
            AssertShare(byRarity[rarity], Draws, chances[rarity], "rarity " + rarity);
            var types = RecruitableTroops.ForRarity(rarity, Veteran);
            // The sample is the number of draws of this rarity, so a skew between rarities is not
            // blamed on the types. A type that was never drawn counts as 0 and misses its share.
            foreach (var type in types)
                AssertShare(byType.GetValueOrDefault(type), byRarity[rarity], 1.0 / types.Count, type);
        }
        AssertShare(higher, Draws, 1.0 / 6, "higher level");
    }

    [Fact]
    public void AOneTroopOptionNeverReachesAHigherLevel()
    {
        var random = new GameRandom(5);
        for (var i = 0; i < 2000; i++)
            Assert.Equal(3, TroopDraws.RecruitOneTroop(3, 0, Veteran, random).Level);
    }

    [Theory]
    [InlineData("Barracks", 9)]
    [InlineData("Beast trainer", 7)]
    public void AFreeTroopIsAnyOfTheBuildingsOpenCandidatesAtLevelTwoOneTimeInSix(string building, int candidates)
    {
        var random = new GameRandom(77);
        var byType = new Dictionary<string, int>();
        var levelTwo = 0;
        for (var i = 0; i < Draws; i++)
        {
            var troop = TroopDraws.RecruitFromBuilding(building, Veteran, random)!;
            byType[troop.TroopType!] = byType.GetValueOrDefault(troop.TroopType!) + 1;
            Assert.Equal(RecruitableTroops.GetRarityForTroop(troop.TroopType), troop.Rarity);
            if (troop.Level == 2) levelTwo++;
            else Assert.Equal(1, troop.Level);
        }
        // The loop below visits only types that were drawn, so this count is what catches a
        // candidate that never came up.
        Assert.Equal(candidates, byType.Count);
        foreach (var (type, count) in byType)
            AssertShare(count, Draws, 1.0 / candidates, type);
        AssertShare(levelTwo, Draws, 1.0 / 6, "level 2");
    }
}
