using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>How a building button of the town stands after a refresh.</summary>
public enum ButtonState
{
    /// <summary>Left as the screen shows it (locked until something opens it).</summary>
    Untouched,
    Open,
    Locked,
}

/// <summary>
/// One building of the town: its button pair ("treasureButton" and "treasureButtonLocked"), the battle mode whose
/// level opens it and the level it must pass, and the screen it leads to (none for a building with no screen).
/// </summary>
public sealed record TownBuilding(string Button, string Title, string? Mode, int OpenAbove, string? Screen)
{
    public string OpenName => Button + "Button";
    public string LockedName => Button + "ButtonLocked";

    /// <summary>What a locked building tells the player it waits for.</summary>
    public string LockedHint => Mode is null
        ? Title + " opens soon."
        : $"{Title} opens after level {OpenAbove} of {BattleModes.DisplayName(Mode)}.";
}

/// <summary>
/// Which of the town's buildings are open: each by the level of its battle mode, the ranking by the four levels
/// together; the market and the guild keep what the screen shows.
/// </summary>
public static class TownButtons
{
    public const string Treasure = "treasure";
    public const string Library = "library";
    public const string Barracks = "barracks";
    public const string Blacksmith = "blacksmith";
    public const string BeastTrainer = "beastTrainer";
    public const string MageTower = "mageTower";
    public const string Ranking = "ranking";
    public const string Market = "market";
    public const string Guild = "guild";

    /// <summary>The ranking opens once the four levels add up to more than this.</summary>
    public const int RankingOpensAbove = 4;

    /// <summary>Every building of the town, in the order its buttons stand.</summary>
    public static IReadOnlyList<TownBuilding> All { get; } =
    [
        new(Treasure, "Treasure", BattleModes.EnemyKingdom, 0, ScreenNames.Treasure),
        new(Library, "Library", BattleModes.EnemyKingdom, 0, ScreenNames.StoryScenes),
        new(Barracks, "Barracks", BattleModes.EnemyKingdom, 10, ScreenNames.Barracks),
        new(Blacksmith, "Blacksmith", BattleModes.Bandits, 15, ScreenNames.Blacksmith),
        new(BeastTrainer, "Beast trainer", BattleModes.Mine, 20, ScreenNames.BeastTrainer),
        new(MageTower, "Mage tower", BattleModes.Forest, 25, ScreenNames.MageTower),
        new(Ranking, "Ranking", null, RankingOpensAbove, ScreenNames.Leaderboard),
        new(Market, "Market", null, 0, ScreenNames.Marketplace),
        new(Guild, "Guild", null, 0, null),
    ];

    public static TownBuilding? Of(string button) => All.FirstOrDefault(b => b.Button == button);

    /// <summary>The building a screen, an equipment item or a free troop names ("Beast trainer"); null for any other.</summary>
    public static TownBuilding? Named(string? building) => All.FirstOrDefault(b => b.Title == building);

    /// <summary>
    /// Why the town would not let the player into this building now (its <see cref="TownBuilding.LockedHint"/>), or
    /// null when it would. What works on a building's own operations outside its screen asks this, as the town does.
    /// </summary>
    public static string? WhyClosed(string? building, PlayerState data) =>
        Named(building) is { } b && !IsOpen(b, data) ? b.LockedHint : null;

    /// <summary>
    /// The button's state for this record. A building of a mode opens when the mode's level is greater than its
    /// minimum (a name outside the four modes counts as level 0); the ranking when the four levels add up to more
    /// than four (summed in 64 bits, so huge levels cannot wrap to a negative sum).
    /// </summary>
    public static ButtonState StateOf(TownBuilding building, PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(building);
        ArgumentNullException.ThrowIfNull(data);
        if (building.Button == Ranking)
        {
            long sum = (long)data.LevelBandits + data.LevelEnemies + data.LevelMagic + data.LevelMonsters;
            return sum > RankingOpensAbove ? ButtonState.Open : ButtonState.Untouched;
        }
        if (building.Mode is null) return ButtonState.Untouched;
        return BattleModes.GetCurrentLevel(building.Mode, data) > building.OpenAbove ? ButtonState.Open : ButtonState.Locked;
    }

    /// <summary>Open in the end: untouched buttons stay as the screen shows them, which is open for the market
    /// (its screen is the town's own stall) and locked for the ranking and the guild.</summary>
    public static bool IsOpen(TownBuilding building, PlayerState data) => StateOf(building, data) switch
    {
        ButtonState.Open => true,
        ButtonState.Locked => false,
        _ => building.Button == Market,
    };
}
