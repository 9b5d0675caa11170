/*
 * Exercises recruitment from the price of an option down to the troops that join the army. Most
 * tests build a PlayerData and an ArmyData, hand them with a seeded GameRandom and a SaveRoom to
 * Recruitment.Confirm, and then read both the result and the two objects, because Confirm changes
 * them in place. Others question the tables behind it directly: RecruitOptions for prices,
 * RarityTable for draws and RecruitableTroops for the types a player has opened. The last two
 * cover the file size budget kept by SaveRoom and check its allowance per recruit against real
 * SaveWriter output.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Army;

public sealed class RecruitmentTests
{
    /// <summary>
    /// Reports a file of 0 bytes, so file size is not what refuses a recruitment in these tests.
    /// Each call makes a new room, so no count carries over between confirmations.
    /// </summary>
    private static SaveRoom Roomy() => new(() => 0);

    /// <summary>
    /// Gives the player exactly the price, so a correct purchase must end at 0 and a price raised
    /// by one anywhere must fail.
    /// </summary>
    private static PlayerData Holding(ResourcePrice price) =>
        new() { Gold = price.Gold, Wood = price.Wood, Iron = price.Iron, Food = price.Food, Crystals = price.Crystals };

    /// <summary>
    /// A higher level of 0 means the tier has only its base level. Code 10, for example, costs
    /// 45000 gold and gives 10 troops, each at level 1 or 2. Food has no column because none of
    /// these options costs any.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int> Options => new()
    {
        // code, gold, wood, iron, crystals, troops, base level, higher level
        { 1, 5000, 0, 0, 0, 1, 1, 0 },
        { 10, 45000, 0, 0, 0, 10, 1, 2 },
        { 25, 12000, 500, 0, 0, 1, 2, 0 },
        { 50, 100000, 4750, 0, 0, 10, 2, 3 },
        { 100, 27000, 1200, 500, 0, 1, 3, 0 },
        { 200, 250000, 10000, 4750, 0, 10, 3, 4 },
        { 500, 60000, 2700, 1200, 500, 1, 4, 0 },
        { 1000, 550000, 25000, 10000, 4750, 10, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void EachOptionTakesItsPriceExactlyAndGivesItsTroopsAtTheTiersLevels(
        int code, int gold, int wood, int iron, int crystals, int troops, int baseLevel, int higherLevel)
    {
        var option = RecruitOptions.Find(code)!;
        var price = new ResourcePrice(gold, wood, iron, 0, crystals);
        // Compares all parts of the price at once, so an unexpected food cost would fail here too.
        Assert.Equal(price, option.Price);

        // one short of any part of the price: refused, nothing taken
        foreach (var shortBy in new[] { price with { Gold = gold - 1 }, price with { Wood = wood - 1 }, price with { Iron = iron - 1 }, price with { Crystals = crystals - 1 } })
        {
            // Where a part of the price is 0, being one short means holding -1: option 1 is tried
            // with -1 wood and must still be refused. The check therefore covers the parts that
            // cost nothing.
            var poor = Holding(shortBy);
            var army = ArmyData.StartingArmy();
            var refused = Recruitment.Confirm(option, poor, army, new GameRandom(1), Roomy());
            Assert.Equal(RecruitRefusal.NotEnoughResources, refused.Refusal);
            // The 5 is the size of the starting army, so this shows that a refusal adds no troop
            // as well as taking no resource.
            Assert.Equal((shortBy.Gold, shortBy.Wood, shortBy.Iron, shortBy.Crystals, 5), (poor.Gold, poor.Wood, poor.Iron, poor.Crystals, army.Troops.Count));
        }

        // many confirmations from exactly the price: every resource ends at 0, the troops at the tier's levels
        var levels = new HashSet<int>();
        // Levels are drawn at random, so forty fixed seeds give both levels of a tier the chance
        // to turn up while every run stays repeatable.
        for (var seed = 0; seed < 40; seed++)
        {
            var player = Holding(price);
            // Food is outside the price, so these 3 must survive the purchase.
            player.Food = 3;
            var result = Recruitment.Confirm(option, player, ArmyData.StartingArmy(), new GameRandom(seed), Roomy());
            Assert.Equal(troops, result.Troops.Count);
            Assert.Equal((0, 0, 0, 0, 3), (player.Gold, player.Wood, player.Iron, player.Crystals, player.Food));
            foreach (var troop in result.Troops)
            {
                levels.Add(troop.Level);
                Assert.Equal(RecruitableTroops.GetRarityForTroop(troop.TroopType), troop.Rarity);
            }
        }
        // Demands the exact set of levels over all seeds: option 10 must have produced both 1 and
        // 2 and nothing else, option 1 only level 1.
        Assert.Equal(higherLevel == 0 ? [baseLevel] : new[] { baseLevel, higherLevel }, levels.Order());
        Assert.Equal(baseLevel, option.BaseLevel);
    }

    [Fact]
    public void ACodeThatIsNoOptionRecruitsNothingAndTheButtonNamesFollowTheCodes()
    {
        Assert.Null(RecruitOptions.Find(3));
        var player = new PlayerData { Gold = 1_000_000 };
        // Confirm takes the null that Find returns for an unknown code and answers with a refusal
        // instead of throwing, so callers can pass the result of Find straight on.
        Assert.Equal(RecruitRefusal.UnknownOption, Recruitment.Confirm(null, player, ArmyData.StartingArmy(), new GameRandom(1), Roomy()).Refusal);
        Assert.Equal(1_000_000, player.Gold);
        // The order of the options matters here as well as the names, and only the first name has
        // "Troop" in the singular.
        Assert.Equal(["1TroopButton", "10TroopsButton", "25TroopsButton", "50TroopsButton", "100TroopsButton", "200TroopsButton", "500TroopsButton", "1000TroopsButton"],
            RecruitOptions.All.Select(o => o.ButtonName));
    }

    [Fact]
    public void ThePriceOfManyRecruitmentsIsRefusedRatherThanWrapped()
    {
        var top = RecruitOptions.Find(1000)!;
        Assert.Equal(new ResourcePrice(1_650_000, 75000, 30000, 0, 14250), top.PriceFor(3));
        // 4000 times 550000 gold is 2,200,000,000, above the int limit of 2,147,483,647. The
        // answer is null, since a wrapped total would be negative and look affordable.
        Assert.Null(top.PriceFor(4000));
        Assert.Null(top.PriceFor(-1));
    }

    /// <summary>
    /// The upper bound of each rarity is inclusive. In tier 1 the running sums start at 0.55 and
    /// 0.92, so 0.55 still gives rarity 0, 0.5501 gives 1, 0.92 still gives 1 and 0.9201 gives 2.
    /// The draw of exactly 1 must land on the last rarity rather than run off the table.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0)]
    [InlineData(1, 0.55f, 0)]
    [InlineData(1, 0.5501f, 1)]
    [InlineData(1, 0.92f, 1)]
    [InlineData(1, 0.9201f, 2)]
    [InlineData(1, 0.99f, 3)]
    [InlineData(1, 0.995f, 4)]
    [InlineData(1, 1f, 4)]
    [InlineData(2, 0.2501f, 1)]
    [InlineData(2, 0.94f, 2)]
    [InlineData(3, 0.1f, 0)]
    [InlineData(3, 0.96f, 3)]
    [InlineData(4, 0.02f, 0)]
    [InlineData(4, 0.7601f, 3)]
    [InlineData(4, 0.93f, 4)]
    [InlineData(7, 0.5501f, 1)] // a level outside 2 to 4 takes tier 1's table
    public void OneDrawPicksTheFirstRarityWhoseRunningSumReachesIt(int tier, float v, int rarity) =>
        Assert.Equal(rarity, RarityTable.ForTier(tier).Pick(v));

    [Theory]
    [InlineData(1, 12, 13)]
    [InlineData(10, 12, 13)]
    [InlineData(10, 0, 1)]
    public void NewTroopsTakeTheIdsAfterTheLargestAndWaitInReserve(int code, int largestId, int firstNewId)
    {
        var army = new ArmyData();
        // Leaves gaps on purpose: a largest id of 12 gives 0, 6 and 12, and the new ids must start
        // at 13 instead of filling the holes. With 0 all three values coincide, and Distinct keeps
        // Add from throwing on a repeated key.
        foreach (var id in new[] { 0, largestId / 2, largestId }.Distinct())
            army.Troops.Add(id, new Troop { Id = id, TroopType = "Spearman", Level = 1, Position = new GridPosition(8, id % 9) });
        // Copied to a list because Keys is a live view that would include the recruits after
        // Confirm.
        var before = army.Troops.Keys.ToList();

        var result = Recruitment.Confirm(RecruitOptions.Find(code), new PlayerData { Gold = 100000 }, army, new GameRandom(3), Roomy());

        var count = RecruitOptions.Find(code)!.TroopCount;
        Assert.Equal(Enumerable.Range(firstNewId, count), result.Troops.Select(t => t.Id));
        // Compares the keys in enumeration order: the old troops keep their places and the
        // recruits follow them.
        Assert.Equal([.. before, .. Enumerable.Range(firstNewId, count)], army.Troops.Keys);
        // The result holds the very objects stored in the army, so a change made through one is
        // seen through the other.
        Assert.All(result.Troops, t => Assert.Same(army.Troops[t.Id], t));
        Assert.All(result.Troops, t => Assert.Null(t.Position));
        Assert.All(before, id => Assert.NotNull(army.Troops[id].Position));
    }

    /// <summary>
    /// The lists are compared in order, not as sets. Buildings cut across the rarities: the
    /// Blacksmith offers Crusader of rarity 1, Steam machine of rarity 3 and Dwarf miner of rarity
    /// 2. An unknown building gives null, not an empty list.
    /// </summary>
    [Fact]
    public void ANewPlayerDrawsOnlyTheAlwaysAvailableTypes()
    {
        var player = new PlayerData();
        Assert.Equal(["Longbowman", "Spearman"], RecruitableTroops.ForRarity(0, player));
        Assert.Equal(["Priest", "Crusader"], RecruitableTroops.ForRarity(1, player));
        Assert.Equal(["Lancer", "Dwarf miner"], RecruitableTroops.ForRarity(2, player));
        Assert.Equal(["Steam machine"], RecruitableTroops.ForRarity(3, player));
        Assert.Equal(["Griffin"], RecruitableTroops.ForRarity(4, player));
        Assert.Equal(["Longbowman", "Spearman"], RecruitableTroops.ForBuilding("Barracks", player));
        Assert.Equal(["Crusader", "Steam machine", "Dwarf miner"], RecruitableTroops.ForBuilding("Blacksmith", player));
        Assert.Equal(["Griffin", "Lancer"], RecruitableTroops.ForBuilding("Beast trainer", player));
        Assert.Equal(["Priest"], RecruitableTroops.ForBuilding("Mage tower", player));
        Assert.Null(RecruitableTroops.ForBuilding("Tavern", player));
    }

    /// <summary>
    /// The threshold itself counts: at bandits level 99 only Griffin is mythical, at 100 Drake
    /// joins it. The modes are independent, so the last row opens two other types while Drake stays
    /// shut.
    /// </summary>
    [Theory]
    [InlineData(99, 1, 1, new[] { "Griffin" })]
    [InlineData(100, 1, 1, new[] { "Griffin", "Drake" })]
    [InlineData(1, 100, 100, new[] { "Griffin", "Gargolye", "Battle owl" })]
    public void AModesLevelOpensItsTypesFromItsThresholdOn(int bandits, int mine, int forest, string[] mythical) =>
        Assert.Equal(mythical, RecruitableTroops.ForRarity(4, new PlayerData { LevelBandits = bandits, LevelMonsters = mine, LevelMagic = forest }));

    [Fact]
    public void WithEveryModeFarAlongEachListHoldsItsWholeOrderAndEveryTypeItsOwnRarity()
    {
        // These three levels are enough to open the whole catalogue; the enemy kingdom level is
        // left at its default.
        var veteran = new PlayerData { LevelBandits = 100, LevelMonsters = 100, LevelMagic = 100 };
        Assert.Equal(["Longbowman", "Spearman", "Head hunter", "Grunt", "Crossbowman", "Skeleton warrior", "Elf ranger", "Treeant"], RecruitableTroops.ForRarity(0, veteran));
        Assert.Equal(["Rock golem", "Demon hunter", "Druid", "Knome", "Lich", "Priest", "Treeant", "Warlock", "Dryad"], RecruitableTroops.ForBuilding("Mage tower", veteran));
        for (var rarity = 0; rarity <= 4; rarity++)
            Assert.All(RecruitableTroops.ForRarity(rarity, veteran), type => Assert.Equal(rarity, RecruitableTroops.GetRarityForTroop(type)));
        // Joins the five rarity lists and sorts them against the catalogue. As lists rather than
        // sets, they would also differ if a type appeared under two rarities.
        var listed = Enumerable.Range(0, 5).SelectMany(r => RecruitableTroops.ForRarity(r, veteran)).Order().ToList();
        Assert.Equal(TroopTypeNames.Catalogue.Order(), listed);
        // Scipio stands in none of the rarity lists, yet the lookup answers 0 instead of throwing.
        Assert.Equal(0, RecruitableTroops.GetRarityForTroop("Scipio"));
    }

    [Fact]
    public void AnArmyIsNotTakenPastTheTroopsASaveMayHold()
    {
        var army = new ArmyData();
        for (var id = 1; id <= SaveFormat.MaxTroopsPerArmy - 5; id++)
            army.Troops.Add(id, new Troop { Id = id, TroopType = "Spearman", Level = 1 });
        var player = new PlayerData { Gold = 100000 };

        // Ten recruits do not fit into five free places, so the whole purchase is refused: no gold
        // is taken and the five places are not filled in part.
        var ten = Recruitment.Confirm(RecruitOptions.Find(10), player, army, new GameRandom(1), Roomy());
        Assert.Equal((RecruitRefusal.ArmyFull, 100000, SaveFormat.MaxTroopsPerArmy - 5), (ten.Refusal, player.Gold, army.Troops.Count));

        for (var i = 0; i < 5; i++)
            Assert.False(Recruitment.Confirm(RecruitOptions.Find(1), player, army, new GameRandom(i), Roomy()).IsRefused);
        // Recruiting from a building is bound by the same limit as buying an option.
        Assert.Equal(RecruitRefusal.ArmyFull, Recruitment.RecruitFromBuilding("Barracks", player, army, new GameRandom(1), Roomy()).Refusal);
        Assert.Equal(SaveFormat.MaxTroopsPerArmy, army.Troops.Count);
    }

    [Fact]
    public void TheFileSizeIsMeasuredAgainOnlyWhenTheBoundReachesTheCap()
    {
        var measured = 0;
        var size = SaveFormat.MaxFileBytes - 3 * SaveRoom.MaxBytesPerRecruit;
        // The measuring function reads the captured variable at each call, so later changes to
        // size act like a file that shrank or grew.
        var room = new SaveRoom(() => { measured++; return size; });
        var army = new ArmyData();

        // The first call has to measure. It counts two recruits on top of that size, which leaves
        // the bound one recruit below the cap.
        Assert.True(room.TryTake(army, 2));
        Assert.Equal(1, measured);
        // the bound says full; a new measurement finds the file has not grown as much as feared
        size -= 10 * SaveRoom.MaxBytesPerRecruit;
        // Two more would put the bound one recruit above the cap, so the file is measured again.
        // It is now 13 recruits below the cap, and the two fit.
        Assert.True(room.TryTake(army, 2));
        Assert.Equal(2, measured);
        size = SaveFormat.MaxFileBytes - SaveRoom.MaxBytesPerRecruit + 1;
        // Twenty more pass the cap both by the bound and by the new measurement, so the answer is
        // no. The single recruit after it is refused by one byte: the size plus one allowance is
        // the cap plus 1. Each refusal rests on a fresh measurement, hence 4 in total.
        Assert.False(room.TryTake(army, 20));
        Assert.False(room.TryTake(army, 1));
        Assert.Equal(4, measured);
    }

    [Fact]
    public void NoRecruitedTroopGrowsTheFileByMoreThanTheRoomCountsForIt()
    {
        var data = AllData.NewPlayer(DateTime.UnixEpoch);
        var army = data.ArmyDatas[0]!;
        foreach (var type in TroopTypeNames.Catalogue)
        {
            // Measured anew for each type because the army keeps the troops added before.
            var before = SaveWriter.Write(data).Length;
            // The largest int as level makes for a demanding entry. If troops gain another saved
            // field, this is the test that tells whether MaxBytesPerRecruit still covers it.
            army.AddTroop(new Troop { TroopType = type, Level = int.MaxValue, Rarity = 4 });
            Assert.InRange(SaveWriter.Write(data).Length - before, 1, SaveRoom.MaxBytesPerRecruit);
        }
    }
}
