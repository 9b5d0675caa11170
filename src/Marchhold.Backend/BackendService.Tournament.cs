using System.Globalization;
using System.Text.Json;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>
/// The statistics scripts: the server stores what it can check and decides the trophies and the rewards itself. A
/// player's reads and writes of these statistics run one at a time per account (striped locks), so two claims from
/// two devices of one server cannot both pay.
/// </summary>
public sealed partial class BackendService
{
    private readonly SemaphoreSlim[] _accountLocks = [.. Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1))];

    private async Task<T> ForAccountAsync<T>(string accountId, Func<Task<T>> work, CancellationToken ct)
    {
        var gate = _accountLocks[(int)((uint)StringComparer.Ordinal.GetHashCode(accountId) % (uint)_accountLocks.Length)];
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return await work().ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// The account's statistics after paying any ended tournament and counting the tournament battles of days gone
    /// by that were never reported: current values, and bookkeeping whatever its version.
    /// </summary>
    private async Task<Dictionary<string, int>> SettledStatisticsAsync(string accountId, CancellationToken ct)
    {
        var all = await SettleAccountAsync(accountId, TodayStartMs, ct).ConfigureAwait(false);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in all)
        {
            // rewards and bookkeeping never start again: their value holds whatever version it was written in
            var lasting = GameStatistics.Bookkeeping.Contains(s.StatisticName) || Options.ServerOnlyStatistics.Contains(s.StatisticName);
            if (lasting || s.Version == await CurrentVersionAsync(s.StatisticName, ct).ConfigureAwait(false)) values[s.StatisticName] = s.Value;
        }
        return values;
    }

    /// <summary>
    /// Pays the trophies of an ended tournament once, into the reward statistics, before anything of the new one is
    /// written; true when it wrote.
    /// </summary>
    private async Task<bool> PayEndedTournamentAsync(string accountId, IReadOnlyList<StatisticValue> all, CancellationToken ct)
    {
        var trophies = all.FirstOrDefault(s => s.StatisticName == GameStatistics.Battles);
        var period = PeriodVersion(GameStatistics.Battles);
        if (trophies is null || period is null || trophies.Version >= period) return false;
        int Lasting(string name) => all.FirstOrDefault(s => s.StatisticName == name)?.Value ?? 0;
        if (Lasting(GameStatistics.SettledPeriod) == trophies.Version + 1) return false;
        var above = Math.Max(0L, (long)trophies.Value - GameStatistics.InitialTrophies);
        var coins = (int)Math.Min(int.MaxValue, Lasting(GameStatistics.RewardCoins) + above * GameStatistics.CoinsPerTrophy);
        var crystals = (int)Math.Min(int.MaxValue, Lasting(GameStatistics.RewardCrystals) + above / GameStatistics.TrophiesPerCrystal);
        await WriteStatisticsAsync(accountId, [
            new(GameStatistics.RewardCoins, coins), new(GameStatistics.RewardCrystals, crystals), new(GameStatistics.SettledPeriod, trophies.Version + 1)], ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>"UpdatePlayerStats": levels, power and overall, checked; the trophies are the server's own.</summary>
    internal Task<JsonElement?> UpdatePlayerStatsScriptAsync(ScriptContext context, CancellationToken ct)
    {
        var args = ScriptArguments.Ints(context.Argument, GameStatistics.Levels, GameStatistics.Power, GameStatistics.Overall, GameStatistics.Battles);
        var (levels, power, overall, battles) = (args[0], args[1], args[2], args[3]);
        ScriptArguments.Within(GameStatistics.Levels, levels, 0, GameStatistics.MostLevels);
        ScriptArguments.Within(GameStatistics.Power, power, 0, GameStatistics.MostPower);
        ScriptArguments.Within(GameStatistics.Overall, overall, levels + power, levels + power + GameStatistics.MostOverallExtra);
        ScriptArguments.Within(GameStatistics.Battles, battles, 0, int.MaxValue);
        var accountId = context.Caller.AccountId;
        return ForAccountAsync(accountId, async () =>
        {
            var account = await _store.FindAccountAsync(accountId, ct).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");
            var stored = await SettledStatisticsAsync(accountId, ct).ConfigureAwait(false);
            var before = stored.GetValueOrDefault(GameStatistics.Levels);
            if (levels < before)
                throw BackendException.Invalid(Text($"The levels cannot go down: the server has {before}, the report {levels}"));
            var now = Math.Max(0, (NowMs - account.CreatedMs) / 1000);
            var since = Math.Max(0, now - stored.GetValueOrDefault(GameStatistics.ReportedAt));
            var most = before + 1 + since / GameStatistics.LeastSecondsPerLevel;
            if (levels > most)
                throw BackendException.Invalid(Text($"The levels cannot rise from {before} to {levels} in {since} s: at most {most}"));
            var trophies = stored.TryGetValue(GameStatistics.Battles, out var kept) ? kept : GameStatistics.InitialTrophies;
            await WriteStatisticsAsync(accountId, [
                new(GameStatistics.Levels, levels), new(GameStatistics.Power, power), new(GameStatistics.Overall, overall),
                new(GameStatistics.Battles, trophies), new(GameStatistics.ReportedAt, (int)Math.Min(int.MaxValue, now))], ct).ConfigureAwait(false);
            var message = Text($"Statistics stored. Levels: {levels}, power: {power}, overall: {overall}, battles: {trophies}");
            return (JsonElement?)JsonSerializer.SerializeToElement(new Dictionary<string, object> { ["messageValue"] = message, ["battles"] = trophies });
        }, ct);
    }

    /// <summary>
    /// "UpdatePlayerTrophies": kept for clients that send the trophies after a tournament battle. The server moved
    /// them itself when it counted the battle ("ReportTournamentBattle"), so each counted battle allows one update,
    /// and the one value it takes is the count the server holds; any other, even one a battle could have given, is
    /// refused and changes nothing.
    /// </summary>
    internal Task<JsonElement?> UpdatePlayerTrophiesScriptAsync(ScriptContext context, CancellationToken ct)
    {
        var reported = ScriptArguments.Ints(context.Argument, GameStatistics.Battles)[0];
        ScriptArguments.Within(GameStatistics.Battles, reported, 0, int.MaxValue);
        var accountId = context.Caller.AccountId;
        return ForAccountAsync(accountId, async () =>
        {
            var stored = await SettledStatisticsAsync(accountId, ct).ConfigureAwait(false);
            var pending = stored.GetValueOrDefault(GameStatistics.PendingBattles);
            if (pending <= 0)
                throw new BackendException(BackendErrorCode.Forbidden, "No tournament battle to count: trophies change only after a battle against another player");
            var trophies = stored.TryGetValue(GameStatistics.Battles, out var kept) ? kept : GameStatistics.InitialTrophies;
            if (reported != trophies)
                throw BackendException.Invalid(Text($"Trophies of {reported} were not counted: the server counted the battle and holds {trophies}"));
            await WriteStatisticsAsync(accountId, [new(GameStatistics.PendingBattles, pending - 1)], ct).ConfigureAwait(false);
            return (JsonElement?)JsonSerializer.SerializeToElement(new Dictionary<string, object> { ["messageValue"] = "Battles updated", ["battles"] = trophies });
        }, ct);
    }

    /// <summary>"MarkRewardsAsClaimed": pays the pending rewards once, answering what was paid, and starts the trophies again.</summary>
    internal Task<JsonElement?> MarkRewardsAsClaimedScriptAsync(ScriptContext context, CancellationToken ct)
    {
        var accountId = context.Caller.AccountId;
        return ForAccountAsync(accountId, async () =>
        {
            var stored = await SettledStatisticsAsync(accountId, ct).ConfigureAwait(false);
            var coins = stored.GetValueOrDefault(GameStatistics.RewardCoins);
            var crystals = stored.GetValueOrDefault(GameStatistics.RewardCrystals);
            if (coins <= 0 && crystals <= 0)
                throw new BackendException(BackendErrorCode.Forbidden, "There are no tournament rewards to claim: they were claimed already");
            await WriteStatisticsAsync(accountId, [
                new(GameStatistics.RewardCoins, 0), new(GameStatistics.RewardCrystals, 0), new(GameStatistics.Battles, GameStatistics.InitialTrophies)], ct).ConfigureAwait(false);
            return (JsonElement?)JsonSerializer.SerializeToElement(new Dictionary<string, object>
            {
                [GameStatistics.RewardCoins] = coins, [GameStatistics.RewardCrystals] = crystals, ["battles"] = GameStatistics.InitialTrophies,
            });
        }, ct);
    }

    /// <summary>"GetDayOfTournament": the day of the running tournament (1 on its first day), in server UTC, with its end.</summary>
    internal JsonElement? DayOfTournament()
    {
        var now = _clock.GetUtcNow();
        var next = NextReset(GameStatistics.Battles);
        var day = next is { } end && Options.StatisticResetPeriods.TryGetValue(GameStatistics.Battles, out var period)
            ? (int)((now - (end - period)).Ticks / TimeSpan.TicksPerDay) + 1
            : (int)((now - ResetEpoch).Ticks / TimeSpan.TicksPerDay) + 1;
        return JsonSerializer.SerializeToElement(new Dictionary<string, object?>
        {
            ["day"] = day, ["nextReset"] = next, ["serverTime"] = now,
        });
    }

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Reading a script's argument object: known members only, whole numbers only.</summary>
internal static class ScriptArguments
{
    public static int[] Ints(JsonElement? argument, params string[] names)
    {
        if (argument is not { ValueKind: JsonValueKind.Object } arg) throw BackendException.Invalid("The script needs an argument object");
        foreach (var p in arg.EnumerateObject())
        {
            if (Array.IndexOf(names, p.Name) < 0)
                throw BackendException.Invalid($"Unknown statistic \"{p.Name}\": expected {string.Join(", ", names)}");
        }
        var values = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!arg.TryGetProperty(names[i], out var v)) throw BackendException.Invalid($"The statistic \"{names[i]}\" is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out values[i]))
                throw BackendException.Invalid($"The statistic \"{names[i]}\" must be a whole number");
        }
        return values;
    }

    public static void Within(string name, long value, long least, long most)
    {
        if (value < least || value > most)
            throw BackendException.Invalid(string.Create(CultureInfo.InvariantCulture, $"The statistic \"{name}\" must be {least} to {most}, not {value}"));
    }
}
