using System.Globalization;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town;

public sealed class TownScreenTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    private readonly FixedServerTime _server = new(Now);
    private readonly TestGame _game;

    public TownScreenTests()
    {
        _game = new TestGame(deviceClock: new FixedClock(Now));
        _game.Context.ServerTime = _server;
        _game.Context.AdvertsEnabled = false;
        GameScenes.RegisterAll(_game.Context);
        var data = AllData.NewPlayer(Now);
        data.PlayerData!.CurrentChapter = 2; // past the opening chapter, which the story screen tells
        _game.Context.SaveSystem.SaveAllData(data, saveToCloud: false);
    }

    public void Dispose() => _game.Dispose();

    private string? Active => _game.Engine.Scenes.Active?.Name;
    private TownController? _controller;

    private TownController OpenTown(Action<GameData>? edit = null, bool developer = false)
    {
        var data = _game.Context.SaveSystem.LoadGameData();
        edit?.Invoke(data);
        _game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        _game.Engine.Scenes.Replace(ScreenNames.Town, scene => _controller = Screen.Open(_game.Context, scene, TownLayout.Build, (c, s, l) =>
        {
            var town = new TownController(c, s, l);
#if DEBUG
            town.test = developer;
#endif
            return town;
        }));
        _game.Engine.Scenes.Load(ScreenNames.Town);
        _game.Host.RunFrames(5);
        return _controller!;
    }

    private bool Shows(string name) => _game.Host.Find(name)?.VisibleInHierarchy == true;

    [Fact]
    public void A_new_player_sees_the_open_buildings_and_sites_for_the_rest_and_no_way_to_a_missing_screen()
    {
        var town = OpenTown();
        Assert.True(Shows("treasureButton") && !Shows("treasureButtonLocked"));
        Assert.True(Shows("marketButton"));
        Assert.True(Shows("barracksButtonLocked") && !Shows("barracksButton"));
        Assert.True(Shows("mageTowerButtonLocked"));
        // the library leads to the story scenes; the rankings open once the levels pass their start
        Assert.True(Shows("libraryButton") && town.Layout.Scenery.Pick(TownButtons.Library)!.Enabled);
        Assert.True(Shows("rankingButtonLocked") && !Shows("rankingButton"));
        Assert.True(town.Layout.Scenery.IsStanding(TownButtons.Treasure));
        Assert.True(town.Layout.Scenery.IsStanding(TownButtons.Library));
        Assert.False(town.Layout.Scenery.IsStanding(TownButtons.Barracks));
        Assert.Equal(_game.Engine.Scenes.IsRegistered(ScreenNames.ManageArmy), Shows(TownLayout.Names.Army));
        Assert.True(Shows(TownLayout.Names.Battle));
        Assert.Equal("100", _game.Host.Text("PopulationText"));
    }

#if DEBUG
    [Fact]
    public void The_developer_switch_opens_a_rich_town_at_level_101_with_every_building_standing()
    {
        var town = OpenTown(developer: true);
        Assert.Equal("10 M", _game.Host.Text("GoldText"));
        foreach (var plot in TownScenery.Plots) Assert.True(town.Layout.Scenery.IsStanding(plot.Button), plot.Button);
        foreach (var b in TownButtons.All.Where(b => b.Screen is { } s && _game.Engine.Scenes.IsRegistered(s)))
            Assert.True(Shows(b.OpenName), b.OpenName);
        Assert.Equal(101, _game.Context.SaveSystem.LoadPlayer().LevelMagic);
    }
#endif

    [Fact]
    public void A_building_opens_by_a_tap_in_the_town_or_its_button_and_its_door_closes_on_the_way_back()
    {
        OpenTown();
        _game.Host.PressNode(TownScenery.BuildingPrefix + TownButtons.Treasure);
        Assert.Equal(1, _game.Context.Prefs.GetInt(PrefStore.PlayCloseDoor));
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.Treasure, Active);
        _game.Host.Press(BuildingLayout.Names.Back);
        _game.Host.RunSeconds(2.5f);
        Assert.Equal(ScreenNames.Town, Active);
        Assert.Equal(0, _game.Context.Prefs.GetInt(PrefStore.PlayCloseDoor));

        _game.Host.Press("marketButton");
        _game.Host.RunSeconds(1);
        Assert.Equal(ScreenNames.Marketplace, Active);
    }

    [Fact]
    public void A_locked_building_tells_what_opens_it_and_stays_shut()
    {
        var town = OpenTown();
        _game.Host.PressNode(TownScenery.BuildingPrefix + TownButtons.Barracks);
        _game.Host.RunFrames(2);
        Assert.Equal(ScreenNames.Town, Active);
        Assert.True(town.ButtonsController.Toast.IsShowing);
        Assert.Equal("Barracks opens after level 10 of Enemy kingdom.", _game.Host.Text(TownLayout.Names.ToastText));
        _game.Host.Press("blacksmithButtonLocked");
        Assert.Equal("Blacksmith opens after level 15 of Bandit camp.", _game.Host.Text(TownLayout.Names.ToastText));
    }

    [Fact]
    public void The_alerts_follow_server_time_and_the_display_name()
    {
        var start = Now.AddHours(-5).AddSeconds(2);
        var town = OpenTown(d =>
        {
            d.LevelEnemies = 11;
            d.LastCollected = Now.AddHours(-8);
            d.OtherParameters[OtherParameterKeys.LastTimeRecruitedInBarracks] = start.Ticks.ToString(CultureInfo.InvariantCulture);
        });
        _game.Host.RunSeconds(1);
        Assert.True(town.IsAlertShown(TownButtons.Treasure));
        Assert.False(town.IsAlertShown(TownButtons.Barracks));
        // a locked building shows no alert even when its clock has run out
        Assert.False(town.IsAlertShown(TownButtons.Blacksmith));
        _server.Now = Now.AddSeconds(2);
        _game.Host.RunSeconds(4);
        Assert.True(town.IsAlertShown(TownButtons.Barracks));
        // a clock the town saw for the first time was started and saved on server time
        Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture),
            _game.Context.SaveSystem.LoadPlayer().OtherParameters![OtherParameterKeys.LastTimeRecruitedInMageTower]);
    }

    [Fact]
    public void Settings_show_the_stored_switches_and_the_back_key_asks_before_leaving()
    {
        _game.Context.Prefs.SetInt(PrefStore.FanfareOn, 0);
        _game.Context.Prefs.SetString(PrefStore.DisplayName, "Aldric");
        var town = OpenTown();
        _game.Host.Press(TownLayout.Names.Settings);
        Assert.True(_game.Host.Get<Toggle>(TownLayout.Names.ToggleMusic).IsOn);
        Assert.False(_game.Host.Get<Toggle>(TownLayout.Names.ToggleFanfare).IsOn);
        Assert.Equal("Nick: Aldric", _game.Host.Text(TownLayout.Names.NickNameText));
        Assert.False(Shows(TownLayout.Names.Logout));
        _game.Host.Press(TownLayout.Names.ToggleEffects);
        Assert.Equal(0, _game.Context.Prefs.GetInt(PrefStore.EffectsOn, 1));

        _game.Host.Key(Engine.Input.Key.Back); // closes the settings
        Assert.False(Shows(TownLayout.Names.SettingsScreen));
        _game.Host.Key(Engine.Input.Key.Back); // no panel open: ask to leave
        Assert.True(Shows(TownLayout.Names.ConfirmExitScreen));
        _game.Host.Press(TownLayout.Names.AcceptExit);
        Assert.True(_game.Engine.QuitRequested);
        // flushed on the way out: a store read from the file holds the switch
        var reread = new PrefStore(_game.Context.Prefs.Path, new Engine.Core.MemoryLog(), _game.Context.SecureStore);
        Assert.Equal(0, reread.GetInt(PrefStore.EffectsOn, 1));
        Assert.NotNull(town);
    }

    [Fact]
    public void The_log_panel_shows_the_last_rows_logged_newest_at_the_bottom()
    {
        OpenTown();
        for (var i = 0; i < 30; i++) _game.Context.Log.Info("row " + i.ToString(CultureInfo.InvariantCulture));
        _game.Context.Log.Error("the last one went wrong\nover two rows " + new string('x', 300));
        _game.Host.Press(TownLayout.Names.Settings);
        _game.Host.Press(TownLayout.Names.ShowLogs);
        var rows = _game.Host.Text(TownLayout.Names.LogText).Split('\n');
        Assert.Equal(TownController.LogRows, rows.Length);
        Assert.Equal(["row 29", "error the last one went wrong"], rows[^3..^1]);
        // a row too long for the panel is cut to one line of it
        Assert.Equal(TownController.LogRowLength, rows[^1].Length);
        Assert.StartsWith("error over two rows xxx", rows[^1], StringComparison.Ordinal);
        _game.Host.Key(Engine.Input.Key.Back);
        Assert.False(Shows(TownLayout.Names.CanvasLog));
    }

    // retry, exit, the button's words, what a click does
    public static TheoryData<bool, bool, string> ErrorButtons => new()
    {
        { true, true, "Retry" }, { false, true, "Exit" }, { false, false, "Accept" },
    };

    [Theory]
    [MemberData(nameof(ErrorButtons))]
    public void The_error_panel_offers_one_way_on(bool retry, bool exit, string words)
    {
        var town = OpenTown();
        town.ShowErrorPanel("The realm did not answer.", retry, exit);
        town.ShowErrorPanel("The realm did not answer.", retry, exit); // set up twice: one action, not two
        Assert.Equal(words, _game.Host.Text(TownLayout.Names.ButtonText));
        _game.Host.Press(TownLayout.Names.RetryButton);
        _game.Host.RunSeconds(1);
        Assert.Equal(exit && !retry, _game.Engine.QuitRequested);
        // Accept closes the panel, Retry opens the town anew, Exit leaves it up while the game closes
        Assert.Equal(!exit || retry, !Shows(TownLayout.Names.ErrorPanel));
        Assert.Equal(retry, !ReferenceEquals(town, _controller));
        Assert.Equal(ScreenNames.Town, Active);
    }

    [Fact]
    public void A_due_story_chapter_hands_the_town_over_to_the_story_which_comes_back_to_it()
    {
        OpenTown(d => d.CurrentChapter = 3);
        _game.Host.RunUntil(() => Active == ScreenNames.Story, 3, "the story");
        _game.Host.RunSeconds(1);
        Assert.Equal(ScreenNames.Town, _game.Context.Prefs.GetString(PrefStore.NextScene));
        _game.Host.Press("acceptButton");
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.Town, Active);
        Assert.Equal(4, _game.Context.SaveSystem.LoadPlayer().CurrentChapter);
    }

    [Fact]
    public void A_save_that_could_not_be_read_is_told_of_in_the_town()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        File.WriteAllText(game.Context.SaveSystem.FilePath, "not a save");
        var data = AllData.NewPlayer(Now);
        data.PlayerData!.CurrentChapter = 2;
        File.WriteAllBytes(game.Context.SaveSystem.BackupPath, SaveWriter.Write(data));
        game.Engine.Scenes.Load(ScreenNames.Town);
        game.Host.RunFrames(2);
        Assert.True(game.Host.Find(SaveNoticePanel.Names.Panel)!.Visible);
        game.Host.Press(SaveNoticePanel.Names.Ok);
        Assert.False(game.Host.Find(SaveNoticePanel.Names.Panel)!.Visible);
        Assert.Equal(ScreenNames.Town, game.Engine.Scenes.Active?.Name);
    }

    [Fact]
    public void A_battles_rewards_swell_a_banner_once_as_the_town_opens_and_the_hand_over_is_taken()
    {
        _game.Context.Prefs.SetInt(PrefStore.RewardsGranted, 1);
        var town = OpenTown();
        Assert.False(_game.Context.Prefs.HasKey(PrefStore.RewardsGranted));
        Assert.True(Shows(TownLayout.Names.RewardAnimation));
        Assert.True(town.Layout.RewardAnimation.IsPlaying);
        _game.Host.RunSeconds(3.2f);
        Assert.False(Shows(TownLayout.Names.RewardAnimation));

        _game.Engine.Scenes.Load(ScreenNames.Town);
        _game.Host.RunFrames(5);
        Assert.False(Shows(TownLayout.Names.RewardAnimation)); // no battle since: nothing to show
    }

    [Fact]
    public void Without_a_network_the_town_shows_only_the_connection_message_and_Retry_opens_it_again()
    {
        var network = new Network { IsOnline = false };
        _game.Context.Network = network;
        var town = OpenTown(d =>
        {
            d.Gold = 1234;
            d.LastCollected = Now.AddHours(-3);
        });
        _game.Host.RunSeconds(1);
        Assert.False(town.Initialised);
        Assert.False(Shows(WelcomeBackPanel.Names.Screen)); // the treasure's news waits for the town
        Assert.True(Shows(TownLayout.Names.ErrorPanel));
        Assert.Equal(TownController.NoConnection, _game.Host.Text(TownLayout.Names.ErrorMessage));
        Assert.Equal("Retry", town.Layout.RetryButton.Text);
        Assert.False(Shows(TownLayout.Names.TownButtons));
        Assert.False(Shows("GoldText"));

        network.IsOnline = true;
        _game.Host.Press(TownLayout.Names.RetryButton);
        _game.Host.RunUntil(() => _controller != town && _controller!.Initialised, 3, "the town opened again");
        _game.Host.RunSeconds(0.5f);
        Assert.False(Shows(TownLayout.Names.ErrorPanel));
        Assert.True(Shows(TownLayout.Names.TownButtons));
        Assert.Equal("1234", _game.Host.Text("GoldText"));
        _game.Host.RunUntil(() => Shows(WelcomeBackPanel.Names.Screen), 2, "the treasure's news");
    }

    private sealed class Network : INetworkStatus
    {
        public bool IsOnline { get; set; }
    }
}
