using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brivolt.SignIn;
using Npgsql;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server;
using Zeltor.Server.Login;

// dotnet run -c Release --project bench/Zeltor.Buddies.Bench -- [users] [buddies per user] [messages per user] [--postgres CONN]
// An in-process room server on loopback; every user is an account (so each change is a durable store write) and
// lists the next K users in a ring. It runs on the SQLite store in a temporary folder, then on PostgreSQL (in a
// schema of its own, dropped at the end) when BRIVOLT_TEST_POSTGRES or --postgres gives a connection string.
var postgres = Environment.GetEnvironmentVariable("BRIVOLT_TEST_POSTGRES");
var numbers = new List<int>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--postgres" && i + 1 < args.Length)
        postgres = args[++i];
    else
        numbers.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
}
var users = numbers.Count > 0 ? numbers[0] : 200;
var buddies = Math.Min(users - 1, numbers.Count > 1 ? numbers[1] : 20);
var messages = numbers.Count > 2 ? numbers[2] : 20;
const string Secret = "bench-secret-of-enough-length-0123456789";
var tokens = new SignInTokens(Encoding.UTF8.GetBytes(Secret));

await RunAsync("SQLite", null);
if (string.IsNullOrEmpty(postgres))
{
    Console.WriteLine("PostgreSQL: skipped (set BRIVOLT_TEST_POSTGRES or pass --postgres)");
}
else
{
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    await ExecuteAsync(postgres, $"CREATE SCHEMA {schema};");
    try
    {
        await RunAsync("PostgreSQL", new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString);
    }
    finally
    {
        await ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE;");
    }
}
return 0;

async Task RunAsync(string storeName, string? connectionString)
{
    var data = Path.Combine(Path.GetTempPath(), "zeltor-buddies-bench-" + Guid.NewGuid().ToString("N"));
    var options = new ZeltorServerOptions { TcpPort = 0, HttpPort = -1, DataFolder = data, SignInSecret = Secret };
    options.Buddies.ConnectionString = connectionString;
    // Every simulated user comes from loopback.
    options.Limits.MaxConnectionsPerAddress = users;
    // The bench sends each user's messages at once: what it measures is delivery, not the rate per sender.
    options.Buddies.MaxMessagesPerSecond = messages;
    await using var host = await ZeltorServerHost.StartAsync(options, accounts: new EveryoneHasAnAccount());
    Console.WriteLine($"Buddy bench on {storeName}: {users} account users, {buddies} buddies each, {messages} messages each");

    var names = Enumerable.Range(0, users).Select(i => $"user{i:D5}").ToArray();
    var counts = new Dictionary<string, int>[users];
    var clients = new ZeltorClient[users];
    var echoLatencies = new List<double>();
    var sentAt = new Dictionary<(int, string), long>();

    void Connect(int i)
    {
        var client = new ZeltorClient();
        var count = counts[i] = [];
        foreach (var type in new[] { BuddyEvent.BuddyListInit, BuddyEvent.BuddyAdd, BuddyEvent.BuddyOnlineStateUpdate, BuddyEvent.BuddyMessage, BuddyEvent.BuddyError })
        {
            client.AddEventListener(type, e =>
            {
                count[type] = count.GetValueOrDefault(type) + 1;
                if (type == BuddyEvent.BuddyError)
                    Console.WriteLine($"  {names[i]}: buddy error {e.Params["errorMessage"].AsString()}");
                if (type == BuddyEvent.BuddyMessage && e.Params["isItMe"].AsBool() && sentAt.Remove((i, e.Params["message"].AsString()), out var start))
                    echoLatencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            });
        }
        client.AddEventListener(ZeltorEvent.Connection, _ => client.Login(names[i], tokens.Issue(names[i], TimeSpan.FromHours(1))));
        client.AddEventListener(ZeltorEvent.Login, _ => client.BuddyManager.InitBuddyList());
        client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = host.TcpPort });
        clients[i] = client;
    }

    int Total(string type) => counts.Sum(c => c.GetValueOrDefault(type));

    double Phase(string what, Func<bool> done, int operations, string unit)
    {
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromMinutes(2);
        while (!done())
        {
            foreach (var client in clients)
                client.ProcessEvents();
            if (clock.Elapsed > deadline)
                throw new TimeoutException($"{what} did not finish in {deadline.TotalSeconds} s.");
            Thread.Yield();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-44} {seconds * 1000,9:F0} ms  {operations / seconds,10:F0} {unit}/s  ({operations} {unit})"));
        return seconds;
    }

    for (var i = 0; i < users; i++)
        Connect(i);
    Phase("login and init (empty lists)", () => Total(BuddyEvent.BuddyListInit) == users, users, "inits");

    for (var i = 0; i < users; i++)
    {
        for (var k = 1; k <= buddies; k++)
            clients[i].BuddyManager.AddBuddy(names[(i + k) % users]);
    }
    Phase("add buddies (stored)", () => Total(BuddyEvent.BuddyAdd) == users * buddies, users * buddies, "adds");

    // Each user goes offline then online: the K users who list them hear both.
    var before = Total(BuddyEvent.BuddyOnlineStateUpdate);
    foreach (var client in clients)
    {
        client.BuddyManager.GoOnline(false);
        client.BuddyManager.GoOnline(true);
    }
    var presence = 2 * users * (buddies + 1);
    Phase("presence wave (offline, online)", () => Total(BuddyEvent.BuddyOnlineStateUpdate) - before == presence, presence, "updates");

    var beforeMessages = Total(BuddyEvent.BuddyMessage);
    for (var m = 0; m < messages; m++)
    {
        for (var i = 0; i < users; i++)
        {
            var text = "message " + m.ToString(CultureInfo.InvariantCulture);
            sentAt[(i, text)] = Stopwatch.GetTimestamp();
            clients[i].BuddyManager.SendBuddyMessage(text, names[(i + 1) % users], new ZObject { { "recipient", names[(i + 1) % users] } });
        }
    }
    var deliveries = 2 * users * messages;
    Phase("messages (delivery and echo)", () => Total(BuddyEvent.BuddyMessage) - beforeMessages == deliveries, deliveries, "deliveries");
    echoLatencies.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"  echo latency under that load",-44} p50 {Percentile(echoLatencies, 0.5),6:F1} ms  p99 {Percentile(echoLatencies, 0.99),6:F1} ms"));

    foreach (var client in clients)
        client.Disconnect();
    Phase("disconnect", () => host.ConnectionCount == 0, users, "sessions");
    for (var i = 0; i < users; i++)
        Connect(i);
    Phase("login and init (stored lists)", () => counts.All(c => c.GetValueOrDefault(BuddyEvent.BuddyListInit) == 1), users, "inits");
    var listed = clients.Sum(c => c.BuddyManager.BuddyList.Count);
    Console.WriteLine($"{"  buddies listed after reconnect",-44} {listed} (temporary ones are gone: {listed == users * buddies})");

    foreach (var client in clients)
        client.Dispose();
    await host.StopAsync();
    Directory.Delete(data, recursive: true);
}

static async Task ExecuteAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];

internal sealed class EveryoneHasAnAccount : IAccountDirectory
{
    public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) => Task.FromResult<bool?>(true);
}
