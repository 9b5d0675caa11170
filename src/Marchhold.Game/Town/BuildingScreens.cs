namespace Marchhold.Game.Town;

/// <summary>The building screens by screen name and building name, and the buttons that open them.</summary>
public static class BuildingScreens
{
    public static readonly (string Scene, string Building)[] All =
    [
        (ScreenNames.Barracks, EquipmentItems.Barracks),
        (ScreenNames.Blacksmith, EquipmentItems.Blacksmith),
        (ScreenNames.BeastTrainer, EquipmentItems.BeastTrainer),
        (ScreenNames.MageTower, EquipmentItems.MageTower),
        (ScreenNames.Treasure, EquipmentItems.Treasure),
    ];

    /// <summary>Every building screen with the caption of a button that opens it.</summary>
    public static readonly (string Scene, string Caption)[] Links =
    [
        (ScreenNames.Barracks, "Barracks"), (ScreenNames.Blacksmith, "Blacksmith"), (ScreenNames.BeastTrainer, "Beast trainer"),
        (ScreenNames.MageTower, "Mage tower"), (ScreenNames.Treasure, "Treasure"), (ScreenNames.Marketplace, "Marketplace"),
    ];
}
