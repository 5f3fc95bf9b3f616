using Npgsql;

namespace Zeltor.Tests.Buddies;

/// <summary>
/// A schema of its own in the test database named by BRIVOLT_TEST_POSTGRES, dropped with the test (other runs share
/// the database). Without the variable the test is skipped, as the web service's PostgreSQL tests are.
/// </summary>
internal sealed class TestSchema : IDisposable
{
    public const string PostgresVariable = "BRIVOLT_TEST_POSTGRES";

    private readonly string _admin;
    private readonly string _name;

    private TestSchema(string admin, string name)
    {
        _admin = admin;
        _name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = name }.ConnectionString;
    }

    /// <summary>The test database's connection string with this schema as its search path.</summary>
    public string ConnectionString { get; }

    public static string Admin
    {
        get
        {
            var admin = Environment.GetEnvironmentVariable(PostgresVariable);
            if (string.IsNullOrEmpty(admin))
                Assert.Skip($"PostgreSQL tests need {PostgresVariable} (a connection string).");
            return admin;
        }
    }

    public static TestSchema Create()
    {
        var admin = Admin;
        var schema = new TestSchema(admin, "t_" + Guid.NewGuid().ToString("N"));
        schema.Execute($"CREATE SCHEMA {schema._name};");
        return schema;
    }

    /// <summary>Runs SQL in this schema.</summary>
    public void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        using var connection = new NpgsqlConnection(_admin);
        connection.Open();
        using var command = new NpgsqlCommand($"DROP SCHEMA {_name} CASCADE;", connection);
        command.ExecuteNonQuery();
    }
}
