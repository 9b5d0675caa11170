/*
 * Keeps the backend's lasting state (accounts and logins, sessions, statistics, title data, files,
 * failed logins, tournament battles) in SQL tables. InitializeAsync must finish before other
 * calls: it makes the tables and runs conversions whose completion is noted in store_settings. The
 * other operations each open their own connection; writes take WriteLockAsync before that, and a
 * transaction where several statements must land together. Statement text and bound values meet in
 * Command and ExecAsync, and readers take columns by position. Statistics live twice, as rows and
 * as counts per bucket, so code that writes values here also hands the differences to
 * AddToBucketsAsync, and GetAroundAsync can work out a position from the counts.
 */
using System.Data.Common;

namespace Marchhold.Backend.Storage;

/// <summary>
/// The SQL both databases understand (upserts with ON CONFLICT, row-value comparisons, RETURNING). The subclasses
/// bring the connection, the blob type, the unique-violation test and, for SQLite, one writer at a time.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// ReadAccountAsync reads these by position, so a column added, removed or moved here must be
    /// matched there. The query around them must name the accounts table "a". The ninth column is
    /// worked out rather than stored: 1 when rival_accounts holds the account, 0 otherwise, as a
    /// number because the databases do not share one boolean type.
    /// </summary>
    private const string AccountColumns =
        "a.account_id, a.entity_id, a.created_ms, a.username, a.email, a.password_hash, a.display_name, a.files_version, " +
        "CASE WHEN EXISTS (SELECT 1 FROM rival_accounts r WHERE r.account_id = a.account_id) THEN 1 ELSE 0 END";

    /// <summary>
    /// Goes into the table definitions as the type of the uploaded bytes, the kept files and the
    /// opponent's save, for example BYTEA in PostgreSQL.
    /// </summary>
    protected abstract string BlobType { get; }

    /// <summary>
    /// Hands over a connection that is already open and belongs to the caller, who disposes it.
    /// Methods here take a fresh one per call, so nothing may rely on a setting left on a
    /// connection by an earlier call.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Which unique constraint a failed write broke, or None when it was another error.</summary>
    protected abstract string? UniqueViolationConstraint(DbException e);

    /// <summary>Held around every write; SQLite takes one writer at a time rather than meeting "database is locked".</summary>
    protected virtual ValueTask<IDisposable?> WriteLockAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>
    /// Runs at each start and must be harmless to repeat: tables and indexes are made only when
    /// missing, and each conversion leaves at once when its setting shows it done. The order
    /// matters, since the conversions read store_settings and other tables made in the first step.
    /// The PostgreSQL override holds its start-up lock on one connection while this method opens a
    /// second.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The schema text is cut at semicolons and run piece by piece, so no statement in it may
        // hold a semicolon inside a literal or a comment. Empty pieces are dropped, which makes a
        // trailing semicolon harmless.
        foreach (var statement in Schema().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            await ExecAsync(c, null, statement, ct).ConfigureAwait(false);
        // CREATE TABLE IF NOT EXISTS leaves a table that is already there as it is, so a column
        // new to the schema reaches an existing store only through this step.
        foreach (var (table, column, type) in AddedColumns) await AddColumnAsync(c, table, column, type, ct).ConfigureAwait(false);
        // This and the two steps after it each do their work and write their setting in a
        // transaction of their own: a start that fails in the second keeps the first, and the next
        // start goes on from there.
        await CountBucketsAgainAsync(c, ct).ConfigureAwait(false);
        await KeyDisplayNamesAgainAsync(c, ct).ConfigureAwait(false);
        await CloseRivalLoginsAsync(c, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null when the setting was never written. Null equals no number, so the conversions
    /// that compare it with their wanted value run on a store that has never heard of them. The
    /// value goes through Convert because one provider may return an INTEGER as int and another as
    /// long.
    /// </summary>
    private static async Task<int?> SettingAsync(DbConnection c, string name, CancellationToken ct)
    {
        await using var probe = Command(c, null, "SELECT value FROM store_settings WHERE name = @n", ("n", name));
        var stored = await probe.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return stored is null or DBNull ? null : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes the conversion's own transaction, so that the mark and the work it stands for are
    /// committed together. Written separately, a crash in between could mark work as done that was
    /// lost, or repeat work already kept.
    /// </summary>
    private static Task SetSettingAsync(DbConnection c, DbTransaction tx, string name, int value, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO store_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ct,
            ("n", name), ("v", value));

    /// <summary>A store from before the buckets existed, or counted at another width, gets them counted again once.</summary>
    private static async Task CountBucketsAgainAsync(DbConnection c, CancellationToken ct)
    {
        // The stored number is the width the counts were made with. With a width of 3, a stored 3
        // returns here, while a stored 5 or no setting at all goes on to count again. A changed
        // BucketBits therefore takes effect at the next start without further steps.
        if (await SettingAsync(c, BucketBitsSetting, ct).ConfigureAwait(false) == BucketBits) return;
        // The emptying, the refill and the new width are one transaction; a failure halfway leaves
        // the old counts with the old width, and the next start tries again.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM statistic_buckets", ct).ConfigureAwait(false);
        // The shift in SQL has to give the same bucket as BucketOf. Values 5, 6 and 9 of one
        // statistic and version become bucket 0 with two entries and bucket 1 with one. Values of
        // older versions are counted too, because a later write takes its old value out of the
        // bucket of the version it was stored under.
        await ExecAsync(c, tx,
            $"INSERT INTO statistic_buckets (name, version, bucket, entries) SELECT name, version, value >> {BucketBits}, COUNT(*) FROM statistics GROUP BY name, version, value >> {BucketBits}", ct).ConfigureAwait(false);
        await SetSettingAsync(c, tx, BucketBitsSetting, BucketBits, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The row's name in store_settings. Renaming it would make every store look as if it had never
    /// been counted, and count again at its next start.
    /// </summary>
    private const string BucketBitsSetting = "statistic_bucket_bits";

    /// <summary>
    /// Holds 1 once the rivals' logins are closed. With no row, the closing runs.
    /// </summary>
    private const string RivalLoginsSetting = "rival_logins_closed";

    /// <summary>The device an older seeding gave rival n of a seed ("rival-SEED-N"), which anyone could guess.</summary>
    private static readonly System.Text.RegularExpressions.Regex SeededRivalDevice = new("^rival--?[0-9]+-[0-9]+$",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// A store whose rivals were seeded with device logins gets them closed once: anyone who guessed a device could
    /// log in as a rival and rewrite its army, name or statistics. Each such device (and the device of any account that
    /// holds the trophies a rival enters its tournaments with) becomes the rival's key, which is no login; every login
    /// of those accounts goes (devices, social links, e-mail and password, the sessions open and the uploads begun),
    /// since whoever put them there took the rival over.
    /// </summary>
    private static async Task CloseRivalLoginsAsync(DbConnection c, CancellationToken ct)
    {
        // Only an exact 1 skips the work; a missing setting reads as null and lets it run. Once
        // marked, rivals added later, as by SeedAccountsAsync, are not touched by this method.
        if (await SettingAsync(c, RivalLoginsSetting, ct).ConfigureAwait(false) == 1) return;
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The rows are collected first and written afterwards, so that the reader is closed before
        // other commands use the same connection; PostgreSQL's provider allows one active command
        // on a connection.
        var rivals = new List<(string Device, string Account)>();
        await using (var cmd = Command(c, tx,
            "SELECT d.device_id, d.account_id, CASE WHEN EXISTS (SELECT 1 FROM statistics s WHERE s.account_id = d.account_id AND s.name = @e) THEN 1 ELSE 0 END " +
            "FROM device_logins d WHERE d.device_id LIKE 'rival-%' OR EXISTS (SELECT 1 FROM statistics s WHERE s.account_id = d.account_id AND s.name = @e) " +
            "ORDER BY d.device_id", ("e", GameStatistics.EntryTrophies)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var device = r.GetString(0);
                // The query's LIKE is wide and this test narrows it. An account holding the entry
                // statistic counts whatever its device is called; otherwise the whole device must
                // have the seeded form. "rival-12-3" and "rival--12-3" (a negative seed) match,
                // while "rival-12" and "rival-12-3b" do not and keep their login.
                if (Convert.ToInt32(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) == 1 || SeededRivalDevice.IsMatch(device))
                    rivals.Add((device, r.GetString(1)));
            }
        }
        foreach (var (device, account) in rivals)
        {
            // The conflict clause names no column, so it covers both the account's primary key and
            // the unique rival key. An account with the devices "rival-1-2" and "rival-1-3" meets
            // this twice: the first in device order becomes its key, and the second is passed
            // over.
            await ExecAsync(c, tx, "INSERT INTO rival_accounts (account_id, rival_key) VALUES (@a, @k) ON CONFLICT DO NOTHING", ct,
                ("a", account), ("k", device)).ConfigureAwait(false);
        }
        // Read anew by each statement below, and it takes in every row of rival_accounts: those
        // just added and those that were there before.
        const string Rivals = "(SELECT account_id FROM rival_accounts)";
        // Comes after the inserts above because those copied the device ids into rival_key; the
        // links themselves are gone after this line.
        await ExecAsync(c, tx, "DELETE FROM device_logins WHERE account_id IN " + Rivals, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM social_logins WHERE account_id IN " + Rivals, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM sessions WHERE account_id IN " + Rivals, ct).ConfigureAwait(false);
        // Pending uploads carry the entity id and not the account id, so the rivals have to be
        // looked up through accounts.
        await ExecAsync(c, tx,
            "DELETE FROM pending_uploads WHERE entity_id IN (SELECT a.entity_id FROM accounts a JOIN rival_accounts r ON r.account_id = a.account_id)", ct).ConfigureAwait(false);
        // The key columns are emptied along with the visible ones, which frees the username and
        // the e-mail for other accounts. Display name, statistics and files stay as they are. The
        // last condition leaves accounts without any credentials unwritten.
        await ExecAsync(c, tx,
            "UPDATE accounts SET username = NULL, username_key = NULL, email = NULL, email_key = NULL, password_hash = NULL " +
            "WHERE account_id IN " + Rivals + " AND (username IS NOT NULL OR email IS NOT NULL OR password_hash IS NOT NULL)", ct).ConfigureAwait(false);
        // Part of the same transaction, so a closing that failed partway is neither kept nor
        // marked, and is run whole at the next start.
        await SetSettingAsync(c, tx, RivalLoginsSetting, 1, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Holds the number of the rule the stored keys were made with, compared with
    /// DisplayNames.KeyRule at each start.
    /// </summary>
    private const string DisplayNameKeysSetting = "display_name_key_rule";

    /// <summary>
    /// A store whose display-name keys an older rule made gets them made again once, or a name written another way
    /// than a taken one would pass for new. Where names taken before now share a key (the older rule let each be
    /// taken), the oldest account holds it; the others keep their name as it shows, without a claim on it, and are
    /// never renamed.
    /// </summary>
    private static async Task KeyDisplayNamesAgainAsync(DbConnection c, CancellationToken ct)
    {
        // Any difference leads to new keys, a missing setting included. A change to how
        // DisplayNames.Key works reaches stored names only when KeyRule changes with it.
        if (await SettingAsync(c, DisplayNameKeysSetting, ct).ConfigureAwait(false) == DisplayNames.KeyRule) return;
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Old and new key side by side, so that only the accounts whose key really changes are
        // written. The list is filled before the first update because the reader must be finished
        // by then.
        var named = new List<(string Account, string? Key, string NewKey, long Created)>();
        await using (var cmd = Command(c, tx, "SELECT account_id, display_name_key, display_name, created_ms FROM accounts WHERE display_name IS NOT NULL ORDER BY account_id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                named.Add((r.GetString(0), NullableString(r, 1), DisplayNames.Key(r.GetString(2)), r.GetInt64(3)));
        }
        // Only accounts whose key changes get in here. A null value stands for an account that
        // loses its claim to a name and is left without a key.
        var keys = new Dictionary<string, string?>(StringComparer.Ordinal);
        // Accounts whose names give the same key under the present rule fall into one group, and
        // at most one of them may hold it, since the column is unique.
        foreach (var same in named.GroupBy(n => n.NewKey, StringComparer.Ordinal))
        {
            // The account id breaks a tie in creation time, so the outcome does not hang on the
            // order of the rows. With account A made at 100 and B at 50 on one key, B holds it and
            // A's key becomes null.
            var holder = same.OrderBy(n => n.Created).ThenBy(n => n.Account, StringComparer.Ordinal).First();
            foreach (var n in same)
            {
                // A holder whose stored key is already right, or another account that had none,
                // compares equal and is left out of the writes.
                var key = n.Account == holder.Account ? n.NewKey : null;
                if (key != n.Key) keys[n.Account] = key;
            }
        }
        // every changed key is let go before any is taken, so no new key meets an old one that is on its way out
        foreach (var account in keys.Keys)
            await ExecAsync(c, tx, "UPDATE accounts SET display_name_key = NULL WHERE account_id = @a", ct, ("a", account)).ConfigureAwait(false);
        // An example of why there are two passes: A moves from key "x" to "y" while B moves from
        // "y" to "z". Had A been written straight away, it would have met B's "y" and broken the
        // unique constraint.
        foreach (var (account, key) in keys)
        {
            // Accounts with a null here were finished by the first pass.
            if (key is not null)
                await ExecAsync(c, tx, "UPDATE accounts SET display_name_key = @k WHERE account_id = @a", ct, ("k", key), ("a", account)).ConfigureAwait(false);
        }
        // Written last and committed with the keys, so the rule number never runs ahead of the
        // keys it describes.
        await SetSettingAsync(c, tx, DisplayNameKeysSetting, DisplayNames.KeyRule, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Statistic values are counted in buckets of 8 consecutive values, kept with every write. A position is the sum
    /// of the buckets above plus a count inside the player's own bucket: a few hundred index entries at most, never a
    /// count of every higher score. Eight keeps both parts small where many players share a few thousand scores (a
    /// hundred thousand over the trophy range put a thousand in a bucket of 32, each count a walk of half of them).
    /// </summary>
    protected const int BucketBits = 3;

    /// <summary>
    /// The shift rounds down, below zero as well: 0 to 7 give bucket 0, 8 to 15 give 1, and -1 to
    /// -8 give -1. A division would round towards zero and put -1 beside 0, which would not agree
    /// with the shift the SQL statements use.
    /// </summary>
    private static int BucketOf(int value) => value >> BucketBits;

    /// <summary>
    /// A statement run first in the one-command writes of statistics and sessions, whose loss in a crash costs a
    /// re-sent update or a new login: their commit need not wait for the disk (PostgreSQL). Accounts, names and files
    /// always do.
    /// </summary>
    protected virtual string? RelaxedCommit => null;

    /// <summary>
    /// True where the statements of one command run as one transaction (PostgreSQL commits them together at the
    /// command's end), so a write of several statements needs no BEGIN and COMMIT round trips of its own.
    /// </summary>
    protected virtual bool CommandIsOneTransaction => false;

    /// <summary>A transaction for a command of several statements, unless the command is one by itself.</summary>
    private async Task<DbTransaction?> BeginForCommandAsync(DbConnection c, CancellationToken ct) =>
        CommandIsOneTransaction ? null : await c.BeginTransactionAsync(ct).ConfigureAwait(false);

    /// <summary>The version a statistic's values are read and written in: the given one, or the one stored for it.</summary>
    private static string VersionSql(int? version) =>
        version is null ? "COALESCE((SELECT version FROM statistic_versions WHERE name = @n), 0)" : "@v";

    /// <summary>The statistic's name as @n, and its version as @v where one is given.</summary>
    private static (string Name, object? Value)[] VersionParameters(string name, int? version) =>
        version is { } v ? [("n", name), ("v", v)] : [("n", name)];


    /// <summary>Locks the rows a write reads before it changes them (PostgreSQL); SQLite has one writer anyway.</summary>
    protected virtual string ForUpdate => "";

    /// <summary>
    /// Each statement is run by itself after a split at semicolons. The unique constraints are
    /// named because FieldOf picks the field from words such as "username" or "email" in the name
    /// it is given; a renamed constraint changes what a caller is told. The unique key columns
    /// allow NULL, and many rows may hold it, so accounts without a username, e-mail or display
    /// name do not collide. statistics_rank follows the order in which the leaderboard queries
    /// compare and sort.
    /// </summary>
    private string Schema() => $"""
        CREATE TABLE IF NOT EXISTS accounts (
          account_id TEXT PRIMARY KEY,
          entity_id TEXT NOT NULL CONSTRAINT accounts_entity UNIQUE,
          created_ms BIGINT NOT NULL,
          username TEXT NULL,
          username_key TEXT NULL CONSTRAINT accounts_username UNIQUE,
          email TEXT NULL,
          email_key TEXT NULL CONSTRAINT accounts_email UNIQUE,
          password_hash TEXT NULL,
          display_name TEXT NULL,
          display_name_key TEXT NULL CONSTRAINT accounts_display_name UNIQUE,
          files_version INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS device_logins (device_id TEXT PRIMARY KEY, account_id TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rival_accounts (account_id TEXT PRIMARY KEY, rival_key TEXT NOT NULL CONSTRAINT rival_accounts_key UNIQUE);
        CREATE TABLE IF NOT EXISTS social_logins (
          provider TEXT NOT NULL, subject TEXT NOT NULL, account_id TEXT NOT NULL, PRIMARY KEY (provider, subject));
        CREATE INDEX IF NOT EXISTS social_logins_account ON social_logins (account_id, provider);
        CREATE TABLE IF NOT EXISTS social_nonces (nonce_hash TEXT PRIMARY KEY, expires_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS social_nonces_expiry ON social_nonces (expires_ms);
        CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_ms);
        CREATE TABLE IF NOT EXISTS statistic_versions (name TEXT PRIMARY KEY, version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS statistics (
          account_id TEXT NOT NULL, name TEXT NOT NULL, version INTEGER NOT NULL, value INTEGER NOT NULL,
          PRIMARY KEY (account_id, name));
        CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (name, version, value, account_id);
        CREATE TABLE IF NOT EXISTS statistic_buckets (
          name TEXT NOT NULL, version INTEGER NOT NULL, bucket INTEGER NOT NULL, entries INTEGER NOT NULL,
          PRIMARY KEY (name, version, bucket));
        CREATE TABLE IF NOT EXISTS statistic_periods (name TEXT NOT NULL, version INTEGER NOT NULL, PRIMARY KEY (name, version));
        CREATE TABLE IF NOT EXISTS title_data (data_key TEXT PRIMARY KEY, data_value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS title_news (
          news_id TEXT PRIMARY KEY, timestamp_ms BIGINT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS files (
          entity_id TEXT NOT NULL, file_name TEXT NOT NULL, content {BlobType} NOT NULL, size INTEGER NOT NULL,
          checksum TEXT NOT NULL, modified_ms BIGINT NOT NULL, PRIMARY KEY (entity_id, file_name));
        CREATE TABLE IF NOT EXISTS pending_uploads (
          entity_id TEXT NOT NULL, file_name TEXT NOT NULL, token_hash TEXT NOT NULL CONSTRAINT pending_uploads_token UNIQUE,
          started_ms BIGINT NOT NULL, content {BlobType} NULL, checksum TEXT NULL, PRIMARY KEY (entity_id, file_name));
        CREATE TABLE IF NOT EXISTS server_secrets (name TEXT PRIMARY KEY, secret TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS login_failures (
          account_key TEXT NOT NULL, address TEXT NOT NULL, failures INTEGER NOT NULL, last_ms BIGINT NOT NULL,
          locked_until_ms BIGINT NOT NULL, PRIMARY KEY (account_key, address));
        CREATE INDEX IF NOT EXISTS login_failures_last ON login_failures (last_ms);
        CREATE TABLE IF NOT EXISTS store_settings (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tournament_battles (
          battle_id TEXT PRIMARY KEY, account_id TEXT NOT NULL, opponent_account_id TEXT NOT NULL, seed INTEGER NOT NULL,
          player_points INTEGER NOT NULL, opponent_points INTEGER NOT NULL, player_position INTEGER NOT NULL,
          opponent_position INTEGER NOT NULL, opponent_save {BlobType} NOT NULL, created_ms BIGINT NOT NULL, result TEXT NULL,
          player_army TEXT NULL);
        CREATE INDEX IF NOT EXISTS tournament_battles_account ON tournament_battles (account_id, created_ms)
        """;

    /// <summary>Columns added after their table was first made, each with its type: a store of before gets them at its next start.</summary>
    private static readonly (string Table, string Column, string Type)[] AddedColumns =
    [
        ("tournament_battles", "player_army", "TEXT NULL"),
    ];

    /// <summary>Adds the column unless the table has it already.</summary>
    protected virtual async Task AddColumnAsync(DbConnection c, string table, string column, string type, CancellationToken ct)
    {
        await using (var probe = Command(c, null, "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c", ("t", table), ("c", column)))
        {
            if (Convert.ToInt32(await probe.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0) return;
        }
        // Table, column and type cannot be bound as parameters and are joined into the text; they
        // come from the constants in AddedColumns. A NOT NULL column would also need a default, as
        // the table may already hold rows.
        await ExecAsync(c, null, "ALTER TABLE " + table + " ADD COLUMN " + column + " " + type, ct).ConfigureAwait(false);
    }

    // ---- accounts -------------------------------------------------------------------------------------------------

    public Task<AccountRecord?> FindAccountAsync(string accountId, CancellationToken ct = default) =>
        FindAccountWhereAsync("FROM accounts a WHERE a.account_id = @id", accountId, ct);

    /// <summary>
    /// The entity id is unique in accounts, so one row at most comes back. Files and uploads are
    /// stored under this id and not under the account id.
    /// </summary>
    public Task<AccountRecord?> FindAccountByEntityAsync(string entityId, CancellationToken ct = default) =>
        FindAccountWhereAsync("FROM accounts a WHERE a.entity_id = @id", entityId, ct);

    /// <summary>
    /// Goes through device_logins, so null means that the device is linked to no account. The
    /// devices of converted rivals were deleted there and no longer lead to an account.
    /// </summary>
    public Task<AccountRecord?> FindAccountByDeviceAsync(string deviceId, CancellationToken ct = default) =>
        FindAccountWhereAsync("FROM device_logins d JOIN accounts a ON a.account_id = d.account_id WHERE d.device_id = @id", deviceId, ct);

    /// <summary>
    /// Takes the key form, not the address as typed: SetCredentialsAsync stores InputRules.Key of
    /// the e-mail in this column, so a caller must put the address through the same rule or the
    /// account is not found.
    /// </summary>
    public Task<AccountRecord?> FindAccountByEmailAsync(string emailKey, CancellationToken ct = default) =>
        FindAccountWhereAsync("FROM accounts a WHERE a.email_key = @id", emailKey, ct);

    /// <summary>
    /// Looks the key up in rival_accounts alone. It is not tried as a device, which is what keeps a
    /// rival's key from working as a login.
    /// </summary>
    public Task<AccountRecord?> FindRivalAsync(string rivalKey, CancellationToken ct = default) =>
        FindAccountWhereAsync("FROM rival_accounts r JOIN accounts a ON a.account_id = r.account_id WHERE r.rival_key = @id", rivalKey, ct);

    /// <summary>
    /// Needs two values where FindAccountWhereAsync binds one, hence its own command. Provider and
    /// subject together are the primary key of social_logins, so there is one match or none.
    /// </summary>
    public async Task<AccountRecord?> FindAccountBySocialAsync(string provider, string subject, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            $"SELECT {AccountColumns} FROM social_logins s JOIN accounts a ON a.account_id = s.account_id WHERE s.provider = @p AND s.subject = @s",
            ("p", provider), ("s", subject));
        return await ReadAccountAsync(cmd, ct).ConfigureAwait(false);
    }

    private async Task<AccountRecord?> FindAccountWhereAsync(string fromWhere, string id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, $"SELECT {AccountColumns} {fromWhere}", ("id", id));
        return await ReadAccountAsync(cmd, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the first row only, or null when there is none; the lookups above all match on unique
    /// columns. The positions are those of AccountColumns.
    /// </summary>
    private static async Task<AccountRecord?> ReadAccountAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        // Columns 3 to 6 (username, e-mail, password hash, display name) may be NULL and are
        // tested before reading. The rival mark is converted first because a provider may return
        // it as int or as long.
        return new AccountRecord(
            r.GetString(0), r.GetString(1), r.GetInt64(2), NullableString(r, 3), NullableString(r, 4),
            NullableString(r, 5), NullableString(r, 6), r.GetInt32(7),
            Convert.ToInt32(r.GetValue(8), System.Globalization.CultureInfo.InvariantCulture) == 1);
    }

    /// <summary>
    /// Makes the account together with its first way in, or neither. Only the ids and the creation
    /// time of the record are stored; any username, e-mail or display name in it is ignored, as
    /// SetCredentialsAsync and SetDisplayNameAsync write those. The result names the field that was
    /// already taken, or None on success.
    /// </summary>
    public async Task<UniqueField> CreateAccountAsync(AccountRecord account, string? deviceId, (string Provider, string Subject)? social, CancellationToken ct = default)
    {
        // Taken before the connection and given back after it, as the variables are disposed in
        // reverse order: transaction, connection, lock. A writer waiting for its turn thus holds
        // no open connection meanwhile.
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        try
        {
            await ExecAsync(c, tx,
                "INSERT INTO accounts (account_id, entity_id, created_ms, files_version) VALUES (@a, @e, @t, 0)", ct,
                ("a", account.AccountId), ("e", account.EntityId), ("t", account.CreatedMs)).ConfigureAwait(false);
            // A device already linked to another account breaks the primary key here, and the
            // rollback takes the new account row with it, so no account is left behind that nobody
            // can reach.
            if (deviceId is not null)
                await ExecAsync(c, tx, "INSERT INTO device_logins (device_id, account_id) VALUES (@d, @a)", ct,
                    ("d", deviceId), ("a", account.AccountId)).ConfigureAwait(false);
            if (social is { } s)
                await ExecAsync(c, tx, "INSERT INTO social_logins (provider, subject, account_id) VALUES (@p, @s, @a)", ct,
                    ("p", s.Provider), ("s", s.Subject), ("a", account.AccountId)).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return UniqueField.None;
        }
        catch (DbException e) when (UniqueViolationConstraint(e) is { } constraint)
        {
            // Runs without the caller's token, so that a request cancelled at this moment still
            // ends its transaction in order.
            await tx.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
            return FieldOf(constraint);
        }
    }

    /// <summary>
    /// Only reads, so it reserves nothing: another write may take the name between this answer and
    /// SetCredentialsAsync, whose unique constraints have the last word. Both arguments are in key
    /// form.
    /// </summary>
    public async Task<UniqueField> FindCredentialConflictAsync(string usernameKey, string emailKey, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The username wins over the e-mail. When one account holds the e-mail (2) and another the
        // username (1), the sort puts 1 first and the limit keeps only that row.
        await using var cmd = Command(c, null,
            "SELECT CASE WHEN username_key = @u THEN 1 ELSE 2 END FROM accounts WHERE username_key = @u OR email_key = @e ORDER BY 1 LIMIT 1",
            ("u", usernameKey), ("e", emailKey));
        // No row at all comes back as null and means that both are free.
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) switch
        {
            null or DBNull => UniqueField.None,
            var v when Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) == 1 => UniqueField.Username,
            _ => UniqueField.Email,
        };
    }

    /// <summary>
    /// One statement sets all five columns, so username, e-mail and password change together or not
    /// at all, and no transaction is needed. An account id that does not exist changes no row and
    /// still gives None, so the caller must know the account is there.
    /// </summary>
    public async Task<UniqueField> SetCredentialsAsync(string accountId, string username, string email, string passwordHash, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        try
        {
            // Username and e-mail are kept as typed for display, and their keys beside them carry
            // the unique constraints. Setting an account's own present username again meets no
            // other row and succeeds.
            await ExecAsync(c, null,
                "UPDATE accounts SET username = @u, username_key = @uk, email = @e, email_key = @ek, password_hash = @h WHERE account_id = @a", ct,
                ("u", username), ("uk", InputRules.Key(username)), ("e", email), ("ek", InputRules.Key(email)),
                ("h", passwordHash), ("a", accountId)).ConfigureAwait(false);
            return UniqueField.None;
        }
        catch (DbException e) when (UniqueViolationConstraint(e) is { } constraint)
        {
            return FieldOf(constraint);
        }
    }

    /// <summary>
    /// The name is stored as given, while uniqueness rests on its key, so two spellings that
    /// DisplayNames.Key maps to one key cannot both be taken. The key must come from the rule
    /// KeyDisplayNamesAgainAsync uses, or stored and new names would be compared by different
    /// measures.
    /// </summary>
    public async Task<UniqueField> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        try
        {
            await ExecAsync(c, null, "UPDATE accounts SET display_name = @n, display_name_key = @k WHERE account_id = @a", ct,
                ("n", displayName), ("k", DisplayNames.Key(displayName)), ("a", accountId)).ConfigureAwait(false);
            return UniqueField.None;
        }
        catch (DbException e) when (UniqueViolationConstraint(e) is { } constraint)
        {
            return FieldOf(constraint);
        }
    }

    /// <summary>
    /// With replace, the social account is taken away from whichever game account holds it. Without
    /// it, a link held by another account makes the insert fail and the result is Social.
    /// </summary>
    public async Task<UniqueField> LinkSocialAsync(string accountId, string provider, string subject, bool replace, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        try
        {
            // one social account per game account and provider: a new link replaces the account's old one
            await ExecAsync(c, tx, "DELETE FROM social_logins WHERE account_id = @a AND provider = @p", ct,
                ("a", accountId), ("p", provider)).ConfigureAwait(false);
            // Linking the same social account to the same game account again needs no replace: the
            // delete before this one has removed the old row already.
            if (replace)
                await ExecAsync(c, tx, "DELETE FROM social_logins WHERE provider = @p AND subject = @s", ct,
                    ("p", provider), ("s", subject)).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO social_logins (provider, subject, account_id) VALUES (@p, @s, @a)", ct,
                ("p", provider), ("s", subject), ("a", accountId)).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return UniqueField.None;
        }
        catch (DbException e) when (UniqueViolationConstraint(e) is not null)
        {
            // Brings back the account's own earlier link, deleted at the start of this
            // transaction, so a refused link costs the player nothing.
            await tx.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
            return UniqueField.Social;
        }
    }

    /// <summary>
    /// Removes a device only when the account has a password or a social link left to log in with.
    /// Other devices do not count: an account with two devices and neither of those keeps both.
    /// </summary>
    public async Task<DeviceUnlink> UnlinkDeviceAsync(string accountId, string deviceId, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // the test of the other ways in is part of the delete, so no second write can take the last one away meanwhile
        var removed = await ExecAsync(c, tx,
            "DELETE FROM device_logins WHERE device_id = @d AND account_id = @a AND (" +
            "EXISTS (SELECT 1 FROM accounts x WHERE x.account_id = @a AND x.password_hash IS NOT NULL) OR " +
            "EXISTS (SELECT 1 FROM social_logins s WHERE s.account_id = @a))", ct,
            ("d", deviceId), ("a", accountId)).ConfigureAwait(false);
        var outcome = DeviceUnlink.Unlinked;
        // Nothing deleted can mean two things, told apart by asking for the link alone: if it is
        // there, the condition on the other ways in held the delete back; if not, the device was
        // never this account's.
        if (removed == 0)
        {
            await using var probe = Command(c, tx, "SELECT 1 FROM device_logins WHERE device_id = @d AND account_id = @a", ("d", deviceId), ("a", accountId));
            outcome = await probe.ExecuteScalarAsync(ct).ConfigureAwait(false) is null or DBNull ? DeviceUnlink.NotLinked : DeviceUnlink.OnlyWayIn;
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return outcome;
    }

    /// <summary>
    /// Ids without an account are simply missing from the result, so callers must not expect an
    /// entry for each id they passed.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> GetEntityIdsAsync(IReadOnlyCollection<string> accountIds, CancellationToken ct = default)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // PostgreSQL does not accept an empty IN list, so an empty request is answered without
        // asking the database.
        if (accountIds.Count == 0) return result;
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        var names = accountIds.Select((_, i) => "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        await using var cmd = Command(c, null,
            $"SELECT account_id, entity_id FROM accounts WHERE account_id IN ({string.Join(", ", names)})",
            accountIds.Select((id, i) => (names[i][1..], (object?)id)).ToArray());
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) result[r.GetString(0)] = r.GetString(1);
        return result;
    }

    // ---- sessions -------------------------------------------------------------------------------------------------

    public async Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // where a command is not one transaction there is no relaxed commit either: the insert commits by itself
        var relax = CommandIsOneTransaction && RelaxedCommit is { } statement ? statement + "; " : "";
        // With PostgreSQL the setting and the insert travel as one command and so as one
        // transaction, which is as long as the setting lasts. Sent separately, the setting would
        // have ended before the insert ran. A token hash already present breaks the primary key,
        // and the error goes to the caller.
        await ExecAsync(c, null, relax + "INSERT INTO sessions (token_hash, account_id, expires_ms) VALUES (@h, @a, @e)", ct,
            ("h", tokenHash), ("a", accountId), ("e", expiresMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// The expiry is returned and not tested, so a session past its time is still found until it is
    /// cleared away; the caller must compare ExpiresMs with the clock. A session whose account is
    /// gone gives null because of the join.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT s.account_id, a.entity_id, s.expires_ms FROM sessions s JOIN accounts a ON a.account_id = s.account_id WHERE s.token_hash = @h",
            ("h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new SessionRecord(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    /// <summary>
    /// A hash that is not stored deletes nothing and is no error, so logging out twice is harmless.
    /// </summary>
    public async Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "DELETE FROM sessions WHERE token_hash = @h", ct, ("h", tokenHash)).ConfigureAwait(false);
    }

    /// <summary>
    /// A session counts as expired at the very millisecond: one with expires_ms 1000 goes when
    /// nowMs is 1000. Returns how many went.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(long nowMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return await ExecAsync(c, null, "DELETE FROM sessions WHERE expires_ms <= @n", ct, ("n", nowMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// The clearing and the insert are separate commits, which does no harm: if the insert fails,
    /// only nonces that had run out are gone.
    /// </summary>
    public async Task AddSocialNonceAsync(string nonceHash, long expiresMs, long nowMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // the nonces nobody came back with go as new ones come, so the table holds a few minutes' worth at most
        await ExecAsync(c, null, "DELETE FROM social_nonces WHERE expires_ms <= @n", ct, ("n", nowMs)).ConfigureAwait(false);
        await ExecAsync(c, null, "INSERT INTO social_nonces (nonce_hash, expires_ms) VALUES (@h, @e)", ct,
            ("h", nonceHash), ("e", expiresMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// True for just one caller per nonce, and only before its time is up. The row count of the
    /// delete is the answer: 1 means this call removed it, 0 that it was unknown, used or expired.
    /// The comparison is the opposite of the one in AddSocialNonceAsync, so a nonce at its exact
    /// expiry can no longer be taken.
    /// </summary>
    public async Task<bool> TakeSocialNonceAsync(string nonceHash, long nowMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // one statement: two servers handed the same token cannot both take its nonce
        return await ExecAsync(c, null, "DELETE FROM social_nonces WHERE nonce_hash = @h AND expires_ms > @n", ct,
            ("h", nonceHash), ("n", nowMs)).ConfigureAwait(false) == 1;
    }

    // ---- statistics and leaderboards ------------------------------------------------------------------------------

    public async Task<int> GetStatisticVersionAsync(string name, CancellationToken ct = default)
    {
        // A statistic that was never reset has no row and is in version 0, the same default
        // VersionSql uses in its statements.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT version FROM statistic_versions WHERE name = @n", ("n", name));
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Raises the version in one statement, so two calls at once give two different numbers: the
    /// first ever gives 1, and a stored 4 becomes 5. No value is touched; values stay under their
    /// old version and drop out of the new board because the queries ask for the current one.
    /// </summary>
    public async Task<int> BumpStatisticVersionAsync(string name, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "INSERT INTO statistic_versions (name, version) VALUES (@n, 1) ON CONFLICT (name) DO UPDATE SET version = statistic_versions.version + 1 RETURNING version",
            ("n", name));
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One statement at a time, each a step in the same process (SQLite); the PostgreSQL store writes in one round trip.</summary>
    public virtual async Task<IReadOnlyList<int>> SetStatisticsAsync(string accountId, IReadOnlyList<(string Name, int Value, int? Version)> values, CancellationToken ct = default)
    {
        // WriteStatisticsAsync neither locks nor commits, so that it can also serve
        // SettleTournamentBattleAsync; both are done here. If a value fails, none of the list is
        // kept.
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var written = await WriteStatisticsAsync(c, tx, accountId, values, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return written;
    }

    /// <summary>
    /// Writes statistic values and moves their buckets inside the caller's transaction (a write that must land with
    /// another, or not at all); the result is the version each value was written in.
    /// </summary>
    protected virtual async Task<IReadOnlyList<int>> WriteStatisticsAsync(DbConnection c, DbTransaction tx, string accountId,
        IReadOnlyList<(string Name, int Value, int? Version)> values, CancellationToken ct)
    {
        // Collects the net change per bucket over the whole list. The dictionary is sorted because
        // AddToBucketsAsync writes in the order it receives, and two writers have to touch shared
        // buckets in the same order.
        var deltas = new SortedDictionary<(string Name, int Version, int Bucket), int>();
        var written = new List<int>(values.Count);
        foreach (var (name, value, wanted) in values)
        {
            int version;
            // Without a wanted version this reads the stored one, or 0 when there is none; with
            // one, it only returns that number through the same statement.
            await using (var current = Command(c, tx, "SELECT " + VersionSql(wanted), VersionParameters(name, wanted)))
                version = Convert.ToInt32(await current.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            written.Add(version);
            // The row stays locked from here to the end of the transaction where ForUpdate is set,
            // so the value taken out of its bucket is still the value that the upsert below
            // replaces.
            await using (var old = Command(c, tx, "SELECT value, version FROM statistics WHERE account_id = @a AND name = @n" + ForUpdate,
                ("a", accountId), ("n", name)))
            {
                // Sits in a block of its own so that the reader is closed before the insert uses
                // the connection.
                await using var r = await old.ExecuteReaderAsync(ct).ConfigureAwait(false);
                if (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    // The old entry leaves the bucket of the version it was stored in, which may
                    // be an older one than is written now. After a reset, the old board thus
                    // shrinks by one as the new one grows.
                    var key = (name, r.GetInt32(1), BucketOf(r.GetInt32(0)));
                    deltas[key] = deltas.GetValueOrDefault(key) - 1;
                }
            }
            // A rise from 1203 to 1210 in one version takes one from bucket 150 (1200 to 1207) and
            // adds one to bucket 151 (1208 to 1215). A rise to 1205 gives -1 and +1 on bucket 150,
            // and the sum of 0 is not written at all.
            var now = (name, version, BucketOf(value));
            deltas[now] = deltas.GetValueOrDefault(now) + 1;
            // Written within the loop, so a name that comes twice in the list works out: the
            // second pass reads the first one's value as the old one and takes it out of its
            // bucket again, and only the last value stays counted.
            await ExecAsync(c, tx,
                "INSERT INTO statistics (account_id, name, version, value) VALUES (@a, @n, @ver, @val) " +
                "ON CONFLICT (account_id, name) DO UPDATE SET version = excluded.version, value = excluded.value", ct,
                ("a", accountId), ("n", name), ("ver", version), ("val", value)).ConfigureAwait(false);
        }
        // Comes after all the values, so the rows of shared buckets, which many players' writes
        // meet on, are locked only shortly before the commit.
        await AddToBucketsAsync(c, tx, deltas, ct).ConfigureAwait(false);
        return written;
    }

    // in one order everywhere, so two writers never wait on each other's buckets the wrong way round; one statement
    // of many rows for a write's few buckets, a few for a seeding's many (statements with thousands of parameters
    // between them bind slowly in SQLite, which matches every parameter against every statement of a command)
    private static async Task AddToBucketsAsync(DbConnection c, DbTransaction tx, SortedDictionary<(string Name, int Version, int Bucket), int> deltas, CancellationToken ct)
    {
        // Four parameters a row make 2000 in a full statement.
        const int RowsPerStatement = 500;
        // Keys whose changes cancelled out are dropped; the filter keeps the dictionary's sorted
        // order.
        var moved = deltas.Where(d => d.Value != 0).ToList();
        for (var start = 0; start < moved.Count; start += RowsPerStatement)
        {
            var sql = new System.Text.StringBuilder("INSERT INTO statistic_buckets (name, version, bucket, entries) VALUES ");
            var parameters = new List<(string, object?)>();
            foreach (var (i, ((name, version, bucket), delta)) in moved.Skip(start).Take(RowsPerStatement).Index())
            {
                var k = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(i == 0 ? "(@n" : ", (@n").Append(k).Append(", @v").Append(k).Append(", @b").Append(k).Append(", @d").Append(k).Append(')');
                parameters.AddRange([("n" + k, name), ("v" + k, version), ("b" + k, bucket), ("d" + k, delta)]);
            }
            // The row to insert carries the change and not the total. A bucket with 12 entries
            // that meets -1 becomes 11, and a bucket not yet stored begins with its change as its
            // count. One that falls to 0 stays as a row, which adds nothing to a sum.
            sql.Append(" ON CONFLICT (name, version, bucket) DO UPDATE SET entries = statistic_buckets.entries + excluded.entries");
            await ExecAsync(c, tx, sql.ToString(), ct, [.. parameters]).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sorted by name; an account with no values, or an unknown one, gives an empty list and not
    /// null.
    /// </summary>
    public async Task<IReadOnlyList<StatisticValue>> GetStatisticsAsync(string accountId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // every stored value with its version; the service drops those from before a reset
        await using var cmd = Command(c, null,
            "SELECT name, value, version FROM statistics WHERE account_id = @a ORDER BY name", ("a", accountId));
        var list = new List<StatisticValue>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(new StatisticValue(r.GetString(0), r.GetInt32(1), r.GetInt32(2)));
        return list;
    }

    /// <summary>
    /// The start counts from 0: start 10 with count 5 gives places 11 to 15. Of equal values the
    /// higher account id stands first, and GetAroundAsync compares in the same way, so both agree
    /// on the order of a tie. The left join keeps a value whose account row is missing, with a null
    /// name.
    /// </summary>
    public async Task<IReadOnlyList<RankedValue>> GetTopAsync(string name, int version, int start, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT s.account_id, a.display_name, s.value FROM statistics s LEFT JOIN accounts a ON a.account_id = s.account_id " +
            "WHERE s.name = @n AND s.version = @v ORDER BY s.value DESC, s.account_id DESC LIMIT @c OFFSET @o",
            ("n", name), ("v", version), ("c", count), ("o", start));
        return await ReadRankedAsync(cmd, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the player's value and place, and up to count neighbours on each side. The position is
    /// the number of entries ahead, so the leader has 0. The missing value is used when the player
    /// has none in this version. Null means that there is no such account.
    /// </summary>
    public async Task<AroundPlayer?> GetAroundAsync(string name, int? version, string accountId, int count, int missing, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // one round trip of three statements, each finding the player by the primary key first (with the version in
        // that condition PostgreSQL would walk the ranking index instead); a value of an older version counts as none.
        // The position is the buckets above plus the entries above within the player's own bucket, never a count of
        // every higher score; the neighbours come through the ranking index, the player's value read once as their
        // bound. A player without a value stands where the missing value would put him. Plain subqueries rather than shared CTEs: SQLite prepares each statement anew, and those cost more.
        // The count is written into the statement (a number the service bounds): PostgreSQL plans a LIMIT it cannot
        // see as a tenth of the table and would plan the statement afresh on every call rather than reuse its plan.
        var v = VersionSql(version);
        var mine = $"COALESCE((SELECT CASE WHEN p.version = {v} THEN p.value ELSE @m END FROM statistics p WHERE p.account_id = @a AND p.name = @n), @m)";
        // Filled in twice: {0} is the version, {1} the comparison, {2} the player's value, {3} the
        // direction and {4} the limit. Value and account id are compared as a pair and strictly,
        // which splits ties by id and leaves the player himself out.
        const string Neighbours =
            "SELECT s.account_id, a.display_name, s.value FROM statistics s LEFT JOIN accounts a ON a.account_id = s.account_id " +
            "WHERE s.name = @n AND s.version = {0} AND (s.value, s.account_id) {1} ({2}, @a) ORDER BY s.value {3}, s.account_id {3} LIMIT {4}";
        // For the value 1203 the bucket is 150. The sum takes the buckets from 151 up, that is
        // values from 1208. The count takes values up to (150 << 3) + 7 = 1207 that are ahead of
        // 1203 with this account id. Together they cover each higher entry once, with no gap and
        // no overlap at the bucket's edge.
        var sql = $"""
            SELECT me.value, me.display_name, me.version,
              (SELECT COALESCE(SUM(b.entries), 0) FROM statistic_buckets b WHERE b.name = @n AND b.version = me.version AND b.bucket > (me.value >> {BucketBits})) +
              (SELECT COUNT(*) FROM statistics s WHERE s.name = @n AND s.version = me.version
                 AND s.value <= ((me.value >> {BucketBits}) << {BucketBits}) + {(1 << BucketBits) - 1} AND (s.value, s.account_id) > (me.value, @a))
            FROM (SELECT a.display_name, cv.version, CASE WHEN s.version = cv.version THEN s.value ELSE @m END AS value
                  FROM accounts a CROSS JOIN (SELECT {v} AS version) cv LEFT JOIN statistics s ON s.account_id = a.account_id AND s.name = @n
                  WHERE a.account_id = @a) me;
            """ + string.Format(System.Globalization.CultureInfo.InvariantCulture, Neighbours, v, ">", mine, "ASC", count) + ";\n"
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, Neighbours, v, "<", mine, "DESC", count);
        await using var batch = Command(c, null, sql, [.. VersionParameters(name, version), ("a", accountId), ("m", missing)]);
        await using var rows = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // The first statement starts from the account, so a player without any value still gives a
        // row, and no row means an unknown account.
        if (!await rows.ReadAsync(ct).ConfigureAwait(false)) return null;
        var value = rows.GetInt32(0);
        var displayName = NullableString(rows, 1);
        // The version and the sum may come back as int or long depending on the database, hence
        // the conversion where the stored value can be read directly.
        var readVersion = Convert.ToInt32(rows.GetValue(2), System.Globalization.CultureInfo.InvariantCulture);
        var position = Convert.ToInt32(rows.GetValue(3), System.Globalization.CultureInfo.InvariantCulture);
        await rows.NextResultAsync(ct).ConfigureAwait(false);
        // Sorted upwards from the player, so the nearest higher entry comes first; a list shown
        // from the top down has to be turned round.
        var above = new List<RankedValue>();
        while (await rows.ReadAsync(ct).ConfigureAwait(false)) above.Add(new RankedValue(rows.GetString(0), NullableString(rows, 1), rows.GetInt32(2)));
        await rows.NextResultAsync(ct).ConfigureAwait(false);
        // Sorted downwards, so here too the nearest entry comes first.
        var below = new List<RankedValue>();
        while (await rows.ReadAsync(ct).ConfigureAwait(false)) below.Add(new RankedValue(rows.GetString(0), NullableString(rows, 1), rows.GetInt32(2)));
        return new AroundPlayer(value, position, displayName, readVersion, above, below);
    }

    /// <summary>
    /// Fills a new period of one statistic with the values of another, once per name and version.
    /// Each account holding entryName gets that value under the name, replacing what it had from an
    /// earlier version. False means that the period was entered already and nothing was changed.
    /// </summary>
    public async Task<bool> EnterPeriodAsync(string name, int version, string entryName, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // the period's row is taken first: a second roll, in this process or another, waits for this one to end and
        // then finds it taken (or, when this one failed, takes it itself)
        if (await ExecAsync(c, tx, "INSERT INTO statistic_periods (name, version) VALUES (@n, @v) ON CONFLICT (name, version) DO NOTHING", ct,
            ("n", name), ("v", version)).ConfigureAwait(false) != 1)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return false;
        }
        var deltas = new SortedDictionary<(string Name, int Version, int Bucket), int>();
        var rows = new List<object?[]>();
        // Each account with an entry value is joined with its present row of the statistic to be
        // filled, whose version and value are NULL when it has none.
        await using (var cmd = Command(c, tx,
            "SELECT e.account_id, e.value, b.version, b.value FROM statistics e LEFT JOIN statistics b ON b.account_id = e.account_id AND b.name = @n " +
            "WHERE e.name = @e ORDER BY e.account_id", ("n", name), ("e", entryName)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var entry = r.GetInt32(1);
                if (!r.IsDBNull(2))
                {
                    // An account already in this version or a later one keeps its value, and is
                    // neither counted nor written. When version 5 is entered, a row at 4 leaves
                    // its old bucket and moves up, while a row at 5 is passed over.
                    if (r.GetInt32(2) >= version) continue;
                    var old = (name, r.GetInt32(2), BucketOf(r.GetInt32(3)));
                    deltas[old] = deltas.GetValueOrDefault(old) - 1;
                }
                // The new entry is counted under the new version, in the bucket of the entry
                // value. An account without an earlier row adds only this +1.
                var now = (name, version, BucketOf(entry));
                deltas[now] = deltas.GetValueOrDefault(now) + 1;
                rows.Add([r.GetString(0), name, version, entry]);
            }
        }
        // An upsert because accounts with an older row are updated and the others inserted. The
        // WHERE repeats the version test in the database, so a row that has reached this version
        // by then is left as it is.
        await InsertRowsAsync(c, tx, "statistics (account_id, name, version, value)", rows, ct,
            " ON CONFLICT (account_id, name) DO UPDATE SET version = excluded.version, value = excluded.value WHERE statistics.version < excluded.version")
            .ConfigureAwait(false);
        await AddToBucketsAsync(c, tx, deltas, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Expects account id, display name and value in that order, as GetTopAsync selects them.
    /// </summary>
    private static async Task<IReadOnlyList<RankedValue>> ReadRankedAsync(DbCommand cmd, CancellationToken ct)
    {
        var list = new List<RankedValue>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(new RankedValue(r.GetString(0), NullableString(r, 1), r.GetInt32(2)));
        return list;
    }

    // ---- title data and news --------------------------------------------------------------------------------------

    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT data_key, data_value FROM title_data");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) data[r.GetString(0)] = r.GetString(1);
        return data;
    }

    /// <summary>
    /// Null removes the key, and a missing key is no error. An empty string is a value like any
    /// other and is stored.
    /// </summary>
    public async Task SetTitleDataAsync(string key, string? value, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        if (value is null)
            await ExecAsync(c, null, "DELETE FROM title_data WHERE data_key = @k", ct, ("k", key)).ConfigureAwait(false);
        else
            await ExecAsync(c, null,
                "INSERT INTO title_data (data_key, data_value) VALUES (@k, @v) ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value", ct,
                ("k", key), ("v", value)).ConfigureAwait(false);
    }

    /// <summary>
    /// The time is kept in whole milliseconds since 1970, so finer parts and the offset are lost.
    /// The id must be new: a second item with it breaks the primary key, and the error reaches the
    /// caller.
    /// </summary>
    public async Task AddNewsAsync(TitleNewsItem item, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "INSERT INTO title_news (news_id, timestamp_ms, title, body) VALUES (@i, @t, @ti, @b)", ct,
            ("i", item.NewsId), ("t", item.Timestamp.ToUnixTimeMilliseconds()), ("ti", item.Title), ("b", item.Body)).ConfigureAwait(false);
    }

    /// <summary>
    /// Newest first, with the id deciding between items of the same millisecond so that the order
    /// stays the same from call to call. The times come back with a zero offset.
    /// </summary>
    public async Task<IReadOnlyList<TitleNewsItem>> GetNewsAsync(int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT news_id, timestamp_ms, title, body FROM title_news ORDER BY timestamp_ms DESC, news_id DESC LIMIT @c", ("c", count));
        var list = new List<TitleNewsItem>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new TitleNewsItem(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetString(2), r.GetString(3)));
        return list;
    }

    // ---- files ----------------------------------------------------------------------------------------------------

    public async Task<EntityFiles?> GetFilesAsync(string entityId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT files_version FROM accounts WHERE entity_id = @e; " +
            "SELECT file_name, checksum, size, modified_ms FROM files WHERE entity_id = @e ORDER BY file_name", ("e", entityId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // Tells an unknown entity from one without files: no row here gives null, while an account
        // that has stored nothing gives its version and an empty list.
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        var version = r.GetInt32(0);
        // Moves on to the second statement's rows; version and list come in one round trip.
        await r.NextResultAsync(ct).ConfigureAwait(false);
        var list = new List<StoredFile>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(new StoredFile(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3)));
        return new EntityFiles(version, list);
    }

    /// <summary>
    /// Null when there is no such file. An empty file gives an empty array, so the two can be told
    /// apart.
    /// </summary>
    public async Task<byte[]?> GetFileContentAsync(string entityId, string fileName, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT content FROM files WHERE entity_id = @e AND file_name = @f", ("e", entityId), ("f", fileName));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// Opens an upload under the hash of its token, and returns the files version as it was before.
    /// Only one upload per entity and file may be open, which the primary key of pending_uploads
    /// enforces. It ends with FinalizeUploadAsync or AbortUploadAsync.
    /// </summary>
    public async Task<(UploadStart Start, int FilesVersion)> BeginUploadAsync(string entityId, string fileName, string tokenHash, long nowMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT files_version FROM accounts WHERE entity_id = @e; " +
            "INSERT INTO pending_uploads (entity_id, file_name, token_hash, started_ms) VALUES (@e, @f, @h, @t)",
            ("e", entityId), ("f", fileName), ("h", tokenHash), ("t", nowMs));
        try
        {
            var version = 0;
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (await r.ReadAsync(ct).ConfigureAwait(false)) version = r.GetInt32(0);
            // the insert runs (and may fail on a pending upload) as the reader moves past the read
            while (await r.NextResultAsync(ct).ConfigureAwait(false))
            {
            }
            return (UploadStart.Started, version);
        }
        catch (DbException e) when (UniqueViolationConstraint(e) is not null)
        {
            // The upload begun earlier stays as it is, with its token and any bytes it has
            // received.
            return (UploadStart.Pending, 0);
        }
    }

    /// <summary>
    /// The token hash is unique, so it leads to one upload or, once that is finalized, aborted or
    /// was never begun, to null.
    /// </summary>
    public async Task<PendingUpload?> FindUploadAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT a.account_id, p.entity_id, p.file_name FROM pending_uploads p JOIN accounts a ON a.entity_id = p.entity_id WHERE p.token_hash = @h",
            ("h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new PendingUpload(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Lays the bytes beside the pending upload; the kept file is not changed before
    /// FinalizeUploadAsync. A second put with the same token replaces the first. False means that
    /// no open upload has this token.
    /// </summary>
    public async Task<bool> PutUploadAsync(string tokenHash, byte[] content, string checksum, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        var n = await ExecAsync(c, null, "UPDATE pending_uploads SET content = @b, checksum = @s WHERE token_hash = @h", ct,
            ("b", content), ("s", checksum), ("h", tokenHash)).ConfigureAwait(false);
        return n == 1;
    }

    /// <summary>
    /// Turns an upload into the kept file and raises the account's files version by one. The
    /// outcomes are Done with the new version, NothingPending when no upload is open, and
    /// NothingUploaded when one is open but has no bytes; that one stays open.
    /// </summary>
    public async Task<(FinalizeOutcome Outcome, int ProfileVersion)> FinalizeUploadAsync(string entityId, string fileName, long nowMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // Null where the database treats the command as a transaction by itself; Command accepts
        // that, and the commit below is then left out.
        await using var tx = await BeginForCommandAsync(c, ct).ConfigureAwait(false);
        // one command: what is pending (locked, so a second finalize of the file waits and then finds nothing), the
        // raised profile version, the file kept and the pending upload gone; each step only where bytes were uploaded
        const string Uploaded = "FROM pending_uploads WHERE entity_id = @e AND file_name = @f AND content IS NOT NULL";
        // The order counts: the update and the insert both look at the pending row, so the delete
        // must come last. Only the first two statements return rows, and the reader relies on that
        // when it takes the first result as the state and the second as the new version.
        await using var cmd = Command(c, tx,
            "SELECT CASE WHEN content IS NULL THEN 0 ELSE 1 END FROM pending_uploads WHERE entity_id = @e AND file_name = @f" + ForUpdate + "; " +
            "UPDATE accounts SET files_version = files_version + 1 WHERE entity_id = @e AND EXISTS (SELECT 1 " + Uploaded + ") RETURNING files_version; " +
            "INSERT INTO files (entity_id, file_name, content, size, checksum, modified_ms) " +
            "SELECT entity_id, file_name, content, LENGTH(content), checksum, @t " + Uploaded + " " +
            "ON CONFLICT (entity_id, file_name) DO UPDATE SET content = excluded.content, size = excluded.size, " +
            "checksum = excluded.checksum, modified_ms = excluded.modified_ms; " +
            "DELETE " + Uploaded,
            ("t", nowMs), ("e", entityId), ("f", fileName));
        // Null for no pending row, 0 for one without bytes, 1 for one with them. The version stays
        // null unless the update really ran.
        int? pending = null;
        int? version = null;
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (await r.ReadAsync(ct).ConfigureAwait(false)) pending = Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
            if (await r.NextResultAsync(ct).ConfigureAwait(false) && await r.ReadAsync(ct).ConfigureAwait(false))
                version = Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
            // the statements after the last one read run too, before the command is done
            while (await r.NextResultAsync(ct).ConfigureAwait(false))
            {
            }
        }
        // Only after the reader is closed, and only where a transaction was begun. Leaving before
        // this line by an exception undoes all four statements.
        if (tx is not null) await tx.CommitAsync(ct).ConfigureAwait(false);
        // So no row gives NothingPending; 1 with version 7 gives Done and 7; 0 without a version
        // gives NothingUploaded.
        return (pending, version) switch
        {
            (null, _) => (FinalizeOutcome.NothingPending, 0),
            (_, { } v) => (FinalizeOutcome.Done, v),
            _ => (FinalizeOutcome.NothingUploaded, 0),
        };
    }

    /// <summary>
    /// Drops the pending upload whether or not bytes had arrived, and with it the token. The file
    /// kept from earlier and the files version do not change. False when nothing was pending.
    /// </summary>
    public async Task<bool> AbortUploadAsync(string entityId, string fileName, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        var n = await ExecAsync(c, null, "DELETE FROM pending_uploads WHERE entity_id = @e AND file_name = @f", ct,
            ("e", entityId), ("f", fileName)).ConfigureAwait(false);
        return n > 0;
    }

    // ---- failed logins --------------------------------------------------------------------------------------------

    public async Task<LoginFailures> GetLoginFailuresAsync(string accountKey, string address, long sinceMs, CancellationToken ct = default)
    {
        // Three numbers from one pass over the account key's rows: the failures from this address,
        // the end of its lock, and the failures from all addresses. With 3 from this address and 4
        // from another the result holds 3 and 7. A row last touched before sinceMs is left out
        // altogether.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT COALESCE(SUM(CASE WHEN address = @d THEN failures ELSE 0 END), 0), COALESCE(MAX(CASE WHEN address = @d THEN locked_until_ms ELSE 0 END), 0), " +
            "COALESCE(SUM(failures), 0) FROM login_failures WHERE account_key = @k AND last_ms >= @s",
            ("k", accountKey), ("d", address), ("s", sinceMs));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // A sum without GROUP BY gives one row even when nothing matches, and COALESCE turns its
        // NULLs into 0, so the result of this read needs no test.
        await r.ReadAsync(ct).ConfigureAwait(false);
        return new LoginFailures(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt32(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counts up within the window and starts again outside it. With 4 stored failures, a last one
    /// at or after sinceMs makes this the fifth; an older one makes it the first. The lock time is
    /// overwritten with what the caller worked out.
    /// </summary>
    public async Task RecordLoginFailureAsync(string accountKey, string address, long nowMs, long sinceMs, long lockedUntilMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null,
            "INSERT INTO login_failures (account_key, address, failures, last_ms, locked_until_ms) VALUES (@k, @d, 1, @n, @l) " +
            "ON CONFLICT (account_key, address) DO UPDATE SET " +
            "failures = CASE WHEN login_failures.last_ms >= @s THEN login_failures.failures + 1 ELSE 1 END, last_ms = @n, locked_until_ms = @l", ct,
            ("k", accountKey), ("d", address), ("n", nowMs), ("s", sinceMs), ("l", lockedUntilMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// Clears this address only; failures from other addresses remain and go on counting in the
    /// account key's total.
    /// </summary>
    public async Task ClearLoginFailuresAsync(string accountKey, string address, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "DELETE FROM login_failures WHERE account_key = @k AND address = @d", ct, ("k", accountKey), ("d", address)).ConfigureAwait(false);
    }

    /// <summary>
    /// Both times must lie before the limit, so a row whose lock reaches further is kept even if
    /// its last failure is old.
    /// </summary>
    public async Task<int> DeleteLoginFailuresAsync(long beforeMs, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return await ExecAsync(c, null, "DELETE FROM login_failures WHERE last_ms < @b AND locked_until_ms < @b", ct, ("b", beforeMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// Goes through a real connection and a real statement. Success is returning at all; failure
    /// shows as the exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// All servers on one database end up with the same secret: the insert does nothing when the
    /// name exists, and the value is then read back. The create function is called each time, even
    /// when a secret is stored, so it should be cheap and have no side effects.
    /// </summary>
    public async Task<string> GetOrCreateSecretAsync(string name, Func<string> create, CancellationToken ct = default)
    {
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "INSERT INTO server_secrets (name, secret) VALUES (@n, @s) ON CONFLICT (name) DO NOTHING", ct,
            ("n", name), ("s", create())).ConfigureAwait(false);
        // Returns what is stored and not what was just created, which may have lost to an earlier
        // one.
        await using var cmd = Command(c, null, "SELECT secret FROM server_secrets WHERE name = @n", ("n", name));
        return (string)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Adds accounts that must all be new, with their logins, statistics, files and bucket counts.
    /// Each group of up to 5000 is one transaction, so a failure undoes its own group and leaves
    /// the earlier ones stored. With 12000 accounts there are three: 5000, 5000 and 2000.
    /// </summary>
    public async Task SeedAccountsAsync(IReadOnlyList<SeedAccount> accounts, Func<string, int> versionOf, long nowMs, CancellationToken ct = default)
    {
        const int PerTransaction = 5000;
        for (var start = 0; start < accounts.Count; start += PerTransaction)
        {
            // The rows of a group, checksums included, are prepared before the lock is taken, and
            // the lock is let go after each group, so other writers get their turn in between.
            var chunk = accounts.Skip(start).Take(PerTransaction).ToList();
            var deltas = new SortedDictionary<(string Name, int Version, int Bucket), int>();
            var accountRows = new List<object?[]>();
            var deviceRows = new List<object?[]>();
            var rivalRows = new List<object?[]>();
            var statRows = new List<object?[]>();
            var fileRows = new List<object?[]>();
            foreach (var seed in chunk)
            {
                var a = seed.Account;
                // The order is that of the column list in the insert further down. The files
                // version starts at 1 when the seed brings files, however many, and at 0
                // otherwise. The display name gets its key here, so seeded names are as unique as
                // chosen ones.
                accountRows.Add([a.AccountId, a.EntityId, a.CreatedMs, a.DisplayName, a.DisplayName is null ? null : DisplayNames.Key(a.DisplayName), seed.Files.Count > 0 ? 1 : 0]);
                if (seed.DeviceId is not null) deviceRows.Add([seed.DeviceId, a.AccountId]);
                if (seed.RivalKey is not null) rivalRows.Add([a.AccountId, seed.RivalKey]);
                foreach (var st in seed.Statistics)
                {
                    var version = versionOf(st.StatisticName);
                    statRows.Add([a.AccountId, st.StatisticName, version, st.Value]);
                    // Only added, never taken away, because a new account has no earlier value to
                    // leave a bucket.
                    var key = (st.StatisticName, version, BucketOf(st.Value));
                    deltas[key] = deltas.GetValueOrDefault(key) + 1;
                }
                foreach (var (name, content) in seed.Files)
                    fileRows.Add([a.EntityId, name, content, content.Length, Tokens.Checksum(content), nowMs]);
            }
            using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            // No conflict clause is passed for any of these tables, so a row that meets a stored
            // one fails and undoes the group instead of being skipped.
            await InsertRowsAsync(c, tx, "accounts (account_id, entity_id, created_ms, display_name, display_name_key, files_version)", accountRows, ct).ConfigureAwait(false);
            await InsertRowsAsync(c, tx, "device_logins (device_id, account_id)", deviceRows, ct).ConfigureAwait(false);
            await InsertRowsAsync(c, tx, "rival_accounts (account_id, rival_key)", rivalRows, ct).ConfigureAwait(false);
            await InsertRowsAsync(c, tx, "statistics (account_id, name, version, value)", statRows, ct).ConfigureAwait(false);
            await InsertRowsAsync(c, tx, "files (entity_id, file_name, content, size, checksum, modified_ms)", fileRows, ct).ConfigureAwait(false);
            // Within the same transaction as the values, so rows and counts become visible
            // together.
            await AddToBucketsAsync(c, tx, deltas, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>Rows per INSERT when seeding: many over a network (PostgreSQL), one in process (SQLite), where one
    /// statement prepared once and run for each row is quickest.</summary>
    protected virtual int SeedRowsPerStatement => 200;

    /// <summary>Seeding a hundred thousand accounts takes seconds, not minutes of round trips.</summary>
    /// <param name="onConflict">What a row meeting a stored one does (an upsert's clause); none when rows are all new.</param>
    private async Task InsertRowsAsync(DbConnection c, DbTransaction tx, string tableAndColumns, List<object?[]> rows, CancellationToken ct,
        string onConflict = "")
    {
        // The column count is taken from the first row below, so an empty list must stop here.
        if (rows.Count == 0) return;
        if (SeedRowsPerStatement == 1)
        {
            var columns = rows[0].Length;
            // One command with its parameters p0, p1 and so on, set to null for now; the loop only
            // exchanges their values, so the text stays the same for all rows.
            await using var one = Command(c, tx,
                "INSERT INTO " + tableAndColumns + " VALUES (" + string.Join(", ", Enumerable.Range(0, columns).Select(i => "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")" + onConflict,
                Enumerable.Range(0, columns).Select(i => ("p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)null)).ToArray());
            foreach (var row in rows)
            {
                // The values bypass Command here, so null has to be turned into DBNull by hand.
                // Each row must have as many values as the first.
                for (var i = 0; i < columns; i++) one.Parameters[i].Value = row[i] ?? DBNull.Value;
                await one.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            return;
        }
        var perStatement = SeedRowsPerStatement;
        // 450 rows at 200 a statement become three statements of 200, 200 and 50. All run in the
        // caller's transaction.
        for (var start = 0; start < rows.Count; start += perStatement)
        {
            var batch = rows.Skip(start).Take(perStatement).ToList();
            var parameters = new List<(string, object?)>();
            var values = new System.Text.StringBuilder();
            for (var r = 0; r < batch.Count; r++)
            {
                values.Append(r == 0 ? "(" : ", (");
                for (var col = 0; col < batch[r].Length; col++)
                {
                    // Row and column make the name unique within a statement, such as p0_0 or
                    // p12_3; the underscore keeps row 1, column 11 apart from row 11, column 1.
                    var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"p{r}_{col}");
                    values.Append(col == 0 ? "@" : ", @").Append(name);
                    parameters.Add((name, batch[r][col]));
                }
                values.Append(')');
            }
            await ExecAsync(c, tx, "INSERT INTO " + tableAndColumns + " VALUES " + values + onConflict, ct, [.. parameters]).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The subclass owns whatever its connections come from and lets it go here; the PostgreSQL
    /// store disposes its data source.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    // ---- helpers --------------------------------------------------------------------------------------------------

    private static UniqueField FieldOf(string constraint) => constraint switch
    {
        _ when constraint.Contains("username", StringComparison.Ordinal) => UniqueField.Username,
        _ when constraint.Contains("email", StringComparison.Ordinal) => UniqueField.Email,
        _ when constraint.Contains("display_name", StringComparison.Ordinal) => UniqueField.DisplayName,
        _ when constraint.Contains("device", StringComparison.Ordinal) => UniqueField.Device,
        _ when constraint.Contains("social", StringComparison.Ordinal) => UniqueField.Social,
        _ => UniqueField.Device,
    };

    /// <summary>
    /// GetString fails on a NULL, so columns that may hold one are read through this.
    /// </summary>
    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // ---- tournament battles ---------------------------------------------------------------------------------------

    private const string BattleColumns =
        "battle_id, account_id, opponent_account_id, seed, player_points, opponent_points, player_position, opponent_position, " +
        "opponent_save, created_ms, result, player_army";

    /// <summary>
    /// The result is written as NULL whatever the record says: NULL marks an open battle, which
    /// SettleTournamentBattleAsync and FindOpenTournamentBattlesAsync rely on. The values stand in
    /// the order of BattleColumns.
    /// </summary>
    public async Task CreateTournamentBattleAsync(TournamentBattleRecord battle, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(battle);
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null,
            "INSERT INTO tournament_battles (" + BattleColumns + ") VALUES (@b, @a, @o, @s, @pp, @op, @ppos, @opos, @save, @t, NULL, @army)", ct,
            ("b", battle.BattleId), ("a", battle.AccountId), ("o", battle.OpponentAccountId), ("s", battle.Seed),
            ("pp", battle.PlayerPoints), ("op", battle.OpponentPoints), ("ppos", battle.PlayerPosition), ("opos", battle.OpponentPosition),
            ("save", battle.OpponentSave), ("t", battle.CreatedMs), ("army", battle.PlayerArmy)).ConfigureAwait(false);
    }

    public async Task<TournamentBattleRecord?> FindTournamentBattleAsync(string battleId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT " + BattleColumns + " FROM tournament_battles WHERE battle_id = @b", ("b", battleId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? ReadBattle(r) : null;
    }

    /// <summary>
    /// The account's battles without a result that were made strictly before the given time, oldest
    /// first, with the id deciding between equal times.
    /// </summary>
    public async Task<IReadOnlyList<TournamentBattleRecord>> FindOpenTournamentBattlesAsync(string accountId, long beforeMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT " + BattleColumns + " FROM tournament_battles WHERE account_id = @a AND created_ms < @t AND result IS NULL ORDER BY created_ms, battle_id",
            ("a", accountId), ("t", beforeMs));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var open = new List<TournamentBattleRecord>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) open.Add(ReadBattle(r));
        return open;
    }

    /// <summary>
    /// The positions follow BattleColumns, so the two must change together. Result and player army
    /// may be NULL: the first while the battle is open, the second in rows from before the column
    /// was added.
    /// </summary>
    private static TournamentBattleRecord ReadBattle(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
            r.GetInt32(6), r.GetInt32(7), (byte[])r.GetValue(8), r.GetInt64(9), NullableString(r, 10), NullableString(r, 11));

    /// <summary>
    /// Counts open and settled battles alike, with one made exactly at sinceMs included.
    /// </summary>
    public async Task<int> CountTournamentBattlesAsync(string accountId, long sinceMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM tournament_battles WHERE account_id = @a AND created_ms >= @t", ("a", accountId), ("t", sinceMs));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Records the result and writes the statistics as one step, so a battle is never counted
    /// without its values or the other way round. False means that the battle is unknown or already
    /// has a result.
    /// </summary>
    public async Task<bool> SettleTournamentBattleAsync(string battleId, string result, string accountId,
        IReadOnlyList<(string Name, int Value, int? Version)> statistics, CancellationToken ct = default)
    {
        // Null is refused before anything is locked or opened; an empty list is allowed and
        // settles the battle without touching statistics.
        ArgumentNullException.ThrowIfNull(statistics);
        using var writer = await WriteLockAsync(ct).ConfigureAwait(false);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // the row is taken first: of two settlements of one battle the second finds it counted and writes nothing
        if (await ExecAsync(c, tx, "UPDATE tournament_battles SET result = @r WHERE battle_id = @b AND result IS NULL", ct,
            ("r", result), ("b", battleId)).ConfigureAwait(false) != 1)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return false;
        }
        // Joins this transaction. The PostgreSQL version also sets the commit back to waiting for
        // the disk, after its function had relaxed it.
        if (statistics.Count > 0) await WriteStatisticsAsync(c, tx, accountId, statistics, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Builds a command without running it; the caller disposes it. Names are given without "@",
    /// and the SQL text must be made of constants, with anything from outside passed as a
    /// parameter.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
#pragma warning disable CA2100 // the statements are this file's own constants; values travel only as parameters
        cmd.CommandText = sql;
#pragma warning restore CA2100
        // ADO.NET does not join a command to the connection's open transaction by itself in every
        // provider, so callers inside one must pass it; null means that the statement commits on
        // its own.
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so callers may pass plain null.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which several callers use as their answer: 1 shows that
    /// this call took a nonce, a period or a battle, and 0 that another was there first.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
