using Npgsql;

namespace Brivolt.TestSupport;

/// <summary>
/// A schema of its own in the test PostgreSQL (BRIVOLT_TEST_POSTGRES), so each test starts from empty tables while
/// other runs share the database; dropped at the end.
/// </summary>
public sealed class PostgresSchema : IDisposable, IAsyncDisposable
{
    private const string Variable = "BRIVOLT_TEST_POSTGRES";
    private readonly string _name;

    private PostgresSchema(string admin, string name)
    {
        Admin = admin;
        _name = name;
        // Every schema's string has a pool of its own in each process: idle connections close within seconds, not the
        // default five minutes, or the tests running side by side would use up the server's connections.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin)
        {
            SearchPath = name, ConnectionIdleLifetime = 2, ConnectionPruningInterval = 1,
        }.ConnectionString;
    }

    /// <summary>The test database's connection string with this schema as its search path.</summary>
    public string ConnectionString { get; }

    /// <summary>The test database's own connection string.</summary>
    public string Admin { get; }

    /// <summary>Why a test that needs PostgreSQL did not run.</summary>
    public const string Missing = $"This test needs {Variable} (a PostgreSQL connection string).";

    /// <summary>A fresh schema; null when no PostgreSQL is configured, which CI does not allow.</summary>
    public static PostgresSchema? Create()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(admin))
        {
            return string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
                ? throw new InvalidOperationException($"CI must set {Variable}: the PostgreSQL tests need it.")
                : null;
        }

        var schema = new PostgresSchema(admin, "t_" + Guid.NewGuid().ToString("N"));
        Execute(admin, $"CREATE SCHEMA {schema._name}");
        return schema;
    }

    /// <summary>Runs SQL in this schema.</summary>
    public void Execute(string sql) => Execute(ConnectionString, sql);

    public void Dispose()
    {
        // The pool of this schema's string is of no more use: its idle connections close now.
        using (var pooled = new NpgsqlConnection(ConnectionString))
            NpgsqlConnection.ClearPool(pooled);
        Execute(Admin, $"DROP SCHEMA {_name} CASCADE");
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
