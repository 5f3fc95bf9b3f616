using Microsoft.Data.Sqlite;
using Zeltor.Protocol;

namespace Zeltor.Server.Buddies;

/// <summary>
/// The buddy store in one SQLite file ("buddies.db" in the server's data folder). WAL with full
/// sync: a committed change survives a crash, a half-done one is rolled back. One connection,
/// used under a lock, serves every zone.
/// </summary>
internal sealed class SqliteBuddyStore : IBuddyStore, IDisposable
{
    public const string FileName = "buddies.db";

    private const int SchemaVersion = 1;

    // Names per statement of a batch read: well below the fewest parameters a SQLite build allows (999).
    private const int KeysPerStatement = 500;

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();

    private SqliteBuddyStore(SqliteConnection connection) => _connection = connection;

    public string Path => _connection.DataSource;

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>, creating the folder and the schema.</summary>
    public static SqliteBuddyStore Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = System.IO.Path.Combine(dataFolder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ConnectionString);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "PRAGMA busy_timeout = 5000;");
            CreateSchema(connection);
            return new SqliteBuddyStore(connection);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            // A damaged file is left as it is for the operator; the server does not start over it.
            throw new InvalidOperationException($"The buddy store {builder.DataSource} cannot be opened: {ex.Message}", ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public StoredBuddyUser? Load(string zone, string userName)
    {
        lock (_gate)
        {
            bool isOnline;
            using (var command = Command("SELECT online FROM buddy_users WHERE zone = $zone AND name_key = $key;", zone, userName))
            {
                var result = command.ExecuteScalar();
                if (result is null)
                    return null;
                isOnline = Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture) != 0;
            }

            var buddies = new List<StoredBuddyEntry>();
            using (var command = Command("SELECT buddy, blocked FROM buddy_entries WHERE zone = $zone AND owner_key = $key ORDER BY id;", zone, userName))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    buddies.Add(new StoredBuddyEntry(reader.GetString(0), reader.GetInt64(1) != 0));
            }

            var variables = new List<BuddyVariableData>();
            using (var command = Command("SELECT name, type, value FROM buddy_variables WHERE zone = $zone AND owner_key = $key ORDER BY rowid;", zone, userName))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var value = ReadValue((VarType)reader.GetInt64(1), reader, 2);
                    if (!value.IsNull)
                        variables.Add(new BuddyVariableData(reader.GetString(0), value));
                }
            }
            return new StoredBuddyUser(isOnline, buddies, variables);
        }
    }

    public IReadOnlyDictionary<string, IReadOnlyList<BuddyVariableData>> LoadVariables(string zone, IReadOnlyCollection<string> userNames)
    {
        ArgumentNullException.ThrowIfNull(userNames);
        var found = new Dictionary<string, List<BuddyVariableData>>(StringComparer.Ordinal);
        lock (_gate)
        {
            foreach (var keys in StoredVariables.Keys(userNames).Chunk(KeysPerStatement))
                ReadVariables(zone, keys, found);
        }
        return StoredVariables.ByName(userNames, found);
    }

    public void SaveUser(string zone, string userName, bool isOnline)
    {
        lock (_gate)
        {
            using var command = Command(
                "INSERT INTO buddy_users (zone, name_key, name, online) VALUES ($zone, $key, $name, $online) " +
                "ON CONFLICT (zone, name_key) DO UPDATE SET name = excluded.name, online = excluded.online;", zone, userName);
            command.Parameters.AddWithValue("$online", isOnline ? 1 : 0);
            command.ExecuteNonQuery();
        }
    }

    public void SaveEntry(string zone, string owner, string buddy, bool isBlocked)
    {
        lock (_gate)
        {
            using var command = Command(
                "INSERT INTO buddy_entries (zone, owner_key, buddy_key, buddy, blocked) VALUES ($zone, $key, $buddyKey, $buddy, $blocked) " +
                "ON CONFLICT (zone, owner_key, buddy_key) DO UPDATE SET blocked = excluded.blocked;", zone, owner);
            command.Parameters.AddWithValue("$buddyKey", Key(buddy));
            command.Parameters.AddWithValue("$buddy", buddy);
            command.Parameters.AddWithValue("$blocked", isBlocked ? 1 : 0);
            command.ExecuteNonQuery();
        }
    }

    public void DeleteEntry(string zone, string owner, string buddy)
    {
        lock (_gate)
        {
            using var command = Command("DELETE FROM buddy_entries WHERE zone = $zone AND owner_key = $key AND buddy_key = $buddyKey;", zone, owner);
            command.Parameters.AddWithValue("$buddyKey", Key(buddy));
            command.ExecuteNonQuery();
        }
    }

    public void SaveVariables(string zone, string owner, IReadOnlyList<BuddyVariableData> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var variable in variables)
            {
                using var command = variable.Value.IsNull
                    ? Command("DELETE FROM buddy_variables WHERE zone = $zone AND owner_key = $key AND name = $var;", zone, owner)
                    : Command(
                        "INSERT INTO buddy_variables (zone, owner_key, name, type, value) VALUES ($zone, $key, $var, $type, $value) " +
                        "ON CONFLICT (zone, owner_key, name) DO UPDATE SET type = excluded.type, value = excluded.value;", zone, owner);
                command.Transaction = transaction;
                command.Parameters.AddWithValue("$var", variable.Name);
                if (!variable.Value.IsNull)
                {
                    command.Parameters.AddWithValue("$type", (int)variable.Value.Type);
                    command.Parameters.AddWithValue("$value", ToColumn(variable.Value));
                }
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    public void Dispose() => _connection.Dispose();

    // A known user without variables comes with an empty list: the join gives them one row of nulls.
    private void ReadVariables(string zone, string[] keys, Dictionary<string, List<BuddyVariableData>> found)
    {
        using var command = _connection.CreateCommand();
        var placeholders = string.Join(", ", keys.Select((_, i) => "$k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        command.CommandText =
            "SELECT u.name_key, v.name, v.type, v.value FROM buddy_users u " +
            "LEFT JOIN buddy_variables v ON v.zone = u.zone AND v.owner_key = u.name_key " +
            $"WHERE u.zone = $zone AND u.name_key IN ({placeholders}) ORDER BY v.rowid;";
        command.Parameters.AddWithValue("$zone", zone);
        for (var i = 0; i < keys.Length; i++)
            command.Parameters.AddWithValue("$k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), keys[i]);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (!found.TryGetValue(key, out var variables))
                found[key] = variables = [];
            if (reader.IsDBNull(1))
                continue;
            var value = ReadValue((VarType)reader.GetInt64(2), reader, 3);
            if (!value.IsNull)
                variables.Add(new BuddyVariableData(reader.GetString(1), value));
        }
    }

    private SqliteCommand Command(string sql, string zone, string name)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$zone", zone);
        command.Parameters.AddWithValue("$key", Key(name));
        command.Parameters.AddWithValue("$name", name);
        return command;
    }

    private static string Key(string userName) => BuddyNames.StoreKey(userName);

    private static object ToColumn(VarValue value) => value.Type switch
    {
        VarType.Bool => value.AsBool ? 1 : 0,
        VarType.Int => value.AsInt,
        VarType.Double => value.AsDouble,
        _ => value.Text ?? "",
    };

    private static VarValue ReadValue(VarType type, SqliteDataReader reader, int column) => type switch
    {
        VarType.Bool => VarValue.FromBool(reader.GetInt64(column) != 0),
        VarType.Int => VarValue.FromInt(reader.GetInt32(column)),
        VarType.Double => VarValue.FromDouble(reader.GetDouble(column)),
        VarType.String => VarValue.FromString(reader.GetString(column)),
        _ => VarValue.Null,
    };

    private static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = """
                CREATE TABLE IF NOT EXISTS buddy_users (
                    zone TEXT NOT NULL,
                    name_key TEXT NOT NULL,
                    name TEXT NOT NULL,
                    online INTEGER NOT NULL,
                    PRIMARY KEY (zone, name_key));
                CREATE TABLE IF NOT EXISTS buddy_entries (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    zone TEXT NOT NULL,
                    owner_key TEXT NOT NULL,
                    buddy_key TEXT NOT NULL,
                    buddy TEXT NOT NULL,
                    blocked INTEGER NOT NULL,
                    UNIQUE (zone, owner_key, buddy_key));
                CREATE TABLE IF NOT EXISTS buddy_variables (
                    zone TEXT NOT NULL,
                    owner_key TEXT NOT NULL,
                    name TEXT NOT NULL,
                    type INTEGER NOT NULL,
                    value,
                    PRIMARY KEY (zone, owner_key, name));
                """;
            command.ExecuteNonQuery();
        }
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "PRAGMA user_version;";
            var version = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidOperationException($"The buddy store at {connection.DataSource} has schema version {version}; this server knows {SchemaVersion}.");
            command.CommandText = $"PRAGMA user_version = {SchemaVersion};";
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
