/*
 * Builds the nine modal screens that can follow a battle, hidden under one root, and keeps handles
 * to the parts whose text or visibility changes later. Build is the only way in: the constructor
 * is private, and the panel properties are null until Build sets them. Each screen starts in Card,
 * which adds the title first; the panel's own builder then adds the body, and AddButtons records
 * buttons in ResultButtons and WatchAgainButtons. WriteScores finds its labels by position, so the
 * order in which labels are added matters as much as their place on screen. SpreadRows works from
 * the two button lists and the buttons' current visibility, so show or hide buttons before calling
 * it.
 */
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Battle.Outcome;

/// <summary>
/// The battle's result panels. In the four panels that show scores, the panel's text elements counted from 0 are
/// the title, then gold, wood, food, iron and crystals; the rest follow.
/// </summary>
public sealed class ResultPanels
{
    /// <summary>
    /// Row order of the score panels; an entry also names its value label, such as "GoldScore".
    /// WriteScores lists its amounts by hand in this same order, so the two must change together.
    /// BattleScores declares iron before wood, so its own order does not fit here.
    /// </summary>
    public static readonly string[] ScoreOrder = ["Gold", "Wood", "Food", "Iron", "Crystals"];

    private ResultPanels(Widget root) => Root = root;

    public Widget Root { get; }
    public Widget VictoryScreen { get; private set; } = null!;
    public Widget DefeatScreen { get; private set; } = null!;
    public Widget VictoryTrainingScreen { get; private set; } = null!;
    public Widget DefeatTrainingScreen { get; private set; } = null!;
    public Widget VictoryCombatOtherPlayerScreen { get; private set; } = null!;
    public Widget DefeatCombatOtherPlayerScreen { get; private set; } = null!;
    public Widget ExpeditionVictoryScreen { get; private set; } = null!;
    public Widget ExpeditionDefeatScreen { get; private set; } = null!;
    public Widget ErrorPanel { get; private set; } = null!;
    public Label ErrorMessage { get; private set; } = null!;
    public Label ErrorTitle { get; private set; } = null!;
    public Button RetryButton { get; private set; } = null!;
    public Button ContinueButton { get; private set; } = null!;

    /// <summary>Every control that settles the battle; all are switched off by the first one used.</summary>
    public List<Button> ResultButtons { get; } = [];

    /// <summary>
    /// Six panels carry a button with this name and a note named ReplayNoteName, so a search by
    /// name has to start from one panel, not from Root.
    /// </summary>
    public const string WatchAgainName = "WatchAgainBtn";

    // the error panel's titles: no answer, or the server's refusal of the count or of the ranking
    public const string ConnectionTitle = "Connection problem";
    public const string NotCountedTitle = "Trophies not counted";
    public const string RankingTitle = "Ranking not updated";
    public const string ReplayNoteName = "ReplayNote";

    /// <summary>"Watch again" on every panel that waits for the player; it settles nothing.</summary>
    public List<Button> WatchAgainButtons { get; } = [];

    /// <summary>The player's troop types by damage dealt, on the victory and the defeat panel.</summary>
    public ContributionChart VictoryChart { get; private set; } = null!;
    public ContributionChart DefeatChart { get; private set; } = null!;

    /// <summary>
    /// Puts together a new list at each read, the error panel included; read it after Build, as the
    /// entries are null before.
    /// </summary>
    public IEnumerable<Widget> All =>
    [
        VictoryScreen, DefeatScreen, VictoryTrainingScreen, DefeatTrainingScreen, VictoryCombatOtherPlayerScreen,
        DefeatCombatOtherPlayerScreen, ExpeditionVictoryScreen, ExpeditionDefeatScreen, ErrorPanel,
    ];

    /// <summary>
    /// Adds a complete, hidden set of panels under the parent; a second call adds a second set. The
    /// builders are instance methods because they attach to Root and fill the button lists as they
    /// go.
    /// </summary>
    public static ResultPanels Build(Widget parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.Add(new Widget("ResultPanels")).Stretch();
        var p = new ResultPanels(root);
        (p.VictoryScreen, p.VictoryChart) = p.ScorePanel("VictoryPanel", "Victory!", "Your army takes the field. The spoils of battle:", true,
            ("VictoryNext", "Collect", false), ("Victoryx3Btn", "Collect x3 (advert)", true));
        (p.DefeatScreen, p.DefeatChart) = p.ScorePanel("DefeatPanel", "Defeat", "Your army falls back, but keeps what it took:", false,
            ("DefeatNext", "Collect", false), ("Defeatx3Btn", "Collect x3 (advert)", true));
        p.VictoryTrainingScreen = p.Simple("VictoryTrainingPanel", "Training won", "Your troops have shown their worth. Training grants nothing.", true, ("TrainingLeave", "Back to the barracks"));
        p.DefeatTrainingScreen = p.Simple("DefeatTrainingPanel", "Training lost", "Train harder and try again. Training costs nothing.", false, ("TrainingLeave", "Back to the barracks"));
        // The two panels against another player reuse the button names of the plain victory and
        // defeat panels, so a name tells a button apart only within its panel.
        p.VictoryCombatOtherPlayerScreen = p.Trophies("VictoryOtherPlayerPanel", "Victory!", true, ("VictoryNext", "Collect", false), ("Victoryx3Btn", "Collect x3 (advert)", true));
        p.DefeatCombatOtherPlayerScreen = p.Trophies("DefeatOtherPlayerPanel", "Defeat", false, ("DefeatNext", "Collect", false), ("Defeatx3Btn", "Collect x3 (advert)", true));
        p.ExpeditionVictoryScreen = p.Expedition("ExpeditionVictoryPanel", "Battle won", "VictoryScreen", true);
        p.ExpeditionDefeatScreen = p.Expedition("ExpeditionDefeatPanel", "Battle lost", "DefeatScreen", false);
        p.BuildErrorPanel();
        return p;
    }

    public const string SpoilsName = "Spoils";

    /// <summary>The spoils line of a panel against another player: the resources taken, or that there were none.</summary>
    public static string SpoilsText(BattleScores s)
    {
        // Zero and negative amounts are left out. With 120 gold, 5 iron and nothing else the line
        // reads "Spoils: 120 gold, 5 iron".
        var taken = new List<string>();
        (long Amount, string Name)[] all = [(s.Gold, "gold"), (s.Wood, "wood"), (s.Food, "food"), (s.Iron, "iron"), (s.Crystals, "crystals")];
        foreach (var (amount, resource) in all)
            if (amount > 0) taken.Add(Text(amount) + " " + resource);
        return taken.Count == 0 ? "No spoils taken" : "Spoils: " + string.Join(", ", taken);
    }

    /// <summary>
    /// Spreads the shown buttons of each row of <paramref name="panel"/> evenly over the room the whole row takes,
    /// so an offer left out leaves no hole between the others.
    /// </summary>
    public void SpreadRows(Widget panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var inPanel = panel.Descendants().ToHashSet();
        // Both lists are needed because "Watch again" stands in the same row as the result
        // buttons. A row is the buttons with one parent and the same Y, rounded so that a fraction
        // of a unit does not split it.
        var rows = ResultButtons.Concat(WatchAgainButtons).Where(inPanel.Contains)
            .GroupBy(b => (b.Parent, MathF.Round(b.Position.Y)));
        foreach (var row in rows)
        {
            var all = row.ToList();
            // The room is measured over hidden buttons too. The shown ones are then stretched from
            // edge to edge of it, so a repeated call finds the same left and right.
            var left = all.Min(b => b.Position.X);
            var right = all.Max(b => b.Position.X + b.Size.X);
            var shown = all.Where(b => b.Visible).OrderBy(b => b.Position.X).ToList();
            // A row with nothing shown keeps its layout, as the expedition buttons do until they
            // are shown.
            if (shown.Count == 0) continue;
            // On the 820 wide card a row runs from 20 to 800. With two of its three buttons shown,
            // each gets (780 - 20) / 2 = 380, at 20 and at 420.
            var width = (right - left - RowGap * (shown.Count - 1)) / shown.Count;
            for (var i = 0; i < shown.Count; i++)
            {
                shown[i].Position = new System.Numerics.Vector2(left + i * (width + RowGap), shown[i].Position.Y);
                shown[i].Size = new System.Numerics.Vector2(width, shown[i].Size.Y);
            }
        }
    }

    /// <summary>
    /// Space between neighbouring buttons, used for the widths here and in AddButtons. AddButtons
    /// steps from button to button with a literal 20, so a new gap has to be set there as well.
    /// </summary>
    private const float RowGap = 20;

    /// <summary>The title and the five scores as the panel's text elements 0 to 5.</summary>
    public static void WriteScores(Widget panel, BattleScores s)
    {
        // Relies on Descendants giving labels in the order they were added. Only for the four
        // score panels: elsewhere labels 1 to 5 are other texts and would be overwritten. Label 0,
        // the title, is left as it is, and a panel with too few labels is filled as far as it
        // goes.
        var texts = panel.Descendants().OfType<Label>().ToList();
        string[] values = [Text(s.Gold), Text(s.Wood), Text(s.Food), Text(s.Iron), Text(s.Crystals)];
        for (var i = 0; i < values.Length && i + 1 < texts.Count; i++) texts[i + 1].Text = values[i];
    }

    /// <summary>
    /// Plain digits whatever the player's locale, without group separators: 12500 stays "12500".
    /// </summary>
    private static string Text(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Common frame of all the panels. It returns the screen, which is shown and hidden as a whole,
    /// and the card, to which the caller adds the content.
    /// </summary>
    private (Widget Screen, Panel Card) Card(string name, string title, bool won, float height, float width = CardWidth)
    {
        // a result is answered by its buttons, never put away with the back key
        var screen = Root.Add(new Modal(name) { ClosesOnBack = false }).Stretch();
        var card = screen.Add(new Panel(name + "Card", Theme.Card) { CornerRadius = 16, OutlineColor = won ? Theme.Gold : new Color(170, 80, 70), OutlineWidth = 3 })
            .Centered(width, height);
        // Has to be the first label on the card, since WriteScores counts from it.
        card.Add(Theme.Text(name + "Title", title, 46, TextAlign.Center, color: won ? Theme.Gold : new Color(235, 120, 100), bold: true, valign: TextVAlign.Middle))
            .StretchX(16, 60);
        screen.Hide();
        return (screen, card);
    }

    private const float CardWidth = 640;
    private const float WideCardWidth = 1000;
    private const float TrophiesWidth = 820;

    /// <summary>Scores on the left, who did what on the right.</summary>
    private (Widget Screen, ContributionChart Chart) ScorePanel(string name, string title, string caption, bool won, params (string Name, string Text, bool Advert)[] buttons)
    {
        var (screen, card) = Card(name, title, won, 536, WideCardWidth);
        // Goes before the caption, although the caption stands higher on the card; the other way
        // round the caption would be label 1 and receive the gold amount.
        AddScoreRows(card, 136, 20, 250);
        card.Add(Theme.Text("", caption, 22, TextAlign.Center, color: Theme.Muted, valign: TextVAlign.Middle)).StretchX(84, 36, 20, 20);
        // Starts where the value labels end (250 + 220 = 470) and is 280 high, so it ends at 410,
        // above the buttons at 424.
        var chart = ContributionChart.Build(card, 470, 130, 500);
        AddButtons(card, 424, buttons, WideCardWidth, watchAgain: true);
        return (screen, chart);
    }

    /// <summary>Five value labels (gold, wood, food, iron, crystals) made first, then their captions.</summary>
    private static void AddScoreRows(Widget card, float top, float captionX = 80, float valueX = 340)
    {
        // Values and captions take two loops so that the five values stay consecutive labels. A
        // single loop would alternate them, and WriteScores would write over captions.
        for (var i = 0; i < ScoreOrder.Length; i++)
        {
            card.Add(Theme.Text(ScoreOrder[i] + "Score", "0", 28, TextAlign.Left, color: Theme.Ink, bold: true, valign: TextVAlign.Middle))
                .At(valueX, top + i * 46, 220, 42);
        }
        for (var i = 0; i < ScoreOrder.Length; i++)
        {
            card.Add(Theme.Text("", ScoreOrder[i], 24, TextAlign.Right, color: Theme.Muted, valign: TextVAlign.Middle))
                .At(captionX, top + i * 46, valueX - captionX - 30, 42);
        }
    }

    /// <summary>The result controls in a row; with <paramref name="watchAgain"/> "Watch again" follows them, and the
    /// note under the row says why a replay cannot be shown.</summary>
    private void AddButtons(Widget card, float top, (string Name, string Text, bool Advert)[] buttons, float cardWidth = CardWidth, bool watchAgain = false)
    {
        // "Watch again" counts as one more button of equal width. On a 640 wide card with one
        // result button, each gets (640 - 40 - 20) / 2 = 290, at 20 and at 330.
        var count = buttons.Length + (watchAgain ? 1 : 0);
        var width = (cardWidth - 40 - RowGap * (count - 1)) / count;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, text, advert) = buttons[i];
            var b = card.Add(advert ? Theme.SecondaryButton(name, text, 22) : Theme.PrimaryButton(name, text, 24)).At(20 + i * (width + 20), top, width, 60);
            ResultButtons.Add(b);
        }
        if (!watchAgain) return;
        var watch = card.Add(Theme.SecondaryButton(WatchAgainName, "Watch again", 22)).At(20 + buttons.Length * (width + 20), top, width, 60);
        // Kept out of ResultButtons, because those are switched off together once the battle is
        // settled and this one settles nothing.
        WatchAgainButtons.Add(watch);
        // Empty until a reason is written into it; it sits 6 below the buttons, which are 60 high.
        card.Add(Theme.Text(ReplayNoteName, "", 18, TextAlign.Center, color: Theme.Muted, valign: TextVAlign.Middle)).StretchX(top + 66, 26, 20, 20);
    }

    private Widget Simple(string name, string title, string text, bool won, (string Name, string Text) button)
    {
        var (screen, card) = Card(name, title, won, 330);
        card.Add(Theme.Text("", text, 24, TextAlign.Center, color: Theme.Ink, valign: TextVAlign.Middle)).StretchX(100, 80, 30, 30);
        AddButtons(card, 216, [(button.Name, button.Text, false)], watchAgain: true);
        return screen;
    }

    private Widget Trophies(string name, string title, bool won, params (string Name, string Text, bool Advert)[] buttons)
    {
        var (screen, card) = Card(name, title, won, 380, TrophiesWidth);
        card.Add(Theme.Text("", "Trophies", 24, TextAlign.Center, color: Theme.Muted, valign: TextVAlign.Middle)).StretchX(86, 30);
        card.Add(Theme.Text("NumberOfTrophies", "", 64, TextAlign.Center, color: won ? Theme.Gold : new Color(235, 120, 100), bold: true, valign: TextVAlign.Middle)).StretchX(116, 84);
        // what "Collect" pays: the kill rewards of the fight, whose counters the battle hides against a player
        card.Add(Theme.Text(SpoilsName, "", 22, TextAlign.Center, color: Theme.Ink, valign: TextVAlign.Middle)).StretchX(204, 34, 20, 20);
        AddButtons(card, 262, buttons, TrophiesWidth, watchAgain: true);
        return screen;
    }

    private Widget Expedition(string name, string title, string inner, bool won)
    {
        var (screen, card) = Card(name, title, won, 560);
        AddScoreRows(card, 90);
        card.Add(Theme.Text("VictoriesText", "Victories: 0", 22, TextAlign.Left, color: Theme.Ink, valign: TextVAlign.Middle)).At(40, 330, 200, 30);
        card.Add(new ProgressBar("SliderVictories") { FillColor = new Color(90, 180, 90) }).At(250, 336, 350, 20);
        card.Add(Theme.Text("DefeatsText", "Defeats: 0", 22, TextAlign.Left, color: Theme.Ink, valign: TextVAlign.Middle)).At(40, 370, 200, 30);
        card.Add(new ProgressBar("SliderDefeats") { FillColor = new Color(200, 80, 70) }).At(250, 376, 350, 20);
        card.Add(Theme.Text("NextBattleText", "The next battle begins shortly...", 22, TextAlign.Center, color: Theme.Muted, valign: TextVAlign.Middle)).StretchX(420, 40);
        // Three nested containers, each stretched over its parent, so the buttons inside can be
        // placed in the card's coordinates. The outer one takes the name given by the caller,
        // which is not the name of the screen itself.
        var background = card.Add(new Widget(inner)).Stretch().Add(new Widget("Translucent")).Stretch().Add(new Widget("Background")).Stretch();
        AddButtons(background, 476, [("ExpeditionNext", "Collect", false), ("Expeditionx10Btn", "Collect x10 (advert)", true)]);
        // Hides the buttons one by one while their containers stay visible, so each button has to
        // be shown itself before it appears.
        foreach (var b in background.Children) b.Hide();
        return screen;
    }

    private void BuildErrorPanel()
    {
        var (screen, card) = Card("ErrorPanel", ConnectionTitle, false, 340);
        // Card has just added this label under the panel's name plus "Title", so the search finds
        // it as long as both names agree. The handle lets the title change between the three title
        // constants.
        ErrorTitle = (Label)card.Find("ErrorPanelTitle")!;
        ErrorMessage = card.Add(Theme.Text("ErrorMessage", "", 22, TextAlign.Center, color: Theme.Ink, valign: TextVAlign.Middle)).StretchX(90, 140, 30, 30);
        // Built without text, so the caption must be set before the panel is shown. Neither this
        // button nor "Continue" joins the button lists, so SpreadRows leaves both in place.
        RetryButton = card.Add(Theme.PrimaryButton("RetryButton", "")).At(60, 256, 240, 60);
        RetryButton.Label.Name = "ButtonText";
        ContinueButton = card.Add(Theme.SecondaryButton("ContinueButton", "Continue")).At(340, 256, 240, 60);
        ErrorPanel = screen;
    }
}
