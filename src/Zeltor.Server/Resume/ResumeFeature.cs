using System.Security.Cryptography;
using System.Text;
using Zeltor.Protocol;
using Zeltor.Server.Buddies;
using Zeltor.Server.Cluster;
using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Resume;

/// <summary>
/// Keeps the seat of a user whose link failed or went silent (reason unknown: no goodbye, no notice) for the zone's <c>SeatHold</c>: it stays
/// in its rooms marked away, its name stays taken, its points and votes stay. The key handed out at login brings it
/// back once, on a new connection, with every room as it is now and the chat it missed; then a new key is issued.
/// When the hold runs out, or a kick, a ban or the account's new login ends it, the seat goes as a normal leave.
/// </summary>
internal sealed partial class ResumeFeature : IServerFeature, IDisposable
{
    private const string NotKnown = "This resume key is not known.";

    // Used and ended keys are remembered this long, so that a late resume hears why it fails.
    private static readonly TimeSpan RetiredKeyMemory = TimeSpan.FromMinutes(10);

    // Every login retires a key when it ends, so a flood of short logins would otherwise keep ten minutes of them;
    // past this many the oldest is forgotten first (its late resume then hears that the key is not known).
    private const int MaxRetiredKeys = 10_000;

    private readonly IZoneAdmission _server;
    private readonly ThisMember _member;
    private readonly ClusterRooms _rooms;
    private readonly ResumeKeys _keys;
    private readonly ClusterNames _names;
    private readonly BuddyFeature _buddies;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Seat> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<ServerUser, Seat> _byUser = [];
    private readonly Queue<Seat> _retired = new();
    // Kept seats per address, for their own cap.
    private readonly Dictionary<System.Net.IPAddress, int> _awayPerAddress = [];

    public ResumeFeature(IZoneAdmission server, ThisMember member, ClusterRooms rooms, ResumeKeys keys, ClusterNames names, BuddyFeature buddies,
        ILogger logger)
    {
        (_server, _member, _rooms, _keys, _names, _buddies, _logger) = (server, member, rooms, keys, names, buddies, logger);
    }

    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<ResumeRequest>(MessageType.Resume, OnResume, requiresLogin: false);

    /// <summary>Seats kept for dropped users right now.</summary>
    public int AwayCount
    {
        get
        {
            lock (_lock)
                return _byUser.Values.Count(s => s.State == SeatState.Away);
        }
    }

    /// <summary>Gives the user a seat and sends its key; the zone may keep no seats at all.</summary>
    public void Issue(Session session, ServerUser user)
    {
        var hold = user.Zone.SeatHold;
        if (hold <= TimeSpan.Zero)
            return;
        var key = _keys.Issue(user.Zone.Name, new ServerSeatOwner(user.Id, user.Name, user.IsGuest, user.IsAccount, _member.Self));
        var seat = new Seat(user, Hash(key));
        lock (_lock)
        {
            if (_byUser.Remove(user, out var old))
                Retire(old, SeatState.Used);
            _byUser[user] = seat;
            _byKey[seat.KeyHash] = seat;
        }
        session.Send(new ResumeKeyMessage(key, (int)Math.Min(int.MaxValue, hold.TotalMilliseconds)));
    }

    /// <summary>Keeps the seat of a user whose link failed or went silent; false when it goes now (the end was meant, or no seat).</summary>
    public bool TryHold(ServerUser user, Session session)
    {
        if (session.CloseReason != DisconnectReasons.Unknown || session.EndWasMeant)
            return false;
        var hold = user.Zone.SeatHold;
        Seat? seat;
        lock (_lock)
        {
            if (!_byUser.TryGetValue(user, out seat) || seat.State != SeatState.Connected)
                return false;
            if (session.Address is { } address)
            {
                var kept = _awayPerAddress.GetValueOrDefault(address);
                if (kept >= _server.Limits.MaxKeptSeatsPerAddress)
                {
                    if (_server.RefusalLog.TryTake(out var skipped))
                        LogNotHeld(_logger, user.Name, kept, skipped);
                    return false;
                }
                _awayPerAddress[address] = kept + 1;
                seat.AwayFrom = address;
            }
            seat.State = SeatState.Away;
            seat.Away = new AwayLink(user, user.Zone.AwayBacklog);
            user.Relink(seat.Away);
            seat.Expiry = _server.Time.CreateTimer(static s => ((ResumeFeature)((object[])s!)[0]).Expire((Seat)((object[])s)[1]),
                new object[] { this, seat }, hold, Timeout.InfiniteTimeSpan);
        }
        foreach (var room in user.Rooms.Values)
            room.Post(() => room.MarkAway(user, true));
        _rooms.Away(user, true);
        LogHeld(_logger, user.Name, hold.TotalSeconds);
        return true;
    }

    private void Expire(Seat seat)
    {
        if (!TryEnd(seat, DisconnectReasons.Unknown))
            return;
        if (seat.User is not { } user)
            return;
        LogExpired(_logger, user.Name);
        _server.RemoveUser(user, DisconnectReasons.Unknown);
    }

    /// <summary>Ends a kept seat at once (kick, ban, the account signing in anew); false when the user is not away.</summary>
    public bool Release(ServerUser user, string reason)
    {
        Seat? seat;
        lock (_lock)
        {
            if (!_byUser.TryGetValue(user, out seat))
                return false;
        }
        if (!TryEnd(seat, reason))
            return false;
        _server.RemoveUser(user, reason);
        return true;
    }

    // Away → ended, once, whoever comes first: the timer, a kick or a resume.
    private bool TryEnd(Seat seat, string reason)
    {
        lock (_lock)
        {
            if (seat.State != SeatState.Away)
                return false;
            LeaveAway(seat);
            seat.State = SeatState.Ended;
            seat.EndReason = reason;
            return true;
        }
    }

    /// <summary>The user left the zone (<paramref name="reason"/>): its key no longer resumes anything, and says why.</summary>
    public void Forget(ServerUser user, string reason)
    {
        lock (_lock)
        {
            if (!_byUser.Remove(user, out var seat))
                return;
            if (seat.State != SeatState.Ended)
                seat.EndReason = reason;
            Retire(seat, seat.State == SeatState.Used ? SeatState.Used : SeatState.Ended);
        }
    }

    // Under the lock: the seat no longer counts in its address's share.
    private void LeaveAway(Seat seat)
    {
        if (seat.AwayFrom is not { } address)
            return;
        seat.AwayFrom = null;
        if (_awayPerAddress.GetValueOrDefault(address) <= 1)
            _awayPerAddress.Remove(address);
        else
            _awayPerAddress[address]--;
    }

    // Under the lock.
    private void Retire(Seat seat, SeatState state)
    {
        LeaveAway(seat);
        seat.State = state;
        seat.Expiry?.Dispose();
        seat.Expiry = null;
        // Remembered only to say why a late resume fails: the user and the kept chat go now.
        seat.User = null;
        seat.Away = null;
        var now = _server.Time.GetTimestamp();
        seat.RetiredAt = now;
        _retired.Enqueue(seat);
        while (_retired.TryPeek(out var oldest) && (_retired.Count > MaxRetiredKeys || _server.Time.GetElapsedTime(oldest.RetiredAt, now) > RetiredKeyMemory))
        {
            _retired.Dequeue();
            _byKey.Remove(oldest.KeyHash);
        }
    }

    private void OnResume(Session session, ResumeRequest request)
    {
        var reason = DisconnectReasons.Unknown;
        var error = TryResume(session, request, ref reason);
        // A seat of another member: if that member died, the rooms the others kept take the user back here. That can
        // wait for the cluster to find it dead, so it waits beside the connection, whose keep-alives go on meanwhile.
        if (error == NotKnown && Foreign(request, out var zone) is { } owner)
        {
            _ = AdoptAsync(session, zone!, owner, request);
            return;
        }
        Refuse(session, request, error, reason);
    }

    /// <summary>The owner of a key another member of this cluster issued for this zone's user; null for any other key.</summary>
    private ServerSeatOwner? Foreign(ResumeRequest request, out Zone? zone)
    {
        zone = _server.FindZone(request.Zone);
        return zone is not null && !_member.IsAlone && _keys.Read(request.Key, zone.Name) is { } owner
            && !owner.Member.Equals(_member.Self) && string.Equals(owner.Name, request.UserName, StringComparison.OrdinalIgnoreCase)
            ? owner
            : null;
    }

    /// <summary>Tells the client why its resume failed; null: it did not.</summary>
    private void Refuse(Session session, ResumeRequest request, string? error, string reason)
    {
        if (error is null)
            return;
        if (_server.RefusalLog.TryTake(out var skipped))
            LogRefused(_logger, session.Describe, request.UserName, error, skipped);
        session.Send(new ResumeErrorMessage(reason, error));
        if (++session.FailedLogins >= _server.Limits.MaxFailedLogins)
            session.Close(DisconnectReasons.Unknown, "Too many failed logins.");
    }

    /// <summary>
    /// The seat here of a user that came back here from a member that died, by the key that member issued: the one
    /// this member issued may not have reached the client before its link dropped again.
    /// </summary>
    private bool TryTakenBackSeat(Zone zone, ResumeRequest request, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Seat? seat)
    {
        seat = null;
        return Foreign(request, out _) is { } owner && _rooms.LeftWithin(owner.Member, zone.SeatHold)
            && zone.FindUser(owner.UserId) is { } user && string.Equals(user.Name, owner.Name, StringComparison.OrdinalIgnoreCase)
            && _byUser.TryGetValue(user, out seat);
    }

    /// <summary>Null when the user is back; else why not, with <paramref name="reason"/> kick or ban when that ended the seat.</summary>
    private string? TryResume(Session session, ResumeRequest request, ref string reason)
    {
        if (session.State == SessionState.LoggedIn)
            return "You are already logged in.";
        if (session.State != SessionState.Ready)
            return "The connection is closing.";
        if (_server.FindZone(request.Zone) is not { } zone)
            return $"The zone '{request.Zone}' does not exist.";

        Seat? seat;
        ServerUser user;
        AwayLink? away;
        bool wasAway;
        lock (_lock)
        {
            if (!_byKey.TryGetValue(Hash(request.Key), out seat) && !TryTakenBackSeat(zone, request, out seat))
                return NotKnown;
            if (Refusal(seat, zone, request.UserName, ref reason) is { } refusal)
                return refusal;
            // Connected too: the old link stalled and the server has not seen it drop yet.
            wasAway = seat.State == SeatState.Away;
            user = seat.User!;
            away = seat.Away;
            _byUser.Remove(user);
            Retire(seat, SeatState.Used);
        }

        var old = user.Session;
        session.User = user;
        session.State = SessionState.LoggedIn;
        var reply = Reply(zone, user);
        if (away is not null)
            away.HandOver(session, reply);
        else
            session.SendFrames(reply);
        user.Relink(session, session);
        // The old connection ends without ending the user, who is on this one now.
        old.Close(DisconnectReasons.Unknown, "You came back on another connection.");
        Issue(session, user);
        foreach (var room in user.Rooms.Values)
            room.Post(() => room.Rejoin(user, wasAway));
        _rooms.Resumed(user, wasAway);
        LogResumed(_logger, user.Name, session.Describe);
        return null;
    }

    // Under the lock: why the seat cannot be taken back with that user name, or null.
    private static string? Refusal(Seat seat, Zone zone, string userName, ref string reason)
    {
        if (seat.Zone != zone || !string.Equals(seat.UserName, userName, StringComparison.OrdinalIgnoreCase))
            return "This resume key belongs to another user.";
        switch (seat.State)
        {
            case SeatState.Used:
                return "This resume key has already been used.";
            case SeatState.Ended:
                reason = seat.EndReason;
                return reason switch
                {
                    DisconnectReasons.Kick => "The seat was ended: you have been kicked by an administrator or moderator.",
                    DisconnectReasons.Ban => "The seat was ended: you have been banned by an administrator or moderator.",
                    _ => "This resume key has expired: the seat was given up.",
                };
        }
        return null;
    }

    /// <summary>
    /// Gives up the seat of the key with that hash for a resume on another member: its user, and what the user's
    /// away link kept (null when its link was still up), or why not (<paramref name="reason"/> kick or ban when that
    /// ended the seat).
    /// </summary>
    public ServerUser? GiveUp(Zone zone, string keyHash, string userName, out string? refusal, ref string reason, out AwayLink? away)
    {
        away = null;
        lock (_lock)
        {
            if (!_byKey.TryGetValue(keyHash, out var seat))
            {
                refusal = NotKnown;
                return null;
            }
            if ((refusal = Refusal(seat, zone, userName, ref reason)) is not null)
                return null;
            var user = seat.User!;
            away = seat.Away;
            _byUser.Remove(user);
            Retire(seat, SeatState.Used);
            return user;
        }
    }

    /// <summary>The resume reply with the rooms that fit one frame, then the other rooms as room-list additions.</summary>
    private static List<byte[]> Reply(Zone zone, ServerUser user)
    {
        var me = user.ToData();
        int[] joined = [.. user.Rooms.Keys.Concat(user.RemoteRooms.Keys).Order()];
        var budget = zone.MaxFrameSize - ListPages.Overhead - ListPages.SizeOf(me, static (w, u) => u.Write(w))
            - ListPages.SizeOf(zone.Name, static (w, n) => w.WriteString(n))
            - ListPages.SizeOf(joined, static (w, ids) => w.WriteList(ids, static (x, id) => x.WriteInt32(id)));
        var pages = ListPages.Split(zone.RoomList(), static (w, r) => r.Write(w), budget);
        var frames = new List<byte[]>(pages.Count) { Frame.Encode(new ResumeOkMessage(zone.Name, me, pages[0], joined)) };
        foreach (var page in pages.Skip(1))
            frames.Add(Frame.Encode(new ZoneRoomsUpdateMessage(page, [], [])));
        return frames;
    }

    private static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var seat in _byUser.Values)
                seat.Expiry?.Dispose();
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{User}'s link dropped: the seat is kept for {Seconds} s")]
    private static partial void LogHeld(ILogger logger, string user, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{User}'s link dropped: no seat kept, its address keeps {Kept} already ({Skipped} refusals before this one not logged)")]
    private static partial void LogNotHeld(ILogger logger, string user, int kept, int skipped);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User} did not come back in time: the seat is given up")]
    private static partial void LogExpired(ILogger logger, string user);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User} came back on connection {Session}")]
    private static partial void LogResumed(ILogger logger, string user, string session);

    [LoggerMessage(Level = LogLevel.Information, Message = "Resume of '{Name}' on connection {Session} refused: {Reason} ({Skipped} refusals before this one not logged)")]
    private static partial void LogRefused(ILogger logger, string session, string name, string reason, int skipped);
}
