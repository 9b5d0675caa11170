using BenchmarkDotNet.Attributes;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Game;
using Marchhold.Game.Battle;

namespace Marchhold.Bench;

/// <summary>
/// Making a full battle's figures: 81 of the player's and 81 opposing, every type in turn, each asking the catalogue
/// for its numbers three times (made, deployed, started) as a figure does; the templates are already cached.
/// Target: the whole set in under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class TroopFigureBench
{
    private const int PerSide = 81;
    private string _folder = "";
    private GameContext _context = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "marchhold-bench-figures");
        _context = new GameContext(new GameEngine(new MemoryLog()), _folder);
        foreach (var type in TroopCatalogue.TroopTypes)
        {
            _context.TroopsCache.GetFriendTemplate(type);
            _context.TroopsCache.GetEnemyTemplate(type);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Make162Figures()
    {
        var types = TroopCatalogue.TroopTypes;
        var field = new Node("Battlefield");
        var health = 0;
        for (var i = 0; i < 2 * PerSide; i++)
        {
            var tag = i < PerSide ? TroopsInfo.PlayerTag : TroopsInfo.EnemyTag;
            var figure = field.AddChild(_context.TroopsCache.GetTemplate(types[i % types.Count], tag)!.Instantiate());
            for (var ask = 0; ask < 3; ask++)
            {
                var stats = _context.TroopsInfo.GetBaseStats(figure.Name, figure.Tag, null, isOtherPlayer: false);
                health += TroopsInfo.StatsAtLevel(stats, 1 + i % 5).Health;
            }
        }
        return health;
    }
}
