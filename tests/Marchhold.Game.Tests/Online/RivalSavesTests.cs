/*
 * Checks that the saves RivalSaves makes for a trophy count hold armies of fitting strength, first
 * by the figures of the deployed army and then by fighting them with a new player's starting army.
 * Both tests run over the same forty fixed seeds, so their averages and win rates repeat from run
 * to run.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Balance;
using Marchhold.Game.Online;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Online;

/// <summary>The seeded rivals stand where players of their strength would: a new player meets his match at 1000 trophies.</summary>
public sealed class RivalSavesTests
{
    private static readonly int[] Seeds = [.. Enumerable.Range(1, 40)];

    private static OpponentDetails Details(int trophies, int seed) => OpponentDetails.Of(RivalSaves.Make(new GameRandom(seed), trophies).ArmyDatas[0]!);

    [Fact]
    public void The_rivals_grow_with_their_trophies_from_a_beginner_at_the_start()
    {
        // at the start, the starting army on the field; at the bottom, one of its troops
        Assert.All(Seeds, s => Assert.Equal((5, 5, 5L), (Details(1000, s).TroopCount, Details(1000, s).DeployedCount, Details(1000, s).DeployedPower)));
        Assert.All(Seeds, s => Assert.Equal(1, Details(RivalSeeder.LowestTrophies, s).DeployedCount));

        double Power(int trophies) => Seeds.Average(s => (double)Details(trophies, s).DeployedPower);
        // Fifteen trophy counts, 200 apart, so powers[4] below stands for 800 above the lowest.
        var powers = Enumerable.Range(0, 15).Select(i => Power(RivalSeeder.LowestTrophies + 200 * i)).ToList();
        Assert.All(powers.Zip(powers.Skip(1)), p => Assert.True(p.Second >= p.First, $"{p.Second} after {p.First}"));
        Assert.True(powers[^1] > 50 * powers[4], "the strongest rivals are far beyond a beginner");
    }

    /// <summary>
    /// Shares of the forty battles, bounds included: at least 36 wins at 600 trophies, 10 to 30 at
    /// 1000, and at most 4 at 2000.
    /// </summary>
    [Theory]
    [InlineData(600, 0.9, 1.0)]
    [InlineData(1000, 0.25, 0.75)]
    [InlineData(2000, 0.0, 0.1)]
    public void A_new_players_starting_army_wins_against_rivals_as_their_trophies_say(int trophies, double least, double most)
    {
        var won = Seeds.Count(seed =>
        {
            var battle = BalanceArmies.ArmyAgainstSave(new PlayerData(), ArmyData.StartingArmy().Troops, RivalSaves.Make(new GameRandom(seed), trophies), seed);
            battle.StartCombat();
            // A battle that ends without a result counts as not won.
            return battle.RunToEnd() is { PlayerWon: true };
        }) / (double)Seeds.Length;
        Assert.InRange(won, least, most);
    }
}
