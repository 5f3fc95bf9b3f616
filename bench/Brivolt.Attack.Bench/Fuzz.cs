using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server;

namespace Brivolt.Attack.Bench;

/// <summary>
/// Mutated frames from many connections (flipped bytes, cut bodies, wrong types, wrong lengths) while a normal player
/// chats in the Lobby: the server must neither fall over nor slow the player down.
/// </summary>
internal static class Fuzz
{
    public static async Task RunAsync(string folder, long frames, int workers)
    {
        var options = TestServers.RoomOptions(Path.Combine(folder, "fuzz"));
        options.Limits.MaxConnectionsPerAddress = workers + 8;
        await using var host = await ZeltorServerHost.StartAsync(options);
        var lobby = host.Rooms().First(r => r.Name == "Lobby").Id;
        byte[][] templates =
        [
            Frame.Encode(new LoginRequest(ProtocolInfo.DefaultZone, "", "")),
            Frame.Encode(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false)),
            Frame.Encode(new PublicMessageRequest(lobby, "hello there")),
            Frame.Encode(new SetRoomVariablesRequest(lobby, [new RoomVariableData("v", VarValue.FromString("x"))])),
            Frame.Encode(new CreateRoomRequest(new RoomSettingsData("fuzz", "games", true, false, "", 4, 4, []), true, RoomMessages.NoRoom)),
            Frame.Encode(new ExtensionRequest(lobby, "GetClockTime", new ZObject { ["a"] = 1 })),
            Frame.Encode(InitBuddyListRequest.Instance),
            Frame.Encode(new SendBuddyMessageRequest("nobody", "hi", new ZObject())),
            Frame.Encode(new ResumeRequest(ProtocolInfo.DefaultZone, "x", "y")),
            Frame.Encode(PingMessage.Instance),
        ];
        var hello = Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "fuzz"));
        var goodbye = Frame.Encode(GoodbyeMessage.Instance);

        using var player = new ZeltorClient();
        player.AddEventListener(ZeltorEvent.Connection, e => player.Login("steady"));
        player.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = host.TcpPort });
        Wait(() => player.MySelf is not null, player);
        player.JoinRoom(lobby);
        Wait(() => player.LastJoinedRoom is not null, player);
        var latencies = new List<double>();
        long sentAt = 0;
        player.AddEventListener(ZeltorEvent.PublicMessage, e =>
        {
            if (e.Params["sender"].AsUser()?.IsItMe == true && sentAt != 0)
                latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
            sentAt = 0;
        });

        long sent = 0;
        long connections = 0;
        var clock = Stopwatch.StartNew();
        var fuzzing = Enumerable.Range(0, workers).Select(w => Task.Run(() =>
        {
            var random = new Random(w);
            while (Interlocked.Read(ref sent) < frames)
            {
                try
                {
                    using var raw = new Raw(host.TcpPort);
                    Interlocked.Increment(ref connections);
                    raw.Write(random.Next(20) == 0 ? Mutate(hello, random) : hello);
                    for (var i = 0; i < 200 && Interlocked.Read(ref sent) < frames; i++)
                    {
                        var frame = templates[random.Next(templates.Length)];
                        raw.Write(random.Next(4) == 0 ? frame : Mutate(frame, random));
                        Interlocked.Increment(ref sent);
                    }
                    // Until the server has read it all and closed: on a broken frame, or on the goodbye.
                    raw.Write(goodbye);
                    raw.Drain();
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    // The server closed the connection on a broken frame: the usual end.
                }
            }
        })).ToList();

        var chatAt = Stopwatch.StartNew();
        while (fuzzing.Exists(t => !t.IsCompleted))
        {
            player.ProcessEvents();
            if (sentAt == 0 && chatAt.ElapsedMilliseconds > 400)
            {
                chatAt.Restart();
                sentAt = Stopwatch.GetTimestamp();
                player.SendPublicMessage("still here");
            }
            Thread.Sleep(1);
        }
        await Task.WhenAll(fuzzing);
        latencies.Sort();
        Program.Line("fuzz", $"{sent:N0} frames ({workers} workers, {connections:N0} connections) in {clock.Elapsed.TotalSeconds:0} s; the server is up: {player.IsConnected}, {host.ConnectionCount} connections open");
        Program.Line("", $"a normal player's chat line meanwhile: {latencies.Count} lines, p50 {Percentile(latencies, 0.5):0.0} ms, p99 {Percentile(latencies, 0.99):0.0} ms, max {latencies.LastOrDefault():0.0} ms");
    }

    // One of: a flipped byte, a cut body, another type, a wrong length, garbage.
    private static byte[] Mutate(byte[] frame, Random random)
    {
        var copy = (byte[])frame.Clone();
        switch (random.Next(5))
        {
            case 0:
                copy[4 + random.Next(copy.Length - 4)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                var cut = 6 + random.Next(Math.Max(1, copy.Length - 6));
                copy = copy[..Math.Min(cut, copy.Length)];
                BinaryPrimitives.WriteInt32BigEndian(copy, copy.Length - 4);
                break;
            case 2:
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(4), (ushort)random.Next(0x0800));
                break;
            case 3:
                BinaryPrimitives.WriteInt32BigEndian(copy, random.Next(-8, 1 << 20));
                break;
            default:
                random.NextBytes(copy.AsSpan(4));
                break;
        }
        return copy;
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];

    private static void Wait(Func<bool> condition, ZeltorClient client)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("the steady player");
            client.ProcessEvents();
            Thread.Sleep(1);
        }
    }
}
