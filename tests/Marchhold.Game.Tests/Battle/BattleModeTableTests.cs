/*
 * Checks the table that ties each battle mode to its level field and combat screen. The tests set
 * and raise levels through the mode and then read the player's fields, to show that a mode touches
 * its own level and that unknown names change nothing.
 */
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

public class BattleModeTableTests
{
    [Theory]
    [InlineData(BattleModes.EnemyKingdom, "levelEnemies", "CombatEnemyKingdomScene")]
    [InlineData(BattleModes.Bandits, "levelBandits", "CombatBanditsScene")]
    [InlineData(BattleModes.Mine, "levelMonsters", "CombatMineScene")]
    [InlineData(BattleModes.Forest, "levelMagic", "CombatForestScene")]
    public void Each_mode_reads_and_raises_its_own_level_field_only(string mode, string field, string screen)
    {
        var data = new GameData();
        var row = BattleModes.Find(mode)!;
        row.SetLevel(data, 17);
        // Walks all int fields whose names start with "level": the mode's own must be 17 and the
        // rest still 1, which would expose two modes sharing a field.
        foreach (var f in PlayerFields.Ints.Where(f => f.Name.StartsWith("level", StringComparison.Ordinal)))
            Assert.True((f.Name == field ? 17 : 1) == f.Get(data), f.Name);
        Assert.Equal(17, BattleModes.GetCurrentLevel(mode, data));
        Marchhold.Game.Battle.Outcome.Rewards.IncrementLevel(data, mode);
        Assert.Equal(18, row.GetLevel(data));
        Assert.Equal(screen, ScreenNames.Combat(mode));
    }

    [Fact]
    public void Anything_but_the_four_modes_has_no_row_level_or_score()
    {
        var data = new GameData();
        Assert.Null(BattleModes.Find("Tournament"));
        // A null mode gives level 0, which differs from the starting level 1 of the real modes.
        Assert.Equal(0, BattleModes.GetCurrentLevel(null, data));
        Marchhold.Game.Battle.Outcome.Rewards.IncrementLevel(data, "Tournament");
        Assert.All(BattleModes.Table, m => Assert.Equal(1, m.GetLevel(data)));
        // An unknown mode is shown under the name it was given.
        Assert.Equal("Tournament", BattleModes.DisplayName("Tournament"));
    }
}
