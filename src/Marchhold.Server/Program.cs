namespace Marchhold.Server;

/// <summary>
/// `dotnet run --project src/Marchhold.Server [-- --db FILE | --postgres CONN] [--urls URL] [--oidc-issuer URL
/// --oidc-client-id ID]`: the backend over
/// HTTP, on an SQLite file ("marchhold-server.db" in the working folder) unless a PostgreSQL connection is given.
/// </summary>
public sealed class Program
{
    private Program() { }

    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("Marchhold.Server: " + e.Message).ConfigureAwait(false);
            return 2;
        }
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }
}
