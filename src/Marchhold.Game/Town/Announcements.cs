using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>One thing the player's progress opens: a building or a troop type, announced once.</summary>
public sealed record Announcement(
    string Name,
    Func<GameData, bool> IsAnnounced,
    Action<GameData> MarkAnnounced,
    Func<GameData, bool> IsReached,
    string Title,
    string Description,
    string? Picture)
{
    /// <summary>
    /// A missing picture is the only mark of a troop entry; InfoController likewise looks for an
    /// icon when Picture is null.
    /// </summary>
    public bool IsTroop => Picture is null;
    /// <summary>
    /// Barracks is due at LevelEnemies 11 with its flag down, but not at 10, and not once the flag
    /// is up. The test is "at least", so a level that jumps past the threshold still counts.
    /// </summary>
    public bool IsDue(GameData data) => !IsAnnounced(data) && IsReached(data);
}

/// <summary>The announcements in the order they are tested: the four buildings, then the troops mode by mode.</summary>
public static class Announcements
{
    public const string TroopDescription = "You can now recruit troops of this kind. Your army will be even stronger with them!";

    public static IReadOnlyList<Announcement> All { get; } = Build();

    /// <summary>The first due announcement, buildings first; null when nothing is due.</summary>
    public static Announcement? NextDue(GameData data) => All.FirstOrDefault(a => a.IsDue(data));

    /// <summary>
    /// The match is exact and the first one wins, so names must be unique: with a duplicate,
    /// accepting the later entry would set the earlier one's flag. An unknown name gives null.
    /// </summary>
    public static Announcement? ByName(string name) => All.FirstOrDefault(a => a.Name == name);

    private static List<Announcement> Build()
    {
        var list = new List<Announcement>
        {
            Building("Barracks", d => d.BarracksEnabled, d => d.BarracksEnabled = true, d => d.LevelEnemies >= 11,
                "Barracks available", "barracks",
                "Your continuous success fighting the enemy kingdom has granted you the right to have your own Barracks in your town, to better manage your army. The King expects great things from you."),
            Building("Blacksmith", d => d.BlacksmithEnabled, d => d.BlacksmithEnabled = true, d => d.LevelBandits >= 16,
                "Blacksmith available", "blacksmith",
                "Your army is starting to grow, and you need more and better weaponry and armour. The blacksmith of your town will gladly offer his services and help your army get stronger quickly."),
            Building("BeastTrainer", d => d.BeastTrainerEnabled, d => d.BeastTrainerEnabled = true, d => d.LevelMonsters >= 21,
                "Beast trainer available", "beastTrainer",
                "An experienced beast trainer from another town has heard about you and wants to help your army. He has moved to a big house in your town and is willing to train your beasts... for a fair price."),
            Building("MageTower", d => d.MageTowerEnabled, d => d.MageTowerEnabled = true, d => d.LevelMagic >= 26,
                "Mage tower available", "mageTower",
                "Your population is growing, and a fair number of mages have moved to your town, looking for good opportunities. You might visit their tower and see what they can offer to improve your army."),
        };

        Troops(list,
            ("Head hunter", d => d.HeadHunterEnabled, d => d.HeadHunterEnabled = true),
            ("Grunt", d => d.GruntEnabled, d => d.GruntEnabled = true),
            ("Warlock", d => d.WarlockEnabled, d => d.WarlockEnabled = true),
            ("Berserker", d => d.BerserkerEnabled, d => d.BerserkerEnabled = true),
            ("Hog rider", d => d.HogRiderEnabled, d => d.HogRiderEnabled = true),
            ("Minion", d => d.MinionEnabled, d => d.MinionEnabled = true),
            ("Bandwagon", d => d.BandwagonEnabled, d => d.BandwagonEnabled = true),
            ("Drake", d => d.DrakeEnabled, d => d.DrakeEnabled = true));
        Troops(list,
            ("Crossbowman", d => d.CrossbowmanEnabled, d => d.CrossbowmanEnabled = true),
            ("Skeleton warrior", d => d.SkeletonWarriorEnabled, d => d.SkeletonWarriorEnabled = true),
            ("Lich", d => d.LichEnabled, d => d.LichEnabled = true),
            ("Death knight", d => d.DeathKnightEnabled, d => d.DeathKnightEnabled = true),
            ("Death rider", d => d.DeathRiderEnabled, d => d.DeathRiderEnabled = true),
            ("Slave", d => d.SlaveEnabled, d => d.SlaveEnabled = true),
            ("Siege engine", d => d.SiegeEngineEnabled, d => d.SiegeEngineEnabled = true),
            ("Gargolye", d => d.GargolyeEnabled, d => d.GargolyeEnabled = true));
        Troops(list,
            ("Elf ranger", d => d.ElfRangerEnabled, d => d.ElfRangerEnabled = true),
            ("Treeant", d => d.TreeantEnabled, d => d.TreeantEnabled = true),
            ("Druid", d => d.DruidEnabled, d => d.DruidEnabled = true),
            ("Demon hunter", d => d.DemonHunterEnabled, d => d.DemonHunterEnabled = true),
            ("Dryad", d => d.DryadEnabled, d => d.DryadEnabled = true),
            ("Knome", d => d.KnomeEnabled, d => d.KnomeEnabled = true),
            ("Rock golem", d => d.RockGolemEnabled, d => d.RockGolemEnabled = true),
            ("Battle owl", d => d.BattleOwlEnabled, d => d.BattleOwlEnabled = true));
        return list;
    }

    private static Announcement Building(string name, Func<GameData, bool> flag, Action<GameData> mark, Func<GameData, bool> reached,
        string title, string picture, string description) =>
        new(name, flag, mark, reached, title, description, "Story/" + picture);

    /// <summary>A mode's troop announcements, each due when the level that opens its type for recruitment is reached.</summary>
    private static void Troops(List<Announcement> list, params (string Type, Func<GameData, bool> Flag, Action<GameData> Mark)[] types)
    {
        foreach (var (type, flag, mark) in types)
        {
            var unlock = Army.TroopUnlocks.Of(type) ?? throw new InvalidOperationException(type + " is open from the start");
            list.Add(new Announcement(type, flag, mark, unlock.IsOpen, type + " available!", TroopDescription, null));
        }
    }
}
