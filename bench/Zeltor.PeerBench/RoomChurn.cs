using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zeltor.Protocol;

namespace Zeltor.PeerBench;

/// <summary>
/// Rooms coming and going while the others play: a few clients in the same zone each create a room, join it,
/// leave it (which removes it) and start again, together at the given rate of rooms a second. Every one of
/// those changes reaches the room list of every user in the zone. Runs until stdin closes or says "stop".
/// </summary>
internal static class RoomChurn
{
    private const int Clients = 10;

    public static async Task<int> RunAsync(string[] args)
    {
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var roomsPerSecond = double.Parse(args[2], CultureInfo.InvariantCulture);
        using var stop = new CancellationTokenSource();
        var cycle = TimeSpan.FromSeconds(Clients / roomsPerSecond);
        var loops = Enumerable.Range(0, Clients).Select(k => Task.Run(() => Churn(port, k, cycle, stop.Token))).ToArray();
        Console.WriteLine("CHURNING");
        while (await Console.In.ReadLineAsync() is { } line && line != "stop")
        {
        }
        await stop.CancelAsync();
        var cycles = (await Task.WhenAll(loops)).Sum();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"rooms\":{cycles}}}"));
        return 0;
    }

    // One client: a room created and removed per cycle, the cycles spread evenly over the clients.
    private static long Churn(int port, int index, TimeSpan cycle, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        using var stream = new NetworkStream(socket);
        stream.Write(Frame.Join([
            Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "churn")),
            Frame.Encode(new LoginRequest("Bench", "churn" + index.ToString(CultureInfo.InvariantCulture), "")),
        ]));
        Await(stream, MessageType.LoginOk);
        var ping = Frame.Encode(new PingMessage());
        var clock = Stopwatch.StartNew();
        var start = cycle * index / Clients;
        long rooms = 0;
        while (!stop.IsCancellationRequested)
        {
            // A slow cycle still keeps the link alive.
            for (var wait = start + cycle * rooms - clock.Elapsed; wait > TimeSpan.Zero; wait = start + cycle * rooms - clock.Elapsed)
            {
                Thread.Sleep(TimeSpan.FromTicks(Math.Min(wait.Ticks, TimeSpan.TicksPerSecond)));
                stream.Write(ping);
            }
            var name = string.Create(CultureInfo.InvariantCulture, $"churn{index}-{rooms}");
            stream.Write(Frame.Encode(new CreateRoomRequest(new RoomSettingsData(name, "churn", false, false, "", 10, 0, []), true, 0)));
            var joined = (RoomJoinedMessage)Await(stream, MessageType.RoomJoined);
            stream.Write(Frame.Encode(new LeaveRoomRequest(joined.Room.Id)));
            Await(stream, MessageType.UserLeftRoom);
            rooms++;
        }
        stream.Write(Frame.Encode(new GoodbyeMessage()));
        return rooms;
    }

    // Reads frames until one of the wanted type; room-list updates and keep-alive replies pass by.
    internal static IMessage Await(NetworkStream stream, MessageType wanted)
    {
        Span<byte> header = stackalloc byte[4];
        while (true)
        {
            stream.ReadExactly(header);
            var payload = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
            stream.ReadExactly(payload);
            var type = (MessageType)BinaryPrimitives.ReadUInt16BigEndian(payload);
            if (type == wanted)
                return MessageCatalog.Default.Decode(payload);
            if (type is MessageType.RoomCreationError or MessageType.LoginError or MessageType.RequestError or MessageType.Disconnect)
                throw new InvalidOperationException($"churn client: {MessageCatalog.Default.Decode(payload)}");
        }
    }
}
