namespace Marchhold.Game.Battle;

/// <summary>
/// One placement of the formation table: a row (or, for <see cref="IsColumn"/>, a column going backwards) of a kind,
/// starting at a row and column of the generated army's own grid (row 0 in front). Its count is
/// <c>NFactor × n + Offset</c>, so rows such as "n − 31" follow the level.
/// </summary>
public readonly record struct Placement(EnemyKind Kind, int NFactor, int Offset, int Row, int Column, bool IsColumn = false)
{
    public int Count(int n) => NFactor * n + Offset;
}

/// <summary>
/// The fixed formation table of generated armies, by troop count. It is kept exactly as it stands, odd counts
/// included: levels 19, 24 and 30 place more troops than their number, 31 to 41 one more, and 40 and 41 reach
/// columns 9 and 10, beyond the grid but still on the battlefield.
/// </summary>
public static class EnemyFormation
{
    private const EnemyKind Me = EnemyKind.Melee;
    private const EnemyKind Ra = EnemyKind.Ranged;
    private const EnemyKind Ma = EnemyKind.Magic;

    private static Placement R(EnemyKind kind, int count, int row, int column) => new(kind, 0, count, row, column);

    private static Placement Rn(EnemyKind kind, int minus, int row, int column) => new(kind, 1, -minus, row, column);

    private static readonly (int From, int To, Placement[] Placements)[] Table =
    [
        (1, 2, [new(Me, 1, 0, 0, 4, IsColumn: true)]),
        (3, 3, [R(Me, 3, 0, 3)]),
        (4, 5, [R(Me, 3, 0, 3), new(Ra, 1, -3, 1, 4, IsColumn: true)]),
        (6, 6, [R(Me, 3, 0, 3), R(Ra, 3, 1, 3)]),
        (7, 8, [R(Me, 3, 0, 3), R(Ra, 3, 1, 3), new(Ma, 1, -6, 2, 4, IsColumn: true)]),
        (9, 9, [R(Me, 3, 0, 3), R(Ra, 3, 1, 3), R(Ma, 3, 2, 3)]),
        (10, 10, [R(Me, 4, 0, 3), R(Ra, 3, 1, 3), R(Ma, 3, 2, 3)]),
        (11, 12, [R(Me, 4, 0, 3), R(Ra, 4, 1, 3), R(Ma, 4, 2, 3)]),
        (13, 13, [R(Me, 5, 0, 2), R(Ra, 4, 1, 2), R(Ma, 4, 2, 2)]),
        (14, 15, [R(Me, 5, 0, 2), R(Ra, 5, 1, 2), R(Ma, 5, 2, 2)]),
        (16, 17, [R(Me, 3, 0, 3), R(Me, 3, 1, 3), R(Ra, 3, 2, 3), R(Ra, 3, 3, 3), R(Ma, 3, 4, 3), Rn(Ma, 15, 5, 4)]),
        (18, 18, [R(Me, 3, 0, 3), R(Me, 3, 1, 3), R(Ra, 3, 2, 3), R(Ra, 3, 3, 3), R(Ma, 3, 4, 3), R(Ma, 3, 5, 3)]),
        (19, 23, [R(Me, 4, 0, 2), R(Me, 4, 1, 2), R(Ra, 4, 2, 2), R(Ra, 4, 3, 2), R(Ma, 4, 4, 2), Rn(Ma, 20, 5, 3)]),
        (24, 29, [R(Me, 5, 0, 2), R(Me, 5, 1, 2), R(Ra, 5, 2, 2), R(Ra, 5, 3, 2), R(Ma, 5, 4, 2), Rn(Ma, 25, 5, 1)]),
        (30, 41, [R(Me, 7, 0, 1), R(Me, 7, 1, 1), R(Ra, 6, 2, 2), R(Ra, 6, 3, 2), R(Ma, 6, 4, 2), Rn(Ma, 31, 5, 1)]),
        (42, 44,
        [
            R(Me, 3, 0, 3), R(Me, 3, 1, 3), R(Me, 3, 2, 3), R(Me, 3, 0, 0), R(Me, 3, 1, 0), R(Ma, 3, 2, 0),
            R(Me, 3, 0, 6), R(Me, 3, 1, 6), R(Ma, 3, 2, 6), R(Ra, 3, 3, 3), R(Ra, 3, 4, 3), R(Ma, 3, 5, 3),
        ]),
        (45, 53,
        [
            R(Me, 3, 0, 3), R(Me, 3, 1, 3), R(Ra, 3, 2, 3), R(Me, 3, 0, 0), R(Me, 3, 1, 0), R(Me, 3, 2, 0),
            R(Me, 3, 0, 6), R(Me, 3, 1, 6), R(Me, 3, 2, 6), R(Ra, 3, 3, 0), R(Ra, 3, 4, 0), R(Ma, 3, 5, 0),
            R(Ra, 3, 3, 6), R(Ra, 3, 4, 6), R(Ma, 3, 5, 6),
        ]),
        (54, 62, [R(Me, 9, 0, 0), R(Me, 9, 1, 0), R(Ra, 9, 2, 0), R(Ra, 9, 3, 0), R(Ma, 9, 4, 0), R(Ma, 9, 5, 0)]),
        (63, 71,
        [
            R(Me, 9, 0, 0), R(Me, 9, 1, 0), R(Me, 9, 2, 0), R(Ra, 9, 3, 0), R(Ra, 9, 4, 0), R(Ra, 9, 5, 0),
            R(Ma, 3, 6, 3), R(Ma, 3, 7, 3), R(Ma, 3, 8, 3),
        ]),
        (72, 80,
        [
            R(Me, 9, 0, 0), R(Me, 9, 1, 0), R(Me, 9, 2, 0), R(Ra, 9, 3, 0), R(Ra, 9, 4, 0), R(Ra, 9, 5, 0),
            R(Ma, 3, 6, 0), R(Ma, 3, 7, 0), R(Ma, 3, 8, 0), R(Ma, 3, 6, 6), R(Ma, 3, 7, 6), R(Ma, 3, 8, 6),
        ]),
        (81, int.MaxValue,
        [
            R(Me, 9, 0, 0), R(Me, 9, 1, 0), R(Me, 9, 2, 0), R(Ra, 9, 3, 0), R(Ra, 9, 4, 0), R(Ra, 9, 5, 0),
            R(Ma, 9, 6, 0), R(Ma, 9, 7, 0), R(Ma, 9, 8, 0),
        ]),
    ];

    /// <summary>The placements for an army of <paramref name="n"/> troops, in the order they run; none below 1.</summary>
    public static ReadOnlySpan<Placement> For(int n)
    {
        foreach (var (from, to, placements) in Table)
        {
            if (n >= from && n <= to) return placements;
        }
        return [];
    }
}
