using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zeltor.Protocol;

namespace Zeltor.PeerBench;

/// <summary>
/// The load generator for Zeltor: raw TCP connections speaking the protocol directly, all in one process
/// on a handful of threads (socket completions on the thread pool, one sending thread). Each client joins a
/// game room of ten, writes one answer a second ("sender:timestamp" as a public message) and times every
/// other member's answer. Commands on stdin: "start" opens the measuring window, "stop" prints one JSON line.
/// </summary>
internal sealed class ZeltorLoad
{
    private const int RoomSize = 10;
    private readonly int _port;
    private readonly int _first;
    private readonly Client[] _clients;
    private readonly int[] _roomIds;
    private readonly Histogram _latency = new();
    private volatile bool _measuring;
    private long _deliveries;
    private long _sent;
    private long _disconnects;
    private int _inRoom;

    private ZeltorLoad(int port, int first, int count)
    {
        _port = port;
        _first = first;
        _clients = new Client[count];
        _roomIds = new int[(first + count + RoomSize - 1) / RoomSize + 1];
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var first = int.Parse(args[2], CultureInfo.InvariantCulture);
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        var load = new ZeltorLoad(port, first, count);
        await load.SetUpAsync();
        using var stop = new CancellationTokenSource();
        var sender = new Thread(() => load.SendLoop(stop.Token)) { IsBackground = true, Name = "answers" };
        sender.Start();
        var cpuAtStart = TimeSpan.Zero;
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "start")
            {
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                load._measuring = true;
            }
            else if (line == "stop")
            {
                load._measuring = false;
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"deliveries\":{load._deliveries},\"sent\":{load._sent},\"disconnects\":{load._disconnects},\"connected\":{count - load._disconnects},\"cpuSeconds\":{cpu:F3},\"hist\":{load._latency.ToJson()}}}"));
                break;
            }
        }
        await stop.CancelAsync();
        return 0;
    }

    private async Task SetUpAsync()
    {
        // Connect in waves so the accept queue is not flooded.
        const int Wave = 200;
        for (var i = 0; i < _clients.Length; i += Wave)
        {
            var wave = Enumerable.Range(i, Math.Min(Wave, _clients.Length - i)).Select(async k =>
            {
                var client = new Client(this, _first + k);
                _clients[k] = client;
                await client.ConnectAsync(_port);
            });
            await Task.WhenAll(wave);
        }
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref _inRoom) < _clients.Length && deadline.Elapsed < TimeSpan.FromSeconds(120))
            await Task.Delay(100);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"SETUP {Volatile.Read(ref _inRoom)} {_clients.Length - Volatile.Read(ref _inRoom)}"));
    }

    // Each client answers once a second, spread evenly over the second; one not yet in its room sends a keep-alive.
    private void SendLoop(CancellationToken stop)
    {
        const int Slots = 100;
        var ping = Frame.Encode(new PingMessage());
        var clock = Stopwatch.StartNew();
        for (long tick = 0; !stop.IsCancellationRequested; tick++)
        {
            var slot = (int)(tick % Slots);
            for (var i = slot; i < _clients.Length; i += Slots)
            {
                var client = _clients[i];
                if (client.RoomId == 0)
                {
                    if (tick % (2 * Slots) == slot)
                        client.Write(ping);
                    continue;
                }
                var text = string.Create(CultureInfo.InvariantCulture, $"{client.Index}:{Stopwatch.GetTimestamp()}");
                if (client.Write(Frame.Encode(new PublicMessageRequest(client.RoomId, text))) && _measuring)
                    Interlocked.Increment(ref _sent);
            }
            var next = TimeSpan.FromMilliseconds((tick + 1) * 1000.0 / Slots) - clock.Elapsed;
            if (next > TimeSpan.Zero)
                Thread.Sleep(next);
        }
    }

    private sealed class Client(ZeltorLoad load, int index)
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly Lock _writeLock = new();
        private bool _closed;

        public int Index { get; } = index;

        public volatile int RoomId;

        private int Room => Index / RoomSize;

        private bool IsCreator => Index % RoomSize == 0;

        public async Task ConnectAsync(int port)
        {
            try
            {
                await _socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException)
            {
                Lost();
                return;
            }
            _ = ReceiveLoopAsync();
            Write(Frame.Join([
                Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "peerbench")),
                Frame.Encode(new LoginRequest("Bench", "p" + Index.ToString(CultureInfo.InvariantCulture), "")),
            ]));
        }

        public bool Write(byte[] frame)
        {
            lock (_writeLock)
            {
                if (_closed)
                    return false;
                try
                {
                    _socket.Send(frame);
                    return true;
                }
                catch (SocketException)
                {
                    Lost();
                    return false;
                }
            }
        }

        private void Lost()
        {
            if (_closed)
                return;
            _closed = true;
            Interlocked.Increment(ref load._disconnects);
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            var filled = 0;
            try
            {
                while (true)
                {
                    var read = await _socket.ReceiveAsync(buffer.AsMemory(filled));
                    if (read == 0)
                        break;
                    filled += read;
                    var offset = 0;
                    while (filled - offset >= 4)
                    {
                        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(offset));
                        if (filled - offset < 4 + length)
                            break;
                        OnFrame(buffer.AsMemory(offset + 4, length));
                        offset += 4 + length;
                    }
                    if (offset > 0)
                    {
                        buffer.AsSpan(offset, filled - offset).CopyTo(buffer);
                        filled -= offset;
                    }
                    if (filled == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                }
            }
            catch (SocketException)
            {
            }
            lock (_writeLock)
                Lost();
        }

        private void OnFrame(ReadOnlyMemory<byte> payload)
        {
            var type = (MessageType)BinaryPrimitives.ReadUInt16BigEndian(payload.Span);
            switch (type)
            {
                case MessageType.PublicMessageEvent:
                    OnAnswer(((PublicMessageEvent)MessageCatalog.Default.Decode(payload)).Text);
                    break;
                case MessageType.LoginOk:
                    if (IsCreator)
                    {
                        var settings = new RoomSettingsData("r" + Room.ToString(CultureInfo.InvariantCulture), "games", true, false, "", RoomSize, 0, []);
                        Write(Frame.Encode(new CreateRoomRequest(settings, true, 0)));
                    }
                    else
                    {
                        JoinWhenCreated();
                    }
                    break;
                case MessageType.RoomJoined:
                    var joined = (RoomJoinedMessage)MessageCatalog.Default.Decode(payload);
                    if (IsCreator)
                        Volatile.Write(ref load._roomIds[Room], joined.Room.Id);
                    RoomId = joined.Room.Id;
                    Interlocked.Increment(ref load._inRoom);
                    break;
                case MessageType.RoomVariablesUpdate when IsCreator:
                    // The round waits at 0 until someone asks for the next one, as the game's clients do.
                    var update = (RoomVariablesUpdateMessage)MessageCatalog.Default.Decode(payload);
                    if (update.Variables.Any(v => v.Name == "TheClock" && v.Value.Type == VarType.Int && v.Value.AsInt <= 1))
                        Write(Frame.Encode(new ExtensionRequest(RoomId, "GetClockTime", new ZObject())));
                    break;
                case MessageType.RoomCreationError or MessageType.RoomJoinError or MessageType.LoginError:
                    Console.Error.WriteLine($"client {Index}: {MessageCatalog.Default.Decode(payload)}");
                    break;
            }
        }

        private async void JoinWhenCreated()
        {
            while (Volatile.Read(ref load._roomIds[Room]) == 0)
                await Task.Delay(50);
            Write(Frame.Encode(new JoinRoomRequest(load._roomIds[Room], "", 0, false)));
        }

        private void OnAnswer(string text)
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            if (!load._measuring || colon < 0 || int.Parse(text.AsSpan(0, colon), CultureInfo.InvariantCulture) == Index)
                return;
            var sentAt = long.Parse(text.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            Interlocked.Increment(ref load._deliveries);
            load._latency.Record((long)Stopwatch.GetElapsedTime(sentAt).TotalMicroseconds);
        }
    }
}
