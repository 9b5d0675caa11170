namespace Marchhold.Game.Town;

/// <summary>The building screens and the captions of the buttons that open them.</summary>
public static class BuildingScreens
{
    /// <summary>Every building screen with the caption of a button that opens it.</summary>
    public static readonly (string Scene, string Caption)[] Links =
    [
        (ScreenNames.Barracks, "Barracks"), (ScreenNames.Blacksmith, "Blacksmith"), (ScreenNames.BeastTrainer, "Beast trainer"),
        (ScreenNames.MageTower, "Mage tower"), (ScreenNames.Treasure, "Treasure"), (ScreenNames.Marketplace, "Marketplace"),
    ];
}
