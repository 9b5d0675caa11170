using System.Globalization;
using Marchhold.Backend.Storage;
using Npgsql;

namespace Marchhold.Backend.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// A fresh, empty store of either kind: an SQLite file in a temporary folder, or a schema of its own in the test
/// database (MARCHHOLD_TEST_POSTGRES, default the role and database .ci/setup-postgres.sh makes).
/// </summary>
public sealed class TestStore : IAsyncDisposable
{
    public const string DefaultPostgres = "Host=127.0.0.1;Username=marchhold;Password=marchhold;Database=marchhold_test;Timeout=3";

    private readonly string? _folder;
    private readonly string? _schema;

    private TestStore(IBackendStore store, string? folder, string? schema)
    {
        Store = store;
        _folder = folder;
        _schema = schema;
    }

    public IBackendStore Store { get; }

    public static string PostgresConnection => Environment.GetEnvironmentVariable("MARCHHOLD_TEST_POSTGRES") is { Length: > 0 } s ? s : DefaultPostgres;

    private static readonly Lazy<string?> Unreachable = new(() =>
    {
        try
        {
            using var c = new NpgsqlConnection(PostgresConnection);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException or InvalidOperationException)
        {
            return "No PostgreSQL server is reachable at MARCHHOLD_TEST_POSTGRES or the default (run .ci/setup-postgres.sh): " + e.Message;
        }
    });

    /// <summary>Why the PostgreSQL tests are skipped, or null when the server answers.</summary>
    public static string? PostgresSkipReason => Unreachable.Value;

    public static async Task<TestStore> CreateAsync(StoreKind kind)
    {
        if (kind == StoreKind.Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "marchhold-store-" + Guid.NewGuid().ToString("N"));
            var store = new SqliteBackendStore(Path.Combine(folder, "backend.db"));
            await store.InitializeAsync();
            return new TestStore(store, folder, null);
        }
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(PostgresConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema };
        var pg = new PostgresBackendStore(builder.ToString());
        await pg.InitializeAsync();
        return new TestStore(pg, null, schema);
    }

    /// <summary>Runs SQL on the store's own database behind its back, to leave it as an older store would have.</summary>
    public async Task ExecuteAsync(string sql)
    {
        System.Data.Common.DbConnection c = _schema is null
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + ((SqliteBackendStore)Store).Path)
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = _schema }.ToString());
        await using (c)
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, true);
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(string.Create(CultureInfo.InvariantCulture, $"DROP SCHEMA {_schema} CASCADE"), c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>The SQLite row of a storage theory.</summary>
public sealed class SqliteDataAttribute : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Sqlite]];
}

/// <summary>The PostgreSQL row of a storage theory, skipped with the reason when no server answers.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (TestStore.PostgresSkipReason is { } reason) Skip = reason;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Postgres]];
}
