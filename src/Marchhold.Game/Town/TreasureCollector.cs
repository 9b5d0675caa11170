using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.Online;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// One collection of the treasure, plain or doubled after an advert, paid at most once: the first press (or the
/// advert's completion) takes the latch, and every later one is ignored, so a plain press arriving with an advert's
/// completion never pays twice. Amounts are measured in server time; with no server reading in this run the
/// collection is refused and the latch let go, so the player can try again.
/// </summary>
public sealed class TreasureCollector
{
    public const string NoServerTimeMessage = "The treasure cannot be collected without the server's time. Check your connection and try again.";

    private readonly IServerTime _serverTime;
    private readonly PrefStore? _handOver;

    /// <param name="handOver">Where the "Before", "Granted" and "After" keys for the town's count-up go; none for
    /// the command-line tool.</param>
    public TreasureCollector(IServerTime serverTime, PrefStore? handOver)
    {
        ArgumentNullException.ThrowIfNull(serverTime);
        _serverTime = serverTime;
        _handOver = handOver;
    }

    /// <summary>A collection has begun (and possibly ended); later presses do nothing.</summary>
    public bool Begun { get; private set; }

    /// <summary>1 for the plain collection, 2 after a watched advert.</summary>
    public int Factor { get; private set; }

    /// <summary>What the collection paid, once it has.</summary>
    public TreasureAmounts? Paid { get; private set; }

    /// <summary>Takes the latch for a collection of <paramref name="factor"/>; false when one has already begun.</summary>
    public bool TryBegin(int factor)
    {
        if (Begun) return false;
        Begun = true;
        Factor = factor;
        return true;
    }

    /// <summary>
    /// Pays the collection begun with <see cref="TryBegin"/>: the amounts of the saved shares at server time now,
    /// times the factor; then <paramref name="newShares"/> become the saved shares and server time the last
    /// collection. Returns null, with <paramref name="refusal"/> set, when there is nothing to measure with or nothing
    /// was begun.
    /// </summary>
    public TreasureAmounts? Complete(PlayerState data, TreasureShares newShares, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(data);
        refusal = null;
        if (!Begun || Paid is not null)
        {
            refusal = "no collection is waiting to be paid";
            return null;
        }
        if (_serverTime.Now is not { } now)
        {
            Begun = false;
            refusal = NoServerTimeMessage;
            return null;
        }
        if (_handOver is { } prefs) Rewards.SaveResourcesBefore(data, prefs);
        var stored = Treasure.Stored(data, now);
        if (_handOver is { } granted)
        {
            if (stored.Gold > 0) granted.SetInt(PrefStore.GoldGranted, 1);
            if (stored.Food > 0) granted.SetInt(PrefStore.FoodGranted, 1);
            if (stored.Wood > 0) granted.SetInt(PrefStore.WoodGranted, 1);
            if (stored.Iron > 0) granted.SetInt(PrefStore.IronGranted, 1);
        }
        var paid = Treasure.Collect(data, now, Factor, newShares);
        Paid = paid;
        return paid;
    }

    /// <summary>After the save: the "After" values the town counts up to.</summary>
    public void WriteAfter(PlayerState data)
    {
        if (_handOver is { } prefs) Rewards.SaveResourcesAfter(data, prefs);
    }
}
