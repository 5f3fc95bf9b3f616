using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server;

// dotnet run -c Release --project bench/Zeltor.Resume.Bench [-- --cuts 100 --seats 1000]
// 1. Cuts: a player's link through a fault proxy is cut and comes back; timed from the link coming back (and from
//    the reconnect attempt reaching the server) to the first frame at which the client's board matches the room's.
// 2. Kept seats: users in a room drop their links at once; the server's memory with their seats kept, less the same
//    server once the seats are released, per seat (with an empty chat backlog and with a full one).
var cuts = Arg("--cuts", 100);
var seats = Arg("--seats", 1000);
await CutsAsync(cuts);
await SeatsAsync(seats, chatLines: 0);
await SeatsAsync(seats, chatLines: 100);
return 0;

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static string Folder() => Directory.CreateTempSubdirectory("zeltor-resume-bench-").FullName;

static async Task CutsAsync(int cuts)
{
    var folder = Folder();
    await using var server = await ZeltorServerHost.StartAsync(new ZeltorServerOptions { TcpPort = 0, HttpPort = -1, DataFolder = folder });
    await using var proxy = new FaultProxy(server.TcpPort);
    using var ann = new ZeltorClient();
    using var bob = new ZeltorClient();
    Enter(ann, proxy.Port, "ann");
    Enter(bob, server.TcpPort, "bob");
    var resumed = 0;
    ann.AddEventListener(ZeltorEvent.ConnectionResumed, _ => resumed++);

    var fromLink = new List<double>();
    var fromAttempt = new List<double>();
    for (var i = 0; i < cuts; i++)
    {
        proxy.Down();
        Pump(ann, () => ann.IsReconnecting);
        // While away the room moves on: a new line of chat and a variable the board shows.
        bob.SetRoomVariables([new RoomVariable("Board", i)]);
        Pump(bob, () => bob.LastJoinedRoom!.GetVariable("Board")?.GetIntValue() == i);
        var before = resumed;
        var up = Stopwatch.GetTimestamp();
        proxy.Up();
        // One pump a millisecond stands in for the frames; the board is right when it shows the room's value.
        Pump(ann, () => resumed > before && ann.LastJoinedRoom?.GetVariable("Board")?.GetIntValue() == i, timeoutMs: 40000);
        var now = Stopwatch.GetTimestamp();
        fromLink.Add(Stopwatch.GetElapsedTime(up, now).TotalMilliseconds);
        fromAttempt.Add(Stopwatch.GetElapsedTime(proxy.LastLinkTimestamp, now).TotalMilliseconds);
    }
    Console.WriteLine($"cuts: {cuts} (link down until the client saw it, then back)");
    Console.WriteLine($"  link back -> right board:        p50 {P(fromLink, 50):0.0} ms, p99 {P(fromLink, 99):0.0} ms (includes the client's pause before its next attempt)");
    Console.WriteLine($"  attempt reaches server -> board: p50 {P(fromAttempt, 50):0.0} ms, p99 {P(fromAttempt, 99):0.0} ms");
    Directory.Delete(folder, recursive: true);
}

static void Enter(ZeltorClient client, int port, string name)
{
    client.AddEventListener(ZeltorEvent.Connection, _ => client.Login(name));
    client.AddEventListener(ZeltorEvent.Login, _ => client.JoinRoom(client.GetRoomByName("Lobby")!));
    client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port });
    Pump(client, () => client.LastJoinedRoom is not null);
}

static void Pump(ZeltorClient client, Func<bool> done, int timeoutMs = 10000)
{
    var deadline = Environment.TickCount64 + timeoutMs;
    while (!done())
    {
        if (Environment.TickCount64 > deadline)
            throw new TimeoutException("the bench waited too long");
        client.ProcessEvents();
        Thread.Sleep(1);
    }
}

static double P(List<double> values, int percentile)
{
    var sorted = values.Order().ToList();
    return sorted[Math.Clamp((int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];
}

static async Task SeatsAsync(int count, int chatLines)
{
    var folder = Folder();
    var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
    var options = new ZeltorServerOptions { TcpPort = 0, HttpPort = -1, DataFolder = folder, TimeProvider = time };
    options.Limits.KeepAliveMilliseconds = 60000;
    options.Limits.MaxConnectionsPerAddress = count + 10;
    options.Limits.MaxPublicMessagesPerSecond = 1000;
    await using var server = await ZeltorServerHost.StartAsync(options);
    var lobby = server.Rooms().First(r => r.Name == "Lobby").Id;

    var links = new List<TcpClient>();
    for (var i = 0; i < count; i++)
    {
        var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", server.TcpPort);
        var stream = tcp.GetStream();
        stream.Write(Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "bench")));
        stream.Write(Frame.Encode(new LoginRequest(ProtocolInfo.DefaultZone, "seat" + i.ToString(CultureInfo.InvariantCulture), "")));
        stream.Write(Frame.Encode(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false)));
        links.Add(tcp);
        // Drain what the server sends, so that no link backs up.
        _ = Task.Run(async () =>
        {
            var buffer = new byte[65536];
            try
            {
                while (await stream.ReadAsync(buffer) > 0)
                {
                }
            }
            catch (Exception)
            {
            }
        });
    }
    await Until(() => server.Rooms().First(r => r.Id == lobby).UserCount == count);

    // One more user stays and talks, so every kept seat collects the backlog.
    using var talker = new ZeltorClient();
    Enter(talker, server.TcpPort, "talker");
    foreach (var link in links)
    {
        link.Client.LingerState = new LingerOption(true, 0);
        link.Dispose();
    }
    await Until(() => server.KeptSeats == count);
    var line = new string('x', 100);
    for (var i = 0; i < chatLines; i++)
    {
        talker.SendPublicMessage(line);
        time.Advance(TimeSpan.FromMilliseconds(2));
    }
    var echoed = 0;
    talker.AddEventListener(ZeltorEvent.PublicMessage, _ => echoed++);
    Pump(talker, () => echoed == chatLines, 60000);

    var kept = Memory();
    time.Advance(TimeSpan.FromSeconds(31));
    await Until(() => server.KeptSeats == 0 && server.Rooms().First(r => r.Id == lobby).UserCount == 1);
    await Task.Delay(500);
    var released = Memory();
    Console.WriteLine($"kept seats: {count}, chat lines kept per seat: {chatLines}: {(kept - released) / count / 1024.0:0.0} KiB per kept seat ({(kept - released) / 1048576.0:0.0} MiB in all)");
    Directory.Delete(folder, recursive: true);
}

static long Memory()
{
    for (var i = 0; i < 3; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
    return GC.GetTotalMemory(forceFullCollection: true);
}

static async Task Until(Func<bool> done)
{
    var deadline = Environment.TickCount64 + 60000;
    while (!done())
    {
        if (Environment.TickCount64 > deadline)
            throw new TimeoutException("the bench waited too long");
        await Task.Delay(10);
    }
}
