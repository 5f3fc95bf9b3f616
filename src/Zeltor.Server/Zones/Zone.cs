using Zeltor.Protocol;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Zones;

/// <summary>
/// A zone: its users and its rooms. The registries are guarded by one short lock; the state inside
/// each room belongs to that room's actor. In a cluster the zone also lists the rooms other members hold
/// (<see cref="RemoteRoom"/>), so that its users see one room list, and this member's own room changes go to
/// <see cref="Published"/> for the others.
/// </summary>
internal sealed class Zone : IDisposable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, ServerUser> _users = new(StringComparer.OrdinalIgnoreCase);

    // Users by the look of their name; more than one only for accounts, which may look alike.
    private readonly Dictionary<string, List<ServerUser>> _bySkeleton = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Room> _rooms = [];
    private readonly Dictionary<string, Room> _roomsByName = new(StringComparer.OrdinalIgnoreCase);
    // Read for every frame another member sends to a user here, so without the lock.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, ServerUser> _usersById = new();
    private readonly Dictionary<int, RemoteRoom> _remote = [];
    private readonly Dictionary<string, RemoteRoom> _remoteByName = new(StringComparer.OrdinalIgnoreCase);
    private ServerUser[]? _usersSnapshot;

    public Zone(string name, TimeSpan roomListWindow, int roomListFramesPerSecond, int maxFrameSize, TimeProvider time)
    {
        Name = name;
        MaxFrameSize = maxFrameSize;
        Broadcaster = new ZoneBroadcaster(this, roomListWindow, roomListFramesPerSecond, maxFrameSize, time);
    }

    public string Name { get; }

    /// <summary>The largest frame its users accept: what goes to them is split to fit.</summary>
    public int MaxFrameSize { get; }

    public ZoneBroadcaster Broadcaster { get; }

    /// <summary>Where this member's own room changes go for the other members; none in a cluster of one.</summary>
    public IRoomListSink? Published { get; set; }

    /// <summary>How long a dropped user's seat is kept for a resume.</summary>
    public TimeSpan SeatHold { get; init; }

    /// <summary>Room chat lines kept for a user while away.</summary>
    public int AwayBacklog { get; init; }

    public int UserCount
    {
        get
        {
            lock (_lock)
                return _users.Count;
        }
    }

    /// <summary>
    /// Adds a user whose name is free and, unless they are an account, does not look like the name of
    /// someone online; otherwise answers why not.
    /// </summary>
    public string? TryAddUser(ServerUser user)
    {
        lock (_lock)
        {
            if (_users.ContainsKey(user.Name))
                return $"The name '{user.Name}' is already in use.";
            var skeleton = NameSkeleton.Of(user.Name);
            if (!user.IsAccount && _bySkeleton.TryGetValue(skeleton, out var lookAlikes))
                return LooksLike(user.Name, lookAlikes[0].Name);
            _users.Add(user.Name, user);
            _usersById[user.Id] = user;
            if (!_bySkeleton.TryGetValue(skeleton, out lookAlikes))
                _bySkeleton[skeleton] = lookAlikes = [];
            lookAlikes.Add(user);
            _usersSnapshot = null;
            return null;
        }
    }

    /// <summary>Someone online whose name looks like <paramref name="name"/> without being it.</summary>
    public ServerUser? FindLookAlike(string name)
    {
        lock (_lock)
        {
            return _bySkeleton.TryGetValue(NameSkeleton.Of(name), out var lookAlikes)
                ? lookAlikes.Find(u => !string.Equals(u.Name, name, StringComparison.OrdinalIgnoreCase))
                : null;
        }
    }

    public static string LooksLike(string name, string online) =>
        $"The name '{name}' looks too much like '{online}', who is online.";

    public bool IsNameTaken(string name)
    {
        lock (_lock)
            return _users.ContainsKey(name);
    }

    public void RemoveUser(ServerUser user)
    {
        lock (_lock)
        {
            if (_users.TryGetValue(user.Name, out var current) && current == user)
            {
                _users.Remove(user.Name);
                _usersById.TryRemove(user.Id, out _);
                var skeleton = NameSkeleton.Of(user.Name);
                if (_bySkeleton.TryGetValue(skeleton, out var lookAlikes) && lookAlikes.Remove(user) && lookAlikes.Count == 0)
                    _bySkeleton.Remove(skeleton);
                _usersSnapshot = null;
            }
        }
    }

    public ServerUser? FindUser(string name)
    {
        lock (_lock)
            return _users.GetValueOrDefault(name);
    }

    public ServerUser? FindUser(int id) => _usersById.GetValueOrDefault(id);

    /// <summary>The users as an array that stays valid while the zone changes; rebuilt only after a change.</summary>
    public ServerUser[] UsersSnapshot()
    {
        lock (_lock)
            return _usersSnapshot ??= [.. _users.Values];
    }

    public Room? FindRoom(int id)
    {
        lock (_lock)
            return _rooms.GetValueOrDefault(id);
    }

    public Room? FindRoom(string name)
    {
        lock (_lock)
            return _roomsByName.GetValueOrDefault(name);
    }

    /// <summary>A room another member holds, by id.</summary>
    public RemoteRoom? FindRemoteRoom(int id)
    {
        lock (_lock)
            return _remote.GetValueOrDefault(id);
    }

    /// <summary>This member's own rooms.</summary>
    public IReadOnlyList<Room> Rooms()
    {
        lock (_lock)
            return [.. _rooms.Values.OrderBy(r => r.Id)];
    }

    /// <summary>Every room of the zone, this member's and the others', as its users see them.</summary>
    public List<RoomData> RoomList()
    {
        lock (_lock)
            return [.. _rooms.Values.Select(r => r.ToData()).Concat(_remote.Values.Where(r => !_rooms.ContainsKey(r.Data.Id)).Select(r => r.Data)).OrderBy(r => r.Id)];
    }

    /// <summary>This member's own rooms as the others see them.</summary>
    public List<RoomData> LocalRoomList()
    {
        lock (_lock)
            return [.. _rooms.Values.OrderBy(r => r.Id).Select(r => r.ToData())];
    }

    /// <summary>Adds a room when its name is free and the zone has space; the caller announces it.</summary>
    public string? TryAddRoom(Room room, int maxRooms)
    {
        lock (_lock)
        {
            if (_roomsByName.ContainsKey(room.Name) || (_remoteByName.TryGetValue(room.Name, out var remote) && remote.Data.Id != room.Id))
                return $"A room named '{room.Name}' already exists.";
            if (_rooms.Count >= maxRooms)
                return "The zone has too many rooms; try again later.";
            _rooms.Add(room.Id, room);
            _roomsByName.Add(room.Name, room);
        }
        var data = room.ToData();
        Broadcaster.RoomAdded(data);
        Published?.RoomAdded(data);
        return null;
    }

    /// <summary>One of this member's rooms has new counts.</summary>
    public void CountChanged(int roomId, int users, int spectators, int botSeats)
    {
        Broadcaster.CountChanged(roomId, users, spectators, botSeats);
        Published?.CountChanged(roomId, users, spectators, botSeats);
    }

    /// <summary>Told of each of this member's rooms that goes (in a cluster: its name is free again across it).</summary>
    public Action<Room>? Removed { get; set; }

    public void RemoveRoom(Room room)
    {
        RemoteRoom? shadowed;
        lock (_lock)
        {
            if (!_rooms.Remove(room.Id))
                return;
            _roomsByName.Remove(room.Name);
            shadowed = _remote.GetValueOrDefault(room.Id);
        }
        Removed?.Invoke(room);
        Broadcaster.RoomRemoved(room.Id);
        Published?.RoomRemoved(room.Id);
        // A permanent room given back to the member that holds it: its room is the one the users see now.
        if (shadowed is not null)
            Broadcaster.RoomAdded(shadowed.Data);
    }

    /// <summary>
    /// Another member's room changes: rooms it added, new counts, rooms it removed. A change is taken only from the
    /// member that holds the room, so a room that moved to a survivor is not removed by its dead member's last word.
    /// Returns the rooms among those added that another member held until now, with that member.
    /// </summary>
    public IReadOnlyList<(int RoomId, SiloAddress From)> ApplyRemote(SiloAddress home, IReadOnlyList<RoomData> added, IReadOnlyList<RoomCountData> counts, IReadOnlyList<int> removed)
    {
        // Made only when a room moved, which is rare: this runs with every room-list change of every member.
        List<(int, SiloAddress)>? moved = null;
        var heard = new List<RoomData>(added.Count);
        var counted = new List<RoomCountData>(counts.Count);
        var gone = new List<int>(removed.Count);
        lock (_lock)
        {
            // A room of the same id here (a permanent room about to be given back) is the one this member's users see.
            foreach (var data in added)
            {
                if (_remote.Remove(data.Id, out var old))
                {
                    _remoteByName.Remove(old.Data.Name);
                    if (!old.Home.Equals(home))
                        (moved ??= []).Add((data.Id, old.Home));
                }
                var room = new RemoteRoom(home, data);
                _remote[data.Id] = room;
                _remoteByName[data.Name] = room;
                if (!_rooms.ContainsKey(data.Id))
                    heard.Add(data);
            }
            foreach (var count in counts)
            {
                if (_remote.TryGetValue(count.RoomId, out var room) && room.Home.Equals(home))
                {
                    room.Data = room.Data with { UserCount = count.UserCount, SpectatorCount = count.SpectatorCount, BotSeats = count.BotSeats };
                    if (!_rooms.ContainsKey(count.RoomId))
                        counted.Add(count);
                }
            }
            foreach (var id in removed)
            {
                if (_remote.TryGetValue(id, out var room) && room.Home.Equals(home))
                {
                    _remote.Remove(id);
                    _remoteByName.Remove(room.Data.Name);
                    if (!_rooms.ContainsKey(id))
                        gone.Add(id);
                }
            }
        }
        foreach (var data in heard)
            Broadcaster.RoomAdded(data);
        foreach (var count in counted)
            Broadcaster.CountChanged(count.RoomId, count.UserCount, count.SpectatorCount, count.BotSeats);
        foreach (var id in gone)
            Broadcaster.RoomRemoved(id);
        return moved ?? [];
    }

    /// <summary>
    /// Another member's rooms as it has them now: what this zone held of it and no longer has goes. Returns the rooms
    /// another member held until now, as <see cref="ApplyRemote"/> does.
    /// </summary>
    public IReadOnlyList<(int RoomId, SiloAddress From)> ReplaceRemote(SiloAddress home, IReadOnlyList<RoomData> rooms) =>
        ApplyRemote(home, rooms, [], [.. RemoteRoomsOf(home).Except(rooms.Select(r => r.Id))]);

    /// <summary>The rooms <paramref name="home"/> held, for a member that left: they go from the list; their last data.</summary>
    public IReadOnlyList<RoomData> DropRemote(SiloAddress home)
    {
        List<RoomData> rooms;
        lock (_lock)
            rooms = [.. _remote.Values.Where(r => r.Home.Equals(home)).Select(r => r.Data)];
        ApplyRemote(home, [], [], [.. rooms.Select(r => r.Id)]);
        return rooms;
    }

    private List<int> RemoteRoomsOf(SiloAddress home)
    {
        lock (_lock)
            return [.. _remote.Values.Where(r => r.Home.Equals(home)).Select(r => r.Data.Id)];
    }

    public void Dispose() => Broadcaster.Dispose();
}
