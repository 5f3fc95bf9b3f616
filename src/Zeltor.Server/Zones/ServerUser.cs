using System.Collections.Concurrent;
using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Zones;

/// <summary>
/// A logged-in user. Its sets of rooms are kept by its session when rooms tell it through
/// <see cref="IMemberLink"/>; rooms run on their own actors, so the collections are concurrent.
/// </summary>
internal sealed class ServerUser
{
    private readonly TokenBucket _chat;
    private readonly Lock _chatLock = new();
    // Joins and the zone leave meet here, so a room is either refused or found by the leave.
    private readonly Lock _roomsLock = new();
    private volatile Session? _session;
    private volatile IMemberLink _link;
    private volatile Room? _lastJoined;
    private volatile bool _isGone;

    public ServerUser(int id, string name, Session session, Zone zone, bool isGuest, double chatRate, TimeProvider time)
        : this(id, name, (IMemberLink)session, zone, isGuest, chatRate, time)
    {
        _session = session;
    }

    /// <summary>A user that rooms reach only through <paramref name="link"/>: how room rules are tested without sockets.</summary>
    public ServerUser(int id, string name, IMemberLink link, Zone zone, bool isGuest, double chatRate, TimeProvider time)
    {
        Id = id;
        Name = name;
        _link = link;
        Zone = zone;
        IsGuest = isGuest;
        _chat = new TokenBucket(chatRate, Math.Max(1, chatRate * 2), time);
        LoggedInAt = time.GetUtcNow();
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The user's connection (the last one while its seat is kept); users made for room tests have only a link.</summary>
    public Session Session => _session ?? throw new InvalidOperationException($"{Name} has no connection.");

    /// <summary>What rooms use to reach the user and tell its session about membership.</summary>
    public IMemberLink Link => _link;

    /// <summary>Points the user at another link: the kept seat while away, a new connection on resume.</summary>
    public void Relink(IMemberLink link, Session? session = null)
    {
        if (session is not null)
            _session = session;
        _link = link;
    }

    /// <summary>The user's connection went to another member: this member's rooms reach it there, through <paramref name="link"/>.</summary>
    public void Moved(IMemberLink link)
    {
        _session = null;
        _link = link;
    }

    public Zone Zone { get; }

    public bool IsGuest { get; }

    /// <summary>Logged in with a valid sign-in token of an account: the buddy list is kept for them.</summary>
    public bool IsAccount { get; init; }

    public DateTimeOffset LoggedInAt { get; }

    public ConcurrentDictionary<int, Room> Rooms { get; } = new();

    public ConcurrentDictionary<int, Room> CreatedRooms { get; } = new();

    // What only a cluster's users need is made on first use: a lone server's thousands of users never pay for it.
    private ConcurrentDictionary<int, RemoteSeat>? _remoteRooms;
    private ConcurrentDictionary<SiloAddress, byte>? _remoteHomes;
    private ConcurrentDictionary<int, int>? _leaveAfterJoin;

    /// <summary>Rooms of other members the user is in, by id, with the member that holds each.</summary>
    public ConcurrentDictionary<int, RemoteSeat> RemoteRooms => _remoteRooms ?? Made(ref _remoteRooms);

    /// <summary>Members this user's room requests went to: each is told when the user leaves the zone.</summary>
    public ConcurrentDictionary<SiloAddress, byte> RemoteHomes => _remoteHomes ?? Made(ref _remoteHomes);

    /// <summary>A room to leave once the join of another member's room is done, by the id of the room joined.</summary>
    public ConcurrentDictionary<int, int> LeaveAfterJoin => _leaveAfterJoin ?? Made(ref _leaveAfterJoin);

    private static ConcurrentDictionary<TKey, TValue> Made<TKey, TValue>(ref ConcurrentDictionary<TKey, TValue>? field) where TKey : notnull
    {
        Interlocked.CompareExchange(ref field, new ConcurrentDictionary<TKey, TValue>(concurrencyLevel: 1, capacity: 4), null);
        return field;
    }

    /// <summary>Whether the user has a connection on this member, which the other members' users seen here have not.</summary>
    public bool HasSession => _session is not null;

    public Room? LastJoinedRoom
    {
        get => _lastJoined;
        set => _lastJoined = value;
    }

    /// <summary>Set once the user left the zone (<see cref="LeaveZone"/>); a join still in flight is then refused.</summary>
    public bool IsGone => _isGone;

    public UserData ToData(bool isSpectator = false) => new(Id, Name, isSpectator);

    /// <summary>
    /// Records a joined (or opened again) room; false once the user left the zone. A room the user is in stays
    /// recorded until it leaves that room, so the zone leave always finds it.
    /// </summary>
    public bool AddRoom(Room room)
    {
        lock (_roomsLock)
        {
            if (_isGone)
                return false;
            Rooms[room.Id] = room;
            LastJoinedRoom = room;
            return true;
        }
    }

    /// <summary>Marks the user gone and returns every room that holds it; no room records it after this.</summary>
    public IReadOnlyList<Room> LeaveZone()
    {
        lock (_roomsLock)
        {
            _isGone = true;
            return [.. Rooms.Values];
        }
    }

    public void RemoveRoom(Room room)
    {
        Rooms.TryRemove(room.Id, out _);
        if (LastJoinedRoom == room)
            LastJoinedRoom = Rooms.Values.FirstOrDefault();
    }

    public bool TryTakeChatToken()
    {
        lock (_chatLock)
            return _chat.TryTake();
    }
}
