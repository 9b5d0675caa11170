namespace Marchhold.Game.Battle;

/// <summary>
/// Geometry of the battlefield: one grid cell is one world unit, the player's cell (0, 0) stands at x 500, z 1050
/// and row 8 is the player's front; the opposing side stands 12 rows further, turned about.
/// </summary>
public static class Battlefield
{
    public const float XOffset = 500;
    public const float ZOffset = 1050;
    public const int FactionsSeparation = 12;
    public const int NumRows = 9;
    public const int NumColumns = 9;

    /// <summary>At most one grid's worth of figures per side.</summary>
    public const int MaxTroopsPerSide = NumRows * NumColumns;

    public static (float X, float Z) PlayerCell(int row, int column) => (XOffset + column, ZOffset + row);

    public static (float X, float Z) GeneratedEnemyCell(int row, int column) => (XOffset + column, ZOffset + (row + FactionsSeparation));

    /// <summary>Another player's troop, mirrored in both directions so that its front row faces the player's.</summary>
    public static (float X, float Z) OtherPlayerCell(int row, int column) =>
        (XOffset + (NumColumns - 1 - column), ZOffset + (FactionsSeparation - row + NumRows - 1));
}

/// <summary>Periods and limits of the fight, in seconds of game time.</summary>
public static class BattleTiming
{
    /// <summary>Each figure's timers start after a draw between 0 and this.</summary>
    public const float MaxTimerOffset = 0.2f;
    public const float IterationDuration = 0.25f;
    public const float UpdateNavMeshAgentDelay = 0.33f;
    public const float PassPeriod = 0.5f;
    public const float FirstFriendsPass = 0.5f;
    public const float FirstEnemiesPass = 0.75f;
    public const float DeadShownFor = 1f;
    public const float SliderPeriod = 0.2f;

    /// <summary>A battle that lasts this long is lost by the player: nothing can end some fights otherwise.</summary>
    public const float MaxBattleSeconds = 180f;

    /// <summary>A battle in which no figure's health changed for this long is lost by the player.</summary>
    public const float MaxSecondsWithoutHealthChange = 30f;
}
