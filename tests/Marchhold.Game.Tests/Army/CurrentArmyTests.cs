/*
 * Tests how recruits join the current army: they enter the reserve under fresh ids, whether the
 * army comes from a SaveSystem, which then stores it, or is passed in directly.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class CurrentArmyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));

    public void Dispose() => _folder.Dispose();

    private SaveSystem NewSaves() => new(_folder.Path, new MemoryLog(), _clock);

    /// <summary>
    /// The recruit arrives with a cell and the id 77 on purpose: joining the reserve must clear the
    /// one and replace the other.
    /// </summary>
    private static Troop Recruit(string type, int level, int rarity) => new() { TroopType = type, Level = level, Rarity = rarity, Position = new GridPosition(2, 2), Id = 77 };

    [Fact]
    public void RecruitsJoinTheStartingArmysReserveUnderTheNextIdsAndAreSavedOnce()
    {
        var saves = NewSaves();
        // Nothing has been saved in this folder yet, so the recruits join the starting army, whose
        // ids are 0 to 4.
        var added = CurrentArmy.AddToReserve(saves, [Recruit("Grunt", 1, 2), Recruit("Lich", 3, 4)]);

        Assert.Equal([5, 6], added.Select(t => t.Id));
        var reread = new SaveSystem(_folder.Path, new MemoryLog(), _clock).LoadArmy()!;
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], reread.Troops.Keys);
        var lich = reread.Troops[6];
        Assert.Equal(("Lich", 3, 4), (lich.TroopType, lich.Level, lich.Rarity));
        Assert.Null(lich.Position);
        Assert.Null(reread.Troops[5].Position);
    }

    [Fact]
    public void AnArmyWhoseLargestIdIsTheTopIntegerFillsTheSmallestFreeIdInsteadOfWrapping()
    {
        var army = new ArmyData();
        // One more than int.MaxValue would wrap to a negative id. The recruits get 3, the gap
        // below 4, and then 5; id 0 is free too but is not given out.
        foreach (var id in new[] { 1, 2, 4, int.MaxValue })
            army.Troops.Add(id, new Troop { Id = id, TroopType = "Spearman", Level = 1 });

        var first = CurrentArmy.AddToReserve(army, Recruit("Grunt", 1, 0));
        var second = CurrentArmy.AddToReserve(army, Recruit("Grunt", 1, 0));

        Assert.Equal((3, 5), (first.Id, second.Id));
        Assert.All(army.Troops, pair => Assert.Equal(pair.Key, pair.Value.Id));
    }
}
