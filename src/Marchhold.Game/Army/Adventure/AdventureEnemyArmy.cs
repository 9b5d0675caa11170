using Marchhold.Engine.Core;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Army.Adventure;

/// <summary>One enemy of the adventure as it is placed: its role, its row counted from the enemy's front, its column
/// (which may lie beyond the nine grid columns: a place on the field, never a grid cell) and its world point.</summary>
public readonly record struct AdventureEnemy(string Type, int Level, string Kind, int Row, int Column, float X, float Z);

/// <summary>The enemy types of a mode by role.</summary>
public sealed record AdventureEnemyTypes(IReadOnlyList<string> Melee, IReadOnlyList<string> Ranged, IReadOnlyList<string> Magic);

/// <summary>
/// The adventure's enemy army, made from one seed (the level) so a level always meets the same army: n grows with
/// the level up to 81 a role row, rows of each role centred on the field 12 rows in front of the player's grid,
/// melee first, then ranged, then magic, each role taking up to three rows.
/// </summary>
public static class AdventureEnemyArmy
{
    public const string MeleeKind = "melee";
    public const string RangedKind = "ranged";
    public const string MagicKind = "magic";

    /// <summary>The kingdom fields its chiefs and mages; the other modes send swordmen and archers.</summary>
    public static readonly AdventureEnemyTypes Kingdom = new(["Swordman", "Halfling chief"], ["Archer"], ["War mage"]);
    public static readonly AdventureEnemyTypes Plain = new(["Swordman"], ["Archer"], ["Archer"]);

    /// <summary>The types of a mode; any text but the four modes takes <paramref name="other"/>.</summary>
    public static AdventureEnemyTypes TypesFor(string? mode, AdventureEnemyTypes other) => mode switch
    {
        BattleModes.EnemyKingdom => Kingdom,
        BattleModes.Bandits or BattleModes.Mine or BattleModes.Forest => Plain,
        _ => other,
    };

    /// <summary>The numbers of an army of seed <paramref name="s"/>: per-row counts of each role, rows per role, level.</summary>
    public readonly record struct Numbers(int N, int EnemyLevel, int Melee, int Ranged, int Magic, int RowsPerRole);

    public static Numbers NumbersFor(int s)
    {
        // a negative level can only come from a damaged save: it meets the army of level 0
        s = Math.Max(s, 0);
        var third = s / 3;
        var n = third < 81 ? third + 1 : 81;
        var level = third < 81 ? 1 : (third + 1) % 100 + 1;
        var cm = n > 2 || n < -2 ? n / 3 : 1;
        var cr = s >= 3 ? cm : n / 3;
        var cg = s >= 6 ? cm : n / 3;
        var d = s < 300 ? s / 100 + 1 : 3;
        return new Numbers(n, level, cm, cr, cg, d);
    }

    /// <summary>The army of seed <paramref name="s"/> in placing order; the random source is seeded with s.</summary>
    public static List<AdventureEnemy> Create(int s, AdventureEnemyTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var numbers = NumbersFor(s);
        var random = new GameRandom(s);
        var army = new List<AdventureEnemy>();
        var row = 0;
        void Rows(int perRow, IReadOnlyList<string> pool, string kind)
        {
            if (perRow <= 0 || pool.Count == 0) return;
            for (var r = 0; r < numbers.RowsPerRole; r++, row++)
            {
                var first = (Battlefield.NumColumns - perRow) / 2;
                for (var c = 0; c < perRow; c++)
                {
                    var type = pool[random.Range(0, pool.Count)];
                    var (x, z) = Battlefield.GeneratedEnemyCell(row, first + c);
                    army.Add(new AdventureEnemy(type, numbers.EnemyLevel, kind, row, first + c, x, z));
                }
            }
        }
        Rows(numbers.Melee, types.Melee, MeleeKind);
        Rows(numbers.Ranged, types.Ranged, RangedKind);
        Rows(numbers.Magic, types.Magic, MagicKind);
        return army;
    }
}
