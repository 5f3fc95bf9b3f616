using System.Diagnostics;
using System.Globalization;
using Zeltor.Bench;

// dotnet run -c Release --project bench/Zeltor.Bench -- [--host H --port P] --clients N --seconds S [--tick-ms 1000] [--bots]
if (args.Length > 0 && args[0] == "--serve-child")
    return await ServerProcess.RunChildAsync(args);

var options = BenchOptions.Parse(args);
var clients = options.Clients - options.Clients % 2;
var zones = Math.Max(1, (clients + options.UsersPerZone - 1) / options.UsersPerZone);
using var server = options.Host is null ? ServerProcess.Start(zones, options.Tick) : null;
var host = options.Host ?? "127.0.0.1";
var port = server?.Port ?? options.Port;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Zeltor bench: {clients} clients on {host}:{port}, {zones} zone(s), tick {options.Tick.TotalMilliseconds} ms, {options.Seconds} s{(server is null ? "" : ", own server process")}"));

if (args.Contains("--bots"))
    return await BotMode.RunAsync(options, host, port, zones, server);

var metrics = new Metrics();
// Enough pump threads that the harness, not the server, is never the slow part.
var pumps = options.Pumps > 0 ? options.Pumps : Math.Clamp(Environment.ProcessorCount - 3, 1, 16);
var latencyLists = Enumerable.Range(0, pumps).Select(_ => new List<double>()).ToArray();
foreach (var list in latencyLists)
    metrics.LatencyLists.Add(list);
var bots = Enumerable.Range(0, clients)
    .Select(i => new Bot(i, zones == 1 && options.Host is not null ? "Brivolt Beta 1" : $"Bench {i / 2 * 2 / options.UsersPerZone % zones}", metrics, latencyLists[i % pumps]))
    .ToArray();

using var stop = new CancellationTokenSource();
var pumpThreads = Enumerable.Range(0, pumps).Select(p => new Thread(() =>
{
    var mine = bots.Where(b => b.Index % pumps == p).ToArray();
    while (!stop.IsCancellationRequested)
    {
        var busy = false;
        foreach (var bot in mine)
        {
            busy |= bot.Client.PendingEvents > 0;
            bot.Client.ProcessEvents();
            bot.Step();
        }
        if (!busy)
            Thread.Sleep(1);
    }
}) { IsBackground = true, Name = "pump " + p }).ToArray();
foreach (var thread in pumpThreads)
    thread.Start();

// Connect in waves so the accept queue is not flooded; retry the few that fail.
var setup = Stopwatch.StartNew();
const int Wave = 250;
for (var i = 0; i < bots.Length; i += Wave)
{
    foreach (var bot in bots.Skip(i).Take(Wave))
        bot.Connect(host, port);
    while (bots.Skip(i).Take(Wave).Any(b => b.Client.IsConnecting))
        await Task.Delay(10);
}
var deadline = DateTime.UtcNow.AddSeconds(60 + clients / 100);
while (DateTime.UtcNow < deadline && bots.Count(b => b.InRoom) < bots.Length)
{
    foreach (var bot in bots.Where(b => b.Failed && !b.Client.IsConnecting && !b.Client.IsConnected))
        bot.Connect(host, port);
    await Task.Delay(200);
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"setup: {bots.Count(b => b.Client.IsConnected)} connected, {bots.Count(b => b.InRoom)} in paired rooms after {setup.Elapsed.TotalSeconds:F1} s"));

var roomAdds = metrics.RoomAddLatencies.Order().ToArray();
if (roomAdds.Length > 0)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"room list deltas (room created -> room add at another user of the zone, {options.UsersPerZone} users per zone, coalesced): p50 {roomAdds[roomAdds.Length / 2]:F1} ms, p99 {roomAdds[Math.Min(roomAdds.Length - 1, (int)(roomAdds.Length * 0.99))]:F1} ms over {roomAdds.Length} samples"));
}

var before = server?.Sample();
var receivedBefore = Interlocked.Read(ref metrics.Received);
var sentBefore = Interlocked.Read(ref metrics.Sent);
metrics.Measuring = true;
var window = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
metrics.Measuring = false;
var elapsed = window.Elapsed.TotalSeconds;
var after = server?.Sample();
var received = Interlocked.Read(ref metrics.Received) - receivedBefore;
var sent = Interlocked.Read(ref metrics.Sent) - sentBefore;
await stop.CancelAsync();
foreach (var thread in pumpThreads)
    thread.Join();

var latencies = latencyLists.SelectMany(l => l).Order().ToArray();
double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connected clients: {bots.Count(b => b.Client.IsConnected)}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"room-variable update latency (write sent -> update at the other player): p50 {Percentile(0.50):F2} ms, p99 {Percentile(0.99):F2} ms, max {(latencies.Length > 0 ? latencies[^1] : double.NaN):F2} ms over {latencies.Length} samples"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"messages per second: {received / elapsed:F0} game events received by clients, {sent / elapsed:F0} requests sent"));
if (before is { } b0 && after is { } a0)
{
    var cpu = (a0.Cpu - b0.Cpu).TotalSeconds / elapsed;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"server CPU: {cpu * 100:F1}% of one core ({cpu * 100 / Environment.ProcessorCount:F1}% of {Environment.ProcessorCount} cores); server memory: {a0.Memory / (1024.0 * 1024):F0} MiB working set"));
}
else
{
    Console.WriteLine("server CPU and memory: not measured (remote server)");
}
foreach (var bot in bots)
    bot.Client.Dispose();
return 0;
