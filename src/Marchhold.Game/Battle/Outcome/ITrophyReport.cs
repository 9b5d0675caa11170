namespace Marchhold.Game.Battle.Outcome;

/// <summary>
/// Reports a changed trophy count to the backend and refreshes the tournament ranking, with the completion flags the
/// battle screen polls. The statistics service fills it in; offline, every report succeeds at once.
/// </summary>
public interface ITrophyReport
{
    /// <summary>0 selects the position formula, anything else the points formula.</summary>
    int TournamentScoringVersion { get; }

    string? ErrorMessage { get; }

    /// <summary>Starts the report; returns the request's number, which the flags below answer.</summary>
    int UpdatePlayerTrophies(int trophies);

    bool UpdatePlayerTrophiesFinished(int request);
    bool UpdatePlayerTrophiesError(int request);

    int UpdateTournamentRanking();

    bool UpdateTournamentRankingFinished(int request);
    bool UpdateTournamentRankingError(int request);
}

/// <summary>No backend to tell: every report finishes at once, without error.</summary>
public sealed class OfflineTrophyReport : ITrophyReport
{
    /// <summary>As the title data gives it: 0 (the position formula) when the key is missing.</summary>
    public int TournamentScoringVersion { get; init; }
    public string? ErrorMessage => null;
    public int LastReportedTrophies { get; private set; } = -1;
    public int UpdatePlayerTrophies(int trophies)
    {
        LastReportedTrophies = trophies;
        return 1;
    }
    public bool UpdatePlayerTrophiesFinished(int request) => true;
    public bool UpdatePlayerTrophiesError(int request) => false;
    public int UpdateTournamentRanking() => 1;
    public bool UpdateTournamentRankingFinished(int request) => true;
    public bool UpdateTournamentRankingError(int request) => false;
}
