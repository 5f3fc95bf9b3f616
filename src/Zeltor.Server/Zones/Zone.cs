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
    private readonly Dictionary<int, Room> _rooms = [];
    private readonly Dictionary<string, Room> _roomsByName = new(StringComparer.OrdinalIgnoreCase);
    private ServerUser[]? _usersSnapshot;

    public Zone(string name, TimeSpan roomListWindow, int maxFrameSize, TimeProvider time)
    {
        Name = name;
        MaxFrameSize = maxFrameSize;
        Broadcaster = new ZoneBroadcaster(this, roomListWindow, maxFrameSize, time);
    }

    public string Name { get; }

    /// <summary>The largest frame its users accept: what goes to them is split to fit.</summary>
    public int MaxFrameSize { get; }

    public ZoneBroadcaster Broadcaster { get; }

    public int UserCount
    {
        get
        {
            lock (_lock)
                return _users.Count;
        }
    }

    public bool TryAddUser(ServerUser user)
    {
        lock (_lock)
        {
            if (!_users.TryAdd(user.Name, user))
                return false;
            _usersSnapshot = null;
            return true;
        }
    }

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
