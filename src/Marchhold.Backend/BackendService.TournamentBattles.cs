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
/// same way, and only once.
/// </summary>
public sealed partial class BackendService
{
    private const string SavedFileName = "alldata.fun";

    /// <summary>Plays reported battles again; without one, reports are refused (nothing is counted unchecked).</summary>
    public ITournamentJudge? TournamentJudge { get; init; }


    private static long DayStartMs(int day) => (TournamentScripts.Epoch + TimeSpan.FromDays(day - 1)).ToUnixTimeMilliseconds();

    /// <summary>
    /// Another player's save fetched for a fight: a new tournament battle with a fresh seed and the two players' places
    /// and trophies as they stand now. Refused for one's own army and past the day's battles.
    /// </summary>
    internal async Task<TournamentBattleTicket> HandOutBattleAsync(Caller caller, string opponentEntityId, CancellationToken ct)
    {
        var opponent = await _store.FindAccountByEntityAsync(opponentEntityId, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "That player does not exist");
        if (opponent.AccountId == caller.AccountId)
            throw new BackendException(BackendErrorCode.Forbidden, "A player cannot fight his own army");
        var now = _clock.GetUtcNow();
        var fought = await _store.CountTournamentBattlesAsync(caller.AccountId, DayStartMs(TournamentScripts.Day(now)), ct).ConfigureAwait(false);
        if (fought >= TournamentScripts.DailyBattles)
            throw new BackendException(BackendErrorCode.Forbidden, "There are no remaining battles today. Wait until server reset time to have more battles.");
        var save = await _store.GetFileContentAsync(opponentEntityId, SavedFileName, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.FileNotFound, "That player has no saved army");
        var (playerPoints, playerPosition) = await StandingAsync(caller.AccountId, ct).ConfigureAwait(false);
        var (opponentPoints, opponentPosition) = await StandingAsync(opponent.AccountId, ct).ConfigureAwait(false);
        var ticket = new TournamentBattleTicket(Tokens.NewId(), RandomNumberGenerator.GetInt32(int.MaxValue));
        await _store.CreateTournamentBattleAsync(new TournamentBattleRecord(ticket.BattleId, caller.AccountId, opponent.AccountId, ticket.Seed,
            playerPoints, opponentPoints, playerPosition, opponentPosition, save, NowMs, null), ct).ConfigureAwait(false);
        return ticket;
    }

    /// <summary>"ReportTournamentBattle": plays the battle again and counts it once, when it ends as reported.</summary>
    internal async Task<JsonElement?> ReportTournamentBattleScriptAsync(ScriptContext context, CancellationToken ct)
    {
        var report = ReadReport(context.Argument);
        var battle = await _store.FindTournamentBattleAsync(report.BattleId, ct).ConfigureAwait(false);
        if (battle is null || battle.AccountId != context.Caller.AccountId)
            throw new BackendException(BackendErrorCode.Forbidden, "No such tournament battle was handed to this player");
        // a report sent again (a retry, or a replay of the same battle) answers what was counted, and counts nothing
        if (battle.Result is { } counted) return JsonSerializer.Deserialize<JsonElement>(counted);
        if (report.StartStep != TournamentScripts.StartStep)
            throw BackendException.Invalid("A tournament battle starts at its fixed step");
        var judge = TournamentJudge ?? throw new BackendException(BackendErrorCode.ScriptError, "This server cannot check tournament battles");
        var verdict = judge.Judge(report.Player, battle.OpponentSave, battle.Seed, report.StartStep);
        if (verdict.PlayerWon != (report.Winner == "Player") || verdict.Hash != report.Hash)
            throw new BackendException(BackendErrorCode.InvalidArgument, "The reported battle is not the battle these armies fight: it is not counted");

        var scoring = await ScoringVersionAsync(ct).ConfigureAwait(false);
        var change = verdict.PlayerWon
            ? scoring == 0 ? TrophyFormulas.CalculateTrophiesWon_Old(battle.PlayerPosition, battle.OpponentPosition) : TrophyFormulas.CalculateTrophiesWon(battle.PlayerPoints, battle.OpponentPoints)
            : scoring == 0 ? TrophyFormulas.CalculateTrophiesLost_Old(battle.PlayerPosition, battle.OpponentPosition) : TrophyFormulas.CalculateTrophiesLost(battle.PlayerPoints, battle.OpponentPoints);
        var outcome = await ForAccountAsync(battle.AccountId, async () =>
        {
            var stored = await SettledStatisticsAsync(battle.AccountId, ct).ConfigureAwait(false);
            var trophies = stored.TryGetValue(GameStatistics.Battles, out var kept) ? kept : GameStatistics.InitialTrophies;
            var after = verdict.PlayerWon ? (int)Math.Min(int.MaxValue, (long)trophies + change) : Math.Max(0, trophies - change);
            var result = JsonSerializer.SerializeToElement(new TournamentBattleResult(verdict.PlayerWon, change, after), TournamentScripts.Json);
            // settled first: of two reports of one battle arriving together, only one moves the trophies
            if (!await _store.SettleTournamentBattleAsync(battle.BattleId, result.GetRawText(), ct).ConfigureAwait(false)) return (JsonElement?)null;
            await WriteStatisticsAsync(battle.AccountId, [new StatisticUpdate(GameStatistics.Battles, after)], ct).ConfigureAwait(false);
            return result;
        }, ct).ConfigureAwait(false);
        if (outcome is null)
        {
            var again = await _store.FindTournamentBattleAsync(battle.BattleId, ct).ConfigureAwait(false);
            return JsonSerializer.Deserialize<JsonElement>(again!.Result!);
        }
        // a client of before sends the counted trophies again through "UpdatePlayerTrophies": one such update per battle counted here
        await CountTournamentBattleAsync(battle.AccountId, ct).ConfigureAwait(false);
        return outcome;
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
        if (report is null || string.IsNullOrEmpty(report.BattleId) || report.Hash is null || report.Player?.Troops is null || report.Player.Equipment is null)
            throw BackendException.Invalid("The battle report needs battleId, winner, startStep, hash and player");
        if (report.Winner is not ("Player" or "Enemy")) throw BackendException.Invalid("The winner is \"Player\" or \"Enemy\"");
        if (report.Player.Troops.Count > 81) throw BackendException.Invalid("At most 81 troops stand on the grid");
        return report;
    }

    /// <summary>An account's trophies in the running tournament (1000 before its first) and its place (0 the first).</summary>
    private async Task<(int Points, int Position)> StandingAsync(string accountId, CancellationToken ct)
    {
        var around = await _store.GetAroundAsync(GameStatistics.Battles, PeriodVersion(GameStatistics.Battles), accountId, 0, ct).ConfigureAwait(false);
        if (around is null) return (GameStatistics.InitialTrophies, 0);
        var stats = await _store.GetStatisticsAsync(accountId, ct).ConfigureAwait(false);
        var current = await CurrentVersionAsync(GameStatistics.Battles, ct).ConfigureAwait(false);
        var has = stats.Any(s => s.StatisticName == GameStatistics.Battles && s.Version == current);
        return (has ? around.Value : GameStatistics.InitialTrophies, around.Position);
    }

    private async Task<int> ScoringVersionAsync(CancellationToken ct)
    {
        var data = await _store.GetTitleDataAsync(ct).ConfigureAwait(false);
        return data.TryGetValue("tournamentScoringVersion", out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
