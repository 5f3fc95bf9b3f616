using System.Collections.Concurrent;
using System.Net.Sockets;
using Zeltor.Client.Chat;
using Zeltor.Client.Core;
using Zeltor.Client.Extension;
using Zeltor.Client.Resume;
using Zeltor.Client.Rooms;
using Zeltor.Client.Variables;
using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>
/// The room-server client. Network reads land in a thread-safe queue; state changes and event
/// handlers run only inside <see cref="ProcessEvents"/>, on the caller's thread. No method throws
/// because of the network: failures arrive as events.
/// </summary>
public sealed partial class ZeltorClient : IDisposable
{
    /// <summary>Pass as the room to leave to stay in every joined room.</summary>
    public const int NoRoomToLeave = RoomMessages.NoRoom;

    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly Dictionary<string, List<Action<ZeltorEvent>>> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<MessageType, Action<IMessage>> _handlers = [];
    private readonly List<IClientFeature> _features = [];
    private readonly Dictionary<int, User> _users = [];
    private ClientConnection? _connection;
    private CancellationTokenSource? _connecting;
    private ConnectionConfig _config = new();
    private ServerAddresses _addresses = ServerAddresses.One("", 0);
    // The index in _addresses of the live link's address, or of the last one; -1 before the first.
    private int _address = -1;
    private int _generation;

    /// <summary>Creates a client for the given transport (TCP by default).</summary>
    public ZeltorClient(TransportKind transport = TransportKind.Tcp)
    {
        Transport = transport;
        RoomManager = new RoomsHandler(this);
        BuddyManager = new BuddyManager(this);
        // One registration per feature.
        _features.Add(RoomManager);
        _features.Add(new VariablesHandler(this));
        _features.Add(new ChatHandler(this));
        _features.Add(new ExtensionHandler(this));
        _features.Add(BuddyManager);
        _features.Add(new ResumeHandler(this));
        foreach (var feature in _features)
            feature.Register(_handlers);
    }

    /// <summary>True while connected over TLS (TCP in TLS, or wss).</summary>
    public bool IsEncrypted => _connection?.IsEncrypted ?? false;

    /// <summary>The transport this client uses.</summary>
    public TransportKind Transport { get; }

    /// <summary>Receives the client's debug lines when the connection config has <c>Debug</c> on.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>True between a successful connection event and the connection-lost event.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// The address of the live link, else of the last one (while reconnecting: the one tried last); null from
    /// <see cref="Connect"/> until a link is open.
    /// </summary>
    public ServerAddress? ConnectedAddress => _address < 0 ? null : _addresses[_address];

    /// <summary>True from <see cref="Connect"/> until the connection event.</summary>
    public bool IsConnecting { get; private set; }

    /// <summary>The own user after login, else null.</summary>
    public User? MySelf { get; internal set; }

    /// <summary>The zone after login, else null.</summary>
    public string? CurrentZone { get; internal set; }

    /// <summary>Every room of the zone, in the order they became known.</summary>
    public IReadOnlyList<Room> RoomList => RoomManager.Rooms;

    /// <summary>The rooms this client is in.</summary>
    public IReadOnlyList<Room> JoinedRooms => RoomManager.Joined;

    /// <summary>The room joined last that is still joined, or null.</summary>
    public Room? LastJoinedRoom => RoomManager.LastJoined;

    /// <summary>Events waiting for <see cref="ProcessEvents"/>.</summary>
    public int PendingEvents => _inbox.Count;

    internal RoomsHandler RoomManager { get; }

    /// <summary>The buddy list, the own buddy data and the buddy requests.</summary>
    public BuddyManager BuddyManager { get; }

    /// <summary>The room with that id, or null.</summary>
    public Room? GetRoomById(int id) => RoomManager.Find(id);

    /// <summary>The room with that name, or null.</summary>
    public Room? GetRoomByName(string name) => RoomManager.Find(name);

    /// <summary>
    /// Starts connecting; the connection event tells the outcome (success false after the config's timeout). With
    /// several addresses it starts at a random one and goes on to the next while one refuses, is out of reach or
    /// does not answer in time, until each was tried once.
    /// </summary>
    public void Connect(ConnectionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsConnected || IsConnecting || IsReconnecting)
        {
            Debug("Connect ignored: already connected or connecting.");
            return;
        }
        _config = config;
        _addresses = config.AddressesFor(Transport);
        _address = -1;
        IsConnecting = true;
        var generation = ++_generation;
        var cancel = new CancellationTokenSource();
        _connecting = cancel;
        var addresses = _addresses;
        var index = addresses.First(config.Random);
        Debug($"Connecting to {addresses[index]} over {Transport}.");
        _ = Task.Run(async () =>
        {
            // Said with the outcome, so that the queue holds only what the connection's event needs.
            var passedOver = new List<string>();
            for (var tried = 1; ; tried++)
            {
                var at = index;
                try
                {
                    var connection = await ClientConnection.OpenAsync(config.At(addresses[at], Transport), Transport, MessageCatalog.Default, cancel.Token).ConfigureAwait(false);
                    _inbox.Enqueue(() =>
                    {
                        passedOver.ForEach(Debug);
                        OnConnected(generation, connection, at);
                    });
                    return;
                }
                catch (Exception e) when (tried < addresses.Count && !cancel.IsCancellationRequested && IsUnanswered(e))
                {
                    index = addresses.After(at);
                    passedOver.Add($"No answer at {addresses[at]}: {e.Message}");
                    passedOver.Add($"Connecting to {addresses[index]} over {Transport}.");
                }
#pragma warning disable CA1031 // Every failure to connect becomes a connection event with success false.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    var text = e is OperationCanceledException ? "The server did not answer in time." : e.Message;
                    if (addresses.Count > 1 && tried == addresses.Count)
                        text = $"No address of the room server answered ({addresses}); the last: {text}";
                    _inbox.Enqueue(() =>
                    {
                        passedOver.ForEach(Debug);
                        OnConnectFailed(generation, text);
                    });
                    return;
                }
            }
        });
    }

    // Refused, out of reach, or no answer in time: another member of the server may answer.
    private static bool IsUnanswered(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException or OperationCanceledException)
                return true;
        }
        return false;
    }

    private void OnConnected(int generation, ClientConnection connection, int address)
    {
        if (generation != _generation || !IsConnecting)
        {
            connection.Close(DisconnectReasons.Manual);
            return;
        }
        _address = address;
        IsConnecting = false;
        IsConnected = true;
        _connection = connection;
        connection.Start(
            (message, size) => _inbox.Enqueue(() =>
            {
                connection.Handled(size);
                Dispatch(generation, message);
            }),
            (reason, text, noticed) => _inbox.Enqueue(() => OnClosed(generation, reason, text, noticed)));
        Debug("Connected.");
        Raise(ZeltorEvent.Connection, new EventParams { { EventParam.Success, true } });
    }

    private void OnConnectFailed(int generation, string text)
    {
        if (generation != _generation)
            return;
        IsConnecting = false;
        Debug("Connection failed: " + text);
        Raise(ZeltorEvent.Connection, new EventParams { { EventParam.Success, false }, { EventParam.ErrorMessage, text } });
    }

    private void OnClosed(int generation, string reason, string text, bool noticed)
    {
        if (generation != _generation)
            return;
        if (IsReconnecting)
        {
            RetryLater(generation);
            return;
        }
        if (!IsConnected)
            return;
        IsConnected = false;
        _connection = null;
        // A link that just dropped (no notice from the server) is worth getting back: the server keeps the seat.
        if (!noticed && reason == DisconnectReasons.Unknown && CanResume)
        {
            BeginReconnect(text);
            return;
        }
        ResetState();
        Debug($"Connection lost: {reason} {text}");
        Raise(ZeltorEvent.ConnectionLost, new EventParams { { EventParam.Reason, reason }, { EventParam.Message, text } });
    }

    private void Dispatch(int generation, IMessage message)
    {
        if (generation != _generation)
            return;
        if (_handlers.TryGetValue(message.Type, out var handler))
            handler(message);
        else if (message is RequestErrorMessage error)
            Raise(ZeltorEvent.RequestError, new EventParams { { EventParam.ErrorMessage, error.ErrorMessage }, { EventParam.Request, error.RequestType.ToString() } });
        else if (message is LoginOkMessage ok)
            OnLoginOk(ok);
        else if (message is LoginErrorMessage loginError)
            Raise(ZeltorEvent.LoginError, new EventParams { { EventParam.ErrorMessage, loginError.ErrorMessage } });
        else
            Debug($"Ignored {message.Type} from the server.");
        EnforceLimits();
    }

    private void OnLoginOk(LoginOkMessage ok)
    {
        CurrentZone = ok.Zone;
        MySelf = new User(ok.Me.Id, ok.Me.Name, isItMe: true);
        _users[MySelf.Id] = MySelf;
        RoomManager.SetRoomList(ok.Rooms);
        Debug($"Logged in as {MySelf.Name}.");
        Raise(ZeltorEvent.Login, new EventParams { { EventParam.User, MySelf }, { EventParam.Zone, ok.Zone } });
    }

    /// <summary>Ends the connection; the connection-lost event follows with reason "manual".</summary>
    public void Disconnect()
    {
        if (IsReconnecting)
        {
            CancelReconnect();
            return;
        }
        if (IsConnecting)
        {
            _connecting?.Cancel();
            return;
        }
        var connection = _connection;
        if (!IsConnected || connection is null)
            return;
        // The closed callback raises connection lost with reason manual once the goodbye is out,
        // so a login right after it finds the name free again.
        _ = Task.Run(connection.CloseGracefullyAsync);
    }

    /// <summary>
    /// Logs into a zone (the connection config's zone unless named). An empty name asks for a guest name. A password
    /// (a sign-in token) goes only over a link that is encrypted or stays on this machine; otherwise the login error
    /// event says so and nothing is sent.
    /// </summary>
    public void Login(string userName, string password = "", string? zone = null)
    {
        if (!string.IsNullOrEmpty(password) && _connection is { IsPrivate: false })
        {
            var why = $"The sign-in was not sent: the room server {ConnectedAddress?.Host} is not on this machine and the connection to it is not encrypted, so the password would travel in clear.";
            Debug(why);
            _inbox.Enqueue(() => Raise(ZeltorEvent.LoginError, new EventParams { { EventParam.ErrorMessage, why } }));
            return;
        }
        Send(new LoginRequest(zone ?? _config.Zone, userName ?? "", password ?? ""));
    }

    /// <summary>Creates a room; with <paramref name="autoJoin"/> joins it and then leaves <paramref name="roomToLeave"/>.</summary>
    public void CreateRoom(RoomSettings settings, bool autoJoin = true, Room? roomToLeave = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var data = new RoomSettingsData(settings.Name ?? "", settings.GroupId ?? "", settings.IsGame, settings.IsHidden,
            settings.Password ?? "", settings.MaxUsers, settings.MaxSpectators, [.. settings.Variables.Select(v => v.ToData())]);
        if (autoJoin)
            RoomManager.CreatingWith(data.Name, data.Password);
        Send(new CreateRoomRequest(data, autoJoin, roomToLeave?.Id ?? NoRoomToLeave));
    }

    /// <summary>
    /// Joins a room by id. <paramref name="roomIdToLeave"/> null leaves the last joined room once the
    /// join succeeded; <see cref="NoRoomToLeave"/> stays everywhere.
    /// </summary>
    public void JoinRoom(int roomId, string password = "", int? roomIdToLeave = null, bool asSpectator = false)
    {
        var leave = roomIdToLeave ?? LastJoinedRoom?.Id ?? NoRoomToLeave;
        RoomManager.JoiningWith(roomId, password ?? "");
        Send(new JoinRoomRequest(roomId, password ?? "", leave, asSpectator));
    }

    /// <summary>Joins a room; see <see cref="JoinRoom(int, string, int?, bool)"/>.</summary>
    public void JoinRoom(Room room, string password = "", int? roomIdToLeave = null, bool asSpectator = false)
    {
        if (room is null)
        {
            Debug("JoinRoom ignored: no room.");
            return;
        }
        JoinRoom(room.Id, password, roomIdToLeave, asSpectator);
    }

    /// <summary>Leaves a room (the last joined one when none is named).</summary>
    public void LeaveRoom(Room? room = null)
    {
        var target = room ?? LastJoinedRoom;
        if (target is null)
        {
            Debug("LeaveRoom ignored: not in a room.");
            return;
        }
        Send(new LeaveRoomRequest(target.Id));
    }

    /// <summary>Sets variables of a joined room (the last joined one when none is named); null values remove.</summary>
    public void SetRoomVariables(IEnumerable<RoomVariable> variables, Room? room = null)
    {
        ArgumentNullException.ThrowIfNull(variables);
        if (RoomFor(room, "SetRoomVariables") is { } target)
            Send(new SetRoomVariablesRequest(target.Id, [.. variables.Select(v => v.ToData())]));
    }

    /// <summary>Sends a command with parameters to the extension of a joined room (the last joined one when none is named).</summary>
    public void SendExtensionRequest(string command, ZObject? parameters = null, Room? room = null)
    {
        if (RoomFor(room, "SendExtensionRequest") is { } target)
            Send(new ExtensionRequest(target.Id, command ?? "", parameters ?? new ZObject()));
    }

    /// <summary>Sends a public message to a joined room (the last joined one when none is named).</summary>
    public void SendPublicMessage(string message, Room? room = null)
    {
        if (RoomFor(room, "SendPublicMessage") is { } target)
            Send(new PublicMessageRequest(target.Id, message ?? ""));
    }

    private Room? RoomFor(Room? room, string operation)
    {
        var target = room ?? LastJoinedRoom;
        if (target is null)
            Debug(operation + " ignored: not in a room.");
        return target;
    }

    /// <summary>Adds a handler for an event type (see the constants of <see cref="ZeltorEvent"/>).</summary>
    public void AddEventListener(string eventType, Action<ZeltorEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(eventType, out var list))
            _listeners[eventType] = list = [];
        list.Add(listener);
    }

    /// <summary>Removes one registration of that (event type, handler) pair.</summary>
    public void RemoveEventListener(string eventType, Action<ZeltorEvent> listener)
    {
        if (eventType is not null && listener is not null && _listeners.TryGetValue(eventType, out var list))
            list.Remove(listener);
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAllEventListeners() => _listeners.Clear();

    /// <summary>Applies what arrived from the network and runs the handlers, on the calling thread.</summary>
    public void ProcessEvents()
    {
        // Only what is queued now: handlers that cause more events see them next time.
        var count = _inbox.Count;
        for (var i = 0; i < count && _inbox.TryDequeue(out var item); i++)
            item();
        CheckReconnectDeadline();
    }

    internal void Send(IMessage message)
    {
        if (_connection is not { } connection || !IsConnected)
        {
            Debug($"{message.Type} not sent: not connected.");
            return;
        }
        connection.Send(message);
    }

    internal User UserFor(UserData data)
    {
        if (_users.TryGetValue(data.Id, out var user))
            return user;
        NoteName(data.Name);
        user = new User(data.Id, data.Name, isItMe: MySelf is not null && data.Id == MySelf.Id);
        _users[data.Id] = user;
        return user;
    }

    internal void Raise(string type, EventParams parameters)
    {
        if (!_listeners.TryGetValue(type, out var list) || list.Count == 0)
            return;
        var evt = new ZeltorEvent(type, parameters);
        foreach (var listener in list.ToArray())
        {
            try
            {
                listener(evt);
            }
#pragma warning disable CA1031 // One faulty handler must not stop the others or the pump.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log?.Invoke($"Handler of {type} failed: {e}");
            }
        }
    }

    internal void Debug(string line)
    {
        if (_config.Debug)
            Log?.Invoke("[Zeltor] " + line);
    }

    private void ResetState()
    {
        MySelf = null;
        CurrentZone = null;
        _resumeKey = null;
        _users.Clear();
        foreach (var feature in _features)
            feature.Reset();
    }

    /// <summary>Closes the connection (with a goodbye, as a logout) without an event.</summary>
    public void Dispose()
    {
        _generation++;
        _connecting?.Cancel();
        // With a goodbye, so the server ends the user at once instead of keeping its seat.
        if (_connection is { } connection)
            _ = Task.Run(connection.CloseGracefullyAsync);
        _connection = null;
        IsConnected = false;
        IsConnecting = false;
        IsReconnecting = false;
    }
}
