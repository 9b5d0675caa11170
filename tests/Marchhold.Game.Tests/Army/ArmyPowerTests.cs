/*
 * Checks the totals ArmyPower.Of gives for armies written as text: troops in the reserve add
 * nothing, and sums beyond the integer range stop at int.MaxValue.
 */
using Marchhold.Game.Army;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class ArmyPowerTests
{
    private static ArmyPower Power(string army, GameData? data = null)
    {
        var gameData = data ?? new GameData();
        if (data is null) gameData.FillFrom(new PlayerData());
        var info = new TroopsInfo(() => gameData, () => null);
        return ArmyPower.Of(ArmyText.Parse(army).Troops.Values, info, gameData);
    }

    [Fact]
    public void SumsTheDeployedTroopsAtTheirLevelsAndLeavesTheReserveOut()
    {
        // Power comes first and is the sum of the other three: 170 + 35 + 6 = 211 and 238 + 43 + 6
        // = 287.
        Assert.Equal(new ArmyPower(0, 0, 0, 0), Power("0 Spearman 9 0 -"));
        // Spearman 35 / 6 / 170; at level 2 attack 43, defence 6, health 238
        Assert.Equal(new ArmyPower(211 + 287, 170 + 238, 35 + 43, 6 + 6), Power("0 Spearman 1 0 8,0; 1 Spearman 2 0 8,1; 2 Spearman 5 0 -"));
    }

    [Fact]
    public void HugeArmiesStopAtTheTopIntegerInsteadOfTurningNegative()
    {
        // Ids 0 to 80 fill cells 0,0 to 8,8, so all of them count.
        var power = Power(string.Join("; ", Enumerable.Range(0, 81).Select(i => $"{i} Rock golem 60 0 {i / 9},{i % 9}")));
        Assert.Equal(int.MaxValue, power.Power);
        Assert.Equal(int.MaxValue, power.Health);
    }
}
