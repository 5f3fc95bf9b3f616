/*
 * Keeps accounts in a SQLite file, with separate routes for reads and writes. Reads open a pooled
 * connection per call and run side by side, while writes queue at a semaphore and share one
 * long-lived connection. MigrateAsync must finish before the first write, because it opens that
 * connection and prepares the points statement after bringing the schema up to date. Disposal
 * closes both and then empties the pool, so it belongs after the last operation has ended.
 */
using Microsoft.Data.Sqlite;

namespace Brivolt.WebService.Accounts;

/// <summary>Accounts in one SQLite file, in WAL mode so that reads never wait for the writer.</summary>
internal sealed class SqliteAccountStore : IAccountStore
{
    public const string FileName = "accounts.db";

    // Each entry brings the schema from its index to the next version; never edit one that has shipped.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            name_key      TEXT    NOT NULL PRIMARY KEY,
            name          TEXT    NOT NULL,
            password_hash TEXT    NOT NULL,
            loonies       INTEGER NOT NULL DEFAULT 0,
            points        INTEGER NOT NULL DEFAULT 0,
            special       TEXT    NOT NULL DEFAULT 'None',
            coins         INTEGER NOT NULL DEFAULT 0,
            created_at    TEXT    NOT NULL
        ) WITHOUT ROWID;
        """,
    ];

    /// <summary>
    /// ReadAccountAsync reads these by position, so keep the two in step.
    /// </summary>
    private const string AccountColumns = "name, password_hash, loonies, points, special, coins";

    private readonly string _connectionString;

    // SQLite has one writer at a time: every write goes through this one connection, in turn, which is
    // cheaper than opening one per write and contending in SQLite's busy-retry loop.
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    /// <summary>
    /// Null until MigrateAsync has run; after that, used only while holding the write gate.
    /// </summary>
    private SqliteConnection? _writer;
    /// <summary>
    /// Prepared once and reused with new parameter values by each points update, so it too may be
    /// touched only under the gate.
    /// </summary>
    private SqliteCommand? _raisePoints;
    private readonly TimeProvider _time;

    public SqliteAccountStore(string connectionString, TimeProvider time)
    {
        _time = time;
        // These settings are applied after the given string is parsed, so they override whatever
        // it says about mode, pooling or timeout.
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = builder.ToString();
        // SQLite creates a missing file but not a missing folder. A relative data source is
        // resolved against the current directory.
        var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The builder quotes the path where needed, so a folder name containing ";" does not break the
    /// connection string.
    /// </summary>
    public static SqliteAccountStore InFolder(string dataFolder, TimeProvider time) =>
        new(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, FileName) }.ToString(), time);

    /// <summary>
    /// Brings the file to the current schema, then sets up the write side. The order matters: the
    /// points statement can be prepared only once the accounts table exists.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // Has to run before the transaction starts, as SQLite cannot switch to WAL inside one. The
        // mode is stored in the file, so connections opened later use it as well.
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL;", cancellationToken).ConfigureAwait(false);

        // The provider begins this as a write transaction, so a second service starting on the
        // same file waits here and then reads the version the first one left. Commands created on
        // the connection join the transaction by themselves.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // A new file reports 0. The provider returns the number as a long, hence the conversion.
        var version = Convert.ToInt32(await ScalarAsync(connection, "PRAGMA user_version;", cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        // Refuses a file written by a newer service; the transaction is disposed uncommitted and
        // the schema stays untouched.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The accounts database has schema version {version}, newer than this service knows ({Migrations.Length}).");
        // The version doubles as the index of the next step: with one migration, version 0 runs
        // Migrations[0] and version 1 runs none.
        for (var step = version; step < Migrations.Length; step++)
            await ExecuteAsync(connection, Migrations[step], cancellationToken).ConfigureAwait(false);
        // user_version is the file's own schema counter; it takes no parameters, and the value is ours.
        await ExecuteAsync(connection, $"PRAGMA user_version = {Migrations.Length};", cancellationToken).ConfigureAwait(false);
        // Schema steps and version number take effect together, so an interrupted migration starts
        // again from the old version.
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);

        // This connection stays open until DisposeAsync. The synchronous setting below belongs to
        // a connection and not to the file, so it has to be set on this one.
        _writer = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // With WAL, NORMAL survives a crash of the process without corrupting or losing committed data.
        await ExecuteAsync(_writer, "PRAGMA synchronous=NORMAL;", cancellationToken).ConfigureAwait(false);
        _raisePoints = _writer.CreateCommand();
        // One statement, so that the comparison and the write cannot interleave with another update.
        _raisePoints.CommandText = $"UPDATE accounts SET points = MAX(points, $points) WHERE name_key = $key RETURNING {AccountColumns};";
        _raisePoints.Parameters.Add("$key", SqliteType.Text);
        _raisePoints.Parameters.Add("$points", SqliteType.Integer);
        // Compiles the statement now, so a mismatch with the schema shows up at start and not at
        // the first points update.
        _raisePoints.Prepare();
    }

    public async Task<bool> TryCreateAsync(Account account, CancellationToken cancellationToken)
    {
        // Waits outside the try: a cancelled wait has not taken the gate, and releasing it in the
        // finally would let two writers in.
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = Writer.CreateCommand();
            command.CommandText = """
                INSERT INTO accounts (name_key, name, password_hash, loonies, points, special, coins, created_at)
                VALUES ($key, $name, $hash, $loonies, $points, $special, $coins, $created)
                ON CONFLICT (name_key) DO NOTHING;
                """;
            command.Parameters.AddWithValue("$key", AccountNames.Key(account.Name));
            command.Parameters.AddWithValue("$name", account.Name);
            command.Parameters.AddWithValue("$hash", account.PasswordHash);
            command.Parameters.AddWithValue("$loonies", account.Loonies);
            command.Parameters.AddWithValue("$points", account.Points);
            command.Parameters.AddWithValue("$special", account.Special);
            command.Parameters.AddWithValue("$coins", account.Coins);
            // Round-trip format in UTC, so the stored texts sort in order of time.
            command.Parameters.AddWithValue("$created", _time.GetUtcNow().ToString("O"));
            // A taken name hits the DO NOTHING branch and changes 0 rows, giving false.
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Takes no gate: under WAL a reader on its own connection sees the last committed state while
    /// a write is under way.
    /// </summary>
    public async Task<Account?> FindAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {AccountColumns} FROM accounts WHERE name_key = $key;";
        command.Parameters.AddWithValue("$key", AccountNames.Key(name));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await ReadAccountAsync(reader, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the first row or null; the unique key means there is no second one.
    /// </summary>
    private static async Task<Account?> ReadAccountAsync(SqliteDataReader reader, CancellationToken cancellationToken) =>
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new Account(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4), reader.GetInt64(5))
            : null;

    public async Task<bool> ExistsAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM accounts WHERE name_key = $key;";
        command.Parameters.AddWithValue("$key", AccountNames.Key(name));
        // The scalar is null only when no row matched, since a match selects the constant 1.
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not null;
    }

    /// <summary>
    /// An unknown name changes no row and raises no error.
    /// </summary>
    public async Task ReplacePasswordHashAsync(string name, string passwordHash, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = Writer.CreateCommand();
            command.CommandText = "UPDATE accounts SET password_hash = $hash WHERE name_key = $key;";
            command.Parameters.AddWithValue("$key", AccountNames.Key(name));
            command.Parameters.AddWithValue("$hash", passwordHash);
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<Account?> RaisePointsAsync(string name, long points, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Not disposed after use, unlike the commands elsewhere, because the next update needs
            // it again.
            var command = _raisePoints ?? throw NotMigrated();
            command.Parameters["$key"].Value = AccountNames.Key(name);
            command.Parameters["$points"].Value = points;
            // The reader is disposed on leaving the try block, before the finally opens the gate,
            // so the next caller finds the shared command free.
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            // The row comes back even when nothing rose: 500 stored and 300 sent returns 500. Null
            // means that no account has this key.
            return await ReadAccountAsync(reader, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// The command goes before its connection, and the writer before the pool is cleared: disposing
    /// a pooled connection only hands it back, and clearing the pool then closes it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_raisePoints is not null)
            await _raisePoints.DisposeAsync().ConfigureAwait(false);
        if (_writer is not null)
            await _writer.DisposeAsync().ConfigureAwait(false);
        // Pooled connections keep the file open; release them so the data folder can be removed.
        using (var connection = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(connection);
        _writeGate.Dispose();
    }

    /// <summary>
    /// Turns a write before MigrateAsync into a clear error instead of a null reference.
    /// </summary>
    private SqliteConnection Writer => _writer ?? throw NotMigrated();

    private static InvalidOperationException NotMigrated() => new("The accounts store is used before MigrateAsync.");

    /// <summary>
    /// The caller owns and disposes the connection. If opening fails or is cancelled there is no
    /// caller to do so, so it is disposed here before the exception passes on.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Runs SQL without parameters, so pass only text built from constants in this class.
    /// </summary>
    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task<object?> ScalarAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }
}
