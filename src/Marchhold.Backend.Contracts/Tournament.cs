using System.Text.Json;

namespace Marchhold.Backend;

/// <summary>
/// The tournament's scripts and their shapes. The server hands out each battle against another player with a seed
/// of its own; the client fights it and reports it; the server plays the same battle again and counts the trophies
/// only when it ends as reported.
/// </summary>
public static class TournamentScripts
{
    public const string GetDayOfTournament = "GetDayOfTournament";
    public const string GetShareFile = "GetShareFile";
    public const string ReportTournamentBattle = "ReportTournamentBattle";

    /// <summary>Tournament battles a player may fight in one tournament day (server UTC).</summary>
    public const int DailyBattles = 25;

    /// <summary>
    /// The fixed step a tournament battle's fight starts at (1.5 s after it is laid out): the client starts it there
    /// by itself, so neither the seed nor the moment of the start is the client's choice.
    /// </summary>
    public const long StartStep = 75;

    /// <summary>The ranking's epoch: Monday 5 January 1970, 00:00 UTC.</summary>
    public static readonly DateTimeOffset Epoch = new(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The tournament day of a moment: whole days in UTC since the epoch, the first being 1.</summary>
    public static int Day(DateTimeOffset time) => (int)((time - Epoch).Ticks / TimeSpan.TicksPerDay) + 1;

    /// <summary>The scripts' members on the wire: camel case, numbers as numbers.</summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}

/// <summary>A battle handed out with another player's save: its number and the seed it is fought with.</summary>
public sealed record TournamentBattleTicket(string BattleId, int Seed);

/// <summary>One troop of the reporting player's army as it stood on the grid.</summary>
public sealed record TournamentTroop(int Id, string Type, int Level, int Row, int Column);

/// <summary>The reporting player's side: the deployed troops in the army's order and the fourteen equipment levels by name.</summary>
public sealed record TournamentArmy(IReadOnlyList<TournamentTroop> Troops, IReadOnlyDictionary<string, int> Equipment);

/// <summary>What the client says happened: the winner ("Player" or "Enemy") and the state hash after the last step.</summary>
public sealed record TournamentBattleReport(string BattleId, string Winner, long StartStep, string Hash, TournamentArmy Player);

/// <summary>The server's count of a reported battle: won or lost, the trophies it moved, the player's trophies after.</summary>
public sealed record TournamentBattleResult(bool Won, int Change, int Battles);
