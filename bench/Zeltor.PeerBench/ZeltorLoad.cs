using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Brivolt.Rules;
using Zeltor.Protocol;

namespace Zeltor.PeerBench;

/// <summary>
/// The load generator for Zeltor: raw TCP connections speaking the protocol directly, all in one process.
/// Each client joins a game room of ten, writes one answer a second (the text "sender:timestamp") and times
/// every other member's answer. Commands on stdin: "start" opens the measuring window, "stop" closes it and prints
/// its figures as one JSON line; the generator ends when stdin closes.
/// <para>
/// Given more ports than one (the members of a cluster), the clients connect to the first; a client whose link
/// breaks then logs in afresh on another (its room's players all pick the same one) and joins its room again by its
/// id: kept on another member, or, when it lived on the member that died, back on a survivor under the same id.
/// With <c>--resume</c> it resumes instead, as the game's client does, with the key of its login and its room, and
/// the member it reaches takes it back into its seat (the server seats it again in a room that comes back); only a
/// refused resume logs in afresh.
/// </para>
/// <para>
/// With <c>--spread MEMBER</c> the rooms are spread over the members: room r is made on member r mod n by its first
/// player and its players sit on the members in turn from there; this process holds the players of MEMBER among
/// FIRST to FIRST+COUNT. Its first client reads the room list, so the others learn the ids of rooms made elsewhere.
/// </para>
/// <list type="bullet">
/// <item><c>game</c>: what the game and its bots write: its own slot's claim and the answer as room variables in
/// one request, then the read-back of all the room's variables ("GetRoomVariables"), unless told to skip it; only
/// while the room's clock is in writing (85 to 24), the one phase in which the server takes answers.</item>
/// <item><c>public</c>: the answer as a public message.</item>
/// <item><c>floor</c>: for the C floor server, which copies each frame to the room: no login, the room's id in
/// every frame, and each answer already the variable update the others receive.</item>
/// </list>
/// <para>
/// It has to stay far cheaper than the server it measures, so the steady state avoids the general machinery:
/// a few receiver threads each wait on their own epoll set and read the sockets without blocking, public
/// messages are parsed in place, each receiver keeps its own counts and histogram (merged at "stop"), and
/// the one sending thread writes the timestamp into a prebuilt frame per client. The set-up (login, create,
/// join, the creator asking for the next round) still goes through the protocol's decoder.
/// </para>
/// </summary>
internal sealed class ZeltorLoad
{
    private const int RoomSize = 10;
    private const int DefaultReceivers = 4;
    private readonly int[] _ports;
    private readonly Client[] _clients;
    // This process's member when the rooms are spread over the members, or null: every room on the first port's.
    private readonly int? _spreadMember;
    // Room ids by room number.
    private readonly int[] _roomIds;
    // Clients to link again: to the next member (true), or to the same one after a refused login (false).
    private readonly BlockingCollection<(Client Client, bool MoveOn)> _reconnects = [];
    private readonly Receiver[] _receivers;
    private readonly string _mode;
    private readonly bool _readBack;
    private volatile bool _answering;
    private volatile bool _measuring;
    private long _sent;
    private long _disconnects;
    private int _inRoom;
    private int _reconnected;
    private long _lastReconnectedAt;
    private long _refusedLogins;
    private int _backInKeptRoom;
    private int _satDownAgain;
    private int _toldLeft;
    private long _refusedJoins;
    private long _unansweredJoins;
    private int _resumed;
    private long _refusedResumes;
    private int _toldRefusal;
    private readonly bool _resume;

    private ZeltorLoad(int[] ports, int first, int count, string mode, int receivers, int? spreadMember, bool resume)
    {
        _ports = ports;
        _resume = resume;
        _mode = mode.Replace("-no-readback", "", StringComparison.Ordinal);
        _readBack = _mode == "game" && !mode.EndsWith("-no-readback", StringComparison.Ordinal);
        if (_mode is not ("game" or "public" or "floor"))
            throw new ArgumentException($"Unknown load mode '{mode}': game, game-no-readback, public or floor.", nameof(mode));
        _spreadMember = spreadMember;
        var indexes = Enumerable.Range(first, count).Where(i => spreadMember is not { } m || MemberOf(i, ports.Length) == m).ToArray();
        _clients = [.. indexes.Select((index, slot) => new Client(this, slot, index))];
        _roomIds = new int[(first + count + RoomSize - 1) / RoomSize + 1];
        _receivers = new Receiver[receivers];
        for (var i = 0; i < receivers; i++)
            _receivers[i] = new Receiver(this, i);
    }

    /// <summary>With rooms spread over <paramref name="members"/>, the member of player <paramref name="index"/>: its room's, then in turn.</summary>
    public static int MemberOf(int index, int members) => (index / RoomSize + index % RoomSize) % members;

    // Arguments: --load-zeltor PORT[,OTHER-MEMBER-PORT...] FIRST COUNT game|game-no-readback|public|floor [--receivers N] [--spread MEMBER] [--resume]
    public static async Task<int> RunAsync(string[] args)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("The Zeltor load generator reads its sockets through epoll on Linux x86-64.");
        var ports = args[1].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var first = int.Parse(args[2], CultureInfo.InvariantCulture);
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        var receivers = Runner.Option(args, "--receivers", DefaultReceivers);
        int? spread = Runner.Value(args, "--spread") is { } member ? int.Parse(member, CultureInfo.InvariantCulture) : null;
        var load = new ZeltorLoad(ports, first, count, args[4], receivers, spread, args.Contains("--resume"));
        foreach (var receiver in load._receivers)
            receiver.Start();
        // The sending thread runs during the set-up too: a client still waiting for its room sends keep-alives,
        // or the server drops the first ones when connecting them all takes longer than its dead-link time.
        using var stop = new CancellationTokenSource();
        var sender = new Thread(() => load.SendLoop(stop.Token)) { IsBackground = true, Name = "answers" };
        sender.Start();
        new Thread(load.ReconnectLoop) { IsBackground = true, Name = "reconnects" }.Start();
        await load.SetUpAsync();
        load._answering = true;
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
                var latency = new Histogram();
                long deliveries = 0, refused = 0;
                foreach (var receiver in load._receivers)
                    deliveries += receiver.Drain(latency, ref refused);
                // Disconnects and reconnections count from the start; lastReconnectedAt is in Stopwatch ticks, which
                // on Linux are the machine's monotonic clock, the same in every process.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"deliveries\":{deliveries},\"refused\":{refused},\"sent\":{Interlocked.Exchange(ref load._sent, 0)},\"disconnects\":{Volatile.Read(ref load._disconnects)},\"connected\":{load._clients.Length - Volatile.Read(ref load._disconnects)},\"reconnected\":{Volatile.Read(ref load._reconnected)},\"lastReconnectedAt\":{Volatile.Read(ref load._lastReconnectedAt)},\"refusedLogins\":{Volatile.Read(ref load._refusedLogins)},\"backInKeptRoom\":{Volatile.Read(ref load._backInKeptRoom)},\"satDownAgain\":{Volatile.Read(ref load._satDownAgain)},\"toldLeft\":{Volatile.Read(ref load._toldLeft)},\"refusedJoins\":{Volatile.Read(ref load._refusedJoins)},\"unansweredJoins\":{Volatile.Read(ref load._unansweredJoins)},\"resumed\":{Volatile.Read(ref load._resumed)},\"refusedResumes\":{Volatile.Read(ref load._refusedResumes)},\"ticking\":{load.Ticking()},\"awaitingLogin\":{load._clients.Count(c => c.AwaitsLogin)},\"outOfRoom\":{load._clients.Count(c => c.IsOutOfRoom)},\"cpuSeconds\":{cpu:F3},\"hist\":{latency.ToJson()}}}"));
            }
        }
        await stop.CancelAsync();
        return 0;
    }

    private async Task SetUpAsync()
    {
        // Blocking connects one after another: on loopback each is done once the kernel has answered, so no
        // more than one handshake is ever in flight. Between waves the setup yields to the other continuations.
        const int Wave = 200;
        for (var i = 0; i < _clients.Length; i += Wave)
        {
            for (var k = i; k < Math.Min(i + Wave, _clients.Length); k++)
            {
                // A room's members share a receiver, so one broadcast wakes one thread rather than all of them.
                _clients[k].Connect(_receivers[_clients[k].Index / RoomSize % _receivers.Length]);
            }
            await Task.Yield();
        }
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref _inRoom) < _clients.Length && deadline.Elapsed < TimeSpan.FromSeconds(120))
            await Task.Delay(100);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"SETUP {Volatile.Read(ref _inRoom)} {_clients.Length - Volatile.Read(ref _inRoom)}"));
    }

    /// <summary>The ids of the rooms named as this bench names them ("r7") that it has not seen yet.</summary>
    private void LearnRooms(IEnumerable<RoomData> rooms)
    {
        foreach (var room in rooms)
        {
            if (room.Name.StartsWith('r') && int.TryParse(room.Name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number < _roomIds.Length)
                Interlocked.CompareExchange(ref _roomIds[number], room.Id, 0);
        }
    }

    /// <summary>The rooms whose creator is here and whose clock this creator heard within the last few seconds.</summary>
    private int Ticking()
    {
        var now = Stopwatch.GetTimestamp();
        return _clients.Count(c => c.IsTicking(now));
    }

    // One blocking connect after another, as in the set-up.
    private void ReconnectLoop()
    {
        foreach (var (client, moveOn) in _reconnects.GetConsumingEnumerable())
            client.Reconnect(moveOn);
    }

    // Once every client is placed, each answers once a second, spread evenly over the second; until then, and
    // for a client that never got into its room, a keep-alive every two seconds. A client of a cluster sends the
    // keep-alive all along, as the game's clients do: a member then tells a silent phase from a dead link.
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
                if (!client.IsLinked)
                    continue;
                if (client.RoomId == 0 || !_answering)
                {
                    if (tick % (2 * Slots) == slot)
                        client.Write(ping);
                    continue;
                }
                if (_ports.Length > 1 && tick % (2 * Slots) == slot)
                    client.Write(ping);
                if (client.WriteAnswer() && _measuring)
                    _sent++;
            }
            var next = TimeSpan.FromMilliseconds((tick + 1) * 1000.0 / Slots) - clock.Elapsed;
            if (next > TimeSpan.Zero)
                Thread.Sleep(next);
        }
    }

    /// <summary>
    /// One thread with its own epoll set over a share of the sockets, level-triggered. It reads each ready
    /// socket into that client's buffer and handles the whole frames there; the deliveries it times go into
    /// its own counts, which only it writes until "stop" has seen it finish a pass.
    /// </summary>
    private sealed class Receiver(ZeltorLoad load, int number)
    {
        private const int MaxEvents = 256;
        private static readonly int Buckets = Histogram.BucketOf(long.MaxValue) + 1;
        private static readonly double MicrosecondsPerTick = 1e6 / Stopwatch.Frequency;
        private readonly int _epoll = CreateEpoll();
        private readonly long[] _counts = new long[Buckets];
        private long _deliveries;
        private long _refused;
        private volatile int _passes;

        public void Start() => new Thread(Run) { IsBackground = true, Name = "receiver " + number.ToString(CultureInfo.InvariantCulture) }.Start();

        public unsafe void Add(int fd, int slot)
        {
            var item = new EpollEvent { Events = LibC.EpollIn | LibC.EpollRdHup, Data = (ulong)slot };
            if (LibC.EpollCtl(_epoll, LibC.EpollCtlAdd, fd, &item) != 0)
                throw new InvalidOperationException($"epoll_ctl add failed: errno {Marshal.GetLastPInvokeError()}");
        }

        public unsafe void Remove(int fd)
        {
            var item = default(EpollEvent);
            _ = LibC.EpollCtl(_epoll, LibC.EpollCtlDel, fd, &item);
        }

        public void Record(long sentAt, long now)
        {
            if (!load._measuring)
                return;
            _deliveries++;
            _counts[Histogram.BucketOf((long)((now - sentAt) * MicrosecondsPerTick))]++;
        }

        /// <summary>The server refused a request: the run no longer measures the path it means to.</summary>
        public void Refused()
        {
            if (load._measuring)
                _refused++;
        }

        /// <summary>
        /// Called after measuring stopped: waits for the pass that may still be recording to end, then moves
        /// this thread's histogram into <paramref name="into"/>, its refusals into <paramref name="refused"/>, and
        /// returns its deliveries, starting the next window from zero.
        /// </summary>
        public long Drain(Histogram into, ref long refused)
        {
            var pass = _passes;
            var waited = Stopwatch.StartNew();
            while (_passes == pass && waited.Elapsed < TimeSpan.FromSeconds(2))
                Thread.Sleep(1);
            for (var i = 0; i < _counts.Length; i++)
            {
                if (_counts[i] != 0)
                    into.Add(i, _counts[i]);
            }
            Array.Clear(_counts);
            refused += _refused;
            _refused = 0;
            return Interlocked.Exchange(ref _deliveries, 0);
        }

        private static int CreateEpoll()
        {
            var epoll = LibC.EpollCreate1(LibC.EpollCloexec);
            if (epoll < 0)
                throw new InvalidOperationException($"epoll_create1 failed: errno {Marshal.GetLastPInvokeError()}");
            return epoll;
        }

        private unsafe void Run()
        {
            var events = stackalloc EpollEvent[MaxEvents];
            while (true)
            {
                // The timeout only bounds how long "stop" waits for an idle receiver to finish a pass.
                var ready = LibC.EpollWait(_epoll, events, MaxEvents, 50);
                if (ready < 0 && Marshal.GetLastPInvokeError() != LibC.EIntr)
                    throw new InvalidOperationException($"epoll_wait failed: errno {Marshal.GetLastPInvokeError()}");
                for (var i = 0; i < ready; i++)
                    load._clients[(int)events[i].Data].OnReadable(this);
                _passes++;
            }
        }
    }

    private sealed class Client(ZeltorLoad load, int slot, int index)
    {
        private Socket _socket = NewSocket();
        private readonly Lock _writeLock = new();
        // Which of the ports it is connected to, and how many times it has logged in afresh.
        private int _member;
        private int _reconnects;
        // Set when the member lost was its room's: the room comes back on a survivor.
        private bool _roomMoved;
        // In its room once already: a later join of it is its seat given back.
        private bool _placed;
        // The key of its last login or resume, and, while a resume is on its way, the room it was in.
        private string? _key;
        private int _resumeRoom;
        private volatile bool _resuming;
        private volatile bool _loggedIn;
        private long _clockAt;
        private int _fd = -1;
        private Receiver? _receiver;
        private bool _closed;
        private volatile bool _linked;
        private byte[] _buffer = new byte[4096];
        private int _filled;

        // Set once the room is known: the frame the sending thread stamps for each answer.
        private AnswerFrame? _answer;

        public int Index { get; } = index;

        public volatile int RoomId;

        // The room's clock as the last update gave it: on the game's path answers go only while writing is open,
        // as the server takes them and as the game and its bots send them.
        private volatile int _clock = RoundClock.MinimumStart;

        /// <summary>Connected and its Hello sent: from here on the sending thread may write to it.</summary>
        public bool IsLinked => _linked;

        private int Room => Index / RoomSize;

        private bool IsCreator => Index % RoomSize == 0;

        // The first client of a spread layout's process reads the room list for all the others.
        private bool IsScout => slot == 0 && load._spreadMember is not null;

        // The port of its room's member: on the rooms' own layout the first, where all its room's players start.
        private int HostPort => load._spreadMember is { } m ? (Room % load._ports.Length - m + load._ports.Length) % load._ports.Length : 0;

        /// <summary>Linked, its login sent and not yet answered.</summary>
        public bool AwaitsLogin => IsLinked && !_loggedIn;

        /// <summary>Logged in and in no room.</summary>
        public bool IsOutOfRoom => IsLinked && _loggedIn && RoomId == 0;

        /// <summary>A creator in its room whose clock it heard within the last few seconds: the room's rounds go on.</summary>
        public bool IsTicking(long now) => IsCreator && RoomId != 0 && Stopwatch.GetElapsedTime(Volatile.Read(ref _clockAt), now) < TimeSpan.FromSeconds(5);

        // Each member of a room writes into its own slot, as a player who keeps rewording an answer. Back in its room
        // under a fresh name, it takes a slot of the second ten: its old self may hold the first until the round ends.
        private int AnswerSlot => Index % RoomSize + 1 + (_reconnects > 0 ? RoomSize : 0);

        private string Sender => Index.ToString(CultureInfo.InvariantCulture) + ":";

        private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

        private string Name => "p" + Index.ToString(CultureInfo.InvariantCulture)
            + (_reconnects > 0 ? "r" + _reconnects.ToString(CultureInfo.InvariantCulture) : "");

        public void Connect(Receiver receiver)
        {
            try
            {
                // Never an asynchronous call on this socket: the runtime then leaves the descriptor to us.
                _socket.Connect(new IPEndPoint(IPAddress.Loopback, load._ports[_member]));
            }
            catch (SocketException)
            {
                // A link lost before (a reconnection) is not counted again.
                Lost();
                return;
            }
            lock (_writeLock)
                _closed = false;
            _fd = (int)_socket.Handle;
            _receiver = receiver;
            receiver.Add(_fd, slot);
            if (load._mode == "floor")
            {
                // The floor knows no login: the first frame carries the room, and its text is not an answer.
                EnterRoom(Room + 1);
                Write(AnswerFrame.Floor("join", AnswerSlot).Stamp(RoomId, 0));
            }
            else
            {
                Write(Frame.Join([
                    Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "peerbench")),
                    _resuming
                        ? Frame.Encode(new ResumeRequest("Bench", Name, _key!, [new ResumeRoom(_resumeRoom, false, "")]))
                        : Frame.Encode(new LoginRequest("Bench", Name, "")),
                ]));
            }
            _linked = true;
        }

        /// <summary>
        /// On the reconnecting thread: a new link and a fresh login under a new name, the old one perhaps still held;
        /// when <paramref name="moveOn"/>, to the next member in turn (the room's players all pick the same one,
        /// spread over the others by room).
        /// </summary>
        public void Reconnect(bool moveOn)
        {
            lock (_writeLock)
            {
                // Closed and unlinked until the new link is up: the sending thread leaves it alone meanwhile.
                _closed = true;
                _linked = false;
                _receiver!.Remove(_fd);
                _socket.Dispose();
                _socket = NewSocket();
                _filled = 0;
                // A link lost under way resumes, keeping its name and slot; a refused resume logs in afresh.
                _resuming = moveOn && load._resume && _key is not null && RoomId != 0;
                if (_resuming)
                    _resumeRoom = RoomId;
                RoomId = 0;
                _loggedIn = false;
                _clock = RoundClock.MinimumStart;
                if (moveOn)
                {
                    // One member's death is what the bench follows: a room lost with the member first lost stays lost.
                    _roomMoved |= _member == HostPort;
                    if (!_resuming)
                        _reconnects++;
                    _member = (_member + 1 + Room % (load._ports.Length - 1)) % load._ports.Length;
                }
            }
            Connect(_receiver);
        }

        private void EnterRoom(int roomId)
        {
            _answer = load._mode switch
            {
                "public" => AnswerFrame.Public(Sender),
                "floor" => AnswerFrame.Floor(Sender, AnswerSlot),
                _ => AnswerFrame.Game(Sender, AnswerSlot, Name, load._readBack ? roomId : null),
            };
            var wasOut = RoomId == 0;
            RoomId = roomId;
            // Its room's first state after the resume: the seat kept, or given again in the room back on a survivor.
            if (_resuming)
            {
                _resuming = false;
                Interlocked.Increment(ref load._resumed);
                Interlocked.Increment(ref load._reconnected);
                if (!_roomMoved)
                    Interlocked.Increment(ref load._backInKeptRoom);
                InterlockedMax(ref load._lastReconnectedAt, Stopwatch.GetTimestamp());
                return;
            }
            if (_reconnects == 0)
            {
                Interlocked.Increment(ref _placed ? ref load._satDownAgain : ref load._inRoom);
                _placed = true;
                return;
            }
            // A join asked again may be answered twice.
            if (!wasOut)
                return;
            Interlocked.Increment(ref load._reconnected);
            if (!_roomMoved)
                Interlocked.Increment(ref load._backInKeptRoom);
            InterlockedMax(ref load._lastReconnectedAt, Stopwatch.GetTimestamp());
        }

        private static void InterlockedMax(ref long target, long value)
        {
            for (var seen = Volatile.Read(ref target); seen < value; seen = Volatile.Read(ref target))
            {
                if (Interlocked.CompareExchange(ref target, value, seen) == seen)
                    return;
            }
        }

        public bool Write(ReadOnlySpan<byte> frame)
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

        /// <summary>This client's answer, stamped now; only the sending thread calls it.</summary>
        public bool WriteAnswer() =>
            (load._mode != "game" || RoundClock.IsWriting(_clock)) && Write(_answer!.Stamp(RoomId, Stopwatch.GetTimestamp()));

        private void Lost()
        {
            if (_closed)
                return;
            _closed = true;
            Interlocked.Increment(ref load._disconnects);
        }

        private void Close()
        {
            _receiver!.Remove(_fd);
            lock (_writeLock)
                Lost();
            if (load._ports.Length > 1)
                load._reconnects.Add((this, true));
        }

        /// <summary>On the receiver's thread: read what the socket holds and handle the whole frames.</summary>
        public unsafe void OnReadable(Receiver receiver)
        {
            while (true)
            {
                if (_filled == _buffer.Length)
                    Array.Resize(ref _buffer, _buffer.Length * 2);
                var room = _buffer.Length - _filled;
                nint read;
                fixed (byte* at = &_buffer[_filled])
                    read = LibC.Recv(_fd, at, room, LibC.MsgDontWait);
                if (read < 0)
                {
                    var error = Marshal.GetLastPInvokeError();
                    if (error == LibC.EIntr)
                        continue;
                    if (error != LibC.EAgain)
                        Close();
                    return;
                }
                if (read == 0)
                {
                    Close();
                    return;
                }
                var now = Stopwatch.GetTimestamp();
                _filled += (int)read;
                var offset = 0;
                while (_filled - offset >= 4)
                {
                    var length = (int)BinaryPrimitives.ReadUInt32BigEndian(_buffer.AsSpan(offset));
                    if (_filled - offset < 4 + length)
                    {
                        // Room for the whole frame, so the next reads complete it.
                        if (4 + length > _buffer.Length)
                            Array.Resize(ref _buffer, 4 + length);
                        break;
                    }
                    OnFrame(receiver, _buffer.AsMemory(offset + 4, length), now);
                    offset += 4 + length;
                }
                if (offset > 0)
                {
                    _buffer.AsSpan(offset, _filled - offset).CopyTo(_buffer);
                    _filled -= offset;
                }
                // A short read emptied the socket; were more to come, epoll reports the socket again.
                if (read < room)
                    return;
            }
        }

        private void OnFrame(Receiver receiver, ReadOnlyMemory<byte> payload, long now)
        {
            var type = (MessageType)BinaryPrimitives.ReadUInt16BigEndian(payload.Span);
            switch (type)
            {
                case MessageType.PublicMessageEvent:
                    OnPublicMessage(receiver, payload.Span, now);
                    break;
                case MessageType.RoomVariablesUpdate:
                    OnVariables(receiver, payload.Span, now);
                    break;
                case MessageType.RequestError:
                    receiver.Refused();
                    // The first refusal of a run says why on the console.
                    if (Interlocked.Exchange(ref load._toldRefusal, 1) == 0)
                        Console.Error.WriteLine($"client {Index}: {MessageCatalog.Default.Decode(payload)}");
                    break;
                case MessageType.LoginOk:
                    _loggedIn = true;
                    if (IsScout)
                        load.LearnRooms(((LoginOkMessage)MessageCatalog.Default.Decode(payload)).Rooms);
                    if (IsCreator && _reconnects == 0)
                        CreateRoom();
                    else
                        JoinWhenKnown();
                    break;
                case MessageType.ResumeKey:
                    _key = ((ResumeKeyMessage)MessageCatalog.Default.Decode(payload)).Key;
                    break;
                case MessageType.ResumeOk:
                    // The rooms follow, each with its state: the first of them is this client's room.
                    _loggedIn = true;
                    break;
                case MessageType.ResumeError:
                    Interlocked.Increment(ref load._refusedResumes);
                    _key = null;
                    load._reconnects.Add((this, true));
                    break;
                case MessageType.ZoneRoomsUpdate when IsScout:
                    load.LearnRooms(((ZoneRoomsUpdateMessage)MessageCatalog.Default.Decode(payload)).Added);
                    break;
                case MessageType.RoomJoined:
                    var joined = (RoomJoinedMessage)MessageCatalog.Default.Decode(payload);
                    if (IsCreator && _reconnects == 0)
                        Volatile.Write(ref load._roomIds[Room], joined.Room.Id);
                    EnterRoom(joined.Room.Id);
                    break;
                case MessageType.UserLeftRoom:
                    // Rare (its room's member died and the room did not come back, or a player kept away there gave
                    // up): decoded in full.
                    var left = (UserLeftRoomMessage)MessageCatalog.Default.Decode(payload);
                    if (left.RoomId == RoomId && left.User.Name == Name)
                    {
                        RoomId = 0;
                        Interlocked.Increment(ref load._toldLeft);
                    }
                    break;
                case MessageType.RoomJoinError when _reconnects > 0 || load._spreadMember is not null:
                    // The room may not be on this member's list yet, or not yet back on a survivor: asked again shortly.
                    Interlocked.Increment(ref load._refusedJoins);
                    Task.Delay(500).ContinueWith(_ => JoinWhenKnown(), TaskScheduler.Default);
                    break;
                case MessageType.LoginError when load._ports.Length > 1:
                    // The name could not be checked across the cluster (a member behind, or dead and not yet known
                    // gone): the login is tried again shortly.
                    Interlocked.Increment(ref load._refusedLogins);
                    Task.Delay(500).ContinueWith(_ => load._reconnects.Add((this, false)), TaskScheduler.Default);
                    break;
                case MessageType.RoomCreationError or MessageType.RoomJoinError or MessageType.LoginError:
                    Console.Error.WriteLine($"client {Index}: {MessageCatalog.Default.Decode(payload)}");
                    break;
            }
        }

        // Twice the room's ten seats: a player back under a fresh name finds its old self still kept there, away.
        private void CreateRoom()
        {
            var settings = new RoomSettingsData("r" + Room.ToString(CultureInfo.InvariantCulture), "games", true, false, "", 2 * RoomSize, 0, []);
            Write(Frame.Encode(new CreateRoomRequest(settings, true, 0)));
        }

        private async void JoinWhenKnown()
        {
            var roomIds = load._roomIds;
            while (Volatile.Read(ref roomIds[Room]) == 0)
                await Task.Delay(50);
            var link = _reconnects;
            Write(Frame.Encode(new JoinRoomRequest(roomIds[Room], "", 0, false)));
            if (link == 0)
                return;
            // After a member died, a join may go to it and never be answered: asked again after a while.
            await Task.Delay(TimeSpan.FromSeconds(3));
            if (link == _reconnects && _loggedIn && RoomId == 0)
            {
                Interlocked.Increment(ref load._unansweredJoins);
                JoinWhenKnown();
            }
        }

        /// <summary>
        /// A PublicMessageEvent read in place: type, room id (int32), sender (user id int32, name, spectator
        /// flag), then the text, which ends the frame. The client's own answer comes back too and is not timed.
        /// </summary>
        private void OnPublicMessage(Receiver receiver, ReadOnlySpan<byte> payload, long now)
        {
            var at = 2 + 4 + 4;
            if (!TryReadLength(payload, ref at, out var nameLength))
                return;
            at += nameLength + 1;
            if (!TryReadLength(payload, ref at, out var textLength) || at + textLength != payload.Length)
                return;
            OnAnswerText(receiver, payload.Slice(at, textLength), now);
        }

        /// <summary>
        /// A RoomVariablesUpdate read in place: type, room id (int32), full-state flag, count, then each variable
        /// (name, type byte, value, flag byte). A changed answer is timed; the full state the read-back brings is
        /// not a delivery. The creator also watches the clock: the round waits at 0 until someone asks for the
        /// next one, as the game's clients do.
        /// </summary>
        private void OnVariables(Receiver receiver, ReadOnlySpan<byte> payload, long now)
        {
            var at = 2 + 4;
            if (payload.Length <= at)
                return;
            var isFullState = payload[at++] != 0;
            if (!TryReadLength(payload, ref at, out var count))
                return;
            for (var i = 0; i < count; i++)
            {
                if (!TryReadLength(payload, ref at, out var nameLength) || at + nameLength >= payload.Length)
                    return;
                var name = payload.Slice(at, nameLength);
                at += nameLength;
                var valueType = (VarType)payload[at++];
                switch (valueType)
                {
                    case VarType.Null:
                        break;
                    case VarType.Bool:
                        at += 1;
                        break;
                    case VarType.Int when at + 4 <= payload.Length:
                        if (load._mode != "floor" && name.SequenceEqual(ClockName))
                        {
                            _clock = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
                            Volatile.Write(ref _clockAt, now);
                            if (IsCreator && _clock <= 1)
                                Write(Frame.Encode(new ExtensionRequest(RoomId, GameVariables.GetClockTime, new ZObject())));
                        }

                        at += 4;
                        break;
                    case VarType.Double:
                        at += 8;
                        break;
                    case VarType.String:
                        if (!TryReadLength(payload, ref at, out var textLength))
                            return;
                        if (!isFullState && name.StartsWith(AnswerPrefix))
                            OnAnswerText(receiver, payload.Slice(at, textLength), now);
                        at += textLength;
                        break;
                    default:
                        return;
                }
                at += 1;
            }
        }

        private static ReadOnlySpan<byte> ClockName => "TheClock"u8;

        private static ReadOnlySpan<byte> AnswerPrefix => "Variable"u8;

        // "sender:timestamp" from another member is a delivery; the client's own, and any other text, is not.
        private void OnAnswerText(Receiver receiver, ReadOnlySpan<byte> text, long now)
        {
            var colon = text.IndexOf((byte)':');
            if (colon < 0 || _answer is null || text.StartsWith(_answer.Sender))
                return;
            if (Utf8Parser.TryParse(text[(colon + 1)..], out long sentAt, out var consumed) && consumed == text.Length - colon - 1)
                receiver.Record(sentAt, now);
        }

        private static bool TryReadLength(ReadOnlySpan<byte> payload, ref int at, out int length)
        {
            length = 0;
            for (var shift = 0; shift < 35 && at < payload.Length; shift += 7)
            {
                var b = payload[at++];
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return length >= 0 && length <= payload.Length - at;
            }
            return false;
        }
    }

    /// <summary>
    /// A client's answer frame, built once from the protocol's own encoding with an empty text: what comes before
    /// the text, its length (one varint byte: the text stays below 128 bytes), the text "sender:" and the
    /// timestamp's digits, which are all that change from one answer to the next, what ends the message, and
    /// whatever frame goes out with it in the same write. Every room message carries its room id right after its type.
    /// </summary>
    private sealed class AnswerFrame
    {
        private const int RoomIdAt = 4 + 2;
        private readonly byte[] _bytes = new byte[256];
        private readonly int _textLengthAt;
        private readonly int _stampAt;
        private readonly byte[] _end;
        private readonly byte[] _trailer;

        private AnswerFrame(byte[] emptyText, int endLength, string sender, byte[] trailer)
        {
            _textLengthAt = emptyText.Length - endLength - 1;
            emptyText.AsSpan(0, _textLengthAt).CopyTo(_bytes);
            _end = emptyText[^endLength..];
            _trailer = trailer;
            _stampAt = _textLengthAt + 1 + Encoding.ASCII.GetBytes(sender, _bytes.AsSpan(_textLengthAt + 1));
        }

        /// <summary>The answer as a public message: the text ends the frame.</summary>
        public static AnswerFrame Public(string sender) => new(Frame.Encode(new PublicMessageRequest(0, "")), 0, sender, []);

        /// <summary>
        /// What the game writes: the claim of the slot and the answer in one request (the answer last, so only its
        /// flag byte follows the text), then, when <paramref name="readBackRoom"/> is given, the read-back.
        /// </summary>
        public static AnswerFrame Game(string sender, int slot, string name, int? readBackRoom) => new(
            Frame.Encode(new SetRoomVariablesRequest(0,
            [
                new RoomVariableData(GameVariables.Author(slot), VarValue.FromString(name)),
                new RoomVariableData(GameVariables.Answer(slot), VarValue.FromString("")),
            ])), 1, sender,
            readBackRoom is { } room ? Frame.Encode(new ExtensionRequest(room, GameVariables.GetRoomVariables, new ZObject())) : []);

        /// <summary>For the floor: the update of the slot's answer, as every member receives it.</summary>
        public static AnswerFrame Floor(string sender, int slot) => new(
            Frame.Encode(new RoomVariablesUpdateMessage(0, false, [new RoomVariableData(GameVariables.Answer(slot), VarValue.FromString(""))])), 1, sender, []);

        /// <summary>"sender:", the start of every text this client sends.</summary>
        public ReadOnlySpan<byte> Sender => _bytes.AsSpan(_textLengthAt + 1, _stampAt - _textLengthAt - 1);

        public ReadOnlySpan<byte> Stamp(int roomId, long timestamp)
        {
            Utf8Formatter.TryFormat(timestamp, _bytes.AsSpan(_stampAt), out var written);
            var textEnd = _stampAt + written;
            _bytes[_textLengthAt] = (byte)(textEnd - _textLengthAt - 1);
            _end.CopyTo(_bytes, textEnd);
            var end = textEnd + _end.Length;
            BinaryPrimitives.WriteUInt32BigEndian(_bytes, (uint)(end - 4));
            BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(RoomIdAt), roomId);
            _trailer.CopyTo(_bytes, end);
            return _bytes.AsSpan(0, end + _trailer.Length);
        }
    }
}
