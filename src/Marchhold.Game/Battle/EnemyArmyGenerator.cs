using Marchhold.Engine.Core;

namespace Marchhold.Game.Battle;

/// <summary>
/// One figure of a generated army, in placing order: its type and level, the kind of place it fills, its cell on
/// the generated army's own grid (row 0 in front; columns may pass 8 at levels 40 and 41), and the start offset of
/// its timers, drawn while it is set up.
/// </summary>
public readonly record struct GeneratedTroop(string Type, int Level, EnemyKind Kind, int Row, int Column, float TimerOffset)
{
    /// <summary>World x of the figure: the grid's column 0 stands at 500.</summary>
    public float X => Battlefield.XOffset + Column;

    /// <summary>World z: the opposing side stands 12 rows beyond the player's row 0 at 1050.</summary>
    public float Z => Battlefield.ZOffset + (Row + Battlefield.FactionsSeparation);
}

/// <summary>
/// Builds the opposing army of a battle that is not against another player: the formation table for the troop
/// count n, each place filled from its kind's pool, with draws seeded by n so that a level always brings the same
/// army from the same pools. Draws per figure, in order: the type index and the level of each chosen troop, then
/// one timer offset for each figure made from it (the two of a pair share type and level).
/// </summary>
public sealed class EnemyArmyGenerator
{
    private readonly EnemyTypePools? _pools;
    private readonly GameRandom _random;
    private readonly int _maxTroopLevel;
    private readonly List<GeneratedTroop> _placed = [];

    private EnemyArmyGenerator(EnemyTypePools? pools, int n)
    {
        _pools = pools;
        _random = new GameRandom(n);
        _maxTroopLevel = MaxTroopLevel(n);
    }

    /// <summary>The troop count of a generated army: the training level when it is 1 or more, else the mode's level.</summary>
    public static int TroopCount(int levelToTest, int currentCombatLevel) => levelToTest >= 1 ? levelToTest : currentCombatLevel;

    /// <summary>The highest level a generated troop may draw: n / 40 + 1.</summary>
    public static int MaxTroopLevel(int n) => n / 40 + 1;

    /// <summary>A small army zooms the camera in (field of view / 1.25) below 24 troops; larger ones keep it.</summary>
    public static float CameraFieldOfView(float fieldOfView, int n) => n < 24 ? fieldOfView / 1.25f : fieldOfView;

    /// <summary>The army for mode, levels and training level, as the battle screen deploys it.</summary>
    public static List<GeneratedTroop> DeployEnemyArmy(string? mode, int levelEnemies, int currentCombatLevel, int levelToTest)
    {
        var pools = EnemyTypePools.LoadEnemyTypes(mode, levelEnemies, levelToTest);
        return DeployEnemyArmy(pools, TroopCount(levelToTest, currentCombatLevel));
    }

    /// <summary>The army of <paramref name="n"/> troops from the given pools; null pools leave every place empty.</summary>
    public static List<GeneratedTroop> DeployEnemyArmy(EnemyTypePools? pools, int n)
    {
        var generator = new EnemyArmyGenerator(pools, n);
        foreach (var placement in EnemyFormation.For(n))
        {
            var count = placement.Count(n);
            if (placement.IsColumn)
                generator.GenerateColumnOfTroops(placement.Kind, count, placement.Row, placement.Column);
            else
                generator.GenerateRowOfTroops(placement.Kind, count, placement.Row, placement.Column);
        }
        return generator._placed;
    }

    private void GenerateRowOfTroops(EnemyKind kind, int count, int row, int column)
    {
        if (count <= 0) return;
        var half = count / 2;
        if (count % 2 == 0)
        {
            GenerateRowOfTroops(kind, half, row, column);
            GenerateRowOfTroops(kind, half, row, column + half);
            return;
        }
        // The middle first, then pairs at c + i and c + i + h + 1, each pair one choice of type and level.
        if (CreateEnemyUnit(kind) is { } middle) Place(middle, kind, row, column + half);
        for (var i = 0; i < half; i++)
        {
            if (CreateEnemyUnit(kind) is not { } pair) continue;
            Place(pair, kind, row, column + i);
            Place(pair, kind, row, column + i + half + 1);
        }
    }

    private void GenerateColumnOfTroops(EnemyKind kind, int count, int row, int column)
    {
        for (var i = 0; i < count; i++)
        {
            if (CreateEnemyUnit(kind) is { } unit) Place(unit, kind, row + i, column);
        }
    }

    private (string Type, int Level)? CreateEnemyUnit(EnemyKind kind)
    {
        var pool = _pools?.For(kind);
        if (pool is null || pool.Length == 0) return null;
        var type = pool[_random.Range(0, pool.Length)];
        var level = _random.Range(1, _maxTroopLevel + 1);
        return (type, level);
    }

    private void Place((string Type, int Level) unit, EnemyKind kind, int row, int column) =>
        _placed.Add(new GeneratedTroop(unit.Type, unit.Level, kind, row, column, _random.Range(0f, BattleTiming.MaxTimerOffset)));
}
