using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client.Rooms;

/// <summary>The zone's room list, the joined rooms and their users.</summary>
internal sealed class RoomsHandler : IClientFeature
{
    private readonly ZeltorClient _client;
    private readonly List<Room> _rooms = [];
    private readonly Dictionary<int, Room> _byId = [];
    private readonly List<Room> _joined = [];

    // Joined rooms whose fresh state is still on its way after a resume.
    private readonly HashSet<int> _resyncing = [];

    // Users of a crowded room sent ahead of its joined message, by room id.
    private readonly Dictionary<int, List<UserData>> _userParts = [];

    // The passwords the rooms were joined with, kept in memory only: a resume after the room's server died needs one
    // to sit down in the room again where it comes back. The last room created with a password, until it is joined.
    private readonly Dictionary<int, string> _passwords = [];
    private (string Name, string Password)? _creating;

    public RoomsHandler(ZeltorClient client)
    {
        _client = client;
    }

    public IReadOnlyList<Room> Rooms => _rooms;

    public IReadOnlyList<Room> Joined => _joined;

    /// <summary>Users sent in parts ahead of their rooms' joined messages.</summary>
    public int WaitingUsers { get; private set; }

    public Room? LastJoined => _joined.Count > 0 ? _joined[^1] : null;

    public Room? Find(int id) => _byId.GetValueOrDefault(id);

    public Room? Find(string name) => _rooms.Find(r => string.Equals(r.Name, name, StringComparison.Ordinal));

    public void Register(IDictionary<MessageType, Action<IMessage>> handlers)
    {
        handlers[MessageType.RoomJoined] = m => OnJoined((RoomJoinedMessage)m);
        handlers[MessageType.RoomJoinError] = m => _client.Raise(ZeltorEvent.RoomJoinError,
            new EventParams { { EventParam.ErrorMessage, ((RoomJoinErrorMessage)m).ErrorMessage } });
        handlers[MessageType.RoomCreationError] = m => _client.Raise(ZeltorEvent.RoomCreationError,
            new EventParams { { EventParam.ErrorMessage, ((RoomCreationErrorMessage)m).ErrorMessage } });
        handlers[MessageType.ZoneRoomsUpdate] = m => OnZoneUpdate((ZoneRoomsUpdateMessage)m);
        handlers[MessageType.UserEnteredRoom] = m => OnUserEntered((UserEnteredRoomMessage)m);
        handlers[MessageType.UserLeftRoom] = m => OnUserLeft((UserLeftRoomMessage)m);
        handlers[MessageType.RoomUsersPart] = m => OnUsersPart((RoomUsersPartMessage)m);
    }

    public void Reset()
    {
        _rooms.Clear();
        _byId.Clear();
        _joined.Clear();
        _userParts.Clear();
        WaitingUsers = 0;
        _resyncing.Clear();
        _passwords.Clear();
        _creating = null;
    }

    /// <summary>A join with a password is on its way; only the joined rooms' passwords stay.</summary>
    public void JoiningWith(int roomId, string password)
    {
        foreach (var id in _passwords.Keys.Where(id => _byId.GetValueOrDefault(id)?.IsJoined != true).ToList())
            _passwords.Remove(id);
        if (password.Length > 0)
            _passwords[roomId] = password;
    }

    /// <summary>A room with a password is being made, to be joined at once.</summary>
    public void CreatingWith(string name, string password) => _creating = password.Length > 0 ? (name, password) : null;

    /// <summary>The password a joined room was joined with; "" when none.</summary>
    public string PasswordOf(int roomId) => _passwords.GetValueOrDefault(roomId, "");

    /// <summary>
    /// After a resume: the zone's rooms as they are now, and the rooms the server will send afresh. True when
    /// nothing is left to wait for.
    /// </summary>
    public bool Resync(IEnumerable<RoomData> rooms, IReadOnlyList<int> joinedIds)
    {
        var listed = new HashSet<int>();
        foreach (var data in rooms)
        {
            listed.Add(data.Id);
            var known = _byId.ContainsKey(data.Id);
            var room = Upsert(data);
            if (!known)
                _client.Raise(ZeltorEvent.RoomAdd, new EventParams { { EventParam.Room, room } });
        }
        foreach (var room in _rooms.Where(r => !listed.Contains(r.Id)).ToList())
        {
            var users = room.UserList.ToArray();
            _byId.Remove(room.Id);
            _rooms.Remove(room);
            _joined.Remove(room);
            room.ClearJoinedState();
            _client.Forget(users);
            _client.Raise(ZeltorEvent.RoomRemove, new EventParams { { EventParam.Room, room } });
        }
        foreach (var room in _joined.Where(r => !joinedIds.Contains(r.Id)).ToList())
        {
            var users = room.UserList.ToArray();
            _joined.Remove(room);
            room.ClearJoinedState();
            _client.Forget(users);
        }
        _resyncing.Clear();
        _resyncing.UnionWith(joinedIds);
        return _resyncing.Count == 0;
    }

    private void Resynced(int roomId)
    {
        if (_resyncing.Remove(roomId) && _resyncing.Count == 0)
            _client.OnResyncDone();
    }

    public void SetRoomList(IEnumerable<RoomData> rooms)
    {
        Reset();
        foreach (var data in rooms)
            Upsert(data);
    }

    private Room Upsert(RoomData data)
    {
        _client.NoteName(data.Name);
        _client.NoteName(data.GroupId);
        if (_byId.TryGetValue(data.Id, out var room))
        {
            room.Update(data);
            return room;
        }
        room = new Room(data);
        _byId[data.Id] = room;
        _rooms.Add(room);
        return room;
    }

    private void OnJoined(RoomJoinedMessage message)
    {
        if (_resyncing.Contains(message.Room.Id) && _byId.TryGetValue(message.Room.Id, out var known) && known.IsJoined)
        {
            Refresh(known, message);
            return;
        }
        var room = Upsert(message.Room);
        var before = room.UserList.ToArray();
        room.IsJoined = true;
        if (_creating is { } creating && string.Equals(creating.Name, room.Name, StringComparison.Ordinal))
            (_passwords[room.Id], _creating) = (creating.Password, null);
        var users = message.Users.AsEnumerable();
        if (_userParts.Remove(message.Room.Id, out var parts))
        {
            WaitingUsers -= parts.Count;
            users = parts.Concat(message.Users);
        }
        room.SetUsers(users.Select(u => (_client.UserFor(u), u.IsSpectator)));
        foreach (var variable in message.Variables)
            _client.NoteName(variable.Name);
        room.ReplaceVariables(message.Variables);
        _joined.Remove(room);
        _joined.Add(room);
        _client.Forget(before);
        _client.Raise(ZeltorEvent.RoomJoin, new EventParams { { EventParam.Room, room } });
        Resynced(room.Id);
    }

    // A room the client was already in, as it is after the client was away: the scenes see the changes, not a join.
    private void Refresh(Room room, RoomJoinedMessage message)
    {
        room.Update(message.Room);
        var users = message.Users.AsEnumerable();
        if (_userParts.Remove(message.Room.Id, out var parts))
        {
            WaitingUsers -= parts.Count;
            users = parts.Concat(message.Users);
        }
        var before = room.UserList.ToList();
        room.SetUsers(users.Select(u => (_client.UserFor(u), u.IsSpectator)));
        foreach (var user in room.UserList)
            user.IsAway = false;
        var changed = room.GetVariables().Select(v => v.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var variable in message.Variables)
            _client.NoteName(variable.Name);
        room.ReplaceVariables(message.Variables);
        changed.UnionWith(room.GetVariables().Select(v => v.Name));
        var gone = before.Where(u => !room.UserList.Contains(u)).ToList();
        _client.Forget(gone);
        foreach (var user in gone)
            _client.Raise(ZeltorEvent.UserExitRoom, new EventParams { { EventParam.User, user }, { EventParam.Room, room } });
        foreach (var come in room.UserList.Where(u => !before.Contains(u)))
            _client.Raise(ZeltorEvent.UserEnterRoom, new EventParams { { EventParam.User, come }, { EventParam.Room, room } });
        _client.Raise(ZeltorEvent.RoomVariablesUpdate, new EventParams { { EventParam.Room, room }, { EventParam.ChangedVars, changed.ToList() } });
        Resynced(room.Id);
    }

    private void OnUsersPart(RoomUsersPartMessage message)
    {
        if (!_userParts.TryGetValue(message.RoomId, out var parts))
            _userParts[message.RoomId] = parts = [];
        parts.AddRange(message.Users);
        WaitingUsers += message.Users.Count;
    }

    private void OnZoneUpdate(ZoneRoomsUpdateMessage message)
    {
        foreach (var data in message.Added)
        {
            var known = _byId.ContainsKey(data.Id);
            var room = Upsert(data);
            if (!known)
                _client.Raise(ZeltorEvent.RoomAdd, new EventParams { { EventParam.Room, room } });
        }
        foreach (var count in message.Counts)
        {
            if (!_byId.TryGetValue(count.RoomId, out var room))
                continue;
            room.UserCount = count.UserCount;
            room.SpectatorCount = count.SpectatorCount;
            room.BotSeats = count.BotSeats;
            _client.Raise(ZeltorEvent.UserCountChange,
                new EventParams { { EventParam.Room, room }, { EventParam.UserCount, count.UserCount }, { EventParam.SpectatorCount, count.SpectatorCount } });
        }
        foreach (var id in message.Removed)
        {
            if (!_byId.Remove(id, out var room))
                continue;
            var users = room.UserList.ToArray();
            Resynced(id);
            _rooms.Remove(room);
            _joined.Remove(room);
            room.ClearJoinedState();
            _client.Forget(users);
            _client.Raise(ZeltorEvent.RoomRemove, new EventParams { { EventParam.Room, room } });
        }
    }

    private void OnUserEntered(UserEnteredRoomMessage message)
    {
        if (!_byId.TryGetValue(message.RoomId, out var room) || !room.IsJoined)
            return;
        var user = _client.UserFor(message.User);
        room.AddUser(user, message.User.IsSpectator);
        room.UserCount = message.UserCount;
        room.SpectatorCount = message.SpectatorCount;
        _client.Raise(ZeltorEvent.UserEnterRoom, new EventParams { { EventParam.User, user }, { EventParam.Room, room } });
    }

    private void OnUserLeft(UserLeftRoomMessage message)
    {
        if (!_byId.TryGetValue(message.RoomId, out var room))
            return;
        var user = _client.UserFor(message.User);
        room.UserCount = message.UserCount;
        room.SpectatorCount = message.SpectatorCount;
        if (user.IsItMe)
        {
            var users = room.UserList.ToArray();
            room.ClearJoinedState();
            _joined.Remove(room);
            _client.Forget(users);
            Resynced(room.Id);
        }
        else
        {
            room.RemoveUser(user.Id);
            _client.Forget([user]);
        }
        _client.Raise(ZeltorEvent.UserExitRoom, new EventParams { { EventParam.User, user }, { EventParam.Room, room } });
    }
}
