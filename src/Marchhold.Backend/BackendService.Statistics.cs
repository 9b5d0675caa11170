using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>Statistics, their leaderboards and their periodic resets, and the seeding of rival accounts.</summary>
public sealed partial class BackendService
{
    public async Task<StatisticsResult> UpdateStatisticsAsync(Caller caller, UpdateStatisticsRequest request, CancellationToken ct = default)
    {
        Require(request);
        var updates = request.Statistics ?? [];
        if (updates.Count == 0) throw BackendException.Invalid("No statistics to update");
        if (updates.Count > InputRules.MaxStatisticsPerUpdate)
            throw BackendException.Invalid($"At most {InputRules.MaxStatisticsPerUpdate} statistics per update");
        foreach (var u in updates)
        {
            if (u is null) throw BackendException.Invalid("A statistic update is empty");
            InputRules.StatisticName(u.StatisticName);
            if (Options.ServerOnlyStatistics.Contains(u.StatisticName) || GameStatistics.Bookkeeping.Contains(u.StatisticName))
                throw new BackendException(BackendErrorCode.Forbidden, $"The statistic {u.StatisticName} is written by the server only");
            // the game's own statistics are checked by the scripts, which a direct write would pass by
            if (Options.ScriptOnlyStatistics.Contains(u.StatisticName))
                throw new BackendException(BackendErrorCode.Forbidden, $"The statistic {u.StatisticName} is written through the \"UpdatePlayerStats\" and \"UpdatePlayerTrophies\" scripts only");
        }
        return await WriteStatisticsAsync(caller.AccountId, updates, ct).ConfigureAwait(false);
    }

    /// <summary>Writes statistics without the player checks: for server scripts and seeding.</summary>
    public async Task<StatisticsResult> WriteStatisticsAsync(string accountId, IReadOnlyList<StatisticUpdate> updates, CancellationToken ct = default)
    {
        // a statistic reset by hand is written in its stored version, which the store reads in the same write
        var values = updates.DistinctBy(u => u.StatisticName).Select(u => (u.StatisticName, u.Value, PeriodVersion(u.StatisticName))).ToList();
        var versions = await _store.SetStatisticsAsync(accountId, values, ct).ConfigureAwait(false);
        return new StatisticsResult([.. values.Select((v, i) => new StatisticValue(v.StatisticName, v.Value, versions[i]))]);
    }

    public async Task<StatisticsResult> GetStatisticsAsync(Caller caller, GetStatisticsRequest request, CancellationToken ct = default)
    {
        Require(request);
        // an ended tournament is paid before the player reads the rewards
        var settled = await ForAccountAsync(caller.AccountId, () => SettledStatisticsAsync(caller.AccountId, ct), ct).ConfigureAwait(false);
        var all = await _store.GetStatisticsAsync(caller.AccountId, ct).ConfigureAwait(false);
        var current = new List<StatisticValue>();
        foreach (var s in all)
        {
            if (GameStatistics.Bookkeeping.Contains(s.StatisticName) || !settled.ContainsKey(s.StatisticName)) continue;
            if (request.StatisticNames is { Count: > 0 } names && !names.Contains(s.StatisticName)) continue;
            current.Add(s);
        }
        return new StatisticsResult(current);
    }

    public async Task<LeaderboardResult> GetLeaderboardAsync(Caller caller, GetLeaderboardRequest request, CancellationToken ct = default)
    {
        Require(request);
        _ = caller;
        var name = RankedName(request.StatisticName);
        CheckCount(request.MaxResultsCount);
        if (request.StartPosition < 0 || request.StartPosition > InputRules.MaxLeaderboardStart)
            throw BackendException.Invalid($"Start position must be 0 to {InputRules.MaxLeaderboardStart}");
        if (name == GameStatistics.Battles) await RivalsEnteredAsync(ct).ConfigureAwait(false);
        var version = await CurrentVersionAsync(name, ct).ConfigureAwait(false);
        var rows = await _store.GetTopAsync(name, version, request.StartPosition, request.MaxResultsCount, ct).ConfigureAwait(false);
        var entries = rows.Select((r, i) => new LeaderboardEntry(r.AccountId, r.DisplayName, request.StartPosition + i, r.Value)).ToList();
        return new LeaderboardResult(entries, version, NextReset(name));
    }

    /// <summary>
    /// The window of the ranking with the player in its middle, shifted at either end. A player without a value stands
    /// where his value would: the tournament's trophies everyone enters with, 0 for any other statistic. Ranked at 0,
    /// a player whose statistics had not reached the server yet this week met only the weakest rivals.
    /// </summary>
    public async Task<LeaderboardResult> GetLeaderboardAroundPlayerAsync(Caller caller, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default)
    {
        Require(request);
        var name = RankedName(request.StatisticName);
        CheckCount(request.MaxResultsCount);
        var accountId = string.IsNullOrEmpty(request.PlayerAccountId) ? caller.AccountId : request.PlayerAccountId;
        var n = request.MaxResultsCount;
        if (name == GameStatistics.Battles) await RivalsEnteredAsync(ct).ConfigureAwait(false);
        var around = await _store.GetAroundAsync(name, PeriodVersion(name), accountId, n - 1, MissingValue(name), ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");
        var version = around.Version;
        var (value, position, above, below) = (around.Value, around.Position, around.Above, around.Below);
        var wantAbove = (n - 1) / 2;
        var takeAbove = Math.Min(above.Count, Math.Max(wantAbove, n - 1 - below.Count));
        var takeBelow = Math.Min(below.Count, n - 1 - takeAbove);
        var entries = new List<LeaderboardEntry>(n);
        for (var i = takeAbove - 1; i >= 0; i--)
            entries.Add(new LeaderboardEntry(above[i].AccountId, above[i].DisplayName, position - 1 - i, above[i].Value));
        entries.Add(new LeaderboardEntry(accountId, around.DisplayName, position, value));
        for (var i = 0; i < takeBelow; i++)
            entries.Add(new LeaderboardEntry(below[i].AccountId, below[i].DisplayName, position + 1 + i, below[i].Value));
        return new LeaderboardResult(entries, version, NextReset(name));
    }

    /// <summary>An account's value of a statistic before it has one: a tournament is entered with its starting trophies.</summary>
    private static int MissingValue(string name) => name == GameStatistics.Battles ? GameStatistics.InitialTrophies : 0;

    /// <summary>Administration: adds accounts in bulk (rival accounts, load tests); statistics count for the current period.</summary>
    public async Task SeedAccountsAsync(IReadOnlyList<SeedAccount> accounts, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        if (accounts.Any(a => a.RivalKey is not null && a.DeviceId is not null))
            throw new ArgumentException("A rival has no device login", nameof(accounts));
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in accounts.SelectMany(a => a.Statistics).Select(s => s.StatisticName).Distinct(StringComparer.Ordinal))
            versions[name] = await CurrentVersionAsync(name, ct).ConfigureAwait(false);
        await _store.SeedAccountsAsync(accounts, n => versions[n], NowMs, ct).ConfigureAwait(false);
    }

    /// <summary>The tournament this process saw its rivals enter, and the roll that enters them, awaited by every request of it.</summary>
    private EnteredPeriod? _rivalsEntered;
    private readonly Lock _entering = new();

    private sealed record EnteredPeriod(int Period, Task Entered);

    /// <summary>
    /// The seeded rivals enter each new tournament with the trophies they were seeded with, so its ranking and its
    /// fights always have opponents near any player's trophies, however many weeks went by. The first ranking read or
    /// fight of a tournament enters them, once however many processes share the store (the store takes the period
    /// first); every request of this process that reads the ranking or hands out a fight waits for it, so none sees the
    /// tournament without them. A roll that failed is tried again by the next request.
    /// </summary>
    private Task RivalsEnteredAsync(CancellationToken ct)
    {
        if (PeriodVersion(GameStatistics.Battles) is not { } period) return Task.CompletedTask;
        if (Volatile.Read(ref _rivalsEntered) is { } seen && seen.Period == period && seen.Entered.IsCompletedSuccessfully) return Task.CompletedTask;
        lock (_entering)
        {
            if (_rivalsEntered is not { } current || current.Period != period || current.Entered.IsFaulted || current.Entered.IsCanceled)
            {
                current = new EnteredPeriod(period, _store.EnterPeriodAsync(GameStatistics.Battles, period, GameStatistics.EntryTrophies, CancellationToken.None));
                Volatile.Write(ref _rivalsEntered, current);
            }
            return current.Entered.WaitAsync(ct);
        }
    }

    /// <summary>A new account record with fresh identifiers, for seeding.</summary>
    public AccountRecord NewAccountRecord(string? displayName) =>
        new(Tokens.NewId(), Tokens.NewId(), NowMs, null, null, null, displayName is null ? null : InputRules.DisplayName(displayName), 0);

    /// <summary>Starts a statistic's leaderboard again (a statistic with a reset period starts again by itself).</summary>
    public Task<int> ResetStatisticAsync(string name, CancellationToken ct = default) =>
        _store.BumpStatisticVersionAsync(InputRules.StatisticName(name), ct);

    private async Task<int> CurrentVersionAsync(string name, CancellationToken ct) =>
        PeriodVersion(name) ?? await _store.GetStatisticVersionAsync(name, ct).ConfigureAwait(false);

    /// <summary>The period number of a statistic that starts again by the clock; null for one reset by hand, whose version the store keeps.</summary>
    private int? PeriodVersion(string name) => PeriodVersionAt(name, _clock.GetUtcNow());

    /// <summary>The period a moment belongs to, for a statistic that starts again by the clock; null for any other.</summary>
    private int? PeriodVersionAt(string name, DateTimeOffset moment) =>
        Options.StatisticResetPeriods.TryGetValue(name, out var period) && period > TimeSpan.Zero
            ? (int)((moment - ResetEpoch).Ticks / period.Ticks)
            : null;

    private DateTimeOffset? NextReset(string name)
    {
        if (!Options.StatisticResetPeriods.TryGetValue(name, out var period) || period <= TimeSpan.Zero) return null;
        var periods = (_clock.GetUtcNow() - ResetEpoch).Ticks / period.Ticks;
        return ResetEpoch + TimeSpan.FromTicks((periods + 1) * period.Ticks);
    }

    /// <summary>A statistic players may see ranked: not the server's bookkeeping.</summary>
    private static string RankedName(string? name)
    {
        var checkedName = InputRules.StatisticName(name);
        if (GameStatistics.Bookkeeping.Contains(checkedName)) throw new BackendException(BackendErrorCode.StatisticNotFound, $"No leaderboard named {checkedName}");
        return checkedName;
    }

    private static void CheckCount(int count)
    {
        if (count < 1 || count > InputRules.MaxLeaderboardResults)
            throw BackendException.Invalid($"Max results count must be 1 to {InputRules.MaxLeaderboardResults}");
    }
}
