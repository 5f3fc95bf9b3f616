using System.Collections.Concurrent;
using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Zones;

/// <summary>A logged-in user. Room membership is written by room actors, so its collections are concurrent.</summary>
internal sealed class ServerUser
{
    private readonly TokenBucket _chat;
    private readonly Lock _chatLock = new();
    private volatile Room? _lastJoined;
    private volatile bool _isGone;

    public ServerUser(int id, string name, Session session, Zone zone, bool isGuest, double chatRate, TimeProvider time)
    {
        Id = id;
        Name = name;
        Session = session;
        Zone = zone;
        IsGuest = isGuest;
        _chat = new TokenBucket(chatRate, Math.Max(1, chatRate * 2), time);
        LoggedInAt = time.GetUtcNow();
    }

    public int Id { get; }

    public string Name { get; }

    public Session Session { get; }

    public Zone Zone { get; }

    public bool IsGuest { get; }

    /// <summary>Logged in with a valid sign-in token of an account: the buddy list is kept for them.</summary>
    public bool IsAccount { get; init; }

    public DateTimeOffset LoggedInAt { get; }

    public ConcurrentDictionary<int, Room> Rooms { get; } = new();

    public ConcurrentDictionary<int, Room> CreatedRooms { get; } = new();

    public Room? LastJoinedRoom
    {
        get => _lastJoined;
        set => _lastJoined = value;
    }

    /// <summary>Set when the session ended; a join still in flight then undoes itself.</summary>
    public bool IsGone
    {
        get => _isGone;
        set => _isGone = value;
    }

    public UserData ToData(bool isSpectator = false) => new(Id, Name, isSpectator);

    public bool TryTakeChatToken()
    {
        lock (_chatLock)
            return _chat.TryTake();
    }
}
