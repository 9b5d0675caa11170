/*
 * Runs the story screen and the population screen, which share StoryLayout and StoryController,
 * inside a TestGame. A test writes the save and the preferences, opens a screen, reads what it
 * shows and then presses the accept button. Opening puts the reward's flag and amounts into the
 * preferences; for a chapter, the saved player changes only on continuing. The constructor
 * replaces both scenes so that each load leaves its controller in _controller.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.State;
using Marchhold.Game.Town.Story;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town.Story;

public sealed class StoryScreenTests : IDisposable
{
    private readonly TestGame _game = new();
    /// <summary>
    /// The controller of the latest load; loading a story scene again replaces it, so a reference
    /// taken earlier is to the old screen.
    /// </summary>
    private StoryController? _controller;
    private int _seed = 1;

    public StoryScreenTests()
    {
        // The screens are registered before the two story scenes are replaced, so continuing still
        // has a scene to go to.
        _game.RegisterScreens();
        foreach (var name in new[] { ScreenNames.Story, ScreenNames.AddPopulation })
            _game.Engine.Scenes.Replace(name, scene => _controller = Screen.Open(_game.Context, scene, StoryLayout.Build,
                (c, s, l) => new StoryController(c, s, l) { Random = new GameRandom(_seed) }));
    }

    public void Dispose() => _game.Dispose();

    private PrefStore Prefs => _game.Context.Prefs;
    private string? Active => _game.Engine.Scenes.Active?.Name;
    /// <summary>
    /// Loads the player anew on each read, so it shows what was saved and not what the controller
    /// holds in memory.
    /// </summary>
    private PlayerData Stored => _game.Context.SaveSystem.LoadPlayer();
    /// <summary>
    /// False for a missing element as well as for one hidden by itself or by a parent.
    /// </summary>
    private bool Shows(string name) => _game.Host.Find(name)?.VisibleInHierarchy == true;

    /// <summary>
    /// Writes the save and the next scene before loading, as the screen works from both. A
    /// preference such as the battle mode or the chapter to read again must be set before this
    /// call.
    /// </summary>
    private StoryController Open(string screen, Action<GameData>? edit = null, string next = ScreenNames.Town)
    {
        ScreenFixture.WriteSave(_game.Context, edit, null);
        Prefs.SetString(PrefStore.NextScene, next);
        _game.Engine.Scenes.Load(screen);
        _game.Host.RunFrames(2);
        return _controller!;
    }

    /// <summary>
    /// The scene changes some time after the press, so the clock runs on for 1.5 seconds before the
    /// caller looks at the active scene.
    /// </summary>
    private void Continue()
    {
        _game.Host.Press(StoryLayout.Names.AcceptButton);
        _game.Host.RunSeconds(1.5f);
    }

    // chapter, gold before, the resource's field after continuing, the amount label
    public static TheoryData<int, int, string, int, string> Rewards => new()
    {
        { 1, 0, "gold", 20000, "20000" },
        { 2, 0, "crystals", 100, "100" },
        { 13, 0, "iron", 2000, "2000" },
        { 15, 0, "food", 550, "550" },
        { 16, 3500, "gold", 500, "-3000" },
        { 17, 0, "wood", 430, "430" },
    };

    /// <summary>
    /// Chapter 16 is the one that takes: 3500 gold less 3000 leaves 500, and the label keeps the
    /// minus sign.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_chapter_pays_its_reward_once_and_the_next_chapter_follows(int chapter, int gold, string resource, int after, string label)
    {
        var story = Open(ScreenNames.Story, d => { d.CurrentChapter = chapter; d.Gold = gold; }, next: ScreenNames.AdventureSelection);
        Assert.Equal(StoryChapters.Find(chapter)!.Title, _game.Host.Text(StoryLayout.Names.StoryTitle));
        Assert.Equal(label, _game.Host.Text(StoryLayout.Names.RewardAmount));
        Assert.True(Shows(StoryLayout.Names.StoryLongDescriptionWithReward) && !Shows(StoryLayout.Names.StoryLongDescription));
        Assert.Equal("Story/" + resource, story.Layout.RewardPicture.ImageKey);
        var key = Game.Town.Resources.KeyName(resource);
        Assert.Equal(1, Prefs.GetInt(PrefStore.GrantedKey(key)));
        // The preference already holds the stock after the reward, while the save still has the
        // old chapter.
        Assert.Equal(after, Prefs.GetInt(PrefStore.AfterKey(key)));
        // nothing reaches the file before the player continues
        Assert.Equal(chapter, Stored.CurrentChapter);

        Continue();
        Assert.Equal(ScreenNames.AdventureSelection, Active);
        var stored = Stored;
        Assert.Equal(chapter + 1, stored.CurrentChapter);
        // The last arm stands for wood, the one resource in Rewards not named before it; a new
        // resource there needs its own arm.
        Assert.Equal(after, resource switch { "gold" => stored.Gold, "crystals" => stored.Crystals, "iron" => stored.Iron, "food" => stored.Food, _ => stored.Wood });
    }

    [Fact]
    public void A_chapter_left_before_continuing_is_told_again_and_still_paid_once()
    {
        Open(ScreenNames.Story);
        _game.Engine.Scenes.Load(ScreenNames.Story); // the game closed, or the screen left, before continue
        _game.Host.RunFrames(2);
        Assert.Equal("Arrival to town", _game.Host.Text(StoryLayout.Names.StoryTitle));
        Continue();
        // Both openings start from the same saved gold of 0; a payment saved at each opening would
        // add up to 40000.
        Assert.Equal((20000, 2), (Stored.Gold, Stored.CurrentChapter));
        // a second press on the way out pays nothing more
        _controller!.Continue();
        Assert.Equal(20000, Stored.Gold);
    }

    [Fact]
    public void A_chapter_without_reward_shows_no_reward_and_raises_no_flag()
    {
        Open(ScreenNames.Story, d => { d.CurrentChapter = 19; d.Population = 700; });
        Assert.False(Shows(StoryLayout.Names.RewardImage));
        Assert.True(Shows(StoryLayout.Names.StoryLongDescription) && !Shows(StoryLayout.Names.StoryLongDescriptionWithReward));
        // Goes through all the resource names, so a flag raised for the wrong resource fails too.
        foreach (var resource in PrefStore.ResourceNames) Assert.Equal(0, Prefs.GetInt(PrefStore.GrantedKey(resource)));
        Continue();
        Assert.Equal(20, Stored.CurrentChapter);
    }

    [Fact]
    public void Past_the_last_chapter_the_screen_is_empty_and_the_story_stays_ended()
    {
        Open(ScreenNames.Story, d => d.CurrentChapter = StoryChapters.Ended);
        Assert.Equal("", _game.Host.Text(StoryLayout.Names.StoryTitle));
        Assert.False(Shows(StoryLayout.Names.RewardImage));
        Continue();
        // Continuing adds one to a current chapter elsewhere, but must leave the Ended value as it
        // is.
        Assert.Equal(StoryChapters.Ended, Stored.CurrentChapter);
    }

    [Fact]
    public void A_chapter_read_again_pays_nothing_changes_no_chapter_and_returns_to_the_list()
    {
        // Asks for chapter 6 while the story stands at 9; the title below shows that this request
        // wins over the saved chapter.
        Prefs.SetInt(PrefStore.ChapterToShow, 6);
        Prefs.SetString(PrefStore.PlayScenesMusic, "");
        Open(ScreenNames.Story, d => { d.CurrentChapter = 9; d.Crystals = 5; }, next: ScreenNames.StoryScenes);
        Assert.Equal("The children", _game.Host.Text(StoryLayout.Names.StoryTitle));
        Assert.False(Shows(StoryLayout.Names.RewardImage));
        Assert.Equal(0, Prefs.GetInt(PrefStore.CrystalsGranted));
        // Both requests are used up by the opening, so the next story screen goes back to the
        // current chapter.
        Assert.False(Prefs.HasKey(PrefStore.PlayScenesMusic));
        Assert.Equal(PrefStore.NoChapterToShow, Prefs.GetInt(PrefStore.ChapterToShow));
        Continue();
        Assert.Equal(ScreenNames.StoryScenes, Active);
        // Neither the chapter nor the 5 crystals moved, though continuing did leave the screen.
        Assert.Equal((9, 5), (Stored.CurrentChapter, Stored.Crystals));
    }

    [Fact]
    public void The_developer_viewer_walks_round_the_chapters_and_pays_nothing()
    {
        ScreenFixture.WriteSave(_game.Context, null, null);
        // Replaces the constructor's scene with one whose controller has test switched on before
        // it opens.
        _game.Engine.Scenes.Replace(ScreenNames.Story, scene => _controller = Screen.Open(_game.Context, scene, StoryLayout.Build,
            (c, s, l) => new StoryController(c, s, l) { test = true }));
        _game.Engine.Scenes.Load(ScreenNames.Story);
        _game.Host.RunFrames(2);
        Assert.Equal("20000", _game.Host.Text(StoryLayout.Names.RewardAmount));
        _game.Host.Press(StoryLayout.Names.ButtonLeft);
        // Left from chapter 1 wraps to 22; the two steps right then pass 1 and stop at 2.
        Assert.Equal(22, _controller!.ShownChapter);
        _game.Host.Press(StoryLayout.Names.ButtonRight);
        _game.Host.Press(StoryLayout.Names.ButtonRight);
        Assert.Equal("Mysterious voice", _game.Host.Text(StoryLayout.Names.StoryTitle));
        _game.Host.Press(StoryLayout.Names.AcceptButton);
        _game.Host.RunSeconds(1);
        Assert.Equal(ScreenNames.Story, Active);
        // Checks the gold in memory and the chapter in the save, since a payment could show in
        // either.
        Assert.Equal((0, 1), (_controller.gameData.Gold, Stored.CurrentChapter));
        Assert.Equal(0, Prefs.GetInt(PrefStore.GoldGranted));
    }

    [Fact]
    public void The_population_screen_grants_its_event_five_times_after_an_expedition_and_returns()
    {
        Prefs.SetString(PrefStore.TypeOfCombat, BattleModes.Forest);
        Prefs.SetInt(PrefStore.IsExpedition, 1);
        var screen = Open(ScreenNames.AddPopulation, next: ScreenNames.AdventureSelection);
        // The event is found by its title on the screen; Single fails if no event or more than one
        // has that title.
        var shown = PopulationEvents.All.Single(e => e.Title == _game.Host.Text(StoryLayout.Names.StoryTitle));
        Assert.Equal(BattleModes.Forest, shown.Mode);
        Assert.Equal(shown.Description, _game.Host.Text(StoryLayout.Names.StoryDescription));
        // The expedition mark is removed once used, so it can't multiply a later event.
        Assert.False(Prefs.HasKey(PrefStore.IsExpedition));
        Assert.Equal(1, Prefs.GetInt(PrefStore.PopulationGranted));
        var amount = screen.RewardShown;
        // An event of 10 people would show 50 here; the remainder check below rules out amounts
        // that only happen to fall in the range.
        Assert.InRange(amount, shown.Minimum * 5, shown.Maximum * 5);
        Assert.Equal(0, amount % 5);
        Assert.Equal(100, Prefs.GetInt(PrefStore.PopulationBefore));
        Assert.Equal(100 + amount, Prefs.GetInt(PrefStore.PopulationAfter));
        Continue();
        Assert.Equal(ScreenNames.AdventureSelection, Active);
        Assert.Equal(100 + amount, Stored.Population);
    }

    /// <summary>
    /// With no event for the mode the amount is 0, and the granted flag must stay down with it.
    /// </summary>
    [Fact]
    public void A_population_screen_for_no_battle_mode_is_empty_and_grants_nothing()
    {
        Prefs.SetString(PrefStore.TypeOfCombat, "Tournament");
        var screen = Open(ScreenNames.AddPopulation);
        Assert.Equal(0, screen.RewardShown);
        Assert.False(Shows(StoryLayout.Names.RewardImage));
        Assert.Equal(0, Prefs.GetInt(PrefStore.PopulationGranted));
    }
}
