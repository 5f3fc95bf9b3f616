using Brivolt.TestSupport;
using Zeltor.Client;

namespace Zeltor.Tests;

/// <summary>A real client plus a log of every event it delivered, pumped until a condition holds.</summary>
internal sealed class TestClient : IDisposable
{
    private static readonly string[] AllEvents =
    [
        ZeltorEvent.Connection, ZeltorEvent.ConnectionLost, ZeltorEvent.Login, ZeltorEvent.LoginError, ZeltorEvent.RoomJoin,
        ZeltorEvent.RoomJoinError, ZeltorEvent.RoomCreationError, ZeltorEvent.RoomAdd, ZeltorEvent.RoomRemove,
        ZeltorEvent.UserCountChange, ZeltorEvent.RoomVariablesUpdate, ZeltorEvent.UserEnterRoom, ZeltorEvent.UserExitRoom,
        ZeltorEvent.PublicMessage, ZeltorEvent.ExtensionResponse, ZeltorEvent.RequestError,
        ZeltorEvent.ConnectionInterrupted, ZeltorEvent.ConnectionResumed, ZeltorEvent.UserAwayChange,
    ];

    private readonly List<string> _misfits = [];
    private readonly Action<ConnectionConfig>? _configure;

    /// <param name="transport">How the client talks to the server.</param>
    /// <param name="configure">Changes to the connection settings of <see cref="Connect"/> (a fake clock, a window).</param>
    public TestClient(TransportKind transport = TransportKind.Tcp, Action<ConnectionConfig>? configure = null)
    {
        _configure = configure;
        Client = new ZeltorClient(transport);
        foreach (var type in AllEvents)
            Client.AddEventListener(type, Record);
    }

    public ZeltorClient Client { get; }

    public List<ZeltorEvent> Events { get; } = [];

    /// <summary>Keeps an event, and notes it when its keys are not exactly those its type documents.</summary>
    public void Record(ZeltorEvent evt)
    {
        if (!EventParam.Of.TryGetValue(evt.Type, out var keys) || !keys.Fit(evt.Params.Select(p => p.Key)))
            _misfits.Add(evt.ToString());
        Events.Add(evt);
    }

    public IEnumerable<ZeltorEvent> Of(string type) => Events.Where(e => e.Type == type);

    public ZeltorEvent? Last(string type) => Events.LastOrDefault(e => e.Type == type);

    /// <summary>Pumps the client until the condition holds; fails after the timeout.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 10000)
    {
        Pump();
        Wait.Until(condition, what, Pump, TimeSpan.FromMilliseconds(timeoutMs), () => "Events: " + string.Join("; ", Events.TakeLast(8)));
    }

    private void Pump()
    {
        Client.ProcessEvents();
        Assert.True(_misfits.Count == 0, "Events whose keys differ from the documented ones: " + string.Join("; ", _misfits));
    }

    public ZeltorEvent WaitFor(string type, int timeoutMs = 10000)
    {
        var before = Events.Count;
        ZeltorEvent? found = null;
        Until(() => (found = Events.Skip(before).FirstOrDefault(e => e.Type == type)) is not null, type, timeoutMs);
        return found!;
    }

    public void Connect(int port, int httpPort = 0)
    {
        var config = new ConnectionConfig { Host = "127.0.0.1", Port = port, HttpPort = httpPort };
        _configure?.Invoke(config);
        Client.Connect(config);
        var evt = WaitFor(ZeltorEvent.Connection);
        Assert.True(evt.Params["success"], "connection failed: " + evt.Params["errorMessage"]);
    }

    /// <summary>Connects and logs in; returns the own name the server reported.</summary>
    public string Login(int port, string name, string password = "", int httpPort = 0)
    {
        Connect(port, httpPort);
        Client.Login(name, password);
        Until(() => Client.MySelf is not null || Last(ZeltorEvent.LoginError) is not null, "login");
        Assert.True(Client.MySelf is not null, "login refused: " + Last(ZeltorEvent.LoginError)?.Params["errorMessage"]);
        return Client.MySelf!.Name;
    }

    public Room JoinByName(string roomName, bool asSpectator = false)
    {
        var room = Client.GetRoomByName(roomName) ?? throw new InvalidOperationException("no room " + roomName);
        Client.JoinRoom(room.Id, asSpectator: asSpectator);
        Until(() => Client.LastJoinedRoom?.Id == room.Id, "join " + roomName);
        return Client.LastJoinedRoom!;
    }

    /// <summary>A client logged in as <paramref name="name"/>, in <paramref name="room"/> when one is named.</summary>
    public static TestClient In(TestServer server, string name, string? room = null)
    {
        var client = new TestClient();
        client.Login(server.Port, name);
        if (room is not null)
            client.JoinByName(room);
        return client;
    }

    public void Dispose() => Client.Dispose();
}
