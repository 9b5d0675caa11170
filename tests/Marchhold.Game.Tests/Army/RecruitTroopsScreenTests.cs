/*
 * Drives the recruit screen through a running test game: buttons and keys go in through the host,
 * and the results are read from the scene and from the save file. Open prepares gold and an
 * optional scene to return to, then loads the screen and hands back its controller. The tests
 * follow a purchase from option to confirmation, reveal and closing, and also cover skipping,
 * leaving, refusal and a building's free troop. Time passes only when a test runs frames or
 * seconds, so each check depends on the run before it.
 */
using Marchhold.Engine.Input;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class RecruitTroopsScreenTests : IDisposable
{
    private readonly TestGame _game = new();

    public RecruitTroopsScreenTests()
    {
        GameScenes.RegisterAll(_game.Context);
        _game.Context.SaveSystem.SaveAllData(AllData.NewPlayer(DateTime.UnixEpoch), saveToCloud: false);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Changes only the player's gold, so a second call in one test goes on with the army already
    /// stored.
    /// </summary>
    private RecruitTroopsController Open(int gold, string? from = null)
    {
        var data = _game.Context.SaveSystem.LoadGameData();
        data.Gold = gold;
        _game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        if (from is not null) _game.Context.Prefs.SetString(PrefStore.PreviousScene, from);
        RecruitTroopsController? controller = null;
        // The scene's builder hands the controller out through the captured local. It is set only
        // once the scene has been built, which is why a frame runs between Load and the return.
        _game.Engine.Scenes.Replace(ScreenNames.RecruitTroops, scene =>
            controller = Game.Ui.Screen.Open(_game.Context, scene, RecruitTroopsLayout.Build, (c, s, l) => new RecruitTroopsController(c, s, l)));
        _game.Engine.Scenes.Load(ScreenNames.RecruitTroops);
        _game.Host.RunFrames(1);
        return controller!;
    }

    /// <summary>
    /// Reads the file itself rather than the game's memory, so a troop that was shown but not saved
    /// fails the test.
    /// </summary>
    private ArmyData StoredArmy() => SaveReader.Read(File.ReadAllBytes(_game.Context.SaveSystem.FilePath)).ArmyDatas[0]!;

    private int Figures() => _game.Host.Scene!.FindAllByPrefix("").Count(n => n.Tag == RecruitReveal.FigureTag);

    [Fact]
    public void TenTroopsAreConfirmedRevealedOneAfterAnotherAndFoundInTheReserve()
    {
        var screen = Open(50000);
        Assert.False(_game.Host.CanPress("50TroopsButton"));
        _game.Host.Press("10TroopsButton");
        _game.Host.Press(RecruitTroopsLayout.Names.Confirm);

        // The reveal is spread over time: three of the ten figures stand after 1.1 seconds, and
        // the closing panel waits for the last one.
        _game.Host.RunSeconds(1.1f);
        Assert.Equal(3, Figures());
        Assert.False(_game.Host.Find(RecruitTroopsLayout.Names.CannotRecruitMore)!.VisibleInHierarchy);
        _game.Host.RunSeconds(5f);
        Assert.Equal(10, Figures());
        Assert.True(_game.Host.Find(RecruitTroopsLayout.Names.CannotRecruitMore)!.VisibleInHierarchy);
        // The names are taken before Done closes the reveal. They are compared in order with the
        // stored troops after the five starting ones.
        var revealed = Enumerable.Range(1, 10).Select(n => _game.Host.Text(RecruitTroopsLayout.Names.TroopName(n))).ToList();

        _game.Host.Press(RecruitTroopsLayout.Names.Done);
        Assert.Equal(0, Figures());
        Assert.True(_game.Host.Find("10TroopsButton")!.VisibleInHierarchy);
        // Ten troops cost 45,000, so the 5,000 left cannot pay for the same option again.
        Assert.False(_game.Host.CanPress("10TroopsButton"));
        var army = StoredArmy();
        Assert.Equal(15, army.Troops.Count);
        Assert.Equal(revealed, army.Troops.Values.Skip(5).Select(t => t.TroopType));
        Assert.All(army.Troops.Values.Skip(5), t => Assert.Null(t.Position));
        Assert.Equal(5000, screen.GameData.Gold);
    }

    [Theory]
    [InlineData("1TroopButton", "One troop of level 1 for")]
    [InlineData("10TroopsButton", "10 troops of level 1 or better for")]
    public void TheConfirmationPromisesAHigherLevelOnlyWhereTheOptionCanBringOne(string option, string says)
    {
        var screen = Open(50000);
        _game.Host.Press(option);
        Assert.StartsWith(says + "\n", screen.Layout.ConfirmText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSkipShowsEveryTroopAtOnceAndLeavingMidRevealKeepsThemAll()
    {
        // Enough for two batches of ten: 55,000 remain after the first and 10,000 after the
        // second.
        Open(100000, from: ScreenNames.AdventureSelection);
        _game.Host.Press("10TroopsButton");
        _game.Host.Press(RecruitTroopsLayout.Names.Confirm);
        _game.Host.RunFrames(2);
        _game.Host.Press(RecruitTroopsLayout.Names.Skip);
        _game.Host.RunFrames(1);
        Assert.Equal(10, Figures());
        Assert.True(_game.Host.Find(RecruitTroopsLayout.Names.CanRecruitMore)!.VisibleInHierarchy);

        // Recruits the second batch without another confirmation, which makes 5 + 10 + 10 = 25
        // troops in the store.
        _game.Host.Press(RecruitTroopsLayout.Names.RecruitMore);
        _game.Host.RunFrames(3);
        _game.Host.Key(Key.Back);   // the reveal closes, its troops stay
        Assert.Equal(0, Figures());
        Assert.Equal(25, StoredArmy().Troops.Count);
        _game.Host.Key(Key.Back);   // and then the screen is left
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.AdventureSelection, _game.Host.Scene!.Name);
    }

    [Fact]
    public void AnOptionThatCannotBePaidShowsTheNotEnoughPanelAndABuildingsTroopComesAlone()
    {
        var screen = Open(4000);
        Assert.False(_game.Host.CanPress("1TroopButton"));
        // The button cannot be pressed at this price, so the controller is called directly to
        // reach the refusal.
        screen.RecruitTroop(1);
        Assert.True(_game.Host.Find(RecruitTroopsLayout.Names.NotEnoughResourcesScreen)!.VisibleInHierarchy);

        _game.Context.Prefs.SetString(PrefStore.ComesFromABuilding, "Barracks");
        Open(4000);
        Assert.Equal(1, Figures());
        Assert.Contains(_game.Host.Text(RecruitTroopsLayout.Names.TroopName(0)), new[] { "Longbowman", "Spearman" });
        // Five starting troops and the free one; the refused option added none.
        Assert.Equal(6, StoredArmy().Troops.Count);
        _game.Host.RunSeconds(1.5f);
        Assert.True(_game.Host.Find(RecruitTroopsLayout.Names.CannotRecruitMore)!.VisibleInHierarchy);
    }
}
