using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// "RecruitTroopsScene": the eight paid options in four tiers, the confirmation, and the reveal of the troops
/// recruited (or of a building's free troop), who join the current army's reserve. The rules are
/// <see cref="RecruitmentSession"/>'s; this shows them. Every troop is saved when it is recruited, so leaving during
/// the reveal, by the controls or by the back key, loses none.
/// </summary>
public sealed class RecruitTroopsController : IScreenController, IHasBackAction
{
    private readonly GameContext _context;
    private readonly Scene _scene;
    private RecruitmentSession? _session;
    private Node? _reveal;
    private bool _leaving;

    public RecruitTroopsController(GameContext context, Scene scene, RecruitTroopsLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
        SoundController = SoundController.AddTo(scene, context);
    }

    public RecruitTroopsLayout Layout { get; }
    public SoundController SoundController { get; }
    public Scene Scene => _scene;

    public RecruitmentSession Session => _session ?? throw new InvalidOperationException("the screen has not opened");

    public GameData GameData => Session.GameData;

    /// <summary>The reveal running now, or null while choosing.</summary>
    public RecruitReveal? Reveal => _reveal?.GetBehaviour<RecruitReveal>();

    public void Open()
    {
        _session = RecruitmentSession.For(_context);
        UpdateTexts();
        ShowRecruitScreen();
        if (_session.Open()) ShowRecruitedTroopScreen(false, 1);
    }

    public void UpdateTexts()
    {
        Layout.Resources.Show(GameData);
        foreach (var option in Layout.Options)
            option.Price.Text = PriceText(option.Option);
    }

    /// <summary>Each option that cannot be paid now is not pressable (tested again when the choosing view returns).</summary>
    public void UpdateButtons()
    {
        foreach (var option in Layout.Options)
            option.Button.Interactable = Session.EnoughResourcesFor(option.Option.Code);
    }

    /// <summary>An option's button.</summary>
    public void RecruitTroop(int amount)
    {
        if (Session.Presenting) return;
        if (Session.RecruitTroop(amount) == RecruitChoice.NotEnoughResources)
        {
            ShowNotEnoughResourcesScreen(Recruitment.Describe(RecruitRefusal.NotEnoughResources));
            return;
        }
        var option = RecruitOptions.Find(amount)!;
        Layout.ConfirmText.Text = (option.TroopCount == 1 ? "One troop" : option.TroopCount.ToString(CultureInfo.InvariantCulture) + " troops")
            + " of level " + option.BaseLevel.ToString(CultureInfo.InvariantCulture)
            // only the ten-troop options can bring the higher level
            + (option.HigherLevel != 0 ? " or better for\n" : " for\n") + PriceText(option);
        ShowConfirmRecruitScreen();
    }

    /// <summary>The confirm button: the price is tested again, then the troops are recruited, saved and revealed.</summary>
    public void ConfirmRecruitTroop()
    {
        HideConfirmRecruitScreen();
        if (_leaving || Session.Presenting) return;
        var option = RecruitOptions.Find(Session.RecruitAmount);
        var troops = Session.ConfirmRecruitTroop();
        if (troops is null)
        {
            ShowNotEnoughResourcesScreen(Session.LastRefusal ?? "");
            UpdateTexts();
            UpdateButtons();
            return;
        }
        SoundController.PlaySound(Sfx.Reward);
        UpdateTexts();
        ShowRecruitedTroopScreen(Session.CanRecruitMore, option?.TroopCount ?? troops.Count);
    }

    /// <summary>The reveal's "recruit again": the same option once more.</summary>
    public void RecruitMore()
    {
        if (!Session.CanRecruitMore) return;
        var code = Session.RecruitAmount;
        HideRecruitedTroopScreen();
        if (Session.RecruitTroop(code) == RecruitChoice.Confirm) ConfirmRecruitTroop();
        else ShowNotEnoughResourcesScreen(Recruitment.Describe(RecruitRefusal.NotEnoughResources));
    }

    /// <summary>Starts the reveal of the session's recruited troops over the presentation view.</summary>
    public void ShowRecruitedTroopScreen(bool showRecruitMoreButton, int numberOfTroops) =>
        Present(Session.RecruitedTroops, showRecruitMoreButton, numberOfTroops);

    /// <summary>Reveals <paramref name="troops"/> (one to ten) as the presentation shows recruits.</summary>
    public void Present(IReadOnlyList<Troop> troops, bool showRecruitMoreButton, int numberOfTroops)
    {
        ArgumentNullException.ThrowIfNull(troops);
        DestroyReveal();
        if (troops.Count is 0 or > RevealStage.MaxTroops) return;
        RevealStage.Aim(_scene.Camera);
        Layout.ButtonsRecruitMore.Show();
        Layout.CanRecruitMore.Hide();
        Layout.CannotRecruitMore.Hide();
        HideRecruitScreen();
        Layout.RecruitedTroopScreen.Show();
        var single = numberOfTroops == 1 && troops.Count == 1;
        Layout.TroopInfo1.Visible = single;
        Layout.TroopInfo10.Visible = !single;
        Layout.SkipButton.Visible = !single;
        foreach (var label in Layout.Labels) label.Ribbon.Hide();
        for (var i = 0; i < troops.Count; i++) LabelTroop(troops[i], single ? 0 : i + 1);
        var controls = showRecruitMoreButton ? Layout.CanRecruitMore : Layout.CannotRecruitMore;
        if (showRecruitMoreButton && RecruitOptions.Find(Session.RecruitAmount) is { } option)
            Layout.RecruitMoreButton.Text = "Recruit again: " + PlainPrice(option);

        _reveal = _scene.Add(new Node("RecruitReveal"));
        _reveal.AddBehaviour(new RecruitReveal(_context, troops,
            (index, grown) => UpdateTextForRecruitedTroop(single ? 0 : index + 1, grown),
            grown =>
            {
                Layout.SkipButton.Hide();
                controls.Show();
                controls.Scale = grown;
            }));
    }

    /// <summary>Shows everything of a ten-troop reveal at once.</summary>
    public void SkipReveal() => Reveal?.Skip();

    /// <summary>Closes the reveal and returns to choosing; the troops are already in the army.</summary>
    public void HideRecruitedTroopScreen()
    {
        DestroyReveal();
        Session.HideRecruitedTroopScreen();
        Layout.ButtonsRecruitMore.Hide();
        Layout.RecruitedTroopScreen.Hide();
        ShowRecruitScreen();
    }

    /// <summary>Writes a troop's name, level and rarity on its label, hidden until the troop appears.</summary>
    private void LabelTroop(Troop troop, int index)
    {
        var label = Layout.Labels[index];
        var look = RevealLook.For(troop.Rarity);
        label.Band.Color = look.Colour;
        label.Name.Text = troop.TroopType ?? "";
        label.Level.Text = "Level " + troop.Level.ToString(CultureInfo.InvariantCulture) + " · " + look.Name;
    }

    /// <summary>A troop's label growing in, from nothing to its size.</summary>
    private void UpdateTextForRecruitedTroop(int index, float grown)
    {
        var label = Layout.Labels[index];
        label.Ribbon.Show();
        label.Ribbon.Scale = grown;
        label.Name.FontSize = Math.Max(1, label.NameSize * grown);
        label.Level.FontSize = Math.Max(1, label.LevelSize * grown);
    }

    private void DestroyReveal()
    {
        _reveal?.Destroy();
        _reveal = null;
    }

    /// <summary>The back key: closes the reveal first (keeping its troops), then leaves the screen.</summary>
    public void Back()
    {
        if (Session.Presenting || _reveal is not null)
        {
            HideRecruitedTroopScreen();
            return;
        }
        LoadScene(ReturnScreen());
    }

    /// <summary>The screen recruitment was opened from, or the town, or the battle-mode selection.</summary>
    public string ReturnScreen()
    {
        var scenes = _context.Engine.Scenes;
        var previous = _context.Prefs.GetString(PrefStore.PreviousScene);
        if (previous.Length > 0 && previous != ScreenNames.RecruitTroops && scenes.IsRegistered(previous)) return previous;
        return scenes.IsRegistered(ScreenNames.Town) ? ScreenNames.Town : ScreenNames.AdventureSelection;
    }

    public void LoadScene(string sceneName)
    {
        if (_leaving) return;
        if (_context.SceneSwitcher.LoadScene(sceneName)) _leaving = true;
    }

    public void ShowRecruitScreen()
    {
        Layout.Background.Show();
        Layout.RecruitScreen.Show();
        Layout.Resources.Root.Show();
        UpdateButtons();
    }

    public void HideRecruitScreen()
    {
        Layout.Background.Hide();
        Layout.RecruitScreen.Hide();
        Layout.Resources.Root.Hide();
    }

    public void ShowConfirmRecruitScreen()
    {
        Layout.ConfirmButton.Interactable = !Session.Presenting;
        Layout.ConfirmRecruitScreen.Show();
    }

    public void HideConfirmRecruitScreen() => Layout.ConfirmRecruitScreen.Hide();

    /// <summary>Why a recruitment was not made: resources short, or an army that cannot hold more.</summary>
    public void ShowNotEnoughResourcesScreen(string reason)
    {
        Layout.NotEnoughTitle.Text = reason == Recruitment.Describe(RecruitRefusal.NotEnoughResources) ? "Not enough resources" : "Cannot recruit";
        Layout.NotEnoughText.Text = reason.Length == 0 ? "" : char.ToUpperInvariant(reason[0]) + reason[1..] + ".";
        Layout.NotEnoughResourcesScreen.Show();
    }

    public void HideNotEnoughResourcesScreen() => Layout.NotEnoughResourcesScreen.Hide();

    public void ShowTierInfoScreen(RecruitTier tier) => Find(tier)?.Screen.Show();

    public void HideTierInfoScreen(RecruitTier tier) => Find(tier)?.Screen.Hide();

    private RecruitTroopsLayout.TierInfo? Find(RecruitTier tier) => Layout.Tiers.FirstOrDefault(t => t.Tier == tier);

    /// <summary>The price as the option's label shows it: each part the option asks for, abbreviated, in its colour.</summary>
    public static string PriceText(RecruitOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        var parts = new List<string>();
        void Part(int amount, string name, Color colour)
        {
            if (amount > 0)
                parts.Add("<#" + colour.R.ToString("X2", CultureInfo.InvariantCulture) + colour.G.ToString("X2", CultureInfo.InvariantCulture)
                    + colour.B.ToString("X2", CultureInfo.InvariantCulture) + "FF>" + AbbrevationUtility.AbbreviateNumber(amount) + " " + name + "</color>");
        }
        var p = option.Price;
        Part(p.Gold, "gold", Theme.Gold);
        Part(p.Wood, "wood", new Color(200, 150, 100));
        Part(p.Iron, "iron", new Color(190, 196, 210));
        Part(p.Crystals, "crystals", new Color(150, 200, 255));
        return string.Join("  ", parts);
    }

    private static string PlainPrice(RecruitOption option) => Engine.Ui.RichText.Plain(PriceText(option));
}
