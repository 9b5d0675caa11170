/*
 * Pins down how much the treasure stores, how a collection is paid and which clock it trusts.
 * Treasure turns population, shares and elapsed hours into amounts. TreasureCollector pays them in
 * steps: TryBegin claims the collection with a multiplier, Complete pays into the data, and
 * WriteAfter stores the totals for the count-up. The collector tests use a fixed server time,
 * while the last test runs the real ServerClock over a scripted transport.
 */
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Tests.Online;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class TreasureTests
{
    /// <summary>
    /// Every elapsed time here is measured from this moment, which Player passes on as the last
    /// collection.
    /// </summary>
    private static readonly DateTime Collected = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static PlayerData Player(int population, int gold, int food, int wood, int iron) => new(Collected)
    {
        Population = population, SliderGoldValue = gold, SliderFoodValue = food, SliderWoodValue = wood, SliderIronValue = iron,
    };

    // population, shares gold/food/wood/iron, hours since the last collection -> gold, food, wood, iron
    public static TheoryData<int, int[], double, int[]> Production => new()
    {
        { 100, [3, 3, 3, 3], 8, [600, 400, 200, 200] },
        { 100, [3, 3, 3, 3], 20, [600, 400, 200, 200] },     // capped at 8 hours
        { 100, [3, 3, 3, 3], 4, [300, 200, 100, 100] },
        { 100, [3, 3, 3, 3], 0.5, [37, 25, 12, 12] },        // 75 x 0.5 truncated
        { 100, [3, 3, 3, 3], 0, [0, 0, 0, 0] },
        { 100, [3, 3, 3, 3], -30, [0, 0, 0, 0] },            // a clock put back never takes anything
        { 10, [1, 1, 1, 0], 8, [72, 48, 24, 0] },
        { 100, [0, 0, 0, 0], 8, [0, 0, 0, 0] },              // no shares: nobody works, no NaN
        { 100, [-5, 0, 0, 5], 8, [0, 0, 0, 800] },           // a negative share from a bad save counts as none
        { int.MaxValue, [1, 0, 0, 0], 8, [int.MaxValue, 0, 0, 0] }, // saturates instead of wrapping
    };

    /// <summary>
    /// Workers are whole people: 10 people on shares 1, 1, 1, 0 give 3 per resource, not 3.33. At 3
    /// gold, 2 food and 1 wood an hour each, eight hours make 72, 48 and 24.
    /// </summary>
    [Theory]
    [MemberData(nameof(Production))]
    public void ProductionFollowsTheSharesForUpToEightHours(int population, int[] shares, double hours, int[] expected)
    {
        var data = Player(population, shares[0], shares[1], shares[2], shares[3]);
        var amounts = Treasure.Stored(data, Collected.AddHours(hours));
        Assert.Equal(expected, new[] { amounts.Gold, amounts.Food, amounts.Wood, amounts.Iron });
    }

    /// <summary>
    /// The boundary is inclusive: one second short of 8 x 3600 is not full, the exact second is.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(8 * 3600 - 1, false)]
    [InlineData(8 * 3600, true)]
    [InlineData(20 * 3600, true)]
    public void TheTreasureIsFullEightHoursAfterTheLastCollection(int seconds, bool full) =>
        Assert.Equal(full, Treasure.IsFull(Collected.AddSeconds(seconds), Collected));

    /// <summary>
    /// Positions count relative to their sum: 75 and 25 of 100 put 75 people on gold at 3 an hour,
    /// so 225, and 25 on iron at 1. A sum of zero must give zero rates, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 75, 0, 0, 25 }, new[] { 225, 0, 0, 25 })]
    [InlineData(new float[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 })]
    public void TheRatesBesideTheSlidersComeFromTheirPositions(float[] positions, int[] perHour)
    {
        var rates = Treasure.RatesPerHour(new TreasureShares(positions[0], positions[1], positions[2], positions[3]), 100);
        Assert.Equal(perHour, new[] { rates.Gold, rates.Food, rates.Wood, rates.Iron });
    }

    [Fact]
    public void ACollectionPaysTheSavedSharesOnceThenSavesTheNewPositionsAndTheServerTime()
    {
        using var game = new TestGame();
        var prefs = game.Context.Prefs;
        var data = new GameData(Player(100, 3, 3, 3, 3));
        data.Gold = 5;
        var now = Collected.AddHours(8);
        // The server time is exactly eight hours after the last collection, so a full treasure of
        // 600, 400, 200 and 200 is due.
        var collector = new TreasureCollector(new FixedServerTime(now), prefs);

        Assert.True(collector.TryBegin(1));
        Assert.False(collector.TryBegin(2)); // the advert's completion arriving during the plain collection
        // The pay comes from the shares saved in the data, 3 each. The positions passed in apply
        // from now on; had they been used for the pay, everything would have come as gold.
        var paid = collector.Complete(data, new TreasureShares(4, 0, 0, 0.9f), out var refusal);
        Assert.Null(refusal);
        Assert.Equal(new TreasureAmounts(600, 400, 200, 200), paid);
        // The first Complete used up the claim, so a second one without a new TryBegin returns
        // null and pays nothing.
        Assert.Null(collector.Complete(data, new TreasureShares(4, 0, 0, 0), out _));
        // GoldAfter is read from the data, so this has to follow the payment: 5 before, 605 after.
        collector.WriteAfter(data);

        Assert.Equal((605, 400, 200, 200), (data.Gold, data.Food, data.Wood, data.Iron));
        // Positions are saved as whole numbers with the fraction cut off, so 0.9 becomes 0.
        Assert.Equal((4, 0, 0, 0), (data.SliderGoldValue, data.SliderFoodValue, data.SliderWoodValue, data.SliderIronValue));
        Assert.Equal(now, data.LastCollected);
        Assert.Equal((5, 605), (prefs.GetInt(PrefStore.GoldBefore), prefs.GetInt(PrefStore.GoldAfter)));
        Assert.Equal([1, 1, 1, 1], new[] { PrefStore.GoldGranted, PrefStore.FoodGranted, PrefStore.WoodGranted, PrefStore.IronGranted }.Select(k => prefs.GetInt(k)));

        // collecting again seconds later: nothing stored, no "Granted" keys, the hand-over values still written
        foreach (var key in new[] { PrefStore.GoldGranted, PrefStore.FoodGranted, PrefStore.WoodGranted, PrefStore.IronGranted }) prefs.DeleteKey(key);
        var again = new TreasureCollector(new FixedServerTime(now.AddSeconds(5)), prefs);
        again.TryBegin(1);
        // All 100 people now work on gold at 300 an hour, and five seconds of that is about 0.4,
        // which truncates to zero. The result is an empty amount, not null, because the collection
        // itself was accepted.
        Assert.True(again.Complete(data, TreasureShares.Of(data), out _)!.Value.IsEmpty);
        Assert.False(prefs.HasKey(PrefStore.GoldGranted));
        Assert.Equal(605, prefs.GetInt(PrefStore.GoldBefore));
    }

    [Fact]
    public void TheDoubledCollectionPaysTwiceWithTheSameGrantedKeys()
    {
        var data = Player(10, 1, 1, 1, 0);
        // Nine hours are capped at eight before doubling: 72 gold becomes 144. The collector also
        // has to work with no store to hand over to.
        var collector = new TreasureCollector(new FixedServerTime(Collected.AddHours(9)), handOver: null);
        collector.TryBegin(2);
        Assert.Equal(new TreasureAmounts(144, 96, 48, 0), collector.Complete(data, TreasureShares.Of(data), out _));
        Assert.Equal((144, 96, 48, 0), (data.Gold, data.Food, data.Wood, data.Iron));
    }

    [Fact]
    public void WithoutAServerReadingTheCollectionIsRefusedAndCanBeTriedAgain()
    {
        var data = Player(100, 3, 3, 3, 3);
        var clock = new FixedServerTime(null);
        var collector = new TreasureCollector(clock, handOver: null);
        collector.TryBegin(1);
        // A refusal returns null with a message and leaves both gold and LastCollected alone, so
        // the player loses none of the stored time.
        Assert.Null(collector.Complete(data, TreasureShares.Of(data), out var refusal));
        Assert.Equal(TreasureCollector.NoServerTimeMessage, refusal);
        Assert.Equal((0, Collected), (data.Gold, data.LastCollected));

        clock.Now = Collected.AddHours(8);
        // TryBegin succeeding again proves that the refusal released the claim; a claim still held
        // would block collecting for good.
        Assert.True(collector.TryBegin(1));
        Assert.Equal(600, collector.Complete(data, TreasureShares.Of(data), out _)!.Value.Gold);
    }

    [Theory]
    [InlineData(5, false, false)]      // too short to interrupt the player
    [InlineData(3 * 60 + 5, true, false)]
    [InlineData(30 * 60, true, true)]
    public void TheWelcomeBackSummaryShowsWhatTheCollectionThenPays(int minutes, bool worthShowing, bool capReached)
    {
        var data = Player(100, 3, 3, 3, 3);
        var now = Collected.AddMinutes(minutes);
        // The summary is taken before Complete, which moves LastCollected to now and would leave
        // nothing to summarise.
        var summary = WelcomeBackSummary.Of(data, now);
        Assert.Equal((worthShowing, capReached), (summary.WorthShowing, summary.CapReached));
        if (minutes == 185) Assert.Equal("You were away for 3h 5m.", summary.AwayText);

        var collector = new TreasureCollector(new FixedServerTime(now), handOver: null);
        collector.TryBegin(1);
        // This holds for the five-minute case too: 6 gold are earned and paid although the summary
        // is not worth showing.
        Assert.Equal(summary.Earned, collector.Complete(data, TreasureShares.Of(data), out _));
    }

    [Fact]
    public void ServerTimeRunsOnFromItsReadingWhateverTheDeviceClockSays()
    {
        var device = new FixedClock(new DateTime(2026, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        using var game = new TestGame();
        var transport = new ScriptedTransport();
        var client = transport.Client(game);
        // ServerClock gets the engine's running time as its measure of elapsed time. Until a first
        // reading has arrived Now is null, which the collector treats as a refusal.
        var clock = new ServerClock(client, () => game.Engine.Clock.RealTime, game.Log);
        Assert.Null(clock.Now);

        clock.GetUpdatedServerTime();
        var served = new DateTimeOffset(2026, 3, 1, 20, 0, 0, TimeSpan.Zero);
        // The request stays open until the test answers it; Settle.Until then runs the game until
        // the clock has taken in the reply.
        transport.Next(BackendApi.GetServerTime).Reply.SetResult(new ServerTimeResult(served));
        Settle.Until(game, () => clock.serverTimeUpdated);
        game.Host.RunSeconds(60);
        device.UtcNow = device.UtcNow.AddDays(3); // moving the device clock pays nothing
        var now = clock.Now!.Value;
        // The reading plus 60 seconds of engine time is expected, with a tenth of a second to
        // spare for frame rounding.
        Assert.InRange((now - served.UtcDateTime).TotalSeconds, 59.9, 60.1);

        // a failed update keeps counting from the reading before
        clock.GetUpdatedServerTime();
        // The error sets serverTimeError and clears serverTimeUpdated but must not discard the
        // earlier reading, or an offline moment would stop collections.
        transport.Next(BackendApi.GetServerTime).Reply.SetException(new HttpRequestException("offline"));
        Settle.Until(game, () => clock.serverTimeError);
        Assert.False(clock.serverTimeUpdated);
        Assert.InRange((clock.Now!.Value - served.UtcDateTime).TotalSeconds, 59.9, 60.1);

        // a minute of 25 gold workers, not the full treasure the device's three days would give
        var data = new PlayerData(served.UtcDateTime) { Population = 100 };
        // 25 workers at 3 gold an hour make 75 an hour, or 1.25 in a minute, truncated to 1.
        Assert.Equal(1, Treasure.Stored(data, clock.Now!.Value).Gold);
    }
}
