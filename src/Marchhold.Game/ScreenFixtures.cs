using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game;

/// <summary>
/// A screen with a save made for it: a new player's record with some fields changed, and an army. The screen tests
/// open screens through these, and the desktop opens one with "--fixture NAME" to look at the same set-up.
/// </summary>
/// <param name="Screen">The screen name it opens (one of <see cref="ScreenNames"/>).</param>
/// <param name="Edit">Changes to a new player's record; null keeps it as it is.</param>
/// <param name="Army">The army of slot 0; null keeps the starting army.</param>
/// <param name="Prepare">Anything else the screen reads as it opens (hand-over keys); null for nothing.</param>
public sealed record ScreenFixture(string Name, string Screen, string Description, Action<GameData>? Edit = null,
    Func<ArmyData>? Army = null, Action<GameContext>? Prepare = null)
{
    /// <summary>Writes the fixture's save into the game's data folder and runs its preparation; the screen is not opened.</summary>
    public void Apply(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        WriteSave(context, Edit, Army?.Invoke());
        Prepare?.Invoke(context);
    }

    /// <summary>A new player's save, the record edited and the army put in slot 0, written to the game's data folder.</summary>
    public static void WriteSave(GameContext context, Action<GameData>? edit, ArmyData? army)
    {
        ArgumentNullException.ThrowIfNull(context);
        var saves = context.SaveSystem;
        saves.SaveAllData(AllData.NewPlayer(context.Clock.UtcNow), saveToCloud: false);
        if (edit is not null)
        {
            var data = saves.LoadGameData();
            edit(data);
            saves.SavePlayer(new PlayerData(data));
        }
        if (army is not null) saves.SaveArmy(army);
    }
}

/// <summary>The named set-ups, for tests and for "--fixture NAME". Add one where a screen needs a state to be seen in.</summary>
public static class ScreenFixtures
{
    public static readonly IReadOnlyList<ScreenFixture> Table =
    [
        new("new-player", ScreenNames.AdventureSelection, "the battle selection of a player who just began"),
        new("login-choice", ScreenNames.Initial, "the start-up offering its login choice (no way in chosen yet)", Prepare: LoginChoice),
        new("login-waiting", ScreenNames.Initial, "the start-up's social login waiting for the player in the browser, with \"Cancel\"",
            Prepare: c =>
            {
                LoginChoice(c);
                AfterOpening(c, ScreenNames.Initial, 1.5f, () => (c.OpenController as Online.InitialController)?.ClickLoginFacebook());
            }),
        new("account-link", ScreenNames.Account, "the account screen linking the social account, waiting for the player in the browser",
            Prepare: LinkFromTheAccount),
        new("rich-player", ScreenNames.AdventureSelection, "plenty of every resource and every mode at level 40", Rich),
        new("full-battle", ScreenNames.Combat(BattleModes.EnemyKingdom), "81 troops of every type against the kingdom's level 40",
            d => d.LevelEnemies = 40, FullArmy),
        new("big-battle", ScreenNames.Combat(BattleModes.EnemyKingdom), "81 troops of every type against the kingdom's 81 at level 81",
            d => d.LevelEnemies = 81, FullArmy),
        new("training-battle", ScreenNames.Train(BattleModes.Forest), "a training battle in the forest at level 25", Rich, FullArmy,
            c => c.Prefs.SetInt(PrefStore.TrainingLevel, 25)),
        new("troop-announcement", ScreenNames.AdventureSelection, "the announcement of a troop the forest's level 10 opens, with its icon",
            d => d.LevelMagic = 10),
        new("gallery", ScreenNames.TroopGallery, "every troop's figure, to tap and drag"),
        new("advert", ScreenNames.AdventureSelection, "the rewarded advert's reel over the battle selection (\"Skip\" after 5 s)",
            Prepare: ShowAdvertOnOpen),
        new("recruit", ScreenNames.RecruitTroops, "recruitment with enough of everything for every option, every mode at level 60",
            d => { d.Gold = 2_000_000; d.Wood = d.Iron = d.Crystals = 100_000; foreach (var mode in BattleModes.Table) mode.SetLevel(d, 60); }),
        new("free-troop", ScreenNames.RecruitTroops, "the beast trainer's free troop revealed, every mode at level 100",
            d => { foreach (var mode in BattleModes.Table) mode.SetLevel(d, 100); }, Prepare: c => c.Prefs.SetString(PrefStore.ComesFromABuilding, "Beast trainer")),
        new("army-full", ScreenNames.ManageArmy, "81 troops on the army grid and 300 in the reserve list", Army: GreatArmy),
        new("army-drag", ScreenNames.ManageArmy, "the full army grid while a figure is dragged round it (the frame benchmark)",
            Army: GreatArmy, Prepare: Army.ScriptedFigureDrag.Attach),
        new("army-refused-drop", ScreenNames.ManageArmy, "a figure held beyond the grid's edge, where letting go puts it back",
            Army: GreatArmy, Prepare: c => Army.ScriptedFigureDrag.AttachHeldAt(c, new System.Numerics.Vector3(509.7f, 0, 1055))),
        new("troop-book", ScreenNames.TroopsInfo, "the troop information browser", Rich),
        new("adventure", ScreenNames.Adventure, "the adventure field at level 30 with a full army and plenty to recruit with",
            d => { Rich(d); d.Gold = 3_000_000; d.LevelEnemies = 30; }, FullArmy),
        new("adventure-widest", ScreenNames.Adventure, "the adventure's widest field, 81 against 243, fighting (the frame benchmark)",
            d => d.LevelEnemies = 243, FullArmy, Army.Adventure.AdventureBench.StartFight),
        new("story-ritual", ScreenNames.Story, "the story's chapter 17 due, with the forest at level 35", d => { d.CurrentChapter = 17; d.LevelMagic = 35; }),
        new("population-forest", ScreenNames.AddPopulation, "the population screen after a forest expedition's victory",
            Prepare: c => { c.Prefs.SetString(PrefStore.TypeOfCombat, BattleModes.Forest); c.Prefs.SetInt(PrefStore.IsExpedition, 1); }),
        new("story-scenes", ScreenNames.StoryScenes, "the list of story scenes once the whole story has been told", d => d.CurrentChapter = 22),
    ];

    public static ScreenFixture? Find(string name)
    {
        foreach (var f in Table)
        {
            if (string.Equals(f.Name, name, StringComparison.Ordinal)) return f;
        }
        return null;
    }

    private static void Rich(GameData d)
    {
        d.Gold = d.Iron = d.Wood = d.Food = d.Crystals = 250_000;
        d.Population = 1_200;
        foreach (var mode in BattleModes.Table) mode.SetLevel(d, 40);
    }

    /// <summary>Every cell taken and 300 troops in reserve, of every type and many levels: a long reserve list.</summary>
    private static ArmyData GreatArmy()
    {
        var army = FullArmy();
        var types = TroopCatalogue.FigureTypes;
        for (var i = 0; i < 300; i++)
            army.AddTroop(new Troop { TroopType = types[i % types.Count], Level = 1 + i / types.Count % 15, Rarity = i % 5 });
        return army;
    }

    private static ArmyData FullArmy() => new(ArmyData.DefaultName, 0) { Troops = BenchArmies.Mixed(3) };

    // the reel starts once the screen is open, as a tap on an advert button would start it
    /// <summary>
    /// A player who has been here and not said how to log in is offered the choice. Without a social network of its
    /// own the set-up brings the stand-in one, whose login never answers, so the buttons and the wait can be seen.
    /// </summary>
    private static void LoginChoice(GameContext context)
    {
        context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        context.Prefs.SetString(PrefStore.AuthenticationType, "");
        context.SocialProvider ??= new Online.Social.LocalSocialProvider(context.Engine.MainThread, () => "")
        {
            NextLogin = Online.Social.LocalSocialProvider.Answer.Never,
        };
    }

    /// <summary>Runs the action once, this long (real time) after the screen opened.</summary>
    private static void AfterOpening(GameContext context, string screen, float seconds, Action action)
    {
        void Opened(Engine.Core.Scene scene)
        {
            if (scene.Name != screen) return;
            context.Engine.Scenes.Loaded -= Opened;
            scene.Timers.After(seconds, action, realTime: true);
        }
        context.Engine.Scenes.Loaded += Opened;
    }

    /// <summary>The device logs in, the account screen shows what a logged-in player sees, and its link is pressed.</summary>
    private static void LinkFromTheAccount(GameContext context)
    {
        LoginChoice(context);
        context.SessionManagement.LoginWithDevice();
        void Opened(Engine.Core.Scene scene)
        {
            if (scene.Name != ScreenNames.Account) return;
            context.Engine.Scenes.Loaded -= Opened;
            scene.Timers.Run(LinkOnceLoggedIn());
        }
        IEnumerable<Engine.Time.Wait> LinkOnceLoggedIn()
        {
            for (var waited = 0; waited < 600 && !context.Backend.IsLoggedIn; waited++) yield return Engine.Time.Wait.Real(0.05f);
            if (context.OpenController is not Town.AccountController account || !context.Backend.IsLoggedIn) yield break;
            account.Open();
            yield return Engine.Time.Wait.Real(1.5f);
            account.ClickFacebookLoginButton();
        }
        context.Engine.Scenes.Loaded += Opened;
    }

    private static void ShowAdvertOnOpen(GameContext context)
    {
        void Show(Engine.Core.Scene scene)
        {
            context.Engine.Scenes.Loaded -= Show;
            context.Adverts.Initialize(context.AdvertGameId, testMode: true);
            context.Adverts.Show(Ui.RewardedAdsButton.DefaultPlacement, _ => { });
        }
        context.Engine.Scenes.Loaded += Show;
    }
}
