using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Brivolt.WebService.Accounts;
using Brivolt.WebService.Apis;
using Brivolt.WebService.Bench;
using Brivolt.WebService.Hosting;
using Microsoft.AspNetCore.Identity;

// Sign-ins per second against the hashing limit, and points updates per second, at 64 concurrent clients.
// Usage: dotnet run -c Release --project bench/Brivolt.WebService.Bench [-- --seconds 5] [--postgres CONNECTION]
const int Clients = 64;
var seconds = 5.0;
string? postgres = Environment.GetEnvironmentVariable("BRIVOLT_TEST_POSTGRES");
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds")
        seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--postgres")
        postgres = args[i + 1];
}
var duration = TimeSpan.FromSeconds(seconds);

var hashSeconds = MeasureOneHash();
var cores = Environment.ProcessorCount;
var hashingLimit = cores / hashSeconds;
Console.WriteLine($"One password check: {hashSeconds * 1000:F1} ms; hashing limit with {cores} cores: {hashingLimit:F0} sign-ins/s");
// On a shared or throttled machine all cores together hash slower than cores x one; this shows by how much.
var parallelHashes = MeasureParallelHashes(duration);
Console.WriteLine($"Password checks on all cores at once, without HTTP: {parallelHashes:F0}/s");

await RunAsync("SQLite", null);
if (!string.IsNullOrEmpty(postgres))
    await RunAsync("PostgreSQL", postgres);
else
    Console.WriteLine("PostgreSQL: skipped (set BRIVOLT_TEST_POSTGRES or pass --postgres)");

async Task RunAsync(string label, string? adminConnectionString)
{
    var connectionString = adminConnectionString;
    var folder = Directory.CreateTempSubdirectory("brivolt-web-bench-").FullName;
    string? schema = null;
    if (connectionString is not null)
    {
        schema = "bench_" + Guid.NewGuid().ToString("N");
        await PostgresAdmin.ExecuteAsync(connectionString, $"CREATE SCHEMA {schema};");
        connectionString += $";Search Path={schema}";
    }
    try
    {
        await using var service = await WebServiceHost.StartAsync(new WebServiceOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataFolder = folder,
            AccountsConnectionString = connectionString,
            SignInPermitLimit = int.MaxValue,
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri(service.BaseUrl) };

        var names = Enumerable.Range(0, Clients).Select(i => $"bench_{i}").ToArray();
        const string Password = "bench password";
        await Task.WhenAll(names.Select(name => http.PostAsJsonAsync("/auth/register.php", new { username = name, password = Password })));
        var tokens = await Task.WhenAll(names.Select(async name => (await SignInAsync(http, name, Password)).Token!));

        var signIns = await LoadAsync(duration, async (client, _) =>
        {
            var reply = await SignInAsync(http, names[client], Password);
            if (!reply.Success)
                throw new InvalidOperationException(reply.Message);
        });
        Console.WriteLine($"{label}: sign-ins {signIns:F0}/s at {Clients} clients = {signIns / hashingLimit:P0} of the hashing limit, {signIns / parallelHashes:P0} of hashing alone on all cores");

        var updates = await LoadAsync(duration, async (client, round) =>
        {
            using var form = new FormUrlEncodedContent([
                new("username", names[client]), new("newPoints", round.ToString(CultureInfo.InvariantCulture)), new("token", tokens[client])]);
            using var response = await http.PostAsync("/auth/update_points.php", form);
            response.EnsureSuccessStatusCode();
        });
        Console.WriteLine($"{label}: points updates {updates:F0}/s at {Clients} clients");
    }
    finally
    {
        if (schema is not null)
            await PostgresAdmin.ExecuteAsync(adminConnectionString!, $"DROP SCHEMA {schema} CASCADE;");
        Directory.Delete(folder, recursive: true);
    }
}

static async Task<AuthResponse> SignInAsync(HttpClient http, string name, string password)
{
    using var form = new FormUrlEncodedContent([new("username", name), new("password", password)]);
    using var response = await http.PostAsync("/auth/auth.php", form);
    return (await response.Content.ReadFromJsonAsync<AuthResponse>())!;
}

// Runs one loop per client for the duration (after a short warm-up) and returns completed calls per second.
static async Task<double> LoadAsync(TimeSpan duration, Func<int, int, Task> call)
{
    long completed = 0;
    var measuring = false;
    var stop = false;
    var watch = new Stopwatch();
    var loops = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
    {
        for (var round = 1; !Volatile.Read(ref stop); round++)
        {
            await call(client, round);
            if (Volatile.Read(ref measuring))
                Interlocked.Increment(ref completed);
        }
    })).ToArray();
    await Task.Delay(TimeSpan.FromSeconds(1));
    Volatile.Write(ref measuring, true);
    watch.Start();
    await Task.Delay(duration);
    var count = Interlocked.Read(ref completed);
    watch.Stop();
    Volatile.Write(ref stop, true);
    await Task.WhenAll(loops);
    return count / watch.Elapsed.TotalSeconds;
}

static double MeasureParallelHashes(TimeSpan duration)
{
    var (hasher, account, hash) = NewHash();
    long count = 0;
    var watch = Stopwatch.StartNew();
    Parallel.For(0, Environment.ProcessorCount, _ =>
    {
        while (watch.Elapsed < duration)
        {
            hasher.VerifyHashedPassword(account, hash, "bench password");
            Interlocked.Increment(ref count);
        }
    });
    return count / watch.Elapsed.TotalSeconds;
}

static (PasswordHasher<Account> Hasher, Account Account, string Hash) NewHash()
{
    var hasher = new PasswordHasher<Account>();
    var account = new Account("bench", "", 0, 0, Account.DefaultSpecial, 0);
    return (hasher, account, hasher.HashPassword(account, "bench password"));
}

static double MeasureOneHash()
{
    var (hasher, account, hash) = NewHash();
    hasher.VerifyHashedPassword(account, hash, "bench password");
    const int Rounds = 20;
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < Rounds; i++)
        hasher.VerifyHashedPassword(account, hash, "bench password");
    return watch.Elapsed.TotalSeconds / Rounds;
}
