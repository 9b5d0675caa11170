using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>Full armies of mixed types for benchmarks and test saves: every cell of the grid taken, the 32 types in turn.</summary>
public static class BenchArmies
{
    public static Dictionary<int, Troop> Mixed(int level)
    {
        var troops = new Dictionary<int, Troop>(Battlefield.MaxTroopsPerSide);
        var types = TroopCatalogue.TroopTypes;
        for (var i = 0; i < Battlefield.MaxTroopsPerSide; i++)
        {
            troops[i] = new Troop
            {
                Id = i, TroopType = types[i % types.Count], Level = level, Rarity = 0,
                Position = new GridPosition(i / Battlefield.NumColumns, i % Battlefield.NumColumns),
            };
        }
        return troops;
    }

    /// <summary>81 mixed troops against the generated army of level 81 in the forest (every tier open): a battle
    /// of 162 figures of many types.</summary>
    public static BattleSimulation FullBattle(int seed, int level = 3)
    {
        var gameData = new GameData { LevelEnemies = 100, LevelMagic = 81 };
        return BattleDeployment.Create(new BattleRequest
        {
            Mode = BattleModes.Forest, GameData = gameData, PlayerTroops = Mixed(level), Seed = seed,
        }, new MemoryLog());
    }
}
