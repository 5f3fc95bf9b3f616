using System.Diagnostics;
using Brivolt.Bots;
using Brivolt.TestSupport;
using Zeltor.Protocol;
using Zeltor.Server;

namespace Brivolt.Attack.Bench;

/// <summary>
/// Bots play for a while as the attacks loop beside them (ghost joins, dropped links of one address, a buddy flood):
/// a line a minute with the bots still logged in, the seats kept and the memory, and at the end how many bots
/// ever lost their connection.
/// </summary>
internal static class Soak
{
    public static async Task RunAsync(string folder, int players, TimeSpan duration)
    {
        var options = TestServers.RoomOptions(Path.Combine(folder, "soak"));
        // The bots all come from loopback; the attackers use other loopback addresses.
        options.Limits.MaxConnectionsPerAddress = players + 64;
        options.Limits.KeepAliveMilliseconds = 120_000;
        await using var host = await ZeltorServerHost.StartAsync(options);
        var stats = new BotStats();
        var lost = 0;
        using var runner = new BotRunner(_ => { });
        for (var i = 0; i < players; i++)
        {
            var bot = new Bot(new BotOptions { Host = "127.0.0.1", Port = host.TcpPort }, stats);
            bot.Client.AddEventListener(Zeltor.Client.ZeltorEvent.ConnectionLost, _ => Interlocked.Increment(ref lost));
            runner.Add(bot);
        }
        var clock = Stopwatch.StartNew();
        while (stats.Connected < players && clock.Elapsed < TimeSpan.FromMinutes(2))
            await Task.Delay(100);
        Report(host, stats, clock, "start");

        var lobby = host.Rooms().First(r => r.Name == "Lobby").Id;
        var attacks = Task.Run(() => Attack(host, lobby, clock, duration));
        var nextLine = TimeSpan.FromMinutes(1);
        while (clock.Elapsed < duration)
        {
            await Task.Delay(1000);
            if (clock.Elapsed >= nextLine)
            {
                Report(host, stats, clock, "");
                nextLine += TimeSpan.FromMinutes(1);
            }
        }
        await attacks;
        Report(host, stats, clock, "end");
        Program.Line("", $"bots that lost their connection during the soak: {lost}; {stats.Line()}");
    }

    // One round of each attack after the other, from one address other than the bots'.
    private static void Attack(ZeltorServerHost host, int lobby, Stopwatch clock, TimeSpan duration)
    {
        var from = System.Net.IPAddress.Parse("127.0.1.1");
        while (clock.Elapsed < duration)
        {
            try
            {
                // Ghost joins.
                using (var raw = new Raw(host.TcpPort, from))
                {
                    raw.Guest();
                    raw.Join(lobby);
                    raw.Write(Frame.Join([.. Enumerable.Range(0, 150).Select(_ => Frame.Encode(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false))), Frame.Encode(GoodbyeMessage.Instance)]));
                    raw.Drain();
                }
                // Dropped links.
                for (var i = 0; i < 12; i++)
                {
                    var raw = new Raw(host.TcpPort, from);
                    raw.Guest();
                    raw.Join(lobby);
                    raw.Cut();
                }
                // A buddy flood at a bot.
                using (var raw = new Raw(host.TcpPort, from))
                {
                    raw.Guest();
                    raw.Send(InitBuddyListRequest.Instance);
                    raw.ReadUntil<BuddyListInitMessage>();
                    var target = host.Users().FirstOrDefault(u => u.Name.StartsWith("Bot_", StringComparison.Ordinal))?.Name ?? "nobody";
                    var text = new string('x', 1000);
                    raw.Write(Frame.Join([.. Enumerable.Range(0, 100).Select(_ => Frame.Encode(new SendBuddyMessageRequest(target, text, new ZObject())))]));
                    raw.Send(GoodbyeMessage.Instance);
                    raw.Drain();
                }
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
            }
        }
    }

    private static void Report(ZeltorServerHost host, BotStats stats, Stopwatch clock, string when)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: false) >> 20;
        var process = Process.GetCurrentProcess();
        Program.Line(when.Length > 0 ? "soak " + when : "soak", $"{clock.Elapsed.TotalMinutes:0.0} min: {stats.Connected} bots logged in, {host.Users().Count} users, {host.KeptSeats} seats kept, {host.ConnectionCount} connections; managed {managed} MB, working set {process.WorkingSet64 >> 20} MB");
    }
}
