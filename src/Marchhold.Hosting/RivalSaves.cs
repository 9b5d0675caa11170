using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// A rival's save made by the game's own rules, the way a player of that rank would have come by it: mode levels and
/// equipment that rise with the trophies, ten-troop recruitments in the tiers those levels open, merged up with the
/// army screen's upgrade-all and set on the grid with its smart auto-deploy. A rival higher up the ranking has
/// recruited more, in higher tiers, and merged further.
/// </summary>
public static class RivalSaves
{
    public static AllData Make(GameRandom random, int trophies)
    {
        ArgumentNullException.ThrowIfNull(random);
        var strength = Math.Clamp((trophies - RivalSeeder.LowestTrophies) / (double)(RivalSeeder.HighestTrophies - RivalSeeder.LowestTrophies), 0, 1);
        var data = new AllData(new PlayerData(DateTime.UnixEpoch));
        var player = data.PlayerData!;
        player.Trophies = trophies;
        player.LevelEnemies = 1 + (int)(strength * 40);
        player.LevelBandits = 1 + (int)(strength * 35);
        player.LevelMonsters = 1 + (int)(strength * 30);
        player.LevelMagic = 1 + (int)(strength * 25);
        player.CurrentChapter = 1 + (int)(strength * 20);
        player.Population = 100 + (int)(strength * 900);
        var equipment = 1 + (int)(strength * 12);
        player.LongbowsLevel = player.ArrowsLevel = player.SwordsLevel = player.SpearsLevel = player.ArmorLevel = player.HorsesLevel = equipment;
        player.BeastAgilityLevel = player.BeastAttackLevel = player.BeastDefenceLevel = equipment;
        player.OffensiveSpellsLevel = player.DefensiveSpellsLevel = player.SupportSpellsLevel = player.MagicWandsLevel = player.RobesLevel = equipment;

        var army = ArmyData.StartingArmy();
        // the ten-troop options of each tier, the higher tiers only for the stronger rivals
        int[] options = [10, 50, 200, 1000];
        var tiers = 1 + (int)(strength * 3.99);
        var recruitments = 2 + (int)(strength * 30);
        for (var i = 0; i < recruitments; i++)
        {
            var option = RecruitOptions.Find(options[random.Range(0, tiers)])!;
            foreach (var troop in TroopDraws.Recruit(option, player, random)) army.AddTroop(troop);
        }
        var working = new WorkingArmy(army);
        working.UpgradeAllTroops(2 + (int)(strength * 8));
        working.AutoDeploy(WorkingArmy.SmartRule);
        data.ArmyDatas[0] = working.ToArmyData();
        return data;
    }
}
