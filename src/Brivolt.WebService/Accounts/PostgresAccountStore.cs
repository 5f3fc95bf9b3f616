/*
 * Keeps accounts in a PostgreSQL table, one row per lower-case name key. MigrateAsync has to
 * succeed before the other calls, since it creates the table they query. Each later operation is a
 * single SQL statement on a connection borrowed from the shared data source, so concurrent callers
 * are coordinated by the database and not by locks in this class. Look-ups and the points update
 * return their row through the same reader helper, which depends on the shared column list.
 */
using Npgsql;

namespace Brivolt.WebService.Accounts;

/// <summary>Accounts in PostgreSQL, in the schema the connection string's search path names (else "public").</summary>
internal sealed class PostgresAccountStore : IAccountStore
{
    // Each entry brings the schema from its index to the next version; never edit one that has shipped.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            name_key      TEXT        NOT NULL PRIMARY KEY,
            name          TEXT        NOT NULL,
            password_hash TEXT        NOT NULL,
            loonies       BIGINT      NOT NULL DEFAULT 0,
            points        BIGINT      NOT NULL DEFAULT 0,
            special       TEXT        NOT NULL DEFAULT 'None',
            coins         BIGINT      NOT NULL DEFAULT 0,
            created_at    TIMESTAMPTZ NOT NULL DEFAULT now()
        );
        """,
    ];

    // Any fixed number: serialises migrations of several services starting on one database.
    private const long MigrationLockKey = 0x4272_6976_6F6C_7401;

    /// <summary>
    /// ReadAccountAsync reads these by position, so a change in order or number here must be made
    /// there too.
    /// </summary>
    private const string AccountColumns = "name, password_hash, loonies, points, special, coins";

    /// <summary>
    /// Owns the connection pool for the life of the store; DisposeAsync closes it.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    public PostgresAccountStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>
    /// Lock, version check, schema steps and the new version number share one transaction.
    /// PostgreSQL can roll back CREATE TABLE, so a failure or cancellation part way leaves the
    /// schema as it was.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Must come first: a second service waits here until the first one's transaction ends,
        // then reads the updated version and finds nothing to run. The lock belongs to the
        // transaction, so commit or rollback releases it without an explicit unlock.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue(MigrationLockKey);
            await lockCommand.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Runs under the lock because IF NOT EXISTS alone can still fail when two sessions create
        // the same table at once.
        await using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", connection, transaction))
            await create.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);

        int version;
        // On an empty table max() gives one row holding NULL, which arrives as DBNull and not as
        // an int, so a new database counts as version 0.
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version;", connection, transaction))
            version = await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is int stored ? stored : 0;
        // An older service must not work on a schema it does not know; throwing here leaves the
        // transaction uncommitted.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The accounts database has schema version {version}, newer than this service knows ({Migrations.Length}).");

        // The version is also the index of the next step to run. With one migration, version 0
        // runs Migrations[0] and version 1 runs nothing.
        for (var step = version; step < Migrations.Length; step++)
        {
            await using var migrate = new NpgsqlCommand(Migrations[step], connection, transaction);
            await migrate.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Replaces the old row so that the table keeps a single version number; skipped when the
        // schema is already current.
        if (version < Migrations.Length)
        {
            await using (var clear = new NpgsqlCommand("DELETE FROM schema_version;", connection, transaction))
                await clear.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await using var record = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES ($1);", connection, transaction);
            record.Parameters.AddWithValue(Migrations.Length);
            await record.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The primary key on name_key settles races between registrations of the same name, so no
    /// prior look-up is needed.
    /// </summary>
    public async Task<bool> TryCreateAsync(Account account, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO accounts (name_key, name, password_hash, loonies, points, special, coins)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT (name_key) DO NOTHING;
            """);
        // Parameters are positional: the order of these calls must follow $1 to $7 in the
        // statement.
        command.Parameters.AddWithValue(AccountNames.Key(account.Name));
        command.Parameters.AddWithValue(account.Name);
        command.Parameters.AddWithValue(account.PasswordHash);
        command.Parameters.AddWithValue(account.Loonies);
        command.Parameters.AddWithValue(account.Points);
        command.Parameters.AddWithValue(account.Special);
        command.Parameters.AddWithValue(account.Coins);
        // A taken name makes the insert do nothing and report 0 rows, which becomes false instead
        // of an exception.
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    public async Task<Account?> FindAsync(string name, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand($"SELECT {AccountColumns} FROM accounts WHERE name_key = $1;");
        command.Parameters.AddWithValue(AccountNames.Key(name));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await ReadAccountAsync(reader, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes at most one row, which is enough because name_key is unique; an empty result becomes
    /// null.
    /// </summary>
    private static async Task<Account?> ReadAccountAsync(NpgsqlDataReader reader, CancellationToken cancellationToken) =>
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new Account(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4), reader.GetInt64(5))
            : null;

    public async Task<bool> ExistsAsync(string name, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT 1 FROM accounts WHERE name_key = $1;");
        command.Parameters.AddWithValue(AccountNames.Key(name));
        // With no matching row the scalar is null; a match gives the constant 1.
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not null;
    }

    /// <summary>
    /// An unknown name updates no row and passes silently, as the affected count is not examined.
    /// </summary>
    public async Task ReplacePasswordHashAsync(string name, string passwordHash, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("UPDATE accounts SET password_hash = $2 WHERE name_key = $1;");
        command.Parameters.AddWithValue(AccountNames.Key(name));
        command.Parameters.AddWithValue(passwordHash);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<Account?> RaisePointsAsync(string name, long points, CancellationToken cancellationToken)
    {
        // One statement: the row lock makes the comparison and the write atomic.
        await using var command = _dataSource.CreateCommand(
            $"UPDATE accounts SET points = GREATEST(points, $2) WHERE name_key = $1 RETURNING {AccountColumns};");
        command.Parameters.AddWithValue(AccountNames.Key(name));
        command.Parameters.AddWithValue(points);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // RETURNING yields the row even when the score stays put: with 500 stored and 300 sent,
        // the account comes back with 500. No row means no such account, hence null.
        return await ReadAccountAsync(reader, cancellationToken).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
