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
    private readonly string? _folder;
    private readonly string? _schema;

    private TestStore(IBackendStore store, string? folder, string? schema)
    {
        Store = store;
        _folder = folder;
        _schema = schema;
    }

    public IBackendStore Store { get; }

    public static string PostgresConnection => TestPostgres.Connection;

    /// <summary>Why the PostgreSQL tests are skipped, or null when the server answers.</summary>
    public static string? PostgresSkipReason => TestPostgres.SkipReason;

    public static async Task<TestStore> CreateAsync(StoreKind kind)
    {
        if (kind == StoreKind.Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "marchhold-store-" + Guid.NewGuid().ToString("N"));
            var store = new SqliteBackendStore(Path.Combine(folder, "backend.db"));
            await store.InitializeAsync();
            return new TestStore(store, folder, null);
        }
        var (schema, connection) = await TestPostgres.CreateSchemaAsync();
        var pg = new PostgresBackendStore(connection);
        await pg.InitializeAsync();
        return new TestStore(pg, null, schema);
    }

    /// <summary>Another store on the same database, as a second server process would open it; the caller disposes it.</summary>
    public async Task<IBackendStore> OpenAnotherAsync()
    {
        IBackendStore other = _schema is null
            ? new SqliteBackendStore(((SqliteBackendStore)Store).Path)
            : new PostgresBackendStore(new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = _schema }.ToString());
        await other.InitializeAsync();
        return other;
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
        if (_schema is not null) await TestPostgres.DropSchemaAsync(_schema);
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
