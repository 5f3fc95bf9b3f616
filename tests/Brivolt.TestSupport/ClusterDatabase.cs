using Npgsql;

namespace Brivolt.TestSupport;

/// <summary>
/// A schema of its own in the test PostgreSQL (BRIVOLT_TEST_POSTGRES), so each test's cluster starts from empty
/// tables; dropped at the end.
/// </summary>
public sealed class ClusterDatabase : IAsyncDisposable
{
    private const string Variable = "BRIVOLT_TEST_POSTGRES";
    private readonly string _admin;
    private readonly string _schema;

    private ClusterDatabase(string admin, string schema)
    {
        _admin = admin;
        _schema = schema;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
    }

    public string ConnectionString { get; }

    /// <summary>Why a test that needs PostgreSQL did not run.</summary>
    public const string Missing = $"The cluster tests need {Variable} (a PostgreSQL connection string).";

    /// <summary>A fresh schema; null when no PostgreSQL is configured, which CI does not allow.</summary>
    public static async Task<ClusterDatabase?> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(admin))
        {
            return string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
                ? throw new InvalidOperationException($"CI must set {Variable}: the cluster tests need PostgreSQL.")
                : null;
        }

        var schema = "c_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(admin, $"CREATE SCHEMA {schema}").ConfigureAwait(false);
        return new ClusterDatabase(admin, schema);
    }

    public async ValueTask DisposeAsync() => await ExecuteAsync(_admin, $"DROP SCHEMA {_schema} CASCADE").ConfigureAwait(false);

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
