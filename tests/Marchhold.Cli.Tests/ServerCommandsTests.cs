/*
 * Drives the command line's server and bench commands, judging them by exit code, printed text and
 * what they leave behind. The commands of one test share state only through the SQLite file that
 * --db names, in a temporary folder made by the constructor and removed by Dispose. The first test
 * seeds that file, then opens it through BackendService and follows the calls a client makes, from
 * login to the download of a save. The benchmark test passes no --db and is judged by its output
 * alone.
 */
using System.Text.RegularExpressions;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Game.Online;

namespace Marchhold.Cli.Tests;

public sealed class ServerCommandsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each its own folder and no test
    /// meets rivals seeded by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "marchhold-cli-server-" + Guid.NewGuid().ToString("N"));
    private string Db => Path.Combine(_folder, "server.db");

    public ServerCommandsTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public async Task Seeded_rivals_spread_over_the_trophies_with_a_save_each_and_title_data_and_news_are_kept()
    {
        Assert.Equal(0, Run("server", "seed", "--rivals", "25", "--db", Db).Code);
        Assert.Equal(0, Run("server", "title-data", "set", "minimumVersion", "0.2.0", "--db", Db).Code);
        Assert.Equal(0, Run("server", "news", "add", "Tournament", "Opens at dawn.", "--db", Db).Code);

        await using var store = new SqliteBackendStore(Db);
        var service = new BackendService(store);
        await service.InitializeAsync();
        var login = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest("tester", true));
        var me = await service.AuthenticateAsync(login.SessionTicket);
        var board = (await service.GetLeaderboardAsync(me, new GetLeaderboardRequest("battles", 0, 100))).Leaderboard;
        // The request allows 100 entries, so a count of 25 also shows that the account just logged
        // in is not on the board.
        Assert.Equal(25, board.Count);
        // The board runs from the highest value down, so its first and last entries must be
        // exactly the seeder's two bounds.
        Assert.Equal((RivalSeeder.HighestTrophies, RivalSeeder.LowestTrophies), (board[0].StatValue, board[^1].StatValue));
        Assert.All(board, e => Assert.StartsWith("Rival ", e.DisplayName, StringComparison.Ordinal));

        // the tournament reaches each rival's save through the share script
        var rival = board[12];
        // The way to a save has three steps: the account id gives an entity key, the script run
        // with that key returns the file's metadata, and the DownloadUrl in it yields the bytes.
        var keys = await service.GetEntityKeysAsync(me, new GetEntityKeysRequest([rival.PlayerAccountId]));
        var shared = await service.ExecuteScriptAsync(me, new ExecuteScriptRequest("GetShareFile", null, keys.EntityKeys[rival.PlayerAccountId]));
        var url = shared.FunctionResult!.Value.GetProperty("Metadata").GetProperty("alldata.fun").GetProperty("DownloadUrl").GetString()!;
        var save = Marchhold.Game.State.SaveReader.Read(await service.DownloadAsync(url));
        // The trophies are held twice, as a leaderboard value and inside the save, and the two
        // must agree for the same rival.
        Assert.Equal(rival.StatValue, save.PlayerData!.Trophies);
        Assert.NotEmpty(save.ArmyDatas[0]!.Troops);
        Assert.Null(Marchhold.Game.Online.SaveUploadCheck.Check("alldata.fun", await service.DownloadAsync(url)));

        Assert.Equal("0.2.0", (await service.GetTitleDataAsync(new GetTitleDataRequest())).Data["minimumVersion"]);
        Assert.Equal("Opens at dawn.", (await service.GetTitleNewsAsync(new GetTitleNewsRequest())).News.Single().Body);
    }

    [Fact]
    public void Seeding_the_same_seed_twice_says_the_rivals_exist_and_suggests_another_seed()
    {
        Assert.Equal(0, Run("server", "seed", "--rivals", "3", "--seed", "4", "--db", Db).Code);
        // The refusal must name the next seed, here 4 + 1 = 5. The last run takes that advice on
        // the same database, so rivals of different seeds have to fit side by side.
        var (code, _, err) = Run("server", "seed", "--rivals", "3", "--seed", "4", "--db", Db);
        Assert.Equal(1, code);
        Assert.Contains("exist already", err, StringComparison.Ordinal);
        Assert.Contains("--seed 5", err, StringComparison.Ordinal);
        Assert.Equal(0, Run("server", "seed", "--rivals", "3", "--seed", "5", "--db", Db).Code);
    }

    [Fact]
    public void Bad_arguments_are_refused_with_a_message()
    {
        var (code, _, err) = Run("server", "seed", "--rivals", "0", "--db", Db);
        Assert.Equal(2, code);
        Assert.Contains("--rivals", err, StringComparison.Ordinal);
        // The key comes without a value here; any code but 0 will do.
        Assert.NotEqual(0, Run("server", "title-data", "set", "minimumVersion", "--db", Db).Code);
    }

    [Fact]
    public void The_server_benchmark_fights_tournament_battles_the_server_counts_and_ends_with_its_figures_line()
    {
        var (code, output, _) = Run("bench", "server", "--accounts", "50", "--rps", "200", "--seconds", "1");
        Assert.Equal(0, code);
        var lines = output.TrimEnd().Split('\n');
        // Only the last line is matched, from end to end, so both times need exactly two decimals
        // and a single error fails the test.
        Assert.Matches(new Regex(@"^p50_ms=\d+\.\d\d p99_ms=\d+\.\d\d errors=0 requests=\d+$"), lines[^1]);
        // errors=0 above: every battle the benchmark fought and reported was the server's own when it played it again
        foreach (var operation in new[] { "GetShareFile (fight)", "ReportTournamentBattle" })
            Assert.Contains(lines, l => Regex.IsMatch(l, @"^  ExecuteScript " + Regex.Escape(operation) + @": n=[1-9]\d* "));
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after the store is disposed, and Windows
        // refuses to delete an open file, so the pools are cleared before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }
}
