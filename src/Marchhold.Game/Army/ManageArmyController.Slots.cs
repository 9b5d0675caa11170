/*
 * Saves the army into a named slot and loads it back, through two slot panels that each lead to a
 * confirm panel. Showing a slot panel first refreshes its buttons from the save system. Picking a
 * slot puts its number in SavedArmyPosition, which the confirm methods read and cancelling sets
 * back to 0. A load ends with GridRebuild, so that figures, reserve list and power match the
 * loaded army.
 */
namespace Marchhold.Game.Army;

/// <summary>The named army slots 1 to 8: save the army under a name, load one back.</summary>
public sealed partial class ManageArmyController
{
    /// <summary>The slot chosen in the save or load panel; 0 when none is.</summary>
    public int SavedArmyPosition { get; private set; }

    public void ShowSaveArmyScreen()
    {
        LoadInfoOnSaveArmyScreen();
        Layout.SaveArmyScreen.Show();
    }

    public void LoadInfoOnSaveArmyScreen()
    {
        // Slots count from 1 and the button array from 0, so slot 8 is at index 7.
        for (var slot = ArmySlots.First; slot <= ArmySlots.Last; slot++)
            Layout.SaveSlotButtons[slot - 1].Text = ArmySlots.ButtonText(_context.SaveSystem, slot);
    }

    public void HideSaveArmyScreen() => Layout.SaveArmyScreen.Hide();

    public void ShowConfirmSaveArmyScreen(int position)
    {
        SavedArmyPosition = position;
        Layout.ArmyName.Text = "";
        Layout.ConfirmSaveArmyScreen.Show();
        // the name is typed at once, and Enter saves
        Layout.ArmyName.Canvas?.Focus(Layout.ArmyName);
    }

    public void HideConfirmSaveArmyScreen()
    {
        SavedArmyPosition = 0;
        Layout.ConfirmSaveArmyScreen.Hide();
    }

    public void ConfirmSaveArmy()
    {
        // When the save is refused, both panels stay open and the slot stays chosen, so the player
        // can change the name and try again.
        if (!ArmySlots.ConfirmSaveArmy(_context.SaveSystem, Army, SavedArmyPosition, Layout.ArmyName.Text)) return;
        Layout.ConfirmSaveArmyScreen.Hide();
        HideSaveArmyScreen();
        SavedArmyPosition = 0;
    }

    public void ShowLoadArmyScreen()
    {
        LoadInfoOnLoadArmyScreen();
        Layout.LoadArmyScreen.Show();
    }

    public void LoadInfoOnLoadArmyScreen()
    {
        for (var slot = ArmySlots.First; slot <= ArmySlots.Last; slot++)
        {
            var button = Layout.LoadSlotButtons[slot - 1];
            button.Text = ArmySlots.ButtonText(_context.SaveSystem, slot);
            button.Interactable = ArmySlots.CanLoad(_context.SaveSystem, slot);
        }
    }

    public void HideLoadArmyScreen() => Layout.LoadArmyScreen.Hide();

    public void ShowConfirmLoadArmyScreen(int position)
    {
        SavedArmyPosition = position;
        Layout.ConfirmLoadArmyScreen.Show();
    }

    public void HideConfirmLoadArmyScreen()
    {
        SavedArmyPosition = 0;
        Layout.ConfirmLoadArmyScreen.Hide();
    }

    /// <summary>The saved places for the troops of now.</summary>
    public void ConfirmLoadArmy()
    {
        if (!ArmySlots.ConfirmLoadArmy(_context.SaveSystem, Army, SavedArmyPosition)) return;
        GridRebuild();
        Layout.ConfirmLoadArmyScreen.Hide();
        HideLoadArmyScreen();
    }

    /// <summary>The saved army as a whole replaces the current one.</summary>
    public void ConfirmLoadArmy_New()
    {
        if (ArmySlots.ConfirmLoadArmyNew(_context.SaveSystem, SavedArmyPosition) is null) return;
        SavedArmyPosition = 0;
        Layout.ConfirmLoadArmyScreen.Hide();
        HideLoadArmyScreen();
        // The load above was given the save system and not Army, so the working army has to be
        // read again from slot 0 before the grid is rebuilt; in the other order the figures would
        // still be the old troops.
        LoadDefaultArmy();
        GridRebuild();
    }
}
