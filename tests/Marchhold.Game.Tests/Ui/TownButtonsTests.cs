/*
 * Pins the level at which town buildings open, and the text and widget names that go with them.
 * StateOf gives what to do with a button, where Untouched means the screen's own setting stands,
 * while IsOpen gives a plain yes or no. The cases feed StateOf levels on both sides of a limit,
 * and the later tests read IsOpen and the building's own properties.
 */
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class TownButtonsTests
{
    /// <summary>
    /// The mine level is stored in LevelMonsters and the forest level in LevelMagic, so the
    /// argument order matters here.
    /// </summary>
    private static GameData Levels(int enemies, int bandits, int mine, int forest) =>
        new() { LevelEnemies = enemies, LevelBandits = bandits, LevelMonsters = mine, LevelMagic = forest };

    // button, the four levels (enemies, bandits, mine, forest), the state it takes
    public static TheoryData<string, int, int, int, int, ButtonState> Cases => new()
    {
        { TownButtons.Treasure, 0, 0, 0, 0, ButtonState.Locked },
        { TownButtons.Treasure, 1, 0, 0, 0, ButtonState.Open },
        { TownButtons.Library, 0, 9, 9, 9, ButtonState.Locked },
        { TownButtons.Library, 1, 1, 1, 1, ButtonState.Open },
        { TownButtons.Barracks, 10, 99, 99, 99, ButtonState.Locked },
        { TownButtons.Barracks, 11, 1, 1, 1, ButtonState.Open },
        { TownButtons.Blacksmith, 99, 15, 99, 99, ButtonState.Locked },
        { TownButtons.Blacksmith, 1, 16, 1, 1, ButtonState.Open },
        { TownButtons.BeastTrainer, 99, 99, 20, 99, ButtonState.Locked },
        { TownButtons.BeastTrainer, 1, 1, 21, 1, ButtonState.Open },
        { TownButtons.MageTower, 99, 99, 99, 25, ButtonState.Locked },
        { TownButtons.MageTower, 1, 1, 1, 26, ButtonState.Open },
        // the ranking opens on the sum of the four levels passing 4, and is otherwise left as the screen shows it
        { TownButtons.Ranking, 1, 1, 1, 1, ButtonState.Untouched },
        { TownButtons.Ranking, 2, 1, 1, 1, ButtonState.Open },
        { TownButtons.Ranking, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, ButtonState.Open },
        { TownButtons.Market, 101, 101, 101, 101, ButtonState.Untouched },
        { TownButtons.Guild, 101, 101, 101, 101, ButtonState.Untouched },
    };

    /// <summary>
    /// Levels must exceed the limit: barracks stay locked at 10 and open at 11, whatever the other
    /// three are. The ranking row of four int.MaxValue guards the sum, which in 32-bit arithmetic
    /// would wrap to -4 and fail to pass 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_button_opens_past_its_level(string button, int enemies, int bandits, int mine, int forest, ButtonState expected)
    {
        var building = TownButtons.Of(button)!;
        Assert.Equal(expected, TownButtons.StateOf(building, Levels(enemies, bandits, mine, forest)));
    }

    [Fact]
    public void A_new_player_sees_treasure_library_and_market_and_a_veteran_every_building_but_the_guild()
    {
        string[] OpenFor(GameData data) => TownButtons.All.Where(b => TownButtons.IsOpen(b, data)).Select(b => b.Button).ToArray();

        // The market is open here although StateOf leaves its button Untouched. The comparison
        // also fixes the order, which is that of TownButtons.All.
        Assert.Equal([TownButtons.Treasure, TownButtons.Library, TownButtons.Market], OpenFor(new GameData()));
        // The guild stays closed even at level 101 in all four areas.
        Assert.Equal(TownButtons.All.Select(b => b.Button).Where(b => b != TownButtons.Guild), OpenFor(Levels(101, 101, 101, 101)));
    }

    [Fact]
    public void A_locked_building_says_what_opens_it()
    {
        Assert.Equal("Blacksmith opens after level 15 of Bandit camp.", TownButtons.Of(TownButtons.Blacksmith)!.LockedHint);
        Assert.Equal(("barracksButton", "barracksButtonLocked"), (TownButtons.Of(TownButtons.Barracks)!.OpenName, TownButtons.Of(TownButtons.Barracks)!.LockedName));
    }
}
