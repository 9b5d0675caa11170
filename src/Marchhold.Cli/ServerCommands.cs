/*
 * Builds the command tree that either serves the backend over HTTP or works on its store from
 * within this process. The root command turns its parsed options back into an argument list for
 * ServerApp.Build and then blocks while the web application runs. The administrative commands all
 * go through WithService, which opens the store, initialises the service, runs the command's
 * delegate and disposes the store. Exit code 0 means done, 1 a refusal or failure of the store or
 * service, and 2 a bad argument.
 */
using System.CommandLine;
using System.Globalization;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Game.Online;
using Marchhold.Server;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold server</c>: runs the backend over HTTP; its subcommands administer the same store directly
/// (<c>seed --rivals N</c>, <c>title-data set KEY VALUE</c>, <c>news add TITLE BODY</c>). Every one takes
/// <c>--db FILE</c> (default "marchhold-server.db") or <c>--postgres CONN</c>.
/// </summary>
public static class ServerCommands
{
    private const int Failure = 1;

    public static Command Create(TextWriter output, TextWriter error)
    {
        // The parse result is looked up by option object, so each action must read the same
        // instances its own command was built with.
        var (db, postgres) = StoreOptions();
        var urls = new Option<string>("--urls") { Description = "address to listen on, e.g. http://0.0.0.0:5080 (default http://localhost:5000)" };
        var issuer = new Option<string>("--oidc-issuer") { Description = "the OpenID provider players may log in with (its issuer address)" };
        var clientId = new Option<string>("--oidc-client-id") { Description = "the game's client id at that provider" };
        var server = new Command("server", "run the game backend over HTTP, or administer its store") { db, postgres, urls, issuer, clientId };
        server.SetAction(result =>
        {
            // Only options that were given are passed on, so "server --db a.db" becomes ["--db",
            // "a.db"] and the defaults for the rest stay with ServerApp.
            var args = new List<string>();
            if (result.GetValue(db) is { } file) args.AddRange(["--db", file]);
            if (result.GetValue(postgres) is { } conn) args.AddRange(["--postgres", conn]);
            if (result.GetValue(urls) is { } u) args.AddRange(["--urls", u]);
            if (result.GetValue(issuer) is { } i) args.AddRange(["--oidc-issuer", i]);
            if (result.GetValue(clientId) is { } c) args.AddRange(["--oidc-client-id", c]);
            Microsoft.AspNetCore.Builder.WebApplication app;
            try
            {
                // Only building is inside the try: an ArgumentException here is reported as a
                // usage error, while an exception from the running server is not disguised as one.
                app = ServerApp.Build([.. args]);
            }
            catch (ArgumentException e)
            {
                error.WriteLine("marchhold server: " + e.Message);
                return 2;
            }
            // Blocks until the host shuts down, so the 0 below is returned only after an orderly
            // stop.
            app.Run();
            return 0;
        });
        server.Subcommands.Add(Seed(output, error));
        server.Subcommands.Add(TitleData(output, error));
        server.Subcommands.Add(News(output, error));
        return server;
    }

    /// <summary>
    /// Makes a fresh pair on each call, one for every command that opens the store. Neither option
    /// has a default value, so null means "not given" and the fallback is chosen later.
    /// </summary>
    private static (Option<string> Db, Option<string> Postgres) StoreOptions() =>
        (new Option<string>("--db") { Description = "SQLite file of the backend (default " + ServerApp.DefaultSqliteFile + ")" },
         new Option<string>("--postgres") { Description = "PostgreSQL connection string instead of the SQLite file" });

    private static Command Seed(TextWriter output, TextWriter error)
    {
        var (db, postgres) = StoreOptions();
        var rivals = new Option<int>("--rivals") { Description = "how many rival accounts to add", Required = true };
        var seed = new Option<int>("--seed") { Description = "seed of the generated armies (default 1)", DefaultValueFactory = _ => 1 };
        var command = new Command("seed", "add rival accounts with generated armies and saves, trophies spread over the range") { rivals, seed, db, postgres };
        command.SetAction(result => WithService(result.GetValue(db), result.GetValue(postgres), error, async service =>
        {
            var n = result.GetValue(rivals);
            // Both ends are allowed: 1 and 1000000 pass, 0 and 1000001 end with exit code 2 before
            // any account is made.
            if (n < 1 || n > 1_000_000)
            {
                error.WriteLine("server seed: --rivals must be 1 to 1000000");
                return 2;
            }
            var seedValue = result.GetValue(seed);
            // The seed stands for a whole batch, so a repeated seed is refused before anything is
            // generated. A further batch needs a seed of its own.
            if (await RivalSeeder.AlreadySeededAsync(service, seedValue).ConfigureAwait(false))
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"server seed: the rivals of seed {seedValue} exist already; add more with another seed, e.g. --seed {seedValue + 1}"));
                return Failure;
            }
            // Progress goes to the error writer, which leaves the output writer with just the
            // final result. The using ends the line when seeding throws.
            using var progress = ProgressLine.OnTerminal(error, "server seed", "accounts made");
            var made = await new RivalSeeder().SeedAsync(service, n, seedValue, m =>
            {
                progress.Report(m, n);
                // The callback counts accounts made, not stored. Once m reaches n the text changes
                // to the writing step, for example "writing 5,000 accounts", so the wait that
                // follows is explained.
                if (m == n) progress.Status("server seed: writing " + n.ToString("N0", CultureInfo.InvariantCulture) + " accounts");
            }).ConfigureAwait(false);
            // Ends the progress line before the result is printed, so the two do not mix on a
            // terminal. The using disposes it again on leaving, so Dispose must bear a second
            // call.
            progress.Dispose();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Added {made} rival accounts with trophies {RivalSeeder.LowestTrophies} to {RivalSeeder.HighestTrophies}"));
            return 0;
        }));
        return command;
    }

    private static Command TitleData(TextWriter output, TextWriter error)
    {
        var (db, postgres) = StoreOptions();
        var key = new Argument<string>("KEY");
        var value = new Argument<string>("VALUE");
        var set = new Command("set", "set a title-data value (\"minimumVersion\", \"tournamentScoringVersion\", ...)") { key, value, db, postgres };
        set.SetAction(result => WithService(result.GetValue(db), result.GetValue(postgres), error, async service =>
        {
            // Key and value are passed as typed. A BackendException from the service becomes one
            // error line and exit code 1 in WithService.
            await service.SetTitleDataAsync(result.GetValue(key)!, result.GetValue(value)!).ConfigureAwait(false);
            output.WriteLine("Set " + result.GetValue(key));
            return 0;
        }));
        return new Command("title-data", "edit the title data every client reads") { set };
    }

    private static Command News(TextWriter output, TextWriter error)
    {
        var (db, postgres) = StoreOptions();
        var title = new Argument<string>("TITLE");
        var body = new Argument<string>("BODY");
        var add = new Command("add", "publish a news item, stamped now") { title, body, db, postgres };
        add.SetAction(result => WithService(result.GetValue(db), result.GetValue(postgres), error, async service =>
        {
            // The service returns the stored item, and its id is printed so that the caller can
            // refer to it.
            var item = await service.AddNewsAsync(result.GetValue(title)!, result.GetValue(body)!).ConfigureAwait(false);
            output.WriteLine("Added news " + item.NewsId);
            return 0;
        }));
        return new Command("news", "edit the title news") { add };
    }

    /// <summary>
    /// Runs an asynchronous store operation from a synchronous command action and hands back its
    /// exit code. GetResult rethrows an uncaught exception as itself, not wrapped in an
    /// AggregateException. The store is disposed before the exit code is returned, on failure too.
    /// </summary>
    private static int WithService(string? db, string? postgres, TextWriter error, Func<BackendService, Task<int>> run)
    {
        return Task.Run(async () =>
        {
            // PostgreSQL wins when both options are given. A blank connection string counts as
            // absent, and the default SQLite file is used only when --db is absent as well.
            await using IBackendStore store = string.IsNullOrWhiteSpace(postgres)
                ? new SqliteBackendStore(db ?? ServerApp.DefaultSqliteFile)
                : new PostgresBackendStore(postgres);
            var service = new BackendService(store);
            try
            {
                // Initialising comes first, so a delegate can use the service at once. The try
                // covers the delegate too, which is why the commands have no catch of their own.
                await service.InitializeAsync().ConfigureAwait(false);
                return await run(service).ConfigureAwait(false);
            }
            catch (BackendException e)
            {
                error.WriteLine("server: " + e.Message);
                return Failure;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException)
            {
                error.WriteLine("server: the store could not be opened: " + e.Message);
                return Failure;
            }
        }).GetAwaiter().GetResult();
    }
}
