/*
 * Builds the tournament screen as a fixed widget tree and hooks its input to a controller, holding
 * no tournament data or rules itself. Build creates the widgets in the scene's UI, with empty or
 * placeholder texts, and returns a record of references to the ones that change or react. Bind
 * then attaches the controller's methods to the buttons and to the back key of the two panels. The
 * opponent rows are a fixed pool, made once and hidden at first. The card rectangle and offsets
 * also yield the screen area for the figure, so widgets and figure share one geometry.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// The tournament's widgets: the player's own rank, the list of nearby opponents, the chosen opponent's details
/// (with the strongest troop standing as a figure in the open window of the details card), the attack button and
/// the wait and error panels.
/// </summary>
public sealed record TournamentLayout : IScreenLayout<TournamentController>
{
    /// <summary>
    /// Build passes these to the widgets it creates. A name need not be unique on the screen: each
    /// opponent row has its own "PlayerName" label, as the rank card does, so a search for a row's
    /// label has to start at that row.
    /// </summary>
    public static class Names
    {
        public const string Title = "TournamentTitle";
        public const string PlayerRanking = "PlayerRankingPanel";
        public const string Medal = "Medal";
        public const string PlayerPosition = "PlayerPosition";
        public const string PlayerName = "PlayerName";
        public const string PlayerScore = "PlayerScore";
        public const string RemainingBattles = "RemainingBattles";
        public const string OpponentsList = "OpponentsList";
        public const string NoOpponents = "NoOpponents";
        public const string Details = "OpponentDetails";
        public const string OpponentName = "OpponentName";
        public const string NumberOfTroops = "NumberOfTroops";
        public const string DeployedPower = "DeployedPower";
        public const string Population = "Population";
        public const string StoryScenes = "StoryScenes";
        public const string StrongestTroopContainer = "StrongestTroopContainer";
        public const string StrongestTroopName = "StrongestTroopName";
        public const string StrongestTroopCaption = "StrongestTroopCaption";
        public const string TroopLevel = "TroopLevel";
        public const string Attack = "AttackBtn";
        public const string Town = "TownButton";
        public const string WaitPanel = "WaitPanel";
        public const string WaitText = "WaitText";
        public const string ErrorTitle = "ErrorPanelTitle";

        /// <summary>An opponent's list item ("TournamentItem 2"), holding "Button", "ScoreValue", "PlayerName" and "Icon".</summary>
        public static string Item(int index) => "TournamentItem " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One opponent's row of the list.</summary>
    public sealed record Item(Panel Root, Button Button, Label Score, Label Name, Label Icon);

    /// <summary>
    /// Build writes the list's height as 8 * 54, so a change here has to be made there too. The
    /// last of the eight rows ends at y = 210 + 7 * 54 + 48 = 636, just above the town button at
    /// 640; a ninth would run into it.
    /// </summary>
    public const int MaxItems = 8;

    /// <summary>Where the strongest troop's figure stands, and the camera that sees it through the details card.</summary>
    public static readonly System.Numerics.Vector3 FigureSpot = new(0, 0, 0);

    // the details card and, inside it, the strongest troop's box with its level caption on top and its name below
    private static readonly RectF DetailsRect = new(640, 86, 600, 520);
    /// <summary>
    /// Tops are measured from the container, which itself starts ContainerTop below the card's top
    /// edge. On screen the level caption ends at 86 + 190 + 10 + 34 = 320 and the name starts at 86
    /// + 190 + 276 = 552, so FigureStage spans y = 324 to 546. Its initializer reads DetailsRect,
    /// and static fields initialize in textual order, so DetailsRect must stay declared above it.
    /// </summary>
    private const float ContainerTop = 190, LevelTop = 10, LevelHeight = 34, NameTop = 276, NameHeight = 34;

    /// <summary>The part of the screen the figure fits in: under the level caption, over the name, inside the card.</summary>
    public static readonly RectF FigureStage = new(DetailsRect.X + 12, DetailsRect.Y + ContainerTop + LevelTop + LevelHeight + 4,
        DetailsRect.Width - 24, NameTop - LevelTop - LevelHeight - 10);

    public required Panel PlayerRanking { get; init; }
    public required Panel Medal { get; init; }
    public required Label PlayerPosition { get; init; }
    public required Label PlayerName { get; init; }
    public required Label PlayerScore { get; init; }
    public required Label RemainingBattles { get; init; }
    /// <summary>
    /// Holds MaxItems entries whether or not their rows are visible. An entry's index is what Bind
    /// hands to SelectOpponent, so the controller must keep its opponents in the same order as the
    /// rows.
    /// </summary>
    public required Item[] Items { get; init; }
    public required Label NoOpponents { get; init; }
    public required Panel Details { get; init; }
    public required Label OpponentName { get; init; }
    public required Label NumberOfTroops { get; init; }
    public required Label DeployedPower { get; init; }
    public required Label Population { get; init; }
    public required Label StoryScenes { get; init; }
    public required Widget StrongestTroopContainer { get; init; }
    public required Label StrongestTroopName { get; init; }
    /// <summary>"Strongest troop", shown with an opponent's details only (over an empty card it names nothing).</summary>
    public required Label StrongestTroopCaption { get; init; }
    public required Label TroopLevel { get; init; }
    public required Button AttackButton { get; init; }
    public required Button TownButton { get; init; }
    public required Modal WaitPanel { get; init; }
    public required Label WaitText { get; init; }
    public required ErrorPanel ErrorPanel { get; init; }

    /// <summary>
    /// Attaches no handlers, so the screen ignores clicks until Bind has run on the returned
    /// layout.
    /// </summary>
    public static TournamentLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = new Color(40, 46, 60);
        ui.Add(Theme.Title(Names.Title, "Tournament")).StretchX(16, 56);

        var rank = ui.Add(Theme.CardPanel(Names.PlayerRanking)).At(40, 86, 560, 84);
        // The radius is half the side, which makes the medal a disc. The position label's box is
        // wider but shares its centre, 16 + 26 = 10 + 32 = 42, so the number sits in the middle of
        // the disc.
        var medal = rank.Add(new Panel(Names.Medal, Theme.Gold) { CornerRadius = 26 }).At(16, 16, 52, 52);
        var position = rank.Add(Theme.Text(Names.PlayerPosition, "", 28, bold: true)).At(10, 16, 64, 52);
        var playerName = rank.Add(Theme.Text(Names.PlayerName, "", 26, TextAlign.Left, fit: true)).At(90, 10, 300, 40);
        rank.Add(Theme.Text("", "Your rank", 18, TextAlign.Left, Theme.Muted)).At(90, 46, 300, 28);
        var playerScore = rank.Add(Theme.Text(Names.PlayerScore, "-", 30, TextAlign.Right, Theme.Gold, bold: true)).At(390, 20, 150, 44);
        // Added to the screen and not to the rank card, so its coordinates are screen ones: the
        // card ends at y = 170 and this line follows at 176.
        var remaining = ui.Add(Theme.Text(Names.RemainingBattles, "", 22, TextAlign.Left, Theme.Muted)).At(44, 176, 560, 30);

        var list = ui.Add(new Widget(Names.OpponentsList)).At(40, 210, 560, 8 * 54);
        var items = new Item[MaxItems];
        for (var i = 0; i < MaxItems; i++)
        {
            // Rows are 48 high and placed 54 apart, leaving a gap of 6; row 2 starts at 108 within
            // the list.
            var root = list.Add(new Panel(Names.Item(i), Theme.Card) { CornerRadius = 8, Visible = false }).At(0, i * 54, 560, 48);
            // Stretched over the row so that a click anywhere on it can select the opponent. Its
            // own caption stays empty because separate labels carry the texts.
            var button = root.Add(Theme.Button("Button", "", 18)).Stretch();
            var icon = root.Add(Theme.Text("Icon", "\u2605", 24, color: Theme.Gold)).At(8, 4, 40, 40);
            var name = root.Add(Theme.Text("PlayerName", "", 22, TextAlign.Left, fit: true)).At(56, 4, 340, 40);
            var score = root.Add(Theme.Text("ScoreValue", "", 24, TextAlign.Right, Theme.Gold, bold: true)).At(400, 4, 144, 40);
            items[i] = new Item(root, button, score, name, icon);
        }
        var none = ui.Add(Theme.Text(Names.NoOpponents, "No opponents near your rank right now. Come back later.", 22, color: Theme.Muted))
            .At(40, 300, 560, 60);
        // The message lies across the area of the second and third rows, so it should show only
        // while the rows are hidden.
        none.Visible = false;

        // the card's middle is left open: the strongest troop's figure stands in the world behind it
        var details = ui.Add(new Panel(Names.Details, new Color(0, 0, 0, 0)) { CornerRadius = 14, OutlineColor = Theme.CardOutline, OutlineWidth = 2 })
            .At(DetailsRect.X, DetailsRect.Y, DetailsRect.Width, DetailsRect.Height);
        // inset by the outline's width, so the card's frame runs round the header too
        var header = details.Add(new Panel("", Theme.Card) { CornerRadius = 12 }).At(2, 2, DetailsRect.Width - 4, ContainerTop - 2);
        var opponentName = header.Add(Theme.Title(Names.OpponentName, "Choose an opponent", 30)).StretchX(10, 44, 20, 20);
        // The heading starts as a prompt and later takes an opponent's name, whose length isn't
        // known here.
        opponentName.ShrinkToFit = true;
        // The four figures form two columns, at x = 30 and 310, each 270 wide.
        var troops = header.Add(Theme.Text(Names.NumberOfTroops, "", 22, TextAlign.Left)).At(30, 64, 270, 34);
        var power = header.Add(Theme.Text(Names.DeployedPower, "", 22, TextAlign.Left)).At(310, 64, 270, 34);
        var population = header.Add(Theme.Text(Names.Population, "", 22, TextAlign.Left)).At(30, 104, 270, 34);
        var story = header.Add(Theme.Text(Names.StoryScenes, "", 22, TextAlign.Left)).At(310, 104, 270, 34);
        var strongestCaption = header.Add(Theme.Text(Names.StrongestTroopCaption, "Strongest troop", 18, TextAlign.Left, Theme.Muted)).At(30, 148, 270, 30);
        strongestCaption.Visible = false;
        // Starts exactly where the header ends (2 + 188 = 190) and is a plain widget without a
        // fill colour, keeping the view to the figure open.
        var container = details.Add(new Widget(Names.StrongestTroopContainer)).At(0, ContainerTop, DetailsRect.Width, DetailsRect.Height - ContainerTop);
        var troopName = container.Add(Theme.Text(Names.StrongestTroopName, "", 24, bold: true)).At(0, NameTop, DetailsRect.Width, NameHeight);
        var troopLevel = container.Add(Theme.Text(Names.TroopLevel, "", 22, color: Theme.Gold, bold: true)).At(20, LevelTop, 140, LevelHeight);

        // Centred under the details card: 800 + 140 = 640 + 300 = 940.
        var attack = ui.Add(Theme.PrimaryButton(Names.Attack, "Attack")).At(800, 624, 280, 64);
        var town = ui.Add(Theme.SecondaryButton(Names.Town, "Back to town")).At(40, 640, 240, 56);

        // Dialog returns two parts: the modal, which is hidden and takes the back key, and the
        // card inside it, which holds the text.
        var (wait, waitCard) = Theme.Dialog(ui, Names.WaitPanel, 420, 140);
        var waitText = waitCard.Add(Theme.Text(Names.WaitText, "Contacting the server...", 26)).Stretch(10);
        wait.Hide();
        var error = ErrorPanel.Build(ui, scene.Engine);

        return new TournamentLayout
        {
            PlayerRanking = rank, Medal = medal, PlayerPosition = position, PlayerName = playerName, PlayerScore = playerScore,
            RemainingBattles = remaining, Items = items, NoOpponents = none, Details = details, OpponentName = opponentName,
            NumberOfTroops = troops, DeployedPower = power, Population = population, StoryScenes = story,
            StrongestTroopContainer = container, StrongestTroopName = troopName, StrongestTroopCaption = strongestCaption, TroopLevel = troopLevel,
            AttackButton = attack, TownButton = town, WaitPanel = wait, WaitText = waitText, ErrorPanel = error,
        };
    }

    /// <summary>
    /// Call once per layout: the click handlers are added with +=, so a second call would make each
    /// click act twice, whereas the back handlers are simply replaced.
    /// </summary>
    public void Bind(TournamentController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        for (var i = 0; i < Items.Length; i++)
        {
            // The lambda needs its own copy, since a for loop has a single i shared by every
            // closure. Capturing i would make each row pass its final value, 8, which is one past
            // the last index.
            var index = i;
            Items[i].Button.OnClick += () => controller.SelectOpponent(index);
        }
        AttackButton.OnClick += controller.FightAgainstOtherPlayer;
        TownButton.OnClick += controller.Back;
        // the back key leaves the screen while it waits for the backend or shows its error
        WaitPanel.OnBack = controller.Back;
        ErrorPanel.Root.OnBack = controller.Back;
    }
}
