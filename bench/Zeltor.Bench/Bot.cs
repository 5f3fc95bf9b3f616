using System.Globalization;
using Zeltor.Client;

namespace Zeltor.Bench;

/// <summary>
/// A player: logs in, pairs with its neighbour in a two-player game room, and each round writes its
/// answer (rewritten every five clock values so latencies are measured all along), chats, votes and
/// clears at the end, as the game does.
/// </summary>
internal sealed class Bot
{
    private readonly Metrics _metrics;
    private readonly List<double> _latencies;
    private readonly string _zone;
    private readonly int _slot;
    private readonly int _partnerSlot;
    private int _lastClock = -1;
    private int _seq;
    private bool _joinSent;

    public Bot(int index, string zone, Metrics metrics, List<double> latencies)
    {
        Index = index;
        _zone = zone;
        _metrics = metrics;
        _latencies = latencies;
        Name = "bot" + index.ToString(CultureInfo.InvariantCulture);
        _slot = index % 2 == 0 ? 1 : 2;
        _partnerSlot = 3 - _slot;
        RoomName = "bench-" + (index - index % 2).ToString(CultureInfo.InvariantCulture);
        Client.AddEventListener(ZeltorEvent.Connection, OnConnection);
        Client.AddEventListener(ZeltorEvent.Login, OnLogin);
        Client.AddEventListener(ZeltorEvent.RoomVariablesUpdate, OnVariables);
        Client.AddEventListener(ZeltorEvent.PublicMessage, _ => Interlocked.Increment(ref _metrics.Received));
        Client.AddEventListener(ZeltorEvent.ConnectionLost, _ => Failed = true);
        // A sample of bots times how fast a new room reaches the rest of the zone.
        if (index % 25 == 1)
            Client.AddEventListener(ZeltorEvent.RoomAdd, OnRoomAdd);
    }

    public int Index { get; }

    public string Name { get; }

    public string RoomName { get; }

    public ZeltorClient Client { get; } = new();

    public bool Failed { get; private set; }

    public bool InRoom => Client.LastJoinedRoom?.Name == RoomName && Client.LastJoinedRoom.UserList.Count == 2;

    public void Connect(string host, int port)
    {
        Failed = false;
        Client.Connect(new ConnectionConfig { Host = host, Port = port, Zone = _zone, ConnectTimeout = TimeSpan.FromSeconds(20) });
    }

    private void OnConnection(ZeltorEvent evt)
    {
        if (evt.Params["success"])
            Client.Login(Name);
        else
            Failed = true;
    }

    private void OnLogin(ZeltorEvent evt)
    {
        if (_slot == 1)
        {
            _metrics.RoomCreatedAt[RoomName] = Metrics.Now;
            Client.CreateRoom(new RoomSettings(RoomName) { GroupId = "games", IsGame = true, MaxUsers = 2, MaxSpectators = 10 });
        }
    }

    private void OnRoomAdd(ZeltorEvent evt)
    {
        if (evt.Params["room"].AsRoom() is { } room && _metrics.RoomCreatedAt.TryGetValue(room.Name, out var createdAt))
            _metrics.RoomAddLatencies.Add(Metrics.Milliseconds(createdAt, Metrics.Now));
    }

    /// <summary>Called by the pump after each ProcessEvents.</summary>
    public void Step()
    {
        if (_slot == 2 && !_joinSent && Client.GetRoomByName(RoomName) is { } room)
        {
            _joinSent = true;
            Client.JoinRoom(room.Id);
        }
    }

    private void OnVariables(ZeltorEvent evt)
    {
        Interlocked.Increment(ref _metrics.Received);
        var room = (Room)evt.Params["room"]!;
        var changed = evt.Params["changedVars"].As<List<string>>()!;
        var partnerAnswer = "Variable" + _partnerSlot.ToString(CultureInfo.InvariantCulture);
        if (changed.Contains(partnerAnswer) && room.GetVariable(partnerAnswer)?.GetStringValue() is { } text &&
            _metrics.SentAt.TryRemove(text, out var sentAt) && _metrics.Measuring)
            _latencies.Add(Metrics.Milliseconds(sentAt, Metrics.Now));

        if (!changed.Contains("TheClock") || room.GetVariable("TheClock") is not { } clockVariable)
            return;
        var clock = clockVariable.GetIntValue();
        if (clock == _lastClock)
            return;
        _lastClock = clock;
        OnClock(room, clock);
    }

    private void Send(Action send)
    {
        send();
        Interlocked.Increment(ref _metrics.Sent);
    }

    private void OnClock(Room room, int clock)
    {
        var answer = "Variable" + _slot.ToString(CultureInfo.InvariantCulture);
        if (clock == 85)
            Send(() => Client.SetRoomVariables([new RoomVariable($"V{_slot}Owner", Name)]));
        if (clock is >= 25 and <= 85 && clock % 5 == 0)
        {
            var text = $"{Name} {_seq++} Apples Are Very Nice";
            _metrics.SentAt[text] = Metrics.Now;
            Send(() => Client.SetRoomVariables([new RoomVariable(answer, text)]));
        }
        if (clock % 10 == 3)
            Send(() => Client.SendPublicMessage("gg " + _seq.ToString(CultureInfo.InvariantCulture)));
        if (clock == 20)
        {
            var partner = room.UserList.FirstOrDefault(u => !u.IsItMe);
            Send(() => Client.SetRoomVariables([new RoomVariable("Voted_" + Name, "Variable" + _partnerSlot.ToString(CultureInfo.InvariantCulture)) { IsPersistent = true }]));
            if (partner is not null && room.GetVariable("PNTZ_" + partner.Name) is { } points)
                Send(() => Client.SetRoomVariables([new RoomVariable("PNTZ_" + partner.Name, points.GetIntValue() + 1)]));
        }
        if (clock <= 1)
        {
            var clear = new List<RoomVariable>(40);
            for (var n = 1; n <= 20; n++)
                clear.Add(new RoomVariable($"V{n}Owner", null));
            for (var n = 1; n <= 20; n++)
                clear.Add(new RoomVariable($"Variable{n}", null));
            Send(() => Client.SetRoomVariables(clear));
            Send(() => Client.SendExtensionRequest("GetClockTime"));
        }
    }
}
