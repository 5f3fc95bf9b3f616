using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Brivolt.SignIn;
using Brivolt.TestSupport;
using Brivolt.WebService.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brivolt.WebService.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>A real web service on a free loopback port, with its own data folder (and PostgreSQL schema).</summary>
internal sealed class TestService : IAsyncDisposable
{
    public const string PostgresVariable = "BRIVOLT_TEST_POSTGRES";
    public const string Secret = "test-secret-of-the-web-service-tests";

    private readonly WebServiceOptions _options;
    private readonly string? _schema;
    private RunningWebService _service;

    private TestService(RunningWebService service, WebServiceOptions options, string? schema, ConcurrentQueue<string> logs)
    {
        _service = service;
        _options = options;
        DataFolder = options.DataFolder;
        _schema = schema;
        Logs = logs;
        Http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
    }

    public HttpClient Http { get; private set; }

    public string DataFolder { get; }

    public ConcurrentQueue<string> Logs { get; }

    public string BaseUrl => _service.BaseUrl;

    public static TheoryData<Backend> Backends => [Backend.Sqlite, Backend.Postgres];

    public static SignInTokens Tokens(TimeProvider? time = null) => new(System.Text.Encoding.UTF8.GetBytes(Secret), time);

    public static async Task<TestService> StartAsync(Backend backend = Backend.Sqlite, Func<WebServiceOptions, WebServiceOptions>? customize = null)
    {
        string? schema = null;
        string? connectionString = null;
        if (backend == Backend.Postgres)
        {
            var admin = Environment.GetEnvironmentVariable(PostgresVariable);
            if (string.IsNullOrEmpty(admin))
                Assert.Skip($"PostgreSQL tests need {PostgresVariable} (a connection string).");
            schema = "t_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(admin, $"CREATE SCHEMA {schema};");
            connectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        }

        var dataFolder = Directory.CreateTempSubdirectory("brivolt-web-").FullName;
        var logs = new ConcurrentQueue<string>();
        // The shared sign-in limit is generous, so that only the rate-limit tests see 429.
        var options = TestServers.WebOptions(dataFolder) with
        {
            AccountsConnectionString = connectionString,
            SignInSecret = Secret,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(new ListLoggerProvider(logs)),
        };
        options = customize?.Invoke(options) ?? options;
        var service = await WebServiceHost.StartAsync(options, TestContext.Current.CancellationToken);
        return new TestService(service, options, schema, logs);
    }

    /// <summary>Stops the service and starts it again on the same data folder (and schema).</summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        await _service.StopAsync();
        _service = await WebServiceHost.StartAsync(_options, TestContext.Current.CancellationToken);
        Http = new HttpClient { BaseAddress = new Uri(_service.BaseUrl) };
    }

    public Task<HttpResponseMessage> SignInAsync(string name, string password) =>
        Http.PostAsync("/auth/auth.php", new FormUrlEncodedContent([new("username", name), new("password", password)]), TestContext.Current.CancellationToken);

    public Task<HttpResponseMessage> RegisterAsync(string name, string password) =>
        Http.PostAsync("/auth/register.php", JsonBody(name, password), TestContext.Current.CancellationToken);

    public Task<HttpResponseMessage> UpdatePointsAsync(string name, string newPoints, string? token)
    {
        var fields = new List<KeyValuePair<string, string>> { new("username", name), new("newPoints", newPoints) };
        if (token is not null)
            fields.Add(new("token", token));
        return Http.PostAsync("/auth/update_points.php", new FormUrlEncodedContent(fields), TestContext.Current.CancellationToken);
    }

    /// <summary>The body the client builds: the two members in this order, with content type application/json.</summary>
    public static StringContent JsonBody(string name, string password) =>
        new($"{{\"username\":{JsonSerializer.Serialize(name)},\"password\":{JsonSerializer.Serialize(password)}}}",
            System.Text.Encoding.UTF8, "application/json");

    public static async Task<Reply> ReadAsync(HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<Reply>(TestContext.Current.CancellationToken))!;

    public async Task<Reply> SignInReplyAsync(string name, string password)
    {
        using var response = await SignInAsync(name, password);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await ReadAsync(response);
    }

    public async Task<Reply> RegisteredAsync(string name, string password = "correct horse")
    {
        using var response = await RegisterAsync(name, password);
        var reply = await ReadAsync(response);
        Assert.True(reply.Success, reply.Message);
        return reply;
    }

    /// <summary>Every stored account row as text, so tests can look for what must never be stored.</summary>
    public async Task<string> DatabaseTextAsync()
    {
        if (_schema is null)
        {
            var text = new System.Text.StringBuilder();
            foreach (var file in Directory.GetFiles(DataFolder, "accounts.db*"))
            {
                await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
                text.Append(await reader.ReadToEndAsync(TestContext.Current.CancellationToken));
            }
            return text.ToString();
        }
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(PostgresVariable)) { SearchPath = _schema }.ConnectionString);
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = new NpgsqlCommand("SELECT coalesce(string_agg(a::text, E'\\n'), '') FROM accounts a;", connection);
        return (string)(await command.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _service.StopAsync();
        if (_schema is not null)
            await ExecuteAsync(Environment.GetEnvironmentVariable(PostgresVariable)!, $"DROP SCHEMA {_schema} CASCADE;");
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in /tmp is harmless.
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The reply as the client reads it, plus the token.</summary>
    internal sealed record Reply(bool Success, string Username, long Loonies, long Points, string Special, long Coins, string Message, string? Token);

    private sealed class ListLoggerProvider(ConcurrentQueue<string> logs) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(categoryName, logs);

        public void Dispose()
        {
        }
    }

    private sealed class ListLogger(string category, ConcurrentQueue<string> logs) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            logs.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
