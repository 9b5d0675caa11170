namespace Marchhold.Game.Battle;

/// <summary>The three kinds of place in a generated formation.</summary>
public enum EnemyKind
{
    Melee,
    Ranged,
    Magic,
}

/// <summary>The troop types a generated army draws from for each kind of place, one array per kind.</summary>
public sealed record EnemyTypePools(string[] Melee, string[] Ranged, string[] Magic)
{
    public string[] For(EnemyKind kind) => kind switch
    {
        EnemyKind.Melee => Melee,
        EnemyKind.Ranged => Ranged,
        _ => Magic,
    };

    // one troop type per mode, in the order of the mode table
    private readonly record struct Tier(int From, EnemyKind Kind, string[] ByMode);

    // The pools grow as the player's "EnemyKingdom" level (or a training level) reaches each tier; first tier first.
    private static readonly Tier[] Tiers =
    [
        new(0, EnemyKind.Melee, ["Spearman", "Grunt", "Skeleton warrior", "Treeant"]),
        new(0, EnemyKind.Ranged, ["Longbowman", "Head hunter", "Crossbowman", "Elf ranger"]),
        new(0, EnemyKind.Magic, ["Priest", "Warlock", "Lich", "Druid"]),
        new(15, EnemyKind.Melee, ["Crusader", "Berserker", "Death knight", "Demon hunter"]),
        new(25, EnemyKind.Melee, ["Lancer", "Hog rider", "Death rider", "Dryad"]),
        new(40, EnemyKind.Magic, ["Dwarf miner", "Minion", "Slave", "Knome"]),
        new(75, EnemyKind.Ranged, ["Steam machine", "Bandwagon", "Siege engine", "Rock golem"]),
        new(100, EnemyKind.Magic, ["Griffin", "Drake", "Gargolye", "Battle owl"]),
    ];

    /// <summary>
    /// The pools of the highest tier reached in <paramref name="mode"/>: a tier counts when
    /// <paramref name="levelEnemies"/> or <paramref name="levelToTest"/> is at least its level. Null for a mode
    /// other than the four, or when neither level reaches even the first tier.
    /// </summary>
    public static EnemyTypePools? LoadEnemyTypes(string? mode, int levelEnemies, int levelToTest)
    {
        if (BattleModes.Find(mode) is not { } found) return null;
        var index = BattleModes.All.AsSpan().IndexOf(found.Id);
        var reach = Math.Max(levelEnemies, levelToTest);
        if (reach < 0) return null;
        var melee = new List<string>();
        var ranged = new List<string>();
        var magic = new List<string>();
        foreach (var tier in Tiers)
        {
            if (tier.From > reach) continue;
            var type = tier.ByMode[index];
            (tier.Kind switch { EnemyKind.Melee => melee, EnemyKind.Ranged => ranged, _ => magic }).Add(type);
        }
        return new EnemyTypePools([.. melee], [.. ranged], [.. magic]);
    }
}
