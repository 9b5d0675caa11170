using System.Globalization;
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>An opponent's save fetched for the tournament, checked and ready to be shown or fought.</summary>
/// <param name="Ticket">The battle the server handed out with it; null when it was fetched to be looked at only.</param>
public sealed record OpponentSave(string AccountId, PlayerData PlayerData, ArmyData Army, TournamentBattleTicket? Ticket);

/// <summary>
/// The opponent side of the session: the nearby players of the "battles" ranking, their game-profile keys, the
/// tournament day, and the fetch of one opponent's save through "GetShareFile". Each operation keeps a request
/// token, so the reply of a call a newer one replaced never lands in the flags.
/// </summary>
public sealed partial class SessionManagement
{
    /// <summary>The nearby players, by account id, in ranking order.</summary>
    public readonly Dictionary<string, LeaderboardEntry> opponents = new(StringComparer.Ordinal);
    public bool opponentsLoaded;
    public bool opponentsError;

    public readonly Dictionary<string, EntityKey> titleIdsDictionary = new(StringComparer.Ordinal);
    public readonly List<EntityKey> otherPlayersEntities = [];
    public bool titleIdsLoaded;
    public bool titleIdsError;

    public int currentDayOfTournament;
    /// <summary>The day the backend reported last; -1 until it answered, and after an error.</summary>
    public int reportedDayOfTournament = -1;
    public bool dayOfTournamentFinished;
    public bool dayOfTournamentError;

    /// <summary>The opponent fetched last, once "alldata.fun" arrived and passed the checks.</summary>
    public OpponentSave? otherPlayerSave;
    public bool otherPlayerReady;
    public bool otherPlayerError;

    private int _opponentsRequest;
    private int _titleIdsRequest;
    private int _dayRequest;
    private int _otherPlayerRequest;

    public const string PlayerNotFound = "Player not found";

    /// <summary>How many entries of the "battles" ranking around the player are asked for.</summary>
    public const int OpponentsAround = 9;

    public void LoadOpponents()
    {
        var token = ++_opponentsRequest;
        opponentsLoaded = false;
        opponentsError = false;
        opponents.Clear();
        _client.GetLeaderboardAroundPlayer("battles", OpponentsAround, result =>
        {
            if (!Current(_opponentsRequest, token, "LoadOpponents")) return;
            foreach (var entry in ChooseOpponents(result.Leaderboard, playerAccountId ?? _client.PlayerAccountId)) opponents[entry.PlayerAccountId] = entry;
            opponentsLoaded = true;
        }, error =>
        {
            if (!Current(_opponentsRequest, token, "LoadOpponents")) return;
            opponentsError = true;
            ErrorMessage = error.ErrorMessage;
            _log.Error(error.GenerateErrorReport());
        });
    }

    /// <summary>
    /// Three windows of the slice: its first five entries, five from its middle, and its last five backwards (never
    /// entry 0 there), leaving out the player and anyone taken already.
    /// </summary>
    public static List<LeaderboardEntry> ChooseOpponents(IReadOnlyList<LeaderboardEntry> entries, string? ownAccountId)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var chosen = new List<LeaderboardEntry>();
        var n = entries.Count;
        void Take(int i)
        {
            if (i < 0 || i >= n) return;
            var e = entries[i];
            if (e.PlayerAccountId == ownAccountId || !taken.Add(e.PlayerAccountId)) return;
            chosen.Add(e);
        }
        for (var i = 0; i < 5; i++) Take(i);
        for (var i = n / 2; i < n / 2 + 5; i++) Take(i);
        for (var i = n - 1; i >= n - 5 && i > 0; i--) Take(i);
        return chosen;
    }

    public void LoadTitleIdsForOpponents()
    {
        var token = ++_titleIdsRequest;
        titleIdsLoaded = false;
        titleIdsError = false;
        titleIdsDictionary.Clear();
        if (opponents.Count == 0) return;
        _client.GetEntityKeys([.. opponents.Keys], result =>
        {
            if (!Current(_titleIdsRequest, token, "LoadTitleIdsForOpponents")) return;
            foreach (var (accountId, key) in result.EntityKeys)
            {
                otherPlayersEntities.Add(key);
                titleIdsDictionary.TryAdd(accountId, key);
            }
            titleIdsLoaded = true;
        }, error =>
        {
            if (!Current(_titleIdsRequest, token, "LoadTitleIdsForOpponents")) return;
            titleIdsLoaded = true;
            titleIdsError = true;
            ErrorMessage = error.ErrorMessage;
            _log.Error(error.GenerateErrorReport());
        });
    }

    /// <summary>Runs "GetDayOfTournament"; a reply that is not a whole number counts as an error, not as day 0.</summary>
    public void GetDayOfTournament()
    {
        var token = ++_dayRequest;
        dayOfTournamentFinished = false;
        dayOfTournamentError = false;
        reportedDayOfTournament = -1;
        _client.ExecuteScript(TournamentScripts.GetDayOfTournament, null, null, result =>
        {
            if (!Current(_dayRequest, token, "GetDayOfTournament")) return;
            dayOfTournamentFinished = true;
            if (ParseDay(result.FunctionResult) is { } day)
            {
                reportedDayOfTournament = day;
                return;
            }
            dayOfTournamentError = true;
            ErrorMessage = "The server's tournament day could not be read";
            _log.Error("GetDayOfTournament: the reply is not a day number: " + (result.FunctionResult?.GetRawText() ?? "none"));
        }, error =>
        {
            if (!Current(_dayRequest, token, "GetDayOfTournament")) return;
            dayOfTournamentFinished = true;
            dayOfTournamentError = true;
            ErrorMessage = error.ErrorMessage;
            _log.Error(error.GenerateErrorReport());
        });
    }

    /// <summary>
    /// The day as a number or a decimal text, or, from a reply that carries the server's time, the day of that time
    /// counted from the ranking's epoch (so no two days of different weeks share a number); null for anything else.
    /// </summary>
    public static int? ParseDay(JsonElement? reply) => reply switch
    {
        { ValueKind: JsonValueKind.Number } n when n.TryGetInt32(out var d) && d >= 0 => d,
        { ValueKind: JsonValueKind.String } s when int.TryParse(s.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var d) => d,
        { ValueKind: JsonValueKind.Object } o when o.TryGetProperty("serverTime", out var t) && t.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            => TournamentScripts.Day(time),
        { ValueKind: JsonValueKind.Object } o when o.TryGetProperty("day", out var day) => ParseDay(day),
        _ => null,
    };

    /// <summary>
    /// Fetches an opponent's save through "GetShareFile". With <paramref name="toFight"/> the server hands out a
    /// tournament battle with it (its seed and number), counted against the day's battles and fought with
    /// <paramref name="army"/>, the player's side as the battle will field it: the server plays that side should the
    /// battle never be reported. Ready only once "alldata.fun" arrived and holds both a player record and a current army.
    /// </summary>
    public void CombatOtherPlayerFromPlayerId(string accountId, bool toFight, Func<byte[], AllData> decode, TournamentArmy? army = null)
    {
        ArgumentNullException.ThrowIfNull(decode);
        var token = ++_otherPlayerRequest;
        otherPlayerReady = false;
        otherPlayerError = false;
        otherPlayerSave = null;
        void Fail(string message)
        {
            if (!Current(_otherPlayerRequest, token, "CombatOtherPlayerFromPlayerId")) return;
            otherPlayerError = true;
            ErrorMessage = message;
            _log.Error("Opponent " + accountId + ": " + message);
        }
        void WithKey(EntityKey key)
        {
            var argument = JsonSerializer.SerializeToElement(new Dictionary<string, object?>
            {
                ["Entity"] = new Dictionary<string, string> { ["Id"] = key.Id, ["Type"] = key.Type },
                ["Fight"] = toFight,
                ["Army"] = toFight ? army : null,
            }, TournamentScripts.Json);
            _client.ExecuteScript(TournamentScripts.GetShareFile, argument, null, result =>
            {
                if (!Current(_otherPlayerRequest, token, "GetShareFile")) return;
                var share = ShareReply.Read(result.FunctionResult);
                if (share?.Address is not { } address)
                {
                    Fail("That player has no saved army");
                    return;
                }
                if (toFight && share.Battle is null)
                {
                    Fail("The server handed out no battle with that army");
                    return;
                }
                _client.GetFile(address, bytes =>
                {
                    if (!Current(_otherPlayerRequest, token, "GetFile")) return;
                    AllData data;
                    try
                    {
                        data = decode(bytes);
                    }
                    // an unreadable save is the loading's error, never an exception out of the frame's completions
                    catch (Exception e) when (e is SaveFormatException or InvalidDataException)
                    {
                        Fail("That player's save cannot be read: " + e.Message);
                        return;
                    }
                    if (data.PlayerData is not { } player || data.ArmyDatas[0] is not { } army)
                    {
                        Fail("That player's save holds no army to fight");
                        return;
                    }
                    otherPlayerSave = new OpponentSave(accountId, player, army, share.Battle);
                    otherPlayerReady = true;
                }, error => Fail(error.ErrorMessage));
            }, error => Fail(error.ErrorMessage));
        }
        if (titleIdsDictionary.TryGetValue(accountId, out var known))
        {
            WithKey(known);
            return;
        }
        _client.GetEntityKeys([accountId], result =>
        {
            if (!Current(_otherPlayerRequest, token, "GetEntityKeys")) return;
            if (result.EntityKeys.TryGetValue(accountId, out var key)) WithKey(key);
            else Fail(PlayerNotFound);
        }, error => Fail(error.ErrorMessage));
    }

    /// <summary>The player's own entry of the "battles" ranking, as last read.</summary>
    public LeaderboardEntry? ownTournamentRank;
    public bool ownTournamentRankFinished;
    public bool ownTournamentRankError;
    private int _ownRankRequest;

    /// <summary>Reads the player's own place and trophies in the "battles" ranking.</summary>
    public void ReadOwnTournamentRank()
    {
        var token = ++_ownRankRequest;
        ownTournamentRankFinished = false;
        ownTournamentRankError = false;
        _client.GetLeaderboardAroundPlayer("battles", 1, result =>
        {
            if (!Current(_ownRankRequest, token, "ReadOwnTournamentRank")) return;
            var own = playerAccountId ?? _client.PlayerAccountId;
            ownTournamentRank = result.Leaderboard.FirstOrDefault(e => e.PlayerAccountId == own) ?? (result.Leaderboard.Count > 0 ? result.Leaderboard[0] : null);
            ownTournamentRankFinished = true;
        }, error =>
        {
            if (!Current(_ownRankRequest, token, "ReadOwnTournamentRank")) return;
            ownTournamentRankFinished = true;
            ownTournamentRankError = true;
            ErrorMessage = error.ErrorMessage;
        });
    }

    /// <summary>The server's count of the last reported tournament battle.</summary>
    public TournamentBattleResult? tournamentBattleResult;
    public bool tournamentReportFinished;
    public bool tournamentReportError;
    private int _reportRequest;

    /// <summary>Reports a fought tournament battle; the server plays it again and answers the trophies it counted.</summary>
    public void ReportTournamentBattle(TournamentBattleReport report)
    {
        var token = ++_reportRequest;
        tournamentReportFinished = false;
        tournamentReportError = false;
        tournamentBattleResult = null;
        _client.ExecuteScript(TournamentScripts.ReportTournamentBattle, JsonSerializer.SerializeToElement(report, TournamentScripts.Json), null, result =>
        {
            if (!Current(_reportRequest, token, "ReportTournamentBattle")) return;
            tournamentBattleResult = result.FunctionResult?.Deserialize<TournamentBattleResult>(TournamentScripts.Json);
            tournamentReportFinished = true;
            tournamentReportError = tournamentBattleResult is null;
            if (tournamentReportError) ErrorMessage = "The server did not count the battle";
        }, error =>
        {
            if (!Current(_reportRequest, token, "ReportTournamentBattle")) return;
            tournamentReportFinished = true;
            tournamentReportError = true;
            ErrorMessage = error.ErrorMessage;
            _log.Error(error.GenerateErrorReport());
        });
    }

    /// <summary>The parts of the "GetShareFile" reply the tournament uses.</summary>
    private sealed record ShareReply(string? Address, TournamentBattleTicket? Battle)
    {
        public static ShareReply? Read(JsonElement? reply)
        {
            if (reply is not { ValueKind: JsonValueKind.Object } r) return null;
            string? address = null;
            if (r.TryGetProperty("Metadata", out var meta) && meta.ValueKind == JsonValueKind.Object
                && meta.TryGetProperty(SaveFormat.FileName, out var file) && file.ValueKind == JsonValueKind.Object
                && file.TryGetProperty("DownloadUrl", out var url) && url.ValueKind == JsonValueKind.String)
                address = url.GetString();
            TournamentBattleTicket? battle = null;
            if (r.TryGetProperty(nameof(Battle), out var b) && b.ValueKind == JsonValueKind.Object)
                battle = b.Deserialize<TournamentBattleTicket>(TournamentScripts.Json);
            return new ShareReply(address, battle);
        }
    }
}
