using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Marchhold.Backend.Storage;
using Marchhold.Game.Battle.Outcome;

namespace Marchhold.Backend;

/// <summary>Plays a reported tournament battle again with the game's own battle rules.</summary>
public interface ITournamentJudge
{
    /// <summary>
    /// The battle of <paramref name="player"/> against the army of <paramref name="opponentSave"/> with the seed,
    /// started at <paramref name="startStep"/>, played to its end. An army no save could hold is refused with
    /// <see cref="BackendException"/>.
    /// </summary>
    TournamentVerdict Judge(TournamentArmy player, byte[] opponentSave, int seed, long startStep);
}

/// <summary>How the battle ended when the server played it: the winner and the state hash after its last step.</summary>
public sealed record TournamentVerdict(bool PlayerWon, string Hash);

/// <summary>
/// The tournament: its day in server time, the battles handed out with another player's save (at most 25 a day, each
/// with a seed the server draws) and their reports, which count only when the server's own run of the battle ends the
/// same way, and only once. A battle handed out stays open until it is counted: a player who leaves it unreported
/// (quits before the result) has it counted by the server when he fetches his next fight, or once its day is over.
/// </summary>
public sealed partial class BackendService
{
    private const string SavedFileName = "alldata.fun";

    /// <summary>Plays reported battles again; without one, reports are refused (nothing is counted unchecked).</summary>
    public ITournamentJudge? TournamentJudge { get; init; }

    private static long DayStartMs(int day) => (TournamentScripts.Epoch + TimeSpan.FromDays(day - 1)).ToUnixTimeMilliseconds();

    /// <summary>The start of the running tournament day: battles handed out before it are over, reported or not.</summary>
    private long TodayStartMs => DayStartMs(TournamentScripts.Day(_clock.GetUtcNow()));

    /// <summary>
    /// Another player's save fetched for a fight: a new tournament battle with a fresh seed and the two players' places
    /// and trophies as they stand now, fought with <paramref name="army"/> when the client names its side. Any battle
    /// of the player still open is counted first, so quitting a fight never saves its trophies. Refused for one's own
    /// army and past the day's battles.
    /// </summary>
    internal async Task<TournamentBattleTicket> HandOutBattleAsync(Caller caller, string opponentEntityId, TournamentArmy? army, CancellationToken ct)
    {
        var opponent = await _store.FindAccountByEntityAsync(opponentEntityId, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "That player does not exist");
        if (opponent.AccountId == caller.AccountId)
            throw new BackendException(BackendErrorCode.Forbidden, "A player cannot fight his own army");
        var armyText = army is null ? null : JsonSerializer.Serialize(CheckArmy(army), TournamentScripts.Json);
        // the opponent's trophies are those of the running tournament, which a rival enters at its first read or fight
        await RivalsEnteredAsync(ct).ConfigureAwait(false);
        return await ForAccountAsync(caller.AccountId, async () =>
        {
            await SettleAccountAsync(caller.AccountId, long.MaxValue, ct).ConfigureAwait(false);
            var fought = await _store.CountTournamentBattlesAsync(caller.AccountId, TodayStartMs, ct).ConfigureAwait(false);
            if (fought >= TournamentScripts.DailyBattles)
                throw new BackendException(BackendErrorCode.Forbidden, "There are no remaining battles today. Wait until server reset time to have more battles.");
            var save = await _store.GetFileContentAsync(opponentEntityId, SavedFileName, ct).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.FileNotFound, "That player has no saved army");
            var (playerPoints, playerPosition) = await StandingAsync(caller.AccountId, ct).ConfigureAwait(false);
            var (opponentPoints, opponentPosition) = await StandingAsync(opponent.AccountId, ct).ConfigureAwait(false);
            var ticket = new TournamentBattleTicket(Tokens.NewId(), RandomNumberGenerator.GetInt32(int.MaxValue));
            await _store.CreateTournamentBattleAsync(new TournamentBattleRecord(ticket.BattleId, caller.AccountId, opponent.AccountId, ticket.Seed,
                playerPoints, opponentPoints, playerPosition, opponentPosition, save, NowMs, null, armyText), ct).ConfigureAwait(false);
            return ticket;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>"ReportTournamentBattle": plays the battle again and counts it once, when it ends as reported.</summary>
    internal async Task<JsonElement?> ReportTournamentBattleScriptAsync(ScriptContext context, CancellationToken ct)
    {
        var report = ReadReport(context.Argument);
        var battle = await _store.FindTournamentBattleAsync(report.BattleId, ct).ConfigureAwait(false);
        if (battle is null || battle.AccountId != context.Caller.AccountId)
            throw new BackendException(BackendErrorCode.Forbidden, "No such tournament battle was handed to this player");
        // a report sent again (a retry, or a replay of the same battle) answers what was counted, and counts nothing
        if (battle.Result is { } counted) return await CountedAnswerAsync(battle.AccountId, counted, ct).ConfigureAwait(false);
        if (report.StartStep != TournamentScripts.StartStep)
            throw BackendException.Invalid("A tournament battle starts at its fixed step");
        var judge = TournamentJudge ?? throw new BackendException(BackendErrorCode.ScriptError, "This server cannot check tournament battles");
        // the side fought is the one the fight was handed out for; a client that named none reports it
        var verdict = judge.Judge(ArmyOf(battle) ?? report.Player, battle.OpponentSave, battle.Seed, report.StartStep);
        if (verdict.PlayerWon != (report.Winner == "Player") || verdict.Hash != report.Hash)
            throw new BackendException(BackendErrorCode.InvalidArgument, "The reported battle is not the battle these armies fight: it is not counted");

        // a client of before sends the counted trophies again through "UpdatePlayerTrophies": one such update per battle counted here
        var outcome = await ForAccountAsync(battle.AccountId,
            () => CountInItsTournamentAsync(battle, verdict.PlayerWon, allowsUpdate: true, ct), ct).ConfigureAwait(false);
        if (outcome is not null) return JsonSerializer.SerializeToElement(outcome, TournamentScripts.Json);
        // of two reports of one battle arriving together, the other counted it
        var again = await _store.FindTournamentBattleAsync(battle.BattleId, ct).ConfigureAwait(false);
        return await CountedAnswerAsync(battle.AccountId, again!.Result!, ct).ConfigureAwait(false);
    }

    /// <summary>The count of a battle counted already, with the trophies the player holds now (later battles may have moved them).</summary>
    private async Task<JsonElement?> CountedAnswerAsync(string accountId, string counted, CancellationToken ct)
    {
        var result = JsonSerializer.Deserialize<TournamentBattleResult>(counted, TournamentScripts.Json)!;
        var (trophies, _) = await StandingAsync(accountId, ct).ConfigureAwait(false);
        return JsonSerializer.SerializeToElement(result with { Battles = trophies }, TournamentScripts.Json);
    }

    /// <summary>
    /// Makes the account's statistics current and answers them: counts the battles handed out before
    /// <paramref name="abandonedBefore"/> that were never reported, and pays a tournament that ended. Runs inside the
    /// account's lock.
    /// </summary>
    private async Task<IReadOnlyList<StatisticValue>> SettleAccountAsync(string accountId, long abandonedBefore, CancellationToken ct)
    {
        foreach (var battle in await _store.FindOpenTournamentBattlesAsync(accountId, abandonedBefore, ct).ConfigureAwait(false))
            await CountInItsTournamentAsync(battle, Replay(battle), allowsUpdate: false, ct).ConfigureAwait(false);
        var all = await _store.GetStatisticsAsync(accountId, ct).ConfigureAwait(false);
        return await PayEndedTournamentAsync(accountId, all, ct).ConfigureAwait(false)
            ? await _store.GetStatisticsAsync(accountId, ct).ConfigureAwait(false)
            : all;
    }

    /// <summary>
    /// Counts a battle into the tournament it was handed out in: a tournament that ended before it began is paid
    /// first; the battle's own tournament, when it has ended too, is paid after it with the battle counted. Null when
    /// the battle was counted already. Runs inside the account's lock.
    /// </summary>
    private async Task<TournamentBattleResult?> CountInItsTournamentAsync(TournamentBattleRecord battle, bool won, bool allowsUpdate, CancellationToken ct)
    {
        var all = await _store.GetStatisticsAsync(battle.AccountId, ct).ConfigureAwait(false);
        var period = PeriodVersionAt(GameStatistics.Battles, DateTimeOffset.FromUnixTimeMilliseconds(battle.CreatedMs));
        if (period is { } p && all.FirstOrDefault(s => s.StatisticName == GameStatistics.Battles) is { } kept && kept.Version < p
            && await PayEndedTournamentAsync(battle.AccountId, all, ct).ConfigureAwait(false))
            all = await _store.GetStatisticsAsync(battle.AccountId, ct).ConfigureAwait(false);
        var result = await CountBattleAsync(battle, all, won, allowsUpdate, ct).ConfigureAwait(false);
        if (result is not null) await PayEndedTournamentAsync(battle.AccountId, await _store.GetStatisticsAsync(battle.AccountId, ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// How an unreported battle ended: played again by the server with the side the fight was handed out for; a
    /// loss when the client named no side, or when the battle cannot be played (nothing would be counted otherwise,
    /// and a side that cannot be fought must not spare its player the loss).
    /// </summary>
    private bool Replay(TournamentBattleRecord battle)
    {
        if (TournamentJudge is not { } judge || ArmyOf(battle) is not { } army) return false;
        try
        {
            return judge.Judge(army, battle.OpponentSave, battle.Seed, TournamentScripts.StartStep).PlayerWon;
        }
        catch (BackendException)
        {
            return false;
        }
    }

    /// <summary>
    /// Counts a battle: its trophy change by the scoring of the day, applied to the trophies of the tournament it was
    /// handed out in, stored with its result in one write. Null when it was counted already, and then nothing moves.
    /// A battle whose tournament has ended and been paid is closed without moving anything.
    /// </summary>
    private async Task<TournamentBattleResult?> CountBattleAsync(TournamentBattleRecord battle, IReadOnlyList<StatisticValue> all, bool won,
        bool allowsUpdate, CancellationToken ct)
    {
        var scoring = await ScoringVersionAsync(ct).ConfigureAwait(false);
        var change = won
            ? scoring == 0 ? TrophyFormulas.CalculateTrophiesWon_Old(battle.PlayerPosition, battle.OpponentPosition) : TrophyFormulas.CalculateTrophiesWon(battle.PlayerPoints, battle.OpponentPoints)
            : scoring == 0 ? TrophyFormulas.CalculateTrophiesLost_Old(battle.PlayerPosition, battle.OpponentPosition) : TrophyFormulas.CalculateTrophiesLost(battle.PlayerPoints, battle.OpponentPoints);
        var kept = all.FirstOrDefault(s => s.StatisticName == GameStatistics.Battles);
        var period = PeriodVersionAt(GameStatistics.Battles, DateTimeOffset.FromUnixTimeMilliseconds(battle.CreatedMs));
        var writes = new List<(string Name, int Value, int? Version)>();
        var version = period ?? await CurrentVersionAsync(GameStatistics.Battles, ct).ConfigureAwait(false);
        int after;
        if (kept is not null && kept.Version > version)
        {
            // its tournament is over and paid: the battle is closed as it stands
            after = kept.Value;
            change = 0;
        }
        else
        {
            var trophies = kept is not null && kept.Version == version ? kept.Value : GameStatistics.InitialTrophies;
            after = won ? (int)Math.Min(int.MaxValue, (long)trophies + change) : Math.Max(0, trophies - change);
            writes.Add((GameStatistics.Battles, after, period));
        }
        if (allowsUpdate)
        {
            var pending = all.FirstOrDefault(s => s.StatisticName == GameStatistics.PendingBattles)?.Value ?? 0;
            if (pending < GameStatistics.MostPendingBattles) writes.Add((GameStatistics.PendingBattles, pending + 1, null));
        }
        var result = new TournamentBattleResult(won, change, after);
        return await _store.SettleTournamentBattleAsync(battle.BattleId, JsonSerializer.Serialize(result, TournamentScripts.Json), battle.AccountId, writes, ct).ConfigureAwait(false)
            ? result : null;
    }

    /// <summary>The side a battle was handed out for, or null when the fetch named none.</summary>
    private static TournamentArmy? ArmyOf(TournamentBattleRecord battle) =>
        battle.PlayerArmy is { } text ? JsonSerializer.Deserialize<TournamentArmy>(text, TournamentScripts.Json) : null;

    /// <summary>The side a client names for its fight, as far as the server can tell without playing it.</summary>
    internal static TournamentArmy CheckArmy(TournamentArmy army)
    {
        if (army.Troops is null || army.Equipment is null || army.Troops.Any(t => t is null))
            throw BackendException.Invalid("The army needs troops and equipment");
        if (army.Troops.Count > 81) throw BackendException.Invalid("At most 81 troops stand on the grid");
        return army;
    }

    private static TournamentBattleReport ReadReport(JsonElement? argument)
    {
        TournamentBattleReport? report;
        try
        {
            report = argument is { ValueKind: JsonValueKind.Object } a ? a.Deserialize<TournamentBattleReport>(TournamentScripts.Json) : null;
        }
        catch (JsonException e)
        {
            throw BackendException.Invalid("The battle report cannot be read: " + e.Message);
        }
        if (report is null || string.IsNullOrEmpty(report.BattleId) || report.Hash is null || report.Player is null)
            throw BackendException.Invalid("The battle report needs battleId, winner, startStep, hash and player");
        CheckArmy(report.Player);
        if (report.Winner is not ("Player" or "Enemy")) throw BackendException.Invalid("The winner is \"Player\" or \"Enemy\"");
        return report;
    }

    /// <summary>
    /// An account's trophies in the running tournament and its place (0 the first); one without trophies in it yet
    /// holds those everyone enters with, and stands where they put him.
    /// </summary>
    private async Task<(int Points, int Position)> StandingAsync(string accountId, CancellationToken ct)
    {
        var around = await _store.GetAroundAsync(GameStatistics.Battles, PeriodVersion(GameStatistics.Battles), accountId, 0,
            GameStatistics.InitialTrophies, ct).ConfigureAwait(false);
        return around is null ? (GameStatistics.InitialTrophies, 0) : (around.Value, around.Position);
    }

    private async Task<int> ScoringVersionAsync(CancellationToken ct)
    {
        var data = await _store.GetTitleDataAsync(ct).ConfigureAwait(false);
        return data.TryGetValue("tournamentScoringVersion", out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
