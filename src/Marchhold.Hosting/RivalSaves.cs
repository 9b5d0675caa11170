using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// A rival's save made by the game's own rules, the way a player of that rank would have come by it. Every player
/// enters the tournament at 1000 trophies with little more than the starting army, so a rival there is such a
/// beginner; below, a player who lost more than he won, with some of the starting army still in the reserve; above,
/// one who won, and the higher he stands the more he has recruited (single troops first, then the ten-troop options
/// of the tiers his levels open), the further he has merged (the army screen's upgrade-all) and the more equipment he
/// has bought. The army is set on the grid with the smart auto-deploy. So a player meets rivals of about his own
/// strength near his own trophies.
/// </summary>
public static class RivalSaves
{
    /// <summary>Where every player starts, and where a rival is a beginner.</summary>
    public const int StartingTrophies = 1000;

    public static AllData Make(GameRandom random, int trophies)
    {
        ArgumentNullException.ThrowIfNull(random);
        var data = new AllData(new PlayerData(DateTime.UnixEpoch));
        var player = data.PlayerData!;
        player.Trophies = trophies;
        var army = ArmyData.StartingArmy();
        if (trophies <= StartingTrophies)
        {
            // the fewer trophies, the fewer of the starting troops on the field: one at the bottom, all five at the start
            var below = Math.Clamp((trophies - RivalSeeder.LowestTrophies) / (double)(StartingTrophies - RivalSeeder.LowestTrophies), 0, 1);
            var fielded = 1 + (int)Math.Round(below * (army.Troops.Count - 1));
            var resting = army.Troops.Values.OrderBy(_ => random.Value()).Take(army.Troops.Count - fielded).ToList();
            foreach (var troop in resting) troop.Position = null;
            data.ArmyDatas[0] = army;
            return data;
        }

        // 0 at the start, 1 at the top of the ranking, a little more or less for each rival: players of the same
        // trophies are not all equally strong
        var strength = Math.Clamp((trophies - StartingTrophies) / (double)(RivalSeeder.HighestTrophies - StartingTrophies)
            + (random.Value() - 0.5) * 2 * Spread, 0, 1);
        player.LevelEnemies = 1 + (int)(strength * 40);
        player.LevelBandits = 1 + (int)(strength * 35);
        player.LevelMonsters = 1 + (int)(strength * 30);
        player.LevelMagic = 1 + (int)(strength * 25);
        player.CurrentChapter = 1 + (int)(strength * 20);
        player.Population = 100 + (int)(strength * 900);
        var equipment = 1 + (int)(strength * strength * 12);
        player.LongbowsLevel = player.ArrowsLevel = player.SwordsLevel = player.SpearsLevel = player.ArmorLevel = player.HorsesLevel = equipment;
        player.BeastAgilityLevel = player.BeastAttackLevel = player.BeastDefenceLevel = equipment;
        player.OffensiveSpellsLevel = player.DefensiveSpellsLevel = player.SupportSpellsLevel = player.MagicWandsLevel = player.RobesLevel = equipment;

        // single troops while the first gold comes in, then ten at a time in the tiers the levels open
        var singles = Draw(random, Math.Min(strength / SinglesUntil, 1) * SinglesAtMost);
        for (var i = 0; i < singles; i++)
            foreach (var troop in TroopDraws.Recruit(RecruitOptions.Find(1)!, player, random)) army.AddTroop(troop);
        int[] options = [10, 50, 200, 1000];
        var tiers = 1 + (int)(strength * 3.99);
        var tens = Math.Max(0, (strength - TensFrom) / (1 - TensFrom));
        var recruitments = Draw(random, tens * tens * TensAtMost);
        for (var i = 0; i < recruitments; i++)
        {
            var option = RecruitOptions.Find(options[random.Range(0, tiers)])!;
            foreach (var troop in TroopDraws.Recruit(option, player, random)) army.AddTroop(troop);
        }
        var working = new WorkingArmy(army);
        working.UpgradeAllTroops(1 + (int)(strength * 9));
        working.AutoDeploy(WorkingArmy.SmartRule);
        data.ArmyDatas[0] = working.ToArmyData();
        return data;
    }

    /// <summary>A count whose mean is <paramref name="expected"/>: its whole part, and one more with the chance of its fraction.</summary>
    private static int Draw(GameRandom random, double expected)
    {
        var whole = (int)expected;
        return whole + (random.Value() < expected - whole ? 1 : 0);
    }

    /// <summary>How far two rivals of the same trophies may stand apart in strength, either way.</summary>
    private const double Spread = 0.04;

    /// <summary>Single troops a rival recruits, all of them by this strength.</summary>
    private const int SinglesAtMost = 12;
    private const double SinglesUntil = 0.3;

    /// <summary>The strength from which a rival recruits ten at a time.</summary>
    private const double TensFrom = 0.15;

    /// <summary>Ten-troop recruitments of the strongest rival.</summary>
    private const int TensAtMost = 32;
}
