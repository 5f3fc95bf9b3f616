using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Extension;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

/// <summary>
/// A room is an actor: every change goes through <see cref="Post"/> and runs one at a time, so the
/// members and variables below are never touched by two threads at once. The counts are published
/// for the zone's room list. A room reaches its users only through their <see cref="IMemberLink"/>.
/// </summary>
internal sealed partial class Room
{
    private readonly ActorQueue _queue;
    private readonly List<Member> _members = [];
    private readonly OrderedDictionary<string, ServerVariable> _variables = new(StringComparer.Ordinal);
    // The encoded size of all the variables, kept as they change, so that checking a write costs only its own size.
    private int _variableBytes;
    private readonly LimitOptions _limits;
    private readonly ILogger _logger;
    private IRoomExtension? _extension;
    private volatile int _userCount;
    private volatile int _spectatorCount;
    private volatile int _botSeats;
    private bool _closed;

    public Room(Zone zone, int id, RoomOptions settings, RoomLock? roomLock, bool isPermanent, ServerUser? creator, LimitOptions limits, ILogger logger)
    {
        Zone = zone;
        Id = id;
        Name = settings.Name;
        GroupId = settings.GroupId;
        IsGame = settings.IsGame;
        IsHidden = settings.IsHidden;
        Lock = roomLock;
        MaxUsers = settings.MaxUsers;
        MaxSpectators = settings.MaxSpectators;
        IsPermanent = isPermanent;
        Creator = creator;
        _limits = limits;
        _logger = logger;
        _queue = new ActorQueue($"room {id}", _logger);
    }

    private sealed record Member(ServerUser User, bool IsSpectator);

    public Zone Zone { get; }

    public int Id { get; }

    public string Name { get; }

    public string GroupId { get; }

    public bool IsGame { get; }

    public bool IsHidden { get; }

    /// <summary>What a join's password must open; none for a room without one.</summary>
    public RoomLock? Lock { get; }

    public int MaxUsers { get; }

    public int MaxSpectators { get; }

    public bool IsPermanent { get; }

    public ServerUser? Creator { get; }

    public int UserCount => _userCount;

    public int SpectatorCount => _spectatorCount;

    public int MemberCount => _members.Count;

    public void Post(Action work) => _queue.Post(work);

    /// <summary>A session's request: on the session's thread when the room is idle (see <see cref="ActorQueue.PostOrRun"/>).</summary>
    public void PostOrRun(Action work) => _queue.PostOrRun(work);

    /// <summary>Attaches the room's extension; call before the room is announced.</summary>
    public void SetExtension(IRoomExtension extension) => _extension = extension;

    public RoomData ToData() => new(Id, Name, GroupId, IsGame, IsHidden, Lock is not null,
        _userCount, MaxUsers, _spectatorCount, MaxSpectators, _botSeats);

    public IEnumerable<ServerUser> Users => _members.Select(m => m.User);

    public bool IsMember(ServerUser user) => FindMember(user) is not null;

    private Member? FindMember(ServerUser user)
    {
        foreach (var member in _members)
        {
            if (member.User == user)
                return member;
        }
        return null;
    }

    /// <summary>
    /// Joins as player or spectator; <paramref name="onJoined"/> runs in this actor after success. A user
    /// <paramref name="returning"/> to this room, made again after its member died, was let in before: no password.
    /// </summary>
    public void Join(ServerUser user, string password, bool asSpectator, Action? onJoined, bool returning = false)
    {
        if (_closed)
        {
            user.Link.Send(new RoomJoinErrorMessage("The room no longer exists."));
            return;
        }
        if (FindMember(user) is { } existing)
        {
            // The game goes back to the lobby without leaving; joining again just opens the room again.
            // A user that left the zone meanwhile gets nothing: its leave is queued here already.
            if (!user.Link.EnteredRoom(this, existing.IsSpectator))
                return;
            user.Link.SendFrames(JoinedReply(existing.IsSpectator));
            onJoined?.Invoke();
            return;
        }
        if (Lock is not null && !returning && !Lock.Opens(password))
        {
            user.Link.Send(new RoomJoinErrorMessage("The password of this room is not right."));
            return;
        }
        if (asSpectator ? _spectatorCount >= MaxSpectators : _userCount >= MaxUsers && _extension?.FreeSeatFor(user) != true)
        {
            user.Link.Send(new RoomJoinErrorMessage(asSpectator ? "The room has no free spectator place." : "The room is full."));
            return;
        }
        // False when the session ended while this join was queued.
        if (!user.Link.EnteredRoom(this, asSpectator))
            return;
        // The extension goes first (its variables for the newcomer, its clock), so the joined reply already
        // holds them and comes after everything the join does.
        _extension?.OnUserJoined(user, asSpectator);
        _members.Add(new Member(user, asSpectator));
        UpdateCounts();
        user.Link.SendFrames(JoinedReply(asSpectator));
        Broadcast(new UserEnteredRoomMessage(Id, user.ToData(asSpectator), _userCount, _spectatorCount), except: user);
        LogJoined(_logger, user.Name, Name, asSpectator);
        onJoined?.Invoke();
    }

    private List<byte[]> JoinedReply(bool asSpectator) => RoomJoinReply.Encode(ToData(), asSpectator,
        [.. _members.Select(m => m.User.ToData(m.IsSpectator))],
        [.. _variables.Values.Select(v => v.ToData())], Zone.MaxFrameSize);

    public void Leave(ServerUser user)
    {
        var member = FindMember(user);
        if (member is null)
            return;
        _members.Remove(member);
        UpdateCounts();
        user.Link.LeftRoom(this);

        RemoveVariablesOf(user);
        _extension?.OnUserLeft(user);
        // The reply comes after everything the leave does.
        var left = new UserLeftRoomMessage(Id, user.ToData(member.IsSpectator), _userCount, _spectatorCount);
        user.Link.Send(left);
        Broadcast(left);
        LogLeft(_logger, user.Name, Name);
        if (_members.Count == 0 && !IsPermanent)
            CloseRoom();
    }

    /// <summary>A created room nobody ever joined goes when its creator leaves the zone.</summary>
    public void RemoveIfEmpty()
    {
        if (_members.Count == 0 && !IsPermanent)
            CloseRoom();
    }

    /// <summary>A permanent room that another member holds now (members started together): goes while nobody is in it.</summary>
    public void GiveBackIfEmpty()
    {
        if (_members.Count == 0)
            CloseRoom();
    }

    private void CloseRoom()
    {
        if (_closed)
            return;
        _closed = true;
        _extension?.Stop();
        Creator?.Link.CreatedRoomRemoved(this);
        Zone.RemoveRoom(this);
        LogRemoved(_logger, Name);
    }

    /// <summary>Stops the room's timers when the server stops.</summary>
    public void Shutdown() => _extension?.Stop();

    private void UpdateCounts()
    {
        var spectators = _members.Count(m => m.IsSpectator);
        _spectatorCount = spectators;
        _userCount = _members.Count - spectators;
        _botSeats = _extension?.BotSeats ?? 0;
        Zone.CountChanged(Id, _userCount, _spectatorCount, _botSeats);
    }

    // A bot takes its seat by a command after it joined: the lobbies hear of it like a count change.
    private void UpdateBotSeats()
    {
        var botSeats = _extension?.BotSeats ?? 0;
        if (botSeats == _botSeats)
            return;
        _botSeats = botSeats;
        Zone.CountChanged(Id, _userCount, _spectatorCount, _botSeats);
    }

    public void Broadcast(IMessage message, ServerUser? except = null)
    {
        if (_members.Count == 0 || (_members.Count == 1 && _members[0].User == except))
            return;
        BroadcastFrame(Frame.Encode(message), except);
    }

    /// <summary>A frame encoded once, to every member but <paramref name="except"/>.</summary>
    public void BroadcastFrame(byte[] frame, ServerUser? except = null)
    {
        foreach (var member in _members)
        {
            if (member.User != except)
                member.User.Link.SendFrame(frame);
        }
    }

    public static void SendError(ServerUser user, MessageType request, string text) =>
        user.Link.Send(new RequestErrorMessage(request, text));

    [LoggerMessage(Level = LogLevel.Debug, Message = "{User} joined room {Room} (spectator: {Spectator})")]
    private static partial void LogJoined(ILogger logger, string user, string room, bool spectator);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{User} left room {Room}")]
    private static partial void LogLeft(ILogger logger, string user, string room);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} removed: its last user left")]
    private static partial void LogRemoved(ILogger logger, string room);
}
