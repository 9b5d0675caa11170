using System.Globalization;
using System.Text;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>What the details panel of the troop information browser shows for one type.</summary>
/// <param name="Traits">The unlock note (or nothing), the faction, then each trait on a line of its own.</param>
/// <param name="AttackSpeed">The attack delay with two decimals.</param>
/// <param name="Movement">The movement speed with two decimals.</param>
/// <param name="HitRadius">The reach with two decimals.</param>
/// <param name="Description">The description followed directly by its highlighted numbers.</param>
public sealed record TroopDetails(string TroopName, string Traits, string AttackSpeed, string Movement, string HitRadius,
    string Description, TroopStats Stats)
{
    /// <summary>Attack, defence and health at a preview level, by the merge-level rule.</summary>
    public LevelStats AtLevel(int level) => TroopsInfo.StatsAtLevel(Stats, level);
}

/// <summary>
/// The troop information browser's state: the type whose details are open, base or actual values (after the
/// player's equipment), and the preview level, held as a number from 1 to 15 that wraps at both ends and stays
/// when another type is opened.
/// </summary>
public sealed class TroopBrowser
{
    public const int MaxTroopLevel = 15;

    private readonly TroopsInfo _troopsInfo;
    private readonly Func<GameData> _gameData;

    /// <param name="gameData">The screen's live record: its battle levels decide the unlock notes, its equipment the actual values.</param>
    public TroopBrowser(TroopsInfo troopsInfo, Func<GameData> gameData, int firstLevel = 1)
    {
        _troopsInfo = troopsInfo ?? throw new ArgumentNullException(nameof(troopsInfo));
        _gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        Level = ClampLevel(firstLevel);
    }

    public string? SelectedTroopName { get; private set; }
    public bool ShowActualValues { get; private set; }
    public int Level { get; private set; }

    /// <summary>The details last opened, or null before the first.</summary>
    public TroopDetails? Details { get; private set; }

    /// <summary>Opens a type's details, with its base values or with the player's equipment.</summary>
    public TroopDetails ShowDetailsScreen(string troopName, bool showActualValues)
    {
        ArgumentNullException.ThrowIfNull(troopName);
        SelectedTroopName = troopName;
        ShowActualValues = showActualValues;
        var stats = showActualValues ? _troopsInfo.GetUpgradedTroopStats(troopName) : TroopsInfo.GetBaseStats(troopName);
        return Details = new TroopDetails(troopName, Traits(troopName, stats, _gameData()),
            F2(stats.AttackDelay), F2(stats.MovementSpeed), F2(stats.HitRadius),
            (stats.Description1 ?? "") + (stats.Description2 ?? ""), stats);
    }

    /// <summary>The same type again with base values (false) or actual values (true); the level stays.</summary>
    public TroopDetails? SwitchValues(bool showActualValues) =>
        SelectedTroopName is { } name ? ShowDetailsScreen(name, showActualValues) : null;

    public void LevelUp() => Level = Level >= MaxTroopLevel ? 1 : Level + 1;

    public void LevelDown() => Level = Level <= 1 ? MaxTroopLevel : Level - 1;

    /// <summary>A level given as text (a screen's first value): a whole number held to 1..15, or 1 when it is none.</summary>
    public static int ParseLevel(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level) ? ClampLevel(level) : 1;

    private static int ClampLevel(int level) => Math.Clamp(level, 1, MaxTroopLevel);

    private static string F2(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The traits list: the unlock note, "Belongs to", then each trait that holds, in a fixed order.</summary>
    public static string Traits(string troopName, TroopStats stats, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var text = new StringBuilder(UnlockNotes.For(troopName, gameData));
        text.Append("\nBelongs to ").Append(stats.Belongs);
        if (stats.IsRangedUnit) text.Append("\nRanged unit");
        if (stats.IsBeast) text.Append("\nBeast");
        if (stats.IsMeleeUnit) text.Append("\nMelee unit");
        if (stats.IsMountedUnit) text.Append("\nMounted unit");
        if (stats.IsMagicUnit) text.Append("\nMagical unit");
        if (stats.NumberOfBullets > 0) text.Append("\nProjectiles: ").Append(stats.NumberOfBullets.ToString(CultureInfo.InvariantCulture));
        if (stats.AreaOfEffectRadius > 0) text.Append("\nArea of effect radius: ").Append(stats.AreaOfEffectRadius.ToString(CultureInfo.InvariantCulture));
        if (stats.UsesArmor) text.Append("\nUses armor");
        if (stats.UsesBlades) text.Append("\nUses blades");
        if (stats.UsesBows) text.Append("\nUses bows");
        if (stats.UsesPolearms) text.Append("\nUses polearms");
        return text.ToString();
    }
}
