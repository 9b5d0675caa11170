using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army.Adventure;

// Recruiting between battles: a lot of troops paid in resources, drawn from the five tiers, shown on a panel.
public sealed partial class AdventureController
{
    /// <summary>The lot chosen on the recruitment panel; 0 when none waits for confirmation.</summary>
    public int RecruitAmount { get; private set; }

    /// <summary>The types the last recruitment brought, in order.</summary>
    public List<string> RecruitedTroops { get; } = [];

    public void ShowRecruitScreen()
    {
        if (State != AdventureState.Preparing) return;
        // what the player holds takes the place of the score while recruiting
        Layout.ScoreDisplay.Hide();
        Layout.Resources.Root.Visible = true;
        // the mode buttons stand where the bar's right end is
        foreach (var mode in Layout.ModeButtons) mode.Hide();
        Buttons.Show(GameData);
        Layout.RecruitScreen.Show();
    }

    public void HideRecruitScreen()
    {
        Layout.RecruitScreen.Hide();
        Layout.Resources.Root.Visible = false;
        foreach (var mode in Layout.ModeButtons) mode.Show();
        if (State == AdventureState.Preparing) Layout.ScoreDisplay.Show();
    }

    /// <summary>A lot of the panel: the confirmation when it can be paid, the not-enough panel when not.</summary>
    public void RecruitTroop(int amount)
    {
        if (State != AdventureState.Preparing) return;
        if (AdventureRecruitment.PriceOf(amount) is not { } price) return;
        if (!price.AffordableWith(GameData))
        {
            ShowNotEnoughResourcesScreen();
            return;
        }
        RecruitAmount = amount;
        Layout.ConfirmRecruitText.Text = "Recruit " + amount.ToString(CultureInfo.InvariantCulture) + (amount == 1 ? " troop" : " troops") + " of random types?";
        Layout.ConfirmRecruitScreen.Show();
    }

    public void HideConfirmRecruitScreen()
    {
        RecruitAmount = 0;
        Layout.ConfirmRecruitScreen.Hide();
    }

    public void ShowNotEnoughResourcesScreen() => Layout.NotEnoughResourcesScreen.Show();

    public void HideNotEnoughResourcesScreen() => Layout.NotEnoughResourcesScreen.Hide();

    /// <summary>
    /// Recruits the chosen lot: the price is checked and taken again here (a second press, or resources spent
    /// meanwhile, recruit nothing), every troop drawn from the device's tick count, level 1 and the rarity of the
    /// tier it came from, joined to the reserve under the next id; the record and the army are saved together.
    /// </summary>
    public void ConfirmRecruitTroop()
    {
        var amount = RecruitAmount;
        RecruitAmount = 0;
        Layout.ConfirmRecruitScreen.Hide();
        if (State != AdventureState.Preparing || AdventureRecruitment.PriceOf(amount) is not { } price) return;
        if (!price.AffordableWith(GameData))
        {
            ShowNotEnoughResourcesScreen();
            return;
        }
        var working = Army.ToArmyData();
        if (!new SaveRoom(() => _context.SaveSystem.EncodedSize()).TryTake(working, amount))
        {
            _context.Log.Error("Adventure: the army cannot hold " + amount.ToString(CultureInfo.InvariantCulture) + " more troops");
            ShowNotEnoughResourcesScreen();
            return;
        }
        var random = new GameRandom((int)(_context.Clock.UtcNow.Ticks & 0x7FFFFFFF));
        RecruitedTroops.Clear();
        for (var i = 0; i < amount; i++)
        {
            var (tier, type) = AdventureRecruitment.Draw(random);
            working.AddTroop(new Troop { TroopType = type, Level = 1, Rarity = tier });
            RecruitedTroops.Add(type);
        }
        GameData.Gold -= price.Gold;
        GameData.Wood -= price.Wood;
        GameData.Iron -= price.Iron;
        GameData.Crystals -= price.Crystals;
        Army = new WorkingArmy(working, _ => SaveArmy());
        SaveData();
        SaveArmy();
        Buttons.Show(GameData);
        HideRecruitScreen();
        ShowRecruitedTroopScreen();
        _sound?.PlaySound(Content.Sfx.Reward);
    }

    private void ShowRecruitedTroopScreen()
    {
        var content = Layout.RecruitedList.Content;
        content.ClearChildren();
        for (var i = 0; i < RecruitedTroops.Count; i++)
        {
            var type = RecruitedTroops[i];
            var icon = content.Add(new Panel("TroopIcon", new Color(70, 60, 50)) { CornerRadius = 8 }).At(4 + i * 150, 4, 140, 160);
            if (_context.TroopsCache.GetIcon(type) is { } picture)
                icon.Add(new Image("Picture", picture.ImageKey) { PreserveAspect = true }).At(10, 6, 120, 110);
            icon.Add(Theme.Text("TroopName", type, 16, wrap: false)).At(0, 124, 140, 26);
        }
        content.At(0, 0, 8 + RecruitedTroops.Count * 150, 170);
        Layout.RecruitedTroopsScreen.Show();
    }

    /// <summary>Empties the list of recruits and their icons, and closes the panel; the field shows the new army.</summary>
    public void HideRecruitedTroopScreen()
    {
        RecruitedTroops.Clear();
        Layout.RecruitedList.Content.ClearChildren();
        Layout.RecruitedTroopsScreen.Hide();
        if (State == AdventureState.Preparing) LoadLevel(TypeOfCombat);
    }
}
