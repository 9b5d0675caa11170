using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// "RecruitRevealDemoScene": the recruitment screen playing a ten-troop reveal of every rarity over and over, with
/// nothing recruited or saved, so the reveal can be looked at and its frame rate measured.
/// </summary>
public static class RecruitRevealDemo
{
    private static readonly Troop[] Sample =
    [
        new() { TroopType = "Spearman", Level = 1, Rarity = 0 },
        new() { TroopType = "Longbowman", Level = 2, Rarity = 0 },
        new() { TroopType = "Priest", Level = 1, Rarity = 1 },
        new() { TroopType = "Crusader", Level = 1, Rarity = 1 },
        new() { TroopType = "Lancer", Level = 1, Rarity = 2 },
        new() { TroopType = "Dwarf miner", Level = 2, Rarity = 2 },
        new() { TroopType = "Steam machine", Level = 1, Rarity = 3 },
        new() { TroopType = "Griffin", Level = 1, Rarity = 4 },
        new() { TroopType = "Crusader", Level = 1, Rarity = 1 },
        new() { TroopType = "Spearman", Level = 1, Rarity = 0 },
    ];

    public static void Start(RecruitTroopsController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Present(Sample, showRecruitMoreButton: false, Sample.Length);
        var length = controller.Reveal!.Length;
        controller.Scene.Timers.Repeat(length + 1.5f, length + 1.5f, () => controller.Present(Sample, false, Sample.Length));
    }
}
