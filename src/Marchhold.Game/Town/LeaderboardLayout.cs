/*
 * Builds the rankings screen's widgets and connects its buttons to a controller. Build adds
 * everything to the scene's Ui and returns the widgets that are filled, shown or hidden later; its
 * helper Row makes both the list's rows and the player's own row, so the two share one set of
 * columns. No ranking data is read here: the rows start with empty texts, to be filled through the
 * returned record. Bind comes after Build and once per layout, because its handlers are added with
 * += and a second call would run them twice per click.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>One row of a ranking: the medal or the place, the name, the score and the ranking's picture.</summary>
public sealed record RankingRow(Widget Root, Label Position, Image Medal, Label Name, Label Score, Image Icon);

/// <summary>The leaderboard screen: four ranking tabs, the list of the top 100, the player's own row and the way to register.</summary>
public sealed record LeaderboardLayout : IScreenLayout<LeaderboardController>
{
    /// <summary>
    /// Widget names, not captions. Those from Row to Icon are reused by each row, so they tell the
    /// parts of one row apart but do not identify a single widget on the screen.
    /// </summary>
    public static class Names
    {
        public const string Title = "LeaderboardTitle";
        public const string Back = "rankingAcceptBtn";
        public const string NotRegisteredBack = "rankingNotRegisteredAcceptBtn";
        public const string Register = "rankingNotRegisteredRegisterBtn";
        public const string InfoMessage = "rankingInfoMessage";
        public const string Content = "rankingContent";
        public const string PlayerRanking = "playerRanking";
        public const string Tournament = "tournamentButton";
        public const string Wait = "waitScreen2";
        public const string Row = "RankingItem";
        public const string Panel = "RankingPanel";
        public const string Position = "RankingPosition";
        public const string Medal = "Medal";
        public const string PlayerName = "PlayerName";
        public const string Score = "ScoreValue";
        public const string Icon = "Icon";

        /// <summary>A ranking's tab: "rankingBattlesBtn", "rankingOverallBtn", "rankingLevelsBtn", "rankingPowerBtn".</summary>
        public static string Tab(string stat) => "ranking" + char.ToUpperInvariant(stat[0]) + stat[1..] + "Btn";
    }

    /// <summary>
    /// Build makes this many row widgets up front, so Rows has indices 0 to 99 and a ranking entry
    /// past the hundredth has no widget to go in.
    /// </summary>
    public const int RowCount = 100;
    private const float RowHeight = 46;

    /// <summary>
    /// Keyed by the statistic's name as it stands in RankingNames, compared ordinally, so a key in
    /// another case is not found. The same key is what a click passes to the controller.
    /// </summary>
    public required IReadOnlyDictionary<string, Button> Tabs { get; init; }
    public required Label InfoMessage { get; init; }
    public required ScrollView List { get; init; }
    /// <summary>
    /// From top to bottom: index i lies at i * 46 in the scrolled content.
    /// </summary>
    public required IReadOnlyList<RankingRow> Rows { get; init; }
    /// <summary>
    /// Lies under the list's card and outside the scrolled content, so it stays in view wherever
    /// the list is scrolled. It is not one of Rows.
    /// </summary>
    public required RankingRow PlayerRow { get; init; }
    public required Label NoEntries { get; init; }
    public required Button BackButton { get; init; }
    public required Button NotRegisteredBackButton { get; init; }
    public required Button RegisterButton { get; init; }
    public required Button TournamentButton { get; init; }
    public required Modal Wait { get; init; }
    public required ErrorPanel Error { get; init; }

    public static LeaderboardLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = Theme.Backdrop;
        ui.Add(new Panel("Background", Theme.Backdrop)).Stretch();
        ui.Add(Theme.Title(Names.Title, "Rankings", 40)).At(40, 14, 400, 56).HAlign = TextAlign.Left;
        var tabs = new Dictionary<string, Button>(StringComparer.Ordinal);
        // Paired with RankingNames by index, so both must keep the same order; a fifth ranking
        // without a fifth caption would throw while the screen is being built.
        string[] captions = ["Tournament", "Overall", "Levels", "Power"];
        for (var i = 0; i < Online.PlayerStatistics.RankingNames.Count; i++)
        {
            var stat = Online.PlayerStatistics.RankingNames[i];
            // A step of 190 for a width of 180 leaves gaps of 10; the fourth tab runs from 610 to
            // 790, just inside the card's right edge at 800.
            tabs[stat] = ui.Add(Theme.SecondaryButton(Names.Tab(stat), captions[i], 22)).At(40 + i * 190, 80, 180, 50);
        }
        var info = ui.Add(Theme.Text(Names.InfoMessage, "", 20, TextAlign.Left, Theme.Muted, valign: TextVAlign.Top)).At(820, 80, 420, 140);
        var tournament = ui.Add(Theme.PrimaryButton(Names.Tournament, "Tournament", 22)).At(820, 230, 240, 52);

        var card = ui.Add(Theme.CardPanel("RankingCard")).At(40, 146, 760, 480);
        var list = card.Add(new ScrollView(Names.Content)).Stretch(8, 8, 8, 8);
        var rows = new RankingRow[RowCount];
        for (var i = 0; i < RowCount; i++)
        {
            // The parent is the list's Content, not the list itself, so that the row moves with
            // the scrolling.
            rows[i] = Row(list.Content, i * RowHeight, new Color(70, 60, 50));
            // Hidden until it has an entry, so a ranking of 30 players does not trail 70 blank
            // strips.
            rows[i].Root.Visible = false;
        }
        // Sized for all the rows, visible or not: 100 * 46 = 4600, and the last row ends at 99 *
        // 46 + 42 = 4596. A change to the row's height or count carries through here by itself.
        list.Content.At(0, 0, 730, RowCount * RowHeight);
        // A child of the card rather than of the scrolled content, so its place does not depend on
        // the scroll position.
        var none = card.Add(Theme.Text("NoEntries", "No one is ranked here yet.", 22, color: Theme.Muted)).StretchX(200, 40);
        none.Visible = false;

        ui.Add(Theme.Text("", "You", 20, TextAlign.Left, Theme.Gold, bold: true)).At(44, 632, 100, 24);
        var own = Row(ui, 0, new Color(84, 74, 40));
        // Replaces the place and the 730 width that Row gave, to match the card's 760. The panel
        // stretches with the root while the columns keep their offsets from the left.
        own.Root.At(40, 656, 760, 42);

        var back = ui.Add(Theme.SecondaryButton(Names.Back, "Back to town", 22)).Anchored(Anchor.BottomRight, -40, -24, 240, 56);
        // Has the same anchor, offset and size as the other back button, so the two cover each
        // other whenever both are visible.
        var notRegisteredBack = ui.Add(Theme.SecondaryButton(Names.NotRegisteredBack, "Back to town", 22)).Anchored(Anchor.BottomRight, -40, -24, 240, 56);
        var register = ui.Add(Theme.PrimaryButton(Names.Register, "Choose a name", 22)).Anchored(Anchor.BottomRight, -40, -90, 240, 56);
        ui.Add(Theme.Text("RegisterHint", "", 18, TextAlign.Left, Theme.Muted)).At(820, 300, 420, 60);

        var (wait, waitCard) = Theme.Dialog(ui, Names.Wait, 420, 140);
        waitCard.Add(Theme.Text("", "Reading the rankings...", 24)).Stretch(20);
        var error = ErrorPanel.Build(ui, scene.Engine);
        return new LeaderboardLayout
        {
            Tabs = tabs, InfoMessage = info, List = list, Rows = rows, PlayerRow = own, NoEntries = none, BackButton = back,
            NotRegisteredBackButton = notRegisteredBack, RegisterButton = register, TournamentButton = tournament, Wait = wait, Error = error,
        };
    }

    /// <summary>
    /// Makes one row at height y of its parent. The root is 4 lower than RowHeight, which leaves
    /// the gap between neighbours, and the columns are laid on the coloured panel inside it.
    /// </summary>
    private static RankingRow Row(Widget parent, float y, Color colour)
    {
        var root = parent.Add(new Widget(Names.Row)).At(0, y, 730, RowHeight - 4);
        var panel = root.Add(new Panel(Names.Panel, colour) { CornerRadius = 8 }).Stretch();
        var position = panel.Add(Theme.Text(Names.Position, "", 22, bold: true, wrap: false)).At(6, 0, 70, 42);
        // Shares the left column with the place number: the medal spans 22 to 58 inside the
        // label's 6 to 76, so a row is meant to show one or the other.
        var medal = panel.Add(new Image(Names.Medal) { PreserveAspect = true }).At(22, 3, 36, 36);
        // Names vary in length, so this column may shrink its text to fit instead of wrapping; it
        // ends at 530, where the score begins.
        var name = panel.Add(Theme.Text(Names.PlayerName, "", 22, TextAlign.Left, wrap: false, rich: false, fit: true)).At(90, 0, 440, 42);
        var score = panel.Add(Theme.Text(Names.Score, "", 22, TextAlign.Right, Theme.Gold, bold: true, wrap: false)).At(530, 0, 140, 42);
        var icon = panel.Add(new Image(Names.Icon) { PreserveAspect = true }).At(680, 4, 34, 34);
        return new RankingRow(root, position, medal, name, score, icon);
    }

    public void Bind(LeaderboardController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Both loop variables are fresh on each pass, so each handler keeps its own statistic
        // instead of sharing the last one.
        foreach (var (stat, tab) in Tabs) tab.OnClick += () => controller.ClickRankingType(stat);
        BackButton.OnClick += controller.HideLeaderboardScreen;
        NotRegisteredBackButton.OnClick += controller.HideLeaderboardScreen;
        RegisterButton.OnClick += controller.ShowRegisterScreen;
        TournamentButton.OnClick += controller.ClickTournamentButton;
        // Gives the wait dialog the same way out as the back buttons, so the player can leave
        // while the rankings are still being read.
        Wait.OnBack = controller.HideLeaderboardScreen;
    }
}
