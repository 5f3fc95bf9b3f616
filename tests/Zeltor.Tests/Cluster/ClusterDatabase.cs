using Npgsql;

namespace Zeltor.Tests.Cluster;

/// <summary>
/// A schema of its own in the test PostgreSQL (BRIVOLT_TEST_POSTGRES), so each test's cluster starts from empty
/// tables; dropped at the end. Without the variable the test is skipped, except under CI, where it fails.
/// </summary>
internal sealed class ClusterDatabase : IAsyncDisposable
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

    public static async Task<ClusterDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(admin))
        {
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
                $"CI must set {Variable}: the cluster tests need PostgreSQL.");
            Assert.Skip($"The cluster tests need {Variable} (a PostgreSQL connection string).");
        }
        var schema = "c_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(admin, $"CREATE SCHEMA {schema}");
        return new ClusterDatabase(admin, schema);
    }

    public async ValueTask DisposeAsync() => await ExecuteAsync(_admin, $"DROP SCHEMA {_schema} CASCADE");

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
