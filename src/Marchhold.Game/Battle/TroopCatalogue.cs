/*
 * Holds the troop numbers as two fixed tables, one for the main game and one for the adventure,
 * and answers questions about names against them. The static initializers run once from top to
 * bottom, so each table must stand above the dictionaries and name lists built from it. The
 * yes-or-no checks for a type or figure need the exact name, while Find, FindType and IsUndead
 * also accept a name with more text after the type. Find yields a shared, read-only row, and
 * ToStats turns such a row into a separate TroopStats that can be changed.
 */
namespace Marchhold.Game.Battle;

/// <summary>One row of the troop catalogue. <see cref="Flags"/> spells the trait columns with 'y' or '-'.</summary>
internal sealed record TroopRow(
    string Name, string Belongs, int Attack, int Defence, int Health, float HitRadius, float AttackDelay,
    float MovementSpeed, int NumberOfBullets, float AreaOfEffectRadius, string Flags, string TargetingStrategy,
    string TargetType, string Description1, string? Description2)
{
    // Column order of Flags.
    public bool IsRangedUnit => Flags[0] == 'y';
    /// <summary>
    /// Position 1 of Flags, counting from 0. Only a lower-case 'y' reads as true; any other
    /// character is false, and a string too short for the position throws when the property is
    /// read, not when the row is built. No row is both ranged and melee, but some are neither
    /// (Slave, Druid, Lich, Warlock, Priest, War mage), so false here does not mean ranged.
    /// </summary>
    public bool IsMeleeUnit => Flags[1] == 'y';
    /// <summary>
    /// A mount goes with either way of fighting: Elf ranger "y-y----yy--" is mounted and ranged,
    /// Lancer "-yy---y--y-" is mounted and melee.
    /// </summary>
    public bool IsMountedUnit => Flags[2] == 'y';
    /// <summary>
    /// Magic is no third choice beside ranged and melee: Battle owl, Dryad, Drake and Griffin are
    /// melee and magic at once, while Lich "---y-------" is magic alone.
    /// </summary>
    public bool IsMagicUnit => Flags[3] == 'y';
    /// <summary>
    /// Battle owl is the one row that sets this: "-y-yyy-----" has 'y' at positions 1, 3, 4 and 5.
    /// Drake and Griffin leave it off, so it cannot be guessed from the kind of creature.
    /// </summary>
    public bool IsBeast => Flags[4] == 'y';
    /// <summary>
    /// Set apart from AreaOfEffectRadius, and neither implies the other: Priest has the flag with
    /// radius 0, Death rider has radius 2 without the flag.
    /// </summary>
    public bool ShowEffectOnTarget => Flags[5] == 'y';
    /// <summary>
    /// Says nothing about the size of Defence: Rock golem has 20 without this flag, Skeleton
    /// warrior 7 with it.
    /// </summary>
    public bool UsesArmor => Flags[6] == 'y';
    /// <summary>
    /// Not the same as NumberOfBullets above 0. Each row with this flag has a count, but Knome (5),
    /// Rock golem (2) and Head hunter (7) have a count and no flag, so code must ask for the one it
    /// means.
    /// </summary>
    public bool UsesProjectiles => Flags[7] == 'y';
    /// <summary>
    /// Narrower than UsesProjectiles: the rows set here (Elf ranger, Crossbowman, Longbowman,
    /// Archer) are set there too, while Dwarf miner and Siege engine have projectiles but no bow.
    /// </summary>
    public bool UsesBows => Flags[8] == 'y';
    /// <summary>
    /// No row has both a polearm and blades. Dryad is the one polearm row without UsesArmor; the
    /// others (Death rider, Hog rider, Lancer, Spearman) have both.
    /// </summary>
    public bool UsesPolearms => Flags[9] == 'y';
    /// <summary>
    /// Position 10 is the last one read, so Flags needs 11 characters in each row. Blades do not
    /// imply melee: Bandwagon "y----yyy--y" is ranged and still has them.
    /// </summary>
    public bool UsesBlades => Flags[10] == 'y';

    /// <summary>
    /// Builds a new object on each call, because the rows are shared by the whole run and
    /// TroopStats has setters: changing a handed-out row's numbers would otherwise change the type
    /// for everyone. The row's Name is not carried over, so a caller that needs the type must keep
    /// it separately. The copy is written out by hand; a column added to the row but not here
    /// compiles and leaves its TroopStats property at 0, false or null.
    /// </summary>
    public TroopStats ToStats() => new()
    {
        Attack = Attack,
        Defence = Defence,
        Health = Health,
        HitRadius = HitRadius,
        AttackDelay = AttackDelay,
        MovementSpeed = MovementSpeed,
        NumberOfBullets = NumberOfBullets,
        IsRangedUnit = IsRangedUnit,
        IsMeleeUnit = IsMeleeUnit,
        IsMountedUnit = IsMountedUnit,
        IsMagicUnit = IsMagicUnit,
        AreaOfEffectRadius = AreaOfEffectRadius,
        ShowEffectOnTarget = ShowEffectOnTarget,
        UsesArmor = UsesArmor,
        UsesProjectiles = UsesProjectiles,
        UsesBows = UsesBows,
        UsesPolearms = UsesPolearms,
        UsesBlades = UsesBlades,
        IsBeast = IsBeast,
        Belongs = Belongs,
        TargetingStrategy = TargetingStrategy,
        TargetType = TargetType,
        Description1 = Description1,
        Description2 = Description2,
    };
}

/// <summary>
/// The 32 troop types and their numbers. A name finds the first row, in this order, that it begins with, so a
/// figure named after its type with a suffix still finds its row.
/// </summary>
public static class TroopCatalogue
{
    // name, faction, attack, defence, health, hit radius, attack delay, speed, projectiles, area radius,
    // flags (ranged, melee, mounted, magic, beast, effect on target, armor, projectiles, bows, polearms, blades),
    // targeting, target type, description, highlighted numbers
    internal static readonly TroopRow[] Rows =
    [
        new("Demon hunter", "Forest", 40, 5, 200, 1.5f, 1f, 3f, 0, 0f,
            "-y---------", "Random", "AnyEnemy",
            "The demon hunter teleports near a random enemy and attacks it with its long nails. When the enemy dies, the demon hunter teleports to another enemy.",
            ""),
        new("Knome", "Forest", 25, 4, 120, 6f, 1.7f, 2f, 5, 3f,
            "y----y-----", "Random", "AnyFriend",
            "The knome throws special herbs that release a sweet fragrancy. It stimulates friendly troops to fight faster. The effect is cumulative.",
            "\n\n<#AAFFFFFF>Attack speed: +15%</color>\n<#AAFFFFFF>Radius: 3</color>"),
        new("Battle owl", "Forest", 65, 10, 325, 1.5f, 0.5f, 3.25f, 0, 0f,
            "-y-yyy-----", "Nearest", "AnyEnemy",
            "Trained since birth by the forest elves, this huge owl will fly really fast to the nearest enemy. It has a chance of critical hit.",
            "\n\n<#AAFFFFFF>Critical hit chance: 20%</color>\n<#AAFFFFFF>Critical damage: x3</color>"),
        new("Dryad", "Forest", 45, 7, 240, 1.8f, 1.5f, 4f, 0, 0f,
            "-yyy-----y-", "Random", "AnyEnemy",
            "Dryads in this forest take a four-legged shape with a long wooden halberd that has a long reach. Spirits of the trees, they will fight better among them. They target random enemies.",
            "\n\n<#AAFFFFFF>Attack: +10% for each friendly treeant</color>"),
        new("Elf ranger", "Forest", 30, 5, 160, 8f, 0.5f, 1f, 10, 0f,
            "y-y----yy--", "Nearest", "AnyEnemy",
            "Elf rangers attack very fast and will focus on the nearest enemy until dead.",
            ""),
        new("Druid", "Forest", 20, 3, 100, 8f, 3.5f, 2.5f, 0, 3f,
            "---y-y-----", "Random", "AnyFriend",
            "Druids use the powers of the nature to give strong bonuses to some allies. They cannot attack enemies.",
            "\n\n<#AAFFFFFF>50% chance of healing +20%</color>\n<#AAFFFFFF>50% chance of raising attack speed +15%</color>\n<#AAFFFFFF>Radius: 3</color>"),
        new("Treeant", "Forest", 45, 12, 260, 1.5f, 2f, 1.2f, 0, 0f,
            "-y---------", "Nearest", "AnyEnemy",
            "A slow but strong melee unit, the treeant can resist a lot of damage before falling.",
            ""),
        new("Rock golem", "Forest", 75, 20, 450, 12f, 1.5f, 2f, 2, 2.5f,
            "y----y-----", "Random", "AnyEnemy",
            "These creatures are in fact rocks that have been animated by the magic of the forest. They are extremely resistant to non-magical attacks and they can throw some rocks at the beginning of the battle.",
            ""),
        new("Death knight", "Undeads", 45, 7, 240, 1.2f, 1f, 3f, 0, 0f,
            "-y----y---y", "Nearest", "AnyEnemy",
            "The death knight has a chance of instantly killing his target with every blow, no matter the target's defence, armor or remaining health. The target must be vulnerable to melee damage, though.",
            "\n\n<#AAFFFFFF>Instant kill chance: 5%</color>"),
        new("Slave", "Undeads", 0, 20, 95, 1.2f, 0f, 2f, 0, 0f,
            "-----------", "Nearest", "AnyFriend",
            "Each slave will carry 20 additional projectiles to share among all your ranged units that use bows. When a slave dies, his 20 projectiles are lost. They cannot attack enemies.",
            ""),
        new("Gargolye", "Undeads", 75, 15, 375, 1.3f, 1.2f, 2.5f, 0, 0f,
            "-y---------", "Random", "AnyEnemy",
            "The gargolye will focus on a random enemy at a time. Its stone skin makes it almost completely immune to melee damage.",
            ""),
        new("Death rider", "Undeads", 50, 8, 260, 2.7f, 1.5f, 3.75f, 0, 2f,
            "-yy---y--y-", "Nearest", "RangedEnemy",
            "The death rider will focus his attention on the enemy ranged units. He also has a chance of frightening his target and all enemies nearby, paralyzing them.",
            "\n\n<#AAFFFFFF>Frighten probability: 20%</color>\n<#AAFFFFFF>Radius: 2</color>\n<#AAFFFFFF>Effect: paralyze for 2 seconds</color>"),
        new("Crossbowman", "Undeads", 35, 5, 180, 7f, 1.2f, 1.5f, 10, 0f,
            "y------yy--", "Nearest", "AnyEnemy",
            "This unit will fire poisonous darts to its nearest enemy. The darts will weaken enemy's defence.",
            "\n\n<#AAFFFFFF>Defence reduction: -10%</color>"),
        new("Lich", "Undeads", 25, 4, 120, 25f, 2f, 2f, 0, 0f,
            "---y-------", "Random", "AnyEnemy",
            "The lich's black magic gives him a chance to reduce an enemy's health by half, regardless of any other consideration.",
            "\n\n<#AAFFFFFF>Half health chance: 15%</color>"),
        new("Skeleton warrior", "Undeads", 55, 7, 200, 1.75f, 1.75f, 1f, 0, 0f,
            "-y---yy---y", "Nearest", "AnyEnemy",
            "Skeletons don't feel fear or pain, so they can resist and inflict a lot of damage. However, their movement and attack speeds are very slow.",
            ""),
        new("Siege engine", "Undeads", 75, 10, 325, 15f, 3f, 0.8f, 12, 3f,
            "y----y-y---", "Random", "AnyEnemy",
            "This siege engine inflicts massive damage to a big area.",
            "\n\n<#AAFFFFFF>Area radius: 3</color>"),
        new("Berserker", "Orcs", 40, 5, 215, 1.5f, 0.75f, 3f, 0, 1.2f,
            "-y---yy---y", "Nearest", "AnyEnemy",
            "The berserker damages not only his target, but also all other enemies that are near that target.",
            null),
        new("Minion", "Orcs", 25, 4, 120, 6f, 1.7f, 2f, 5, 2.5f,
            "y----y-y---", "Weakest", "AnyEnemy",
            "Minions will attack the weakest enemy with their explosive grenades.",
            ""),
        new("Drake", "Orcs", 60, 10, 325, 1.4f, 1.1f, 3f, 0, 0f,
            "-y-y-y-----", "Nearest", "MagicalEnemy",
            "The Drake will look for enemy magical units and attack them.",
            ""),
        new("Hog rider", "Orcs", 45, 11, 230, 2f, 1f, 5f, 0, 0f,
            "-yy---y--y-", "Nearest", "RangedEnemy",
            "These riders will focus on enemy ranged units. They move very fast and are resistant to magic damage.",
            "\n\n<#AAFFFFFF>Magic resistance: 50%</color>"),
        new("Head hunter", "Orcs", 30, 12, 155, 10f, 2f, 1f, 7, 0f,
            "y----y-----", "Random", "MeleeEnemy",
            "The head hunter will focus on a random melee unit and keep attacking it until it's dead.",
            ""),
        new("Warlock", "Orcs", 15, 2, 90, 8.5f, 2.5f, 0.9f, 0, 2f,
            "---y-y-----", "Random", "AnyEnemy",
            "Warlock's magic allows him to weaken some enemy units at the same time with each spell. The effect is permanent and cumulative.",
            "\n\n<#AAFFFFFF>Enemy units' attack reduction: -1%</color>\n<#AAFFFFFF>Enemy units' defence reduction: -1%</color>"),
        new("Grunt", "Orcs", 40, 7, 190, 1.8f, 0.7f, 2.5f, 0, 0f,
            "-y----y---y", "Random", "AnyEnemy",
            "Grunts are slow but can resist a lot of damage. They will choose a random enemy to attack.",
            ""),
        new("Bandwagon", "Orcs", 70, 15, 350, 7f, 2f, 3.5f, 2, 3f,
            "y----yyy--y", "Random", "AnyEnemy",
            "The bandwagon attacks enemy units with its projectiles, and then heads to the enemy army cutting with its blades. It's resistant to ranged damage.",
            "\n\n<#AAFFFFFF>Ranged damage reduction: -25%</color>"),
        new("Crusader", "Humans", 45, 25, 250, 1.25f, 1.2f, 2.5f, 0, 0f,
            "-y----y---y", "Nearest", "AnyEnemy",
            "The crusader has a very strong armor and will increase its attack against undead enemies.",
            "\n\n<#AAFFFFFF>Attack against undeads: +50%</color>"),
        new("Dwarf miner", "Humans", 30, 8, 150, 6.5f, 1f, 2.25f, 5, 0f,
            "y------y---", "Random", "AnyEnemy",
            "The dwarf miner throws hard stones to their enemies. They also can find additional gold in enemies' corpses.",
            "\n\n<#AAFFFFFF>2 additional gold coins per dead enemy</color>"),
        new("Griffin", "Humans", 70, 15, 350, 1.3f, 1.5f, 3f, 0, 0f,
            "-y-y-------", "Nearest", "AnyEnemy",
            "Griffins are magical creatures that are very resistant to any damage except for melee attacks.",
            "\n\n<#AAFFFFFF>90% resistance to attacks except melee</color>"),
        new("Lancer", "Humans", 50, 8, 250, 3f, 1.5f, 5.5f, 0, 0f,
            "-yy---y--y-", "Nearest", "AnyEnemy",
            "Lancers move very fast and have a long hit radius thanks to their huge spears. They have a chance of critical damage.",
            "\n\n<#AAFFFFFF>Critical damage chance: 10%</color>\n<#AAFFFFFF>Critical damage: x2</color>"),
        new("Longbowman", "Humans", 45, 5, 140, 15f, 1.1f, 1.5f, 8, 0f,
            "y------yy--", "Random", "AnyEnemy",
            "Longbowmen attack very far. They cannot aim precisely so every attack will hit a random enemy.",
            ""),
        new("Priest", "Humans", 20, 3, 110, 10f, 1.7f, 1f, 0, 0f,
            "---y-y-----", "Nearest", "AnyEnemy",
            "Priests' attack will do magical damage that will damage their nearest enemy.",
            ""),
        new("Spearman", "Humans", 35, 6, 170, 2.5f, 1f, 2.5f, 0, 0f,
            "-y----y--y-", "Nearest", "AnyEnemy",
            "Spearmen have a long hit radius and are stronger against mounted units.",
            "\n\n<#AAFFFFFF>Attack: +50% against mounted units</color>"),
        new("Steam machine", "Humans", 65, 9, 335, 8.5f, 1.75f, 3f, 3, 2f,
            "y----yyy---", "Farthest", "AnyEnemy",
            "The steam machine will attack its farthest enemies with its projectiles. After that, it will quickly go towards the nearest enemy.",
            ""),
    ];

    /// <summary>
    /// Must stay below Rows: static initializers run in the order they are written, and above it
    /// Rows would still be null. Two rows with the same name make ToDictionary throw, which fails
    /// the whole class on first use rather than letting one row hide the other. Ordinal comparison
    /// makes case count, so "slave" is not found.
    /// </summary>
    private static readonly Dictionary<string, TroopRow> ByExactName = Rows.ToDictionary(r => r.Name, StringComparer.Ordinal);

    // The adventure's four plain soldiers: they fight only on the adventure field, so they stay out of every list
    // of the main game (recruitment, the army lists, saves, the troop browser), yet a figure of theirs has numbers.
    internal static readonly TroopRow[] AdventureRows =
    [
        new("Swordman", "Adventure", 30, 6, 170, 1.5f, 1f, 2.5f, 0, 0f,
            "-y----y---y", "Nearest", "AnyEnemy",
            "A plain soldier with sword and shield, the backbone of every adventuring band.", null),
        new("Archer", "Adventure", 24, 3, 110, 7f, 1.2f, 1.8f, 12, 0f,
            "y------yy--", "Nearest", "AnyEnemy",
            "A bowman who shoots at the nearest enemy, then fights with a knife when the arrows run out.", null),
        new("Halfling chief", "Adventure", 42, 9, 230, 1.4f, 1f, 2.2f, 0, 0f,
            "-y----y---y", "Nearest", "AnyEnemy",
            "A small but fearless leader of the enemy kingdom's bands.", null),
        new("War mage", "Adventure", 28, 3, 120, 8f, 1.8f, 1.5f, 0, 1.5f,
            "---y-y-----", "Nearest", "AnyEnemy",
            "A battle wizard whose fire bursts over the target and everyone close to it.", null),
    ];

    /// <summary>
    /// Kept apart from ByExactName so that IsTroopType("Archer") is false while Find("Archer")
    /// still returns a row. Each dictionary only notices duplicates within its own table; a name
    /// put in both tables would load without error, and Find would return the main game's row.
    /// </summary>
    private static readonly Dictionary<string, TroopRow> AdventureByName = AdventureRows.ToDictionary(r => r.Name, StringComparer.Ordinal);

    /// <summary>The adventure's own types, which no other screen lists.</summary>
    public static IReadOnlyList<string> AdventureTypes { get; } = Array.AsReadOnly(AdventureRows.Select(r => r.Name).ToArray());

    /// <summary>True only for one of the adventure's own type names exactly.</summary>
    public static bool IsAdventureType(string? name) => name is not null && AdventureByName.ContainsKey(name);

    /// <summary>Names with a figure on some field: the main game's (<see cref="HasFigure"/>) and the adventure's.</summary>
    public static bool HasAnyFigure(string? name) => HasFigure(name) || IsAdventureType(name);

    /// <summary>The 32 type names in catalogue order.</summary>
    public static IReadOnlyList<string> TroopTypes { get; } = Array.AsReadOnly(Rows.Select(r => r.Name).ToArray());

    /// <summary>
    /// The eight undead types: the crusader strikes them harder. Only names from this list are undead; the test
    /// on a figure is made on the start of its name.
    /// </summary>
    public static IReadOnlyList<string> UndeadTypes { get; } = Array.AsReadOnly(
        ["Crossbowman", "Death knight", "Death rider", "Gargolye", "Lich", "Siege engine", "Slave", "Skeleton warrior"]);

    /// <summary>True only for one of the 32 names exactly: the test every name from a save or a path must pass.</summary>
    public static bool IsTroopType(string? name) => name is not null && ByExactName.ContainsKey(name);

    /// <summary>The army's leader: listed and drawn like a troop, but not a row of the catalogue (its numbers are 0).</summary>
    public const string LeaderType = "Scipio";

    /// <summary>The names that have a figure and an icon: the 32 types and the leader, exactly.</summary>
    public static bool HasFigure(string? name) => IsTroopType(name) || name == LeaderType;

    /// <summary>The 32 types and the leader, the names templates and icons are made for.</summary>
    public static IReadOnlyList<string> FigureTypes { get; } = Array.AsReadOnly([.. Rows.Select(r => r.Name), LeaderType]);

    /// <summary>The catalogue's type of a figure or troop name (prefix lookup), or null when it begins with none.</summary>
    public static string? FindType(string? name) => Find(name)?.Name;

    /// <summary>Whether a figure's name begins with one of the undead type names.</summary>
    public static bool IsUndead(string? name)
    {
        // StartsWith cannot be called on null, so a figure without a name simply counts as not
        // undead.
        if (name is null) return false;
        // Goes by the UndeadTypes list, not by the Belongs column. The two agree on the same eight
        // types, but a new row marked "Undeads" is not undead here until its name is also in that
        // list.
        foreach (var undead in UndeadTypes)
        {
            // The name must contain the full type at its start: "Lich 2" matches, "lich" and
            // "Skeleton" do not. Nothing checks for a word boundary, so "Slaver" would match
            // Slave.
            if (name.StartsWith(undead, StringComparison.Ordinal)) return true;
        }
        // The leader and the adventure types end here, since none of their names begins with a
        // listed one.
        return false;
    }

    /// <summary>
    /// Looks in four steps: exact main name, main prefix, exact adventure name, adventure prefix.
    /// The first hit wins, so the main table goes before the adventure's. The result is the shared
    /// row itself, not a copy.
    /// </summary>
    internal static TroopRow? Find(string? name)
    {
        // Checked first because a dictionary lookup throws on a null key.
        if (name is null) return null;
        // A plain type name is answered without walking the table. It also keeps an exact name on
        // its own row should a shorter type name that it begins with ever stand earlier in Rows.
        if (ByExactName.TryGetValue(name, out var exact)) return exact;
        // Table order decides between two rows that both fit. At present no type name is the start
        // of another, so at most one row can match; a new type such as "Grunt chief" would have to
        // stand above "Grunt" for its suffixed names to find it.
        foreach (var row in Rows)
        {
            // "Death rider 3" passes over "Death knight" and stops at "Death rider". An empty name
            // begins with no row's name and falls through to null.
            if (name.StartsWith(row.Name, StringComparison.Ordinal)) return row;
        }
        // Reached only when no main type fits. The adventure names get this far because none of
        // them begins with a main type's name: "War mage" shares just three letters with
        // "Warlock".
        if (AdventureByName.TryGetValue(name, out var plain)) return plain;
        // Same prefix rule for the adventure's figures: "Archer 2" fails both exact lookups and
        // the main table, then finds the Archer row here.
        foreach (var row in AdventureRows)
        {
            if (name.StartsWith(row.Name, StringComparison.Ordinal)) return row;
        }
        // Null is an ordinary answer, not only one for bad text: Find("Scipio") ends here although
        // HasFigure("Scipio") is true, so a caller must allow for a figure without a row, as
        // FindType does.
        return null;
    }
}
