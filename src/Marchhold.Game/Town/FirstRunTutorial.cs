using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Army;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The first-run tutorial: a handful of steps that walk a new player from the town to the army screen, one move on
/// the grid, one merge, a fight and a recruitment. Each step is an overlay on the screen it belongs to; the stored
/// step moves on only from the step it is at, and once the last is done (or the player skips it from the settings)
/// nothing shows again.
/// </summary>
public static class FirstRunTutorial
{
    public const int Welcome = 0;
    public const int OpenArmy = 1;
    public const int MoveTroop = 2;
    public const int MergeTroops = 3;
    public const int LeaveArmy = 4;
    public const int ToBattle = 5;
    public const int ChooseBattle = 6;
    public const int Fight = 7;
    public const int BackToTown = 8;
    public const int OpenRecruitment = 9;
    public const int Recruit = 10;

    private enum Kind { Click, Button, Watch }

    /// <summary>A step: the screen it shows on, how it is passed, the element it points at, and what it says.</summary>
    private sealed record Step(int Number, string Screen, Kind Kind, string? Target, string Text);

    private static readonly Step[] Steps =
    [
        new(Welcome, ScreenNames.Town, Kind.Click, null,
            "Welcome to Marchhold, my lord! Your town grows as your army wins its battles. Tap to go on."),
        new(OpenArmy, ScreenNames.Town, Kind.Button, TownLayout.Names.Army, "Your army waits for you. Open the army."),
        new(MoveTroop, ScreenNames.ManageArmy, Kind.Watch, null, "Drag one of your troops to another cell of the grid."),
        new(MergeTroops, ScreenNames.ManageArmy, Kind.Watch, null,
            "Now drag a troop onto an equal troop: the two merge into one of a higher level."),
        new(LeaveArmy, ScreenNames.ManageArmy, Kind.Button, ManageArmyLayout.Names.Back, "Well done. Back to the town."),
        new(ToBattle, ScreenNames.Town, Kind.Button, TownLayout.Names.Battle, "Your army is ready: march to battle!"),
        new(ChooseBattle, ScreenNames.AdventureSelection, Kind.Button, AdventureSelectionLayout.Names.Fight(Battle.BattleModes.EnemyKingdom),
            "Start with the enemy kingdom."),
        new(Fight, ScreenNames.Combat(Battle.BattleModes.EnemyKingdom), Kind.Button, Battle.CombatLayout.Names.Start,
            "Your troops fight by themselves. Sound the attack!"),
        new(BackToTown, ScreenNames.AdventureSelection, Kind.Button, AdventureSelectionLayout.Names.Town,
            "Take your spoils home to the town."),
        new(OpenRecruitment, ScreenNames.Town, Kind.Button, TownLayout.Names.Recruit, "More troops make a stronger army. Visit the recruiters."),
        new(Recruit, ScreenNames.RecruitTroops, Kind.Click, null,
            "Each recruitment costs resources and brings troops of random type and rarity. Win battles, then recruit. Tap to finish."),
    ];

    /// <summary>The step after the last.</summary>
    public static int Last => Steps[^1].Number;

    /// <summary>Puts the tutorial's overlays on every screen as it opens, for as long as the tutorial is not over.</summary>
    public static void Attach(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Engine.Scenes.Loaded += scene => Place(context, scene);
    }

    private static void Place(GameContext context, Scene scene)
    {
        var session = context.PlayerSession;
        if (TownTutorial.IsFinished(session)) return;
        // a player who has fought before (an older install, a save from another device) needs no first steps
        if (session.GetTutorialStep() == Welcome && scene.Name == ScreenNames.Town && HasPlayed(context.SaveSystem.LoadGameData()))
        {
            TownTutorial.Skip(session);
            return;
        }
        foreach (var step in Steps.Where(s => s.Screen == scene.Name))
        {
            switch (step.Kind)
            {
                case Kind.Click:
                    Skippable(new TutorialClick(context, scene.Ui, step.Number, step.Text), context);
                    if (step.Number == Last) _ = new Finisher(context, scene.Ui, step.Number + 1);
                    break;
                case Kind.Button when step.Target is not null && scene.Ui.Find(step.Target) is Button button && button.Visible:
                    Skippable(new TutorialButton(context, button, step.Number, step.Text), context);
                    break;
                case Kind.Watch when context.OpenController is ManageArmyController army:
                    Skippable(new TutorialHint(context, scene.Ui, step.Number, step.Text, Watch(step.Number, army)), context);
                    break;
            }
        }
    }

    /// <summary>The button on every message of the tutorial that ends it.</summary>
    public const string SkipName = "TutorialSkipButton";

    // every message offers the way out: the settings' own "Skip the tutorial" lies under the overlays, out of reach
    private static void Skippable(TutorialBehaviour overlay, GameContext context)
    {
        var message = overlay.TextPrefab;
        overlay.TextPrefab = () =>
        {
            var box = message();
            var skip = box.Add(Theme.SecondaryButton(SkipName, "Skip the tutorial", 16)).Anchored(Anchor.TopRight, 0, -40, 180, 34);
            skip.OnClick += () => TownTutorial.Skip(context.PlayerSession);
            return box;
        };
    }

    private static bool HasPlayed(GameData data) =>
        (long)data.LevelEnemies + data.LevelBandits + data.LevelMonsters + data.LevelMagic > 4;

    // what a step on the army screen waits for, against the army as it stood when the step began
    private static Func<bool> Watch(int step, ManageArmyController army)
    {
        string? cells = null;
        var troops = -1;
        var top = -1;
        return () =>
        {
            var now = Cells(army.Army);
            if (cells is null)
            {
                (cells, troops, top) = (now, army.Army.Troops.Count, army.Army.FindMaxTroopLevel());
                return false;
            }
            return step == MoveTroop
                ? now != cells
                : army.Army.Troops.Count < troops || army.Army.FindMaxTroopLevel() > top;
        };
    }

    private static string Cells(WorkingArmy army) => string.Join(";", army.Troops.Values.OrderBy(t => t.Id)
        .Select(t => t.Position is { } p ? FormattableString.Invariant($"{t.Id}:{p.Row},{p.Column}") : FormattableString.Invariant($"{t.Id}:-")));

    /// <summary>A message at the top that lets the screen be used and moves on when what it asks for is done.</summary>
    private sealed class TutorialHint : TutorialBehaviour
    {
        private readonly Func<bool> _done;

        public TutorialHint(GameContext context, Widget element, int step, string text, Func<bool> done) : base(context, element, step, text)
        {
            _done = done;
            TextPrefab = LowMessage;
        }

        protected override void Update()
        {
            base.Update();
            if (TutorialPanel is not null && _done()) Advance();
        }

        // low on the screen, over the reserve list: the grid's front rows stay in sight
        private static Widget LowMessage()
        {
            var box = DefaultMessage();
            box.Anchored(Anchor.Bottom, 0, -24, 880, 110);
            return box;
        }
    }

    /// <summary>Marks the tutorial over once the last step is passed, so it is never shown again.</summary>
    private sealed class Finisher : TutorialBehaviour
    {
        public Finisher(GameContext context, Widget element, int afterLast) : base(context, element, afterLast, "") { }

        protected override void Update()
        {
            if (Session.GetTutorialStep() == Step) TownTutorial.Skip(Session);
        }

        public override void Show() { }
        public override void Hide() { }
    }
}
