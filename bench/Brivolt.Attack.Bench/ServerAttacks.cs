using System.Diagnostics;
using System.Net;
using Brivolt.Bots;
using Brivolt.TestSupport;
using Zeltor.Protocol;
using Zeltor.Server;

namespace Brivolt.Attack.Bench;

/// <summary>The attacks on the room server, each against a fresh server in this process.</summary>
internal static class ServerAttacks
{
    private static async Task<ZeltorServerHost> StartAsync(string folder, Action<ZeltorServerOptions>? configure = null)
    {
        var options = TestServers.RoomOptions(Path.Combine(folder, Guid.NewGuid().ToString("N")));
        // Raw attackers send no keep-alives.
        options.Limits.KeepAliveMilliseconds = 120_000;
        configure?.Invoke(options);
        return await ZeltorServerHost.StartAsync(options);
    }

    private static int RoomId(ZeltorServerHost host, string name) => host.Rooms().First(r => r.Name == name).Id;

    private static int UsersIn(ZeltorServerHost host, string name) => host.Rooms().First(r => r.Name == name).UserCount;

    /// <summary>Guests join a room, then send 150 joins of it and a goodbye in one write.</summary>
    public static async Task GhostsAsync(string folder, int guests)
    {
        await using var host = await StartAsync(folder);
        var lobby = RoomId(host, "Lobby");
        var general = RoomId(host, "General (PG)");
        var full = 0;
        Parallel.For(0, guests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            var room = i % 2 == 0 ? lobby : general;
            using var raw = new Raw(host.TcpPort);
            raw.Guest();
            try
            {
                raw.Join(room);
            }
            catch (IOException)
            {
                Interlocked.Increment(ref full);
                return;
            }
            var burst = Enumerable.Range(0, 150).Select(_ => Frame.Encode(new JoinRoomRequest(room, "", RoomMessages.NoRoom, false)))
                .Append(Frame.Encode(GoodbyeMessage.Instance)).ToList();
            raw.Write(Frame.Join(burst));
            raw.Drain();
        });
        await Task.Delay(TimeSpan.FromSeconds(3));
        Program.Line("ghosts", $"{guests} guests (half in the Lobby, half in General (PG)), JoinRoom x150 + Goodbye in one write");
        Program.Line("", $"ghosts left: Lobby {UsersIn(host, "Lobby")}, General (PG) {UsersIn(host, "General (PG)")}; users in the zone {host.Users().Count}; connections {host.ConnectionCount}; joins refused as full {full}");
    }

    /// <summary>Threads of one address log in, join the Lobby and "General (PG)" and drop the link without a goodbye, again and again.</summary>
    public static async Task SeatsAsync(string folder, TimeSpan duration, int threads)
    {
        var hold = TimeSpan.FromSeconds(5);
        await using var host = await StartAsync(folder, o => o.Zones = [WithHold(hold)]);
        var lobby = RoomId(host, "Lobby");
        var general = RoomId(host, "General (PG)");
        var before = Memory();
        var drops = 0;
        var maxKept = 0;
        var maxGeneral = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => Task.Run(() =>
        {
            while (clock.Elapsed < duration)
            {
                try
                {
                    var raw = new Raw(host.TcpPort);
                    raw.Guest();
                    raw.Join(lobby);
                    raw.Join(general);
                    raw.Cut();
                    Interlocked.Increment(ref drops);
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
                {
                    // General (PG) full, or the address's connections taken for a moment.
                }
            }
        })).ToList();
        while (clock.Elapsed < duration)
        {
            maxKept = Math.Max(maxKept, host.KeptSeats);
            maxGeneral = Math.Max(maxGeneral, UsersIn(host, "General (PG)"));
            await Task.Delay(50);
        }
        await Task.WhenAll(workers);
        var peak = Memory();
        // Can another player still get into General (PG)?
        using (var other = new Raw(host.TcpPort, IPAddress.Parse("127.0.0.2")))
        {
            other.Guest();
            other.Send(new JoinRoomRequest(general, "", RoomMessages.NoRoom, false));
            var answer = other.Read();
            while (answer is not (RoomJoinedMessage or RoomJoinErrorMessage))
                answer = other.Read();
            Program.Line("seats", $"{threads} threads of 127.0.0.1 for {duration.TotalSeconds:0} s: {drops} logins dropped without a goodbye");
            Program.Line("", $"seats kept at most {maxKept} at once (now {host.KeptSeats}); General (PG) held at most {maxGeneral} of 20; another address joining it: {(answer is RoomJoinedMessage ? "joined" : ((RoomJoinErrorMessage)answer).ErrorMessage)}");
        }
        await Task.Delay(hold + TimeSpan.FromSeconds(2));
        Program.Line("", $"managed memory: {before} MB before, {peak} MB at the end of the attack, {Memory()} MB once the {hold.TotalSeconds:0}-second holds ran out; seats kept {host.KeptSeats}, users {host.Users().Count}");
    }

    /// <summary>Guests from other addresses each sit alone in five rooms, with the server's bots answering.</summary>
    public static async Task SoloSpreadAsync(string folder, int guests, int roomsEach)
    {
        await using var host = await StartAsync(folder, o => o.Game.SoloPlayWait = TimeSpan.FromSeconds(1));
        using var bots = new SoloBotHost("127.0.0.1", host.TcpPort, host.MaxSoloBots);
        host.SoloSeatWanted += request => bots.Seat(request.Zone, request.RoomId, request.Ticket);
        var attackers = new List<Raw>();
        for (var i = 0; i < guests; i++)
        {
            var raw = new Raw(host.TcpPort, IPAddress.Parse($"127.0.0.{10 + i}"));
            var name = raw.Guest();
            for (var r = 0; r < roomsEach; r++)
            {
                raw.Send(new CreateRoomRequest(new RoomSettingsData($"{name} {r}", "games", true, false, "", 4, 10, []), true, RoomMessages.NoRoom));
                raw.ReadUntil<RoomJoinedMessage>();
            }
            attackers.Add(raw);
            // Replies and room news go unread from here on; the socket buffers hold them.
        }
        var rooms = guests * roomsEach;
        var maxBots = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(25))
        {
            maxBots = Math.Max(maxBots, host.Users().Count(u => u.Name.StartsWith("Bot_", StringComparison.Ordinal)));
            await Task.Delay(100);
        }
        // Local players after the bots came.
        var local = 0;
        var refused = "";
        var players = new List<Raw>();
        for (var i = 0; i < 40; i++)
        {
            try
            {
                var raw = new Raw(host.TcpPort);
                raw.Guest();
                players.Add(raw);
                local++;
            }
            catch (IOException e)
            {
                refused = e.Message;
                break;
            }
        }
        Program.Line("solo bots", $"{guests} guests from {guests} addresses, each alone in {roomsEach} rooms ({rooms} rooms), bots called after 1 s");
        Program.Line("", $"bots in the zone at most {maxBots} (cap {host.MaxSoloBots}); hosted now {bots.Count}, seats taken {bots.Stats.SeatsTaken}; local players that logged in after: {local} of 40{(refused.Length > 0 ? " (" + refused + ")" : "")}");
        foreach (var raw in attackers.Concat(players))
            raw.Dispose();
    }

    private static ZoneOptions WithHold(TimeSpan hold)
    {
        var zone = ZeltorServerOptions.DefaultZone();
        zone.SeatHold = hold;
        return zone;
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) >> 20;
    }
}
