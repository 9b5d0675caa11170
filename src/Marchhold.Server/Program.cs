namespace Marchhold.Server;

/// <summary>
/// `dotnet run --project src/Marchhold.Server [-- --db FILE | --postgres CONN] [--urls URL]`: the backend over
/// HTTP, on an SQLite file ("marchhold-server.db" in the working folder) unless a PostgreSQL connection is given.
/// </summary>
public sealed class Program
{
    private Program() { }

    public static async Task<int> Main(string[] args)
    {
        var app = ServerApp.Build(args);
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }
}
