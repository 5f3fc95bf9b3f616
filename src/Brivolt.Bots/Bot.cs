using System.Globalization;
using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Bots;

/// <summary>
/// A player without a window: logs in as "Bot_" and a number, goes to a game room (<see cref="BotRoomPlan"/>) and
/// plays every round through the same room variables and server checks as the game's own client. Not thread-safe:
/// one thread calls <see cref="Start"/>, then <see cref="ZeltorClient.ProcessEvents"/> and <see cref="Step"/> in turn
/// (<see cref="BotRunner"/> does). This file is the connection, the login and the room; the round is in Bot.Round.cs.
/// </summary>
public sealed partial class Bot : IDisposable
{
    private const int MaxLoginAttempts = 4;
    private static readonly TimeSpan MaxReconnectPause = TimeSpan.FromSeconds(30);

    private readonly BotOptions _options;
    private readonly BotStats _stats;
    private readonly Random _random;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private long _retryAt;
    private Action? _retry;
    private int _connectFailures;
    private int _loginAttempts;
    private int _joinFailures;
    private bool _counted;
    private bool _stopping;

    public Bot(BotOptions options, BotStats stats, Random? random = null, TimeProvider? time = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stats);
        _options = options;
        _stats = stats;
        _random = random ?? new Random();
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        Client = new ZeltorClient();
        Client.Log = line =>
        {
            _stats.Error();
            _log(line);
        };
        Client.AddEventListener(ZeltorEvent.Connection, OnConnection);
        Client.AddEventListener(ZeltorEvent.ConnectionLost, OnConnectionLost);
        Client.AddEventListener(ZeltorEvent.Login, OnLogin);
        Client.AddEventListener(ZeltorEvent.LoginError, OnLoginError);
        Client.AddEventListener(ZeltorEvent.RoomJoin, OnRoomJoin);
        Client.AddEventListener(ZeltorEvent.RoomJoinError, OnRoomError);
        Client.AddEventListener(ZeltorEvent.RoomCreationError, OnRoomError);
        Client.AddEventListener(ZeltorEvent.UserExitRoom, OnUserExitRoom);
        Client.AddEventListener(ZeltorEvent.RoomVariablesUpdate, OnRoomVariablesUpdate);
        Client.AddEventListener(ZeltorEvent.RequestError, OnRequestError);
        Client.AddEventListener(ZeltorEvent.ExtensionResponse, OnExtensionResponse);
    }

    /// <summary>The bot's room-server client; <see cref="BotRunner"/> pumps it.</summary>
    public ZeltorClient Client { get; }

    /// <summary>The name the server gave the bot, while logged in.</summary>
    public string? Name => Client.MySelf?.Name;

    /// <summary>The game room the bot plays in, or null.</summary>
    public Room? GameRoom => Client.LastJoinedRoom is { IsGame: true } room ? room : null;

    /// <summary>Raised just before the bot sends a set-room-variables request (the bench times their arrival at the other players).</summary>
    public event Action<Room, IReadOnlyList<RoomVariable>>? Writing;

    /// <summary>True once the bot has nothing more to do: stopped, or a called bot that left its seat.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Connects; everything else follows from the server's events.</summary>
    public void Start() => Connect();

    /// <summary>Leaves the server for good.</summary>
    public void Stop()
    {
        _stopping = true;
        IsDone = true;
        Client.Disconnect();
    }

    /// <summary>Runs what is due: a retry after a pause, the clock request while the room waits for a round.</summary>
    public void Step()
    {
        if (_retry is { } retry && _time.GetTimestamp() >= _retryAt)
        {
            _retry = null;
            retry();
        }

        StepRound();
    }

    private void Connect()
    {
        if (_stopping)
            return;
        Client.Connect(new ConnectionConfig { Host = _options.Host, Port = _options.Port, Addresses = _options.RoomServerAddresses, Zone = _options.Zone });
    }

    private void After(TimeSpan pause, Action action)
    {
        _retryAt = _time.GetTimestamp() + (long)(pause.TotalSeconds * _time.TimestampFrequency);
        _retry = action;
    }

    private void OnConnection(ZeltorEvent evt)
    {
        if (!evt.Params[EventParam.Success])
        {
            _stats.Error();
            _log("Connection failed: " + evt.Params[EventParam.ErrorMessage].AsString());
            Reconnect();
            return;
        }

        _connectFailures = 0;
        _loginAttempts = 0;
        Client.Login(NewName());
    }

    private string NewName() => SoloPlay.BotPrefix + _random.Next(1000, 100000).ToString(CultureInfo.InvariantCulture);

    // Most often the name is taken: another number. A refusal that repeats is the server's; start over later.
    private void OnLoginError(ZeltorEvent evt)
    {
        _stats.Error();
        _log("Login refused: " + evt.Params[EventParam.ErrorMessage].AsString());
        if (++_loginAttempts < MaxLoginAttempts)
            Client.Login(NewName());
        else
            Client.Disconnect();
    }

    private void OnLogin(ZeltorEvent evt)
    {
        _counted = true;
        _stats.LoggedIn();
        EnterRoom();
    }

    private void OnConnectionLost(ZeltorEvent evt)
    {
        if (_counted)
        {
            _counted = false;
            _stats.LoggedOut();
        }

        ForgetRound();
        var reason = evt.Params[EventParam.Reason].AsString();
        if (_stopping || _options.Room.Kind == BotRoomKind.Seat || reason == DisconnectReasons.Ban)
        {
            IsDone = true;
            return;
        }

        _log("Connection lost (" + reason + "); logging in again.");
        Reconnect();
    }

    private void Reconnect()
    {
        if (!_options.Reconnect || _stopping)
        {
            IsDone = true;
            return;
        }

        // Many bots losing one server must not all come back in the same instant.
        var pause = Math.Min(MaxReconnectPause.TotalSeconds, 0.5 * Math.Pow(2, Math.Min(_connectFailures++, 10)));
        After(TimeSpan.FromSeconds(pause * (0.5 + _random.NextDouble())), Connect);
    }

    private void EnterRoom()
    {
        if (Client.MySelf is null)
            return;
        var plan = _options.Room;
        switch (plan.Kind)
        {
            case BotRoomKind.Seat:
                Client.JoinRoom(plan.RoomId);
                break;
            case BotRoomKind.Join:
                if (Client.GetRoomByName(plan.Name!) is { } named)
                    Client.JoinRoom(named);
                else
                    After(TimeSpan.FromMilliseconds(100), EnterRoom);
                break;
            case BotRoomKind.Create:
                if (Client.GetRoomByName(plan.Name!) is { } existing)
                    Client.JoinRoom(existing);
                else
                    CreateRoom(plan.Name!, plan.MaxUsers);
                break;
            default:
                if (_joinFailures < 3 && OpenRoom() is { } open)
                    Client.JoinRoom(open);
                else
                    CreateRoom("Bots " + _random.Next(1000, 100000).ToString(CultureInfo.InvariantCulture), BotRoomPlan.DefaultRoomSize);
                break;
        }
    }

    // The open game room where most players are, so that bots play with people when there are any.
    private Room? OpenRoom() => Client.RoomList
        .Where(r => r.IsGame && !r.IsPasswordProtected && !r.IsHidden && r.UserCount < Math.Min(r.MaxUsers, BotRoomPlan.DefaultRoomSize))
        .OrderByDescending(r => r.UserCount)
        .ThenBy(r => r.Id)
        .FirstOrDefault();

    private void CreateRoom(string name, int maxUsers) => Client.CreateRoom(new RoomSettings(name)
    {
        GroupId = GameVariables.GameRoomsGroup,
        IsGame = true,
        MaxUsers = maxUsers,
        MaxSpectators = 10,
    });

    private void OnRoomJoin(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Room].AsRoom() is not { IsGame: true } room)
            return;
        _joinFailures = 0;
        ForgetRound();
        if (_options.Room is { Kind: BotRoomKind.Seat, Ticket: { } ticket })
            Client.SendExtensionRequest(SoloPlay.TakeSeat, new ZObject { { SoloPlay.Ticket, ticket } }, room);
        Play(room);
    }

    // A full room, a room that went, a name another bot took a moment before: try again, after a pause.
    private void OnRoomError(ZeltorEvent evt)
    {
        _stats.Error();
        _log("Room refused: " + evt.Params[EventParam.ErrorMessage].AsString());
        if (_options.Room.Kind == BotRoomKind.Seat)
        {
            Stop();
            return;
        }

        _joinFailures++;
        After(TimeSpan.FromMilliseconds(200 * Math.Min(_joinFailures, 10)), EnterRoom);
    }

    private void OnUserExitRoom(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.User].AsUser() is not { IsItMe: true })
            return;
        ForgetRound();
        // A called bot has given its seat up; any other bot finds another room.
        if (_options.Room.Kind == BotRoomKind.Seat)
            Stop();
        else if (Client.LastJoinedRoom is null)
            After(TimeSpan.FromSeconds(1), EnterRoom);
    }

    private void OnExtensionResponse(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.Command].AsString() != SoloPlay.TakeSeat)
            return;
        if (evt.Params[EventParam.Params].AsObject() is { } reply && reply.TryGet(SoloPlay.Seated, out var seated) && seated is true)
        {
            _stats.SeatTaken();
            _log($"{Name} took the solo seat in {GameRoom?.Name}.");
            return;
        }

        // Someone else took the seat first.
        _log("The solo seat was taken; leaving.");
        Stop();
    }

    private void Write(Room room, List<RoomVariable> variables)
    {
        Writing?.Invoke(room, variables);
        Client.SetRoomVariables(variables, room);
    }

    /// <summary>Closes the connection at once.</summary>
    public void Dispose()
    {
        _stopping = true;
        IsDone = true;
        if (_counted)
        {
            _counted = false;
            _stats.LoggedOut();
        }

        Client.Dispose();
    }
}
