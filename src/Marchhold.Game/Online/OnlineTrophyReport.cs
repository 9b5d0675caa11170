using System.Text.Json;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Online;

/// <summary>
/// Tells the backend of the trophies after a battle against another player ("UpdatePlayerTrophies", which counts
/// one change per opponent fetched) and refreshes the tournament ranking. Offline, a report finishes at once: the
/// count is saved locally and goes out with the next statistics.
/// </summary>
public sealed class OnlineTrophyReport(IBackendClient client, PlayerStatistics statistics, ILog log) : ITrophyReport
{
    private readonly Dictionary<int, (bool Finished, bool Error)> _reports = [];
    private readonly Dictionary<int, Ranking?> _rankings = [];
    private int _next;

    public int TournamentScoringVersion => statistics.tournamentScoringVersion;
    public string? ErrorMessage { get; private set; }

    public int UpdatePlayerTrophies(int trophies)
    {
        var request = ++_next;
        if (!client.IsLoggedIn)
        {
            _reports[request] = (true, false);
            return request;
        }
        _reports[request] = (false, false);
        var argument = JsonSerializer.SerializeToElement(new Dictionary<string, int> { ["battles"] = Math.Max(0, trophies) });
        client.ExecuteScript("UpdatePlayerTrophies", argument, null,
            _ =>
            {
                log.Info("Battles updated");
                _reports[request] = (true, false);
            },
            error =>
            {
                log.Error("Battles not updated: " + error.ErrorMessage);
                ErrorMessage = error.ErrorMessage;
                _reports[request] = (true, true);
            });
        return request;
    }

    public bool UpdatePlayerTrophiesFinished(int request) => _reports.TryGetValue(request, out var r) && r.Finished;
    public bool UpdatePlayerTrophiesError(int request) => _reports.TryGetValue(request, out var r) && r.Error;

    public int UpdateTournamentRanking()
    {
        var request = ++_next;
        _rankings[request] = client.IsLoggedIn ? statistics.UpdateTournamentRanking() : null;
        return request;
    }

    public bool UpdateTournamentRankingFinished(int request) => !_rankings.TryGetValue(request, out var r) || r is null || r.Updated;
    public bool UpdateTournamentRankingError(int request) => _rankings.TryGetValue(request, out var r) && r is { Error: true };
}
