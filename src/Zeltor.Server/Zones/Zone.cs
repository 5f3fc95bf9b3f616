using Zeltor.Protocol;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Zones;

/// <summary>
/// A zone: its users and its rooms. The registries are guarded by one short lock; the state inside
/// each room belongs to that room's actor.
/// </summary>
internal sealed class Zone : IDisposable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, ServerUser> _users = new(StringComparer.OrdinalIgnoreCase);

    // Users by the look of their name; more than one only for accounts, which may look alike.
    private readonly Dictionary<string, List<ServerUser>> _bySkeleton = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Room> _rooms = [];
    private readonly Dictionary<string, Room> _roomsByName = new(StringComparer.OrdinalIgnoreCase);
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

    public IReadOnlyList<Room> Rooms()
    {
        lock (_lock)
            return [.. _rooms.Values.OrderBy(r => r.Id)];
    }

    public List<RoomData> RoomList()
    {
        lock (_lock)
            return [.. _rooms.Values.OrderBy(r => r.Id).Select(r => r.ToData())];
    }

    /// <summary>Adds a room when its name is free and the zone has space; the caller announces it.</summary>
    public string? TryAddRoom(Room room, int maxRooms)
    {
        lock (_lock)
        {
            if (_roomsByName.ContainsKey(room.Name))
                return $"A room named '{room.Name}' already exists.";
            if (_rooms.Count >= maxRooms)
                return "The zone has too many rooms; try again later.";
            _rooms.Add(room.Id, room);
            _roomsByName.Add(room.Name, room);
        }
        Broadcaster.RoomAdded(room.ToData());
        return null;
    }

    public void RemoveRoom(Room room)
    {
        lock (_lock)
        {
            if (!_rooms.Remove(room.Id))
                return;
            _roomsByName.Remove(room.Name);
        }
        Broadcaster.RoomRemoved(room.Id);
    }

    public void Dispose() => Broadcaster.Dispose();
}
