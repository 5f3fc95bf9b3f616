using System.Text;
using Npgsql;
using NpgsqlTypes;
using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>
/// The buddy store in PostgreSQL, in the schema the connection string's search path names (else "public"): the
/// database a cluster's members share, so a user finds their list on whichever member they log in to. Connections
/// come from a pool; each call is one statement or one batch (one transaction, one round trip), and the upserts make
/// writes from several members safe.
/// </summary>
internal sealed class PostgresBuddyStore : IBuddyStore
{
    // Each entry brings the schema from its index to the next version; never edit one that has shipped.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE buddy_users (
            zone     TEXT    NOT NULL,
            name_key TEXT    NOT NULL,
            name     TEXT    NOT NULL,
            online   BOOLEAN NOT NULL,
            PRIMARY KEY (zone, name_key));
        CREATE TABLE buddy_entries (
            id        BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            zone      TEXT    NOT NULL,
            owner_key TEXT    NOT NULL,
            buddy_key TEXT    NOT NULL,
            buddy     TEXT    NOT NULL,
            blocked   BOOLEAN NOT NULL,
            UNIQUE (zone, owner_key, buddy_key));
        CREATE TABLE buddy_variables (
            id        BIGINT   GENERATED ALWAYS AS IDENTITY,
            zone      TEXT     NOT NULL,
            owner_key TEXT     NOT NULL,
            name      TEXT     NOT NULL,
            type      SMALLINT NOT NULL,
            number    DOUBLE PRECISION,
            text      BYTEA,
            PRIMARY KEY (zone, owner_key, name));
        """,
    ];

    // Any fixed number, not the web service's: serialises the migrations of several members starting on one database.
    private const long MigrationLockKey = 0x5A65_6C74_6F72_4201;

    // The variables of the user row "u", in their order, as four arrays (null when there are none).
    private const string VariablesColumns = """
        CROSS JOIN LATERAL (
            SELECT array_agg(name ORDER BY id) AS names, array_agg(type ORDER BY id) AS types,
                   array_agg(number ORDER BY id) AS numbers, array_agg(text ORDER BY id) AS texts
            FROM buddy_variables WHERE zone = u.zone AND owner_key = u.name_key) v
        """;

    private readonly NpgsqlDataSource _dataSource;

    private PostgresBuddyStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    /// <summary>Connects and creates or updates the schema; a database that cannot be reached or used is one clear error.</summary>
    public static PostgresBuddyStore Open(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        NpgsqlConnectionStringBuilder builder;
        NpgsqlDataSource dataSource;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
            dataSource = NpgsqlDataSource.Create(builder);
        }
        catch (ArgumentException ex)
        {
            // Npgsql's message names a key, never a value: the string may hold a password.
            throw new InvalidOperationException($"Zeltor:Buddies:ConnectionString is not a valid PostgreSQL connection string: {ex.Message}");
        }

        // Where the store is, without credentials.
        var description = $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}";
        try
        {
            Migrate(dataSource, description);
            return new PostgresBuddyStore(dataSource);
        }
        catch (NpgsqlException ex)
        {
            dataSource.Dispose();
            throw new InvalidOperationException($"The buddy store {description} cannot be opened: {ex.Message}", ex);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    public StoredBuddyUser? Load(string zone, string userName)
    {
        // One statement: one snapshot, so a change another member commits meanwhile is seen wholly or not at all.
        using var command = _dataSource.CreateCommand($"""
            SELECT u.online, e.buddies, e.blocked, v.names, v.types, v.numbers, v.texts
            FROM buddy_users u
            CROSS JOIN LATERAL (
                SELECT array_agg(buddy ORDER BY id) AS buddies, array_agg(blocked ORDER BY id) AS blocked
                FROM buddy_entries WHERE zone = u.zone AND owner_key = u.name_key) e
            {VariablesColumns}
            WHERE u.zone = $1 AND u.name_key = $2;
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = zone });
        command.Parameters.Add(new NpgsqlParameter { Value = BuddyNames.StoreKey(userName) });
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyDictionary<string, IReadOnlyList<BuddyVariableData>> LoadVariables(string zone, IReadOnlyCollection<string> userNames)
    {
        ArgumentNullException.ThrowIfNull(userNames);
        var found = new Dictionary<string, List<BuddyVariableData>>(StringComparer.Ordinal);
        var keys = StoredVariables.Keys(userNames);
        if (keys.Length > 0)
        {
            // One statement for the whole list, however long: one round trip and one snapshot.
            using var command = _dataSource.CreateCommand($"""
                SELECT u.name_key, v.names, v.types, v.numbers, v.texts
                FROM buddy_users u
                {VariablesColumns}
                WHERE u.zone = $1 AND u.name_key = ANY($2);
                """);
            command.Parameters.Add(new NpgsqlParameter { Value = zone });
            command.Parameters.Add(new NpgsqlParameter { Value = keys });
            using var reader = command.ExecuteReader();
            while (reader.Read())
                found[reader.GetString(0)] = ReadVariables(reader, 1);
        }
        return StoredVariables.ByName(userNames, found);
    }

    public void SaveUser(string zone, string userName, bool isOnline) =>
        Execute(Statement(
            "INSERT INTO buddy_users (zone, name_key, name, online) VALUES ($1, $2, $3, $4) " +
            "ON CONFLICT (zone, name_key) DO UPDATE SET name = excluded.name, online = excluded.online;",
            zone, BuddyNames.StoreKey(userName), userName, isOnline));

    public void SaveEntry(string zone, string owner, string buddy, bool isBlocked) =>
        Execute(Statement(
            "INSERT INTO buddy_entries (zone, owner_key, buddy_key, buddy, blocked) VALUES ($1, $2, $3, $4, $5) " +
            "ON CONFLICT (zone, owner_key, buddy_key) DO UPDATE SET blocked = excluded.blocked;",
            zone, BuddyNames.StoreKey(owner), BuddyNames.StoreKey(buddy), buddy, isBlocked));

    public void DeleteEntry(string zone, string owner, string buddy) =>
        Execute(Statement(
            "DELETE FROM buddy_entries WHERE zone = $1 AND owner_key = $2 AND buddy_key = $3;",
            zone, BuddyNames.StoreKey(owner), BuddyNames.StoreKey(buddy)));

    public void SaveVariables(string zone, string owner, IReadOnlyList<BuddyVariableData> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        var key = BuddyNames.StoreKey(owner);
        Execute([.. variables.Select(variable => variable.Value.IsNull
            ? Statement("DELETE FROM buddy_variables WHERE zone = $1 AND owner_key = $2 AND name = $3;", zone, key, variable.Name)
            : Statement(
                "INSERT INTO buddy_variables (zone, owner_key, name, type, number, text) VALUES ($1, $2, $3, $4, $5, $6) " +
                "ON CONFLICT (zone, owner_key, name) DO UPDATE SET type = excluded.type, number = excluded.number, text = excluded.text;",
                zone, key, variable.Name, (short)variable.Value.Type, Number(variable.Value), Text(variable.Value)))]);
    }

    public void Dispose() => _dataSource.Dispose();

    private static StoredBuddyUser Read(NpgsqlDataReader reader)
    {
        var buddies = new List<StoredBuddyEntry>();
        // No rows aggregate to null.
        if (!reader.IsDBNull(1))
        {
            var names = reader.GetFieldValue<string[]>(1);
            var blocked = reader.GetFieldValue<bool[]>(2);
            for (var i = 0; i < names.Length; i++)
                buddies.Add(new StoredBuddyEntry(names[i], blocked[i]));
        }
        return new StoredBuddyUser(reader.GetBoolean(0), buddies, ReadVariables(reader, 3));
    }

    /// <summary>The variables aggregated by <see cref="VariablesColumns"/>, from column <paramref name="first"/> on.</summary>
    private static List<BuddyVariableData> ReadVariables(NpgsqlDataReader reader, int first)
    {
        var variables = new List<BuddyVariableData>();
        if (reader.IsDBNull(first))
            return variables;
        var names = reader.GetFieldValue<string[]>(first);
        var types = reader.GetFieldValue<short[]>(first + 1);
        var numbers = reader.GetFieldValue<double?[]>(first + 2);
        var texts = reader.GetFieldValue<byte[]?[]>(first + 3);
        for (var i = 0; i < names.Length; i++)
        {
            var value = ReadValue((VarType)types[i], numbers[i], texts[i]);
            if (!value.IsNull)
                variables.Add(new BuddyVariableData(names[i], value));
        }
        return variables;
    }

    // One round trip: the statements of a batch run in one implicit transaction, so all are written or none.
    private void Execute(params NpgsqlBatchCommand[] statements)
    {
        if (statements.Length == 0)
            return;
        using var batch = _dataSource.CreateBatch();
        foreach (var statement in statements)
            batch.BatchCommands.Add(statement);
        batch.ExecuteNonQuery();
    }

    /// <summary>A statement with positional parameters; a value that may be null comes as a typed parameter.</summary>
    private static NpgsqlBatchCommand Statement(string sql, params object[] values)
    {
        var statement = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
            statement.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter { Value = value });
        return statement;
    }

    // Booleans, integers and doubles share one number column (an int is exact in a double); texts have their own.
    private static NpgsqlParameter Number(VarValue value) => new()
    {
        NpgsqlDbType = NpgsqlDbType.Double,
        Value = value.Type switch
        {
            VarType.Bool => value.AsBool ? 1.0 : 0.0,
            VarType.Int => (double)value.AsInt,
            VarType.Double => value.AsDouble,
            _ => DBNull.Value,
        },
    };

    // Texts as UTF-8 bytes: PostgreSQL's TEXT cannot hold U+0000, which a variable may.
    private static NpgsqlParameter Text(VarValue value) => new()
    {
        NpgsqlDbType = NpgsqlDbType.Bytea,
        Value = value.Type == VarType.String ? Encoding.UTF8.GetBytes(value.Text ?? "") : DBNull.Value,
    };

    private static VarValue ReadValue(VarType type, double? number, byte[]? text) => type switch
    {
        VarType.Bool when number is { } n => VarValue.FromBool(n != 0),
        VarType.Int when number is { } n => VarValue.FromInt((int)n),
        VarType.Double when number is { } n => VarValue.FromDouble(n),
        VarType.String when text is not null => VarValue.FromString(Encoding.UTF8.GetString(text)),
        _ => VarValue.Null,
    };

    private static void Migrate(NpgsqlDataSource dataSource, string description)
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Members starting at once wait here in turn; the second finds the schema made and changes nothing.
        using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue(MigrationLockKey);
            lockCommand.ExecuteNonQuery();
        }
        using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS buddy_schema_version (version INTEGER NOT NULL);", connection, transaction))
            create.ExecuteNonQuery();

        int version;
        using (var read = new NpgsqlCommand("SELECT max(version) FROM buddy_schema_version;", connection, transaction))
            version = read.ExecuteScalar() is int stored ? stored : 0;
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The buddy store {description} has schema version {version}; this server knows {Migrations.Length}.");
        if (version == Migrations.Length)
            return;

        for (var step = version; step < Migrations.Length; step++)
        {
            using var migrate = new NpgsqlCommand(Migrations[step], connection, transaction);
            migrate.ExecuteNonQuery();
        }
        using (var clear = new NpgsqlCommand("DELETE FROM buddy_schema_version;", connection, transaction))
            clear.ExecuteNonQuery();
        using (var record = new NpgsqlCommand("INSERT INTO buddy_schema_version (version) VALUES ($1);", connection, transaction))
        {
            record.Parameters.AddWithValue(Migrations.Length);
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
