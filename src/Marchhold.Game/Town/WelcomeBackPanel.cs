using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The town's welcome-back panel: once a run, when the player comes back to a treasure that earned something while
/// they were away, it tells how long they were gone, what the treasure holds, and whether it stopped at its 8-hour
/// cap; "Collect" pays exactly those amounts through the treasure's own collection, and the counters count up.
/// </summary>
public sealed class WelcomeBackPanel
{
    public static class Names
    {
        public const string Screen = "WelcomeBackScreen";
        public const string Away = "WelcomeBackAway";
        public const string Cap = "WelcomeBackCap";
        public const string Collect = "WelcomeBackCollect";
        public const string Later = "WelcomeBackLater";
        public static string Amount(string resource) => "WelcomeBack" + resource;
    }

    /// <summary>How long the panel waits for the server's time before it gives up for this visit.</summary>
    public const float WaitForServerTime = 10f;

    private readonly GameContext _context;
    private readonly Scene _scene;
    private readonly Action? _refresh;
    private readonly TreasureCollector _collector;
    private TimerHandle? _poll;

    private WelcomeBackPanel(GameContext context, Scene scene, Action? refresh)
    {
        _context = context;
        _scene = scene;
        _refresh = refresh;
        _collector = new TreasureCollector(context.ServerTime, context.Prefs);
        (Screen, var card) = Theme.Dialog(scene.Ui, Names.Screen, 620, 440);
        card.Add(Theme.Title("", "Welcome back!", 36)).StretchX(16, 52);
        AwayText = card.Add(Theme.Text(Names.Away, "", 22)).StretchX(72, 32, 24, 24);
        card.Add(Theme.Text("", "While you were away your treasure gathered:", 20, color: Theme.Muted)).StretchX(108, 28, 24, 24);
        var rows = BuildingLayout.Names.TreasureRows;
        var amounts = new List<(string, Label)>();
        for (var i = 0; i < rows.Length; i++)
        {
            var x = 40 + i * 140;
            var chip = GameResources.Find(rows[i])!.Chip;
            card.Add(new Image("", ResourceIcons.Key(rows[i].ToLowerInvariant())) { PreserveAspect = true }).At(x + 38, 146, 48, 48);
            amounts.Add((rows[i], card.Add(Theme.Text(Names.Amount(rows[i]), "0", 28, color: chip, bold: true)).At(x, 198, 124, 40)));
        }
        Amounts = amounts;
        CapText = card.Add(Theme.Text(Names.Cap, "", 20, valign: TextVAlign.Top)).StretchX(252, 70, 30, 30);
        Collect = card.Add(Theme.PrimaryButton(Names.Collect, "Collect", 26)).At(60, 350, 240, 60);
        Later = card.Add(Theme.SecondaryButton(Names.Later, "Later", 24)).At(320, 350, 240, 60);
        Collect.OnClick += CollectNow;
        Later.OnClick += Close;
        Screen.OnBack = Close;
    }

    public Modal Screen { get; }
    public Label AwayText { get; }
    public Label CapText { get; }
    public IReadOnlyList<(string Resource, Label Label)> Amounts { get; }
    public Button Collect { get; }
    public Button Later { get; }

    /// <summary>What the panel showed, once it has.</summary>
    public WelcomeBackSummary? Summary { get; private set; }

    /// <summary>
    /// Adds the panel to a hub screen. It shows itself once this run, as soon as server time is known, when the
    /// treasure earned something worth telling; <paramref name="refreshTexts"/> redraws the screen's counters after a
    /// collection. While <paramref name="ready"/> says no (a town waiting for its connection) it keeps quiet.
    /// </summary>
    public static WelcomeBackPanel Attach(GameContext context, Scene scene, Action? refreshTexts = null, Func<bool>? ready = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        var panel = new WelcomeBackPanel(context, scene, refreshTexts) { _ready = ready };
        if (context.WelcomeBackShown) return panel;
        if (context.ServerTime.Now is null) context.ServerTime.GetUpdatedServerTime();
        var waited = 0f;
        panel._poll = scene.Timers.Repeat(0.2f, 0.5f, () =>
        {
            waited += 0.5f;
            if (panel.TryShow() || waited >= WaitForServerTime) panel._poll?.Cancel();
        }, realTime: true);
        return panel;
    }

    private Func<bool>? _ready;

    private bool TryShow()
    {
        if (_context.WelcomeBackShown) return true;
        if (_ready?.Invoke() == false) return true;
        if (_context.ServerTime.Now is not { } now) return false;
        _context.WelcomeBackShown = true;
        var summary = WelcomeBackSummary.Of(_context.SaveSystem.LoadGameData(), now);
        if (!summary.WorthShowing) return true;
        Summary = summary;
        AwayText.Text = summary.AwayText;
        CapText.Text = summary.CapText;
        CapText.Color = summary.CapReached ? Theme.Warning : Theme.Ink;
        foreach (var (resource, label) in Amounts)
        {
            var amount = resource switch
            {
                "Gold" => summary.Earned.Gold,
                "Food" => summary.Earned.Food,
                "Wood" => summary.Earned.Wood,
                _ => summary.Earned.Iron,
            };
            label.Text = "+" + AbbrevationUtility.AbbreviateNumber(amount);
        }
        Screen.Show();
        return true;
    }

    /// <summary>The treasure's collection, with the saved shares, paid once; the counters count up to the new stock.</summary>
    public void CollectNow()
    {
        if (!_collector.TryBegin(1)) return;
        Collect.Interactable = false;
        var data = _context.SaveSystem.LoadGameData();
        var paid = _collector.Complete(data, TreasureShares.Of(data), out var refusal);
        if (paid is null)
        {
            CapText.Text = refusal ?? "";
            Collect.Interactable = true;
            return;
        }
        _context.SaveSystem.SavePlayer(new State.PlayerData(data));
        _collector.WriteAfter(data);
        Screen.Hide();
        _refresh?.Invoke();
        ResourceCountUp.AnimateRewards(_scene, _context.Prefs, () => _context.SoundPlayer.PlaySound(Sfx.Reward));
    }

    public void Close() => Screen.Hide();

    /// <summary>The amount shown for a resource, as text ("+600").</summary>
    public string AmountText(string resource) => Amounts.First(a => a.Resource == resource).Label.Text;
}
