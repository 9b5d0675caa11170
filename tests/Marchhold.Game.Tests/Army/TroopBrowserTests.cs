/*
 * Checks the troop details that a player browses: unlock notes, traits, formatted values and the
 * preview level. Each test goes through a TroopBrowser built on one shared GameData, which the
 * browser and its TroopsInfo fetch through functions, so a test can change a level or upgrade
 * after building the browser and see it in the next details.
 */
using Marchhold.Game.Army;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class TroopBrowserTests
{
    private readonly GameData _gameData = new();

    /// <summary>
    /// Runs before every test case, as xUnit makes a new instance for each, so levels set by one
    /// case do not reach another.
    /// </summary>
    public TroopBrowserTests() => _gameData.FillFrom(new PlayerData());

    private TroopBrowser NewBrowser(int firstLevel = 1) => new(new TroopsInfo(() => _gameData, () => null), () => _gameData, firstLevel);

    /// <summary>
    /// A note disappears at the threshold itself: Head hunter shows it at bandits level 4 and drops
    /// it at 5. Types without a condition give an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("Head hunter", 4, 1, 1, "<#AAFFFFFF>Available after defeating bandits 5 times\n</color>")]
    [InlineData("Head hunter", 5, 1, 1, "")]
    [InlineData("Drake", 99, 1, 1, "<#AAFFFFFF>Available after defeating bandits 100 times\n</color>")]
    [InlineData("Siege engine", 1, 74, 1, "<#AAFFFFFF>Available after defeating undeads 75 times\n</color>")]
    [InlineData("Battle owl", 1, 1, 99, "<#AAFFFFFF>Available after defeating forest creatures 100 times\n</color>")]
    [InlineData("Dryad", 1, 1, 50, "")]
    [InlineData("Spearman", 1, 1, 1, "")]
    [InlineData("Scipio", 1, 1, 1, "")]
    public void UnlockNotesFollowTheirModesLevel(string type, int bandits, int monsters, int magic, string note)
    {
        _gameData.LevelBandits = bandits;
        _gameData.LevelMonsters = monsters;
        _gameData.LevelMagic = magic;
        Assert.Equal(note, UnlockNotes.For(type, _gameData));
    }

    [Fact]
    public void DetailsListTheTraitsInOrderAndTheValuesWithTwoDecimals()
    {
        var details = NewBrowser().ShowDetailsScreen("Knome", false);
        Assert.Equal("<#AAFFFFFF>Available after defeating forest creatures 60 times\n</color>\nBelongs to Forest\nRanged unit\nProjectiles: 5\nArea of effect radius: 3",
            details.Traits);
        Assert.Equal(("1.70", "2.00", "6.00"), (details.AttackSpeed, details.Movement, details.HitRadius));
        Assert.EndsWith("cumulative.\n\n<#AAFFFFFF>Attack speed: +15%</color>\n<#AAFFFFFF>Radius: 3</color>", details.Description);
    }

    [Fact]
    public void ThePreviewLevelWrapsAndStaysAcrossTypesAndValueModes()
    {
        var browser = NewBrowser();
        // Going down from 1 wraps to 15, and going up from 15 wraps back to 1.
        browser.LevelDown();
        Assert.Equal(15, browser.Level);
        browser.LevelUp();
        Assert.Equal(1, browser.Level);
        browser.LevelUp();

        // Longbowman 45 / 5 / 140 at level 2: 56, 5, 196
        var details = browser.ShowDetailsScreen("Longbowman", false);
        Assert.Equal(new LevelStats(56, 5, 196), details.AtLevel(browser.Level));
        // Details hold the values of level 1 and derive other levels on request, so previewing
        // level 2 leaves them unchanged.
        Assert.Equal(new LevelStats(45, 5, 140), details.AtLevel(1));

        _gameData.ArrowsLevel = 11;
        // Recalculates the type shown last with the player's upgrades, so ShowDetailsScreen has to
        // come first.
        var actual = browser.SwitchValues(true)!;
        Assert.Equal(2, browser.Level);
        Assert.True(actual.Stats.Attack > details.Stats.Attack);
        // Level growth is applied on top of the upgraded attack, not on the plain one.
        Assert.Equal(TroopsInfo.AttackAtLevel(actual.Stats.Attack, 2), actual.AtLevel(browser.Level).Attack);
        browser.ShowDetailsScreen("Grunt", false);
        Assert.Equal(2, browser.Level);
    }

    /// <summary>
    /// Numbers outside the range go to the nearest end, 40 to 15 and -3 to 1, while text that is no
    /// number, empty or null gives 1.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("40", 15)]
    [InlineData("-3", 1)]
    [InlineData("", 1)]
    [InlineData("Level", 1)]
    [InlineData(null, 1)]
    public void ALevelReadFromTextIsHeldToOneToFifteen(string? text, int level)
    {
        Assert.Equal(level, TroopBrowser.ParseLevel(text));
        Assert.Equal(level, NewBrowser(TroopBrowser.ParseLevel(text)).Level);
    }
}
