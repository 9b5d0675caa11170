using System.Globalization;
using Npgsql;

namespace Marchhold.TestSupport;

/// <summary>
/// The test database (MARCHHOLD_TEST_POSTGRES, default the role and database .ci/setup-postgres.sh makes): schemas of
/// their own for each test, and the reason PostgreSQL tests are skipped when no server answers.
/// </summary>
public static class TestPostgres
{
    public const string DefaultConnection = "Host=127.0.0.1;Username=marchhold;Password=marchhold;Database=marchhold_test;Timeout=3";

    public static string Connection => Environment.GetEnvironmentVariable("MARCHHOLD_TEST_POSTGRES") is { Length: > 0 } s ? s : DefaultConnection;

    private static readonly Lazy<string?> Unreachable = new(() =>
    {
        try
        {
            using var c = new NpgsqlConnection(Connection);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException or InvalidOperationException)
        {
            return "No PostgreSQL server is reachable at MARCHHOLD_TEST_POSTGRES or the default (run .ci/setup-postgres.sh): " + e.Message;
        }
    });

    /// <summary>Why the PostgreSQL tests are skipped, or null when the server answers.</summary>
    public static string? SkipReason => Unreachable.Value;

    /// <summary>A new empty schema; the connection string that works in it.</summary>
    public static async Task<(string Schema, string Connection)> CreateSchemaAsync()
    {
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(Connection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
            await cmd.ExecuteNonQueryAsync();
        }
        return (schema, new NpgsqlConnectionStringBuilder(Connection) { SearchPath = schema }.ToString());
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(string.Create(CultureInfo.InvariantCulture, $"DROP SCHEMA {schema} CASCADE"), c);
        await cmd.ExecuteNonQueryAsync();
    }
}
