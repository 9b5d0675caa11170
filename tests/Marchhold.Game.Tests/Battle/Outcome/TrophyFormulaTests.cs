using Marchhold.Game.Battle.Outcome;

namespace Marchhold.Game.Tests.Battle.Outcome;

public sealed class TrophyFormulaTests
{
    [Theory]
    [InlineData(1000, 1000, 15, 5)]
    [InlineData(1000, 2000, 45, 1)]          // 30.10 rounds to 30; −7.52 to −8, + 5 is raised to 1
    [InlineData(100, 1000, 100, 1)]          // 100 + 15 capped at 100
    [InlineData(1000, 100, 1, 30)]           // −100 + 15 raised to 1; 25 + 5
    [InlineData(0, 1, 15, 5)]                // below 2 counts as 1 against 1
    [InlineData(1, 0, 15, 5)]
    [InlineData(int.MaxValue, 1, 1, 50)]     // 25 × 9.33 = 233 + 5 capped at 50
    [InlineData(1, int.MaxValue, 100, 1)]
    [InlineData(-5, -5, 15, 5)]
    public void Points_formula(int player, int opponent, int won, int lost)
    {
        Assert.Equal(won, TrophyFormulas.CalculateTrophiesWon(player, opponent));
        Assert.Equal(lost, TrophyFormulas.CalculateTrophiesLost(player, opponent));
    }

    [Theory]
    [InlineData(10, 3, 22, 1)]     // opponent better placed
    [InlineData(3, 10, 3, 7)]
    [InlineData(5, 5, 3, 0)]       // equal places lose nothing, as the game always did
    [InlineData(int.MaxValue, 0, int.MaxValue, 1)]
    [InlineData(0, int.MaxValue, 3, int.MaxValue)]
    public void Position_formula(int playerPosition, int opponentPosition, int won, int lost)
    {
        Assert.Equal(won, TrophyFormulas.CalculateTrophiesWon_Old(playerPosition, opponentPosition));
        Assert.Equal(lost, TrophyFormulas.CalculateTrophiesLost_Old(playerPosition, opponentPosition));
    }
}
