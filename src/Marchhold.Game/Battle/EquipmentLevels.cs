using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>
/// The fourteen equipment levels the town's buildings sell, as the troop statistics read them. A level below 1
/// counts as 1, so the default value is an army with nothing bought.
/// </summary>
public readonly record struct EquipmentLevels
{
    public int LongbowsLevel { get; init; }
    public int ArrowsLevel { get; init; }
    public int SwordsLevel { get; init; }
    public int SpearsLevel { get; init; }
    public int ArmorLevel { get; init; }
    public int HorsesLevel { get; init; }
    public int BeastAgilityLevel { get; init; }
    public int BeastAttackLevel { get; init; }
    public int BeastDefenceLevel { get; init; }
    public int OffensiveSpellsLevel { get; init; }
    public int DefensiveSpellsLevel { get; init; }
    public int SupportSpellsLevel { get; init; }
    public int MagicWandsLevel { get; init; }
    public int RobesLevel { get; init; }

    /// <summary>Puts these levels on a record (a replay's stand-in for the player who fought).</summary>
    public void ApplyTo(PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.LongbowsLevel = LongbowsLevel;
        data.ArrowsLevel = ArrowsLevel;
        data.SwordsLevel = SwordsLevel;
        data.SpearsLevel = SpearsLevel;
        data.ArmorLevel = ArmorLevel;
        data.HorsesLevel = HorsesLevel;
        data.BeastAgilityLevel = BeastAgilityLevel;
        data.BeastAttackLevel = BeastAttackLevel;
        data.BeastDefenceLevel = BeastDefenceLevel;
        data.OffensiveSpellsLevel = OffensiveSpellsLevel;
        data.DefensiveSpellsLevel = DefensiveSpellsLevel;
        data.SupportSpellsLevel = SupportSpellsLevel;
        data.MagicWandsLevel = MagicWandsLevel;
        data.RobesLevel = RobesLevel;
    }

    /// <summary>The levels of a stored or a live record alike.</summary>
    public static EquipmentLevels From(PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new()
        {
            LongbowsLevel = data.LongbowsLevel,
            ArrowsLevel = data.ArrowsLevel,
            SwordsLevel = data.SwordsLevel,
            SpearsLevel = data.SpearsLevel,
            ArmorLevel = data.ArmorLevel,
            HorsesLevel = data.HorsesLevel,
            BeastAgilityLevel = data.BeastAgilityLevel,
            BeastAttackLevel = data.BeastAttackLevel,
            BeastDefenceLevel = data.BeastDefenceLevel,
            OffensiveSpellsLevel = data.OffensiveSpellsLevel,
            DefensiveSpellsLevel = data.DefensiveSpellsLevel,
            SupportSpellsLevel = data.SupportSpellsLevel,
            MagicWandsLevel = data.MagicWandsLevel,
            RobesLevel = data.RobesLevel,
        };
    }
}
