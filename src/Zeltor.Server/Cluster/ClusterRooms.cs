using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// One zone's rooms across the members of a cluster. A room lives on one member, its home; every member lists every
/// room. A user whose connection is on another member is in the room as a user of the home whose link
/// (<see cref="RemoteLink"/>) sends to its member; its requests about the room are carried to the home and handled
/// there as the home's own users' are. Between two members the traffic of a zone is one ordered stream
/// (<see cref="MemberOutbox"/>), so requests, room messages and membership arrive in the order they were made.
/// </summary>
internal sealed partial class ClusterRooms : IDisposable
{
    private readonly ThisMember _member;
    private readonly Dispatcher _dispatcher;
    private readonly MessageCatalog _catalog;
    private readonly Func<string, Zone?> _findZone;
    private readonly Func<IReadOnlyList<SiloAddress>> _otherMembers;
    private readonly double _chatRate;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    private readonly Dictionary<(SiloAddress Member, string Zone), MemberOutbox> _outboxes = [];
    private readonly Dictionary<(SiloAddress Member, string Zone), ActorQueue> _inboxes = [];
    // Members that left, with when.
    private readonly Dictionary<SiloAddress, long> _departed = [];
    // The users of members that died, kept away in this member's rooms for the zone's seat hold: they may come back
    // on another member (see Adopt).
    private readonly Dictionary<(string Zone, int UserId), Orphan> _orphans = [];
    // The rooms of members that died, by member and zone, for the seat hold: their users that come back here sit
    // down in them again as they come back on a survivor.
    private readonly Dictionary<(SiloAddress Member, string Zone), HashSet<int>> _lostRooms = [];
    // Rooms another member has taken over from a member this one still counts in (handed on, or made again by a
    // survivor that saw the death first): when that member leaves, they are among the rooms lost with it.
    private readonly Dictionary<(SiloAddress Member, string Zone), HashSet<int>> _takenFrom = [];
    // The password rooms of other members, with their locks' verifiers, so that one can come back here.
    private readonly Dictionary<(string Zone, int RoomId), (SiloAddress Home, byte[] Verifier)> _roomLocks = [];
    // This member's users in rooms of members that left, waiting for the rooms to come back on a survivor.
    private readonly Dictionary<(string Zone, int RoomId), List<Returner>> _returning = [];
    private readonly HashSet<ITimer> _timers = [];
    // Users of this member whose seats went to another member, with the members whose rooms they were in, until that
    // member is heard of about them (see MovedTo).
    private readonly Dictionary<(SiloAddress Member, string Zone, int UserId), SiloAddress[]> _moved = [];
    // Other members' users in this member's rooms.
    private readonly Dictionary<(SiloAddress Member, string Zone, int UserId), ServerUser> _visitors = [];
    private readonly Dictionary<(SiloAddress Member, string Zone), RemoteList> _lists = [];
    private readonly Dictionary<string, RoomListPublisher> _publishers = new(StringComparer.Ordinal);

    public ClusterRooms(ThisMember member, Dispatcher dispatcher, MessageCatalog catalog, Func<string, Zone?> findZone,
        double chatRate, TimeProvider time, ILogger logger)
    {
        _member = member;
        _dispatcher = dispatcher;
        _catalog = catalog;
        _findZone = findZone;
        _otherMembers = member.OtherMembers;
        _chatRate = chatRate;
        _time = time;
        _logger = logger;
    }

    /// <summary>Publishes the zone's own room changes to the other members.</summary>
    public void Serve(Zone zone, TimeSpan window)
    {
        var publisher = new RoomListPublisher(zone, window, _time, () => _otherMembers().Count > 0, (sequence, frame, locks) =>
        {
            foreach (var other in _otherMembers())
                Outbox(other, zone.Name)?.Add(new RoomTraffic { Kind = RoomTrafficKind.Rooms, Sequence = sequence, Frames = [frame], Locks = locks });
        });
        _publishers.Add(zone.Name, publisher);
        if (!_member.IsAlone)
            zone.Published = publisher;
    }

    public RoomListSnapshot Snapshot(string zone) => _publishers[zone].Snapshot();

    /// <summary>Carries a request about a room the user is in on another member there; false when it is in no such room.</summary>
    public bool TryForward(ServerUser user, int roomId, IMessage request)
    {
        if (!user.HasSession || !user.RemoteRooms.TryGetValue(roomId, out var seat))
            return false;
        Forward(user, seat.Home, request);
        return true;
    }

    /// <summary>Carries a join of another member's room there; false when no member holds that room.</summary>
    public bool TryJoinElsewhere(ServerUser user, JoinRoomRequest request, bool returning = false)
    {
        if (!user.HasSession || user.Zone.FindRemoteRoom(request.RoomId) is not { } room)
            return false;
        // The room to leave is left here once the join is done, wherever that room lives.
        if (request.RoomToLeave != RoomMessages.NoRoom && request.RoomToLeave != request.RoomId)
            user.LeaveAfterJoin[request.RoomId] = request.RoomToLeave;
        else
            user.LeaveAfterJoin.TryRemove(request.RoomId, out _);
        Forward(user, room.Home, request with { RoomToLeave = RoomMessages.NoRoom }, returning);
        return true;
    }

    // Returning: a join of a user that was in the room before its member died, which this member vouches for.
    private void Forward(ServerUser user, SiloAddress home, IMessage request, bool returning = false)
    {
        user.RemoteHomes.TryAdd(home, 0);
        Outbox(home, user.Zone.Name)?.Add(new RoomTraffic
        {
            Kind = RoomTrafficKind.Request,
            UserId = user.Id,
            Name = user.Name,
            IsGuest = user.IsGuest,
            IsAccount = user.IsAccount,
            Frames = [Frame.Encode(request)],
            Flag = returning,
        });
    }

    /// <summary>The user left the zone: every member it asked anything of lets it go.</summary>
    public void UserGone(ServerUser user)
    {
        // Alone, no user is ever in another member's room: nothing to tell, and nothing to make for it.
        if (!_member.IsAlone)
            ToHomes(user, user.RemoteHomes.Keys, RoomTrafficKind.Gone, flag: false);
    }

    /// <summary>The user's link dropped and its seat is kept (or it is back): the other members' rooms tell their users.</summary>
    public void Away(ServerUser user, bool isAway)
    {
        if (!_member.IsAlone)
            ToHomes(user, user.RemoteRooms.Values.Select(s => s.Home).Distinct(), RoomTrafficKind.Away, isAway);
    }

    /// <summary>The user resumed on a new connection: the other members' rooms send it their state anew.</summary>
    public void Resumed(ServerUser user, bool wasAway)
    {
        if (!_member.IsAlone)
            ToHomes(user, user.RemoteRooms.Values.Select(s => s.Home).Distinct(), RoomTrafficKind.Resumed, wasAway);
    }

    private void ToHomes(ServerUser user, IEnumerable<SiloAddress> homes, RoomTrafficKind kind, bool flag)
    {
        foreach (var home in homes)
            Outbox(home, user.Zone.Name)?.Add(new RoomTraffic { Kind = kind, UserId = user.Id, Flag = flag });
    }

    private MemberOutbox? Outbox(SiloAddress member, string zone)
    {
        lock (_lock)
        {
            if (_departed.ContainsKey(member))
                return null;
            if (!_outboxes.TryGetValue((member, zone), out var outbox))
            {
                var grain = _member.Grains.GetGrain<IMemberGrain>(member.ToParsableString());
                var self = _member.Self;
                _outboxes[(member, zone)] = outbox = new MemberOutbox(member, batch => grain.Traffic(zone, self, batch), batch => Unanswered(zone, batch), _logger);
            }
            return outbox;
        }
    }

    // Requests that did not reach the room's member (it just died) are answered here, so that no client waits for good.
    private void Unanswered(string zoneName, List<RoomTraffic> batch)
    {
        if (_findZone(zoneName) is not { } zone)
            return;
        foreach (var item in batch)
        {
            if (item.Kind != RoomTrafficKind.Request || zone.FindUser(item.UserId) is not { } user)
                continue;
            var type = (MessageType)System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(item.Frames![0].AsSpan(4));
            user.Link.Send(type == MessageType.JoinRoom
                ? new RoomJoinErrorMessage("The room cannot be reached right now; try again.")
                : new RequestErrorMessage(type, "The room cannot be reached right now; try again."));
        }
    }

    /// <summary>
    /// What another member sent about a zone's rooms: handled in order, on a queue of that member's own, so that the
    /// grain's turn only hands it on and the members' streams are handled side by side.
    /// </summary>
    public void Take(string zoneName, SiloAddress from, IReadOnlyList<RoomTraffic> items)
    {
        ActorQueue queue;
        lock (_lock)
        {
            if (!_inboxes.TryGetValue((from, zoneName), out queue!))
                _inboxes[(from, zoneName)] = queue = new ActorQueue($"traffic of {from}", _logger);
        }
        queue.Post(() => Receive(zoneName, from, items));
    }

    private void Receive(string zoneName, SiloAddress from, IReadOnlyList<RoomTraffic> items)
    {
        if (_findZone(zoneName) is not { } zone)
            return;
        foreach (var item in items)
        {
            try
            {
                Receive(zone, from, item);
            }
#pragma warning disable CA1031 // One item's fault must not lose the items after it; it is logged.
            catch (Exception e)
#pragma warning restore CA1031
            {
                LogItemFailed(_logger, item.Kind, from, e);
            }
        }
    }

    private void Receive(Zone zone, SiloAddress from, RoomTraffic item)
    {
        if (item.Kind is RoomTrafficKind.Request or RoomTrafficKind.Gone or RoomTrafficKind.Away or RoomTrafficKind.Resumed)
            Heard(from, zone.Name, item.UserId);
        switch (item.Kind)
        {
            case RoomTrafficKind.Request:
                OnRequest(zone, from, item);
                break;
            case RoomTrafficKind.Gone:
                if (RemoveVisitor(from, zone.Name, item.UserId) is { } gone)
                    LeaveRooms(gone);
                break;
            case RoomTrafficKind.Away:
                if (Visitor(from, zone, item.UserId) is { } away)
                {
                    foreach (var room in away.Rooms.Values)
                        room.Post(() => room.MarkAway(away, item.Flag));
                }
                break;
            case RoomTrafficKind.Resumed:
                if (Visitor(from, zone, item.UserId) is { } back)
                {
                    foreach (var room in back.Rooms.Values)
                        room.Post(() => room.Rejoin(back, item.Flag));
                }
                break;
            case RoomTrafficKind.Frames:
                Deliver(zone, item);
                break;
            case RoomTrafficKind.Entered:
                OnEntered(zone, from, item);
                break;
            case RoomTrafficKind.Left:
                if (zone.FindUser(item.UserId) is { } left && left.RemoteRooms.TryGetValue(item.RoomId, out var seat) && seat.Home.Equals(from))
                    left.RemoteRooms.TryRemove(item.RoomId, out _);
                break;
            case RoomTrafficKind.Rooms:
                OnRoomList(zone, from, item);
                break;
        }
    }

    private void OnRequest(Zone zone, SiloAddress from, RoomTraffic item)
    {
        var visitor = Visitor(from, zone, item.UserId) ?? AddVisitor(zone, from, item);
        if (visitor is null)
            return;
        var request = _catalog.Decode(item.Frames![0].AsMemory(4));
        if (item.Flag && request is JoinRoomRequest join)
            Rooms?.Rejoin(visitor, join.RoomId, join.AsSpectator);
        else if (_dispatcher.TryGetRoomRoute(request.Type, out var route))
            route(visitor, request);
    }

    private ServerUser? Visitor(SiloAddress from, Zone zone, int userId)
    {
        lock (_lock)
            return _visitors.GetValueOrDefault((from, zone.Name, userId));
    }

    private ServerUser? AddVisitor(Zone zone, SiloAddress from, RoomTraffic item) =>
        AddVisitor(zone, from, item.UserId, item.Name!, item.IsGuest, item.IsAccount);

    private ServerUser? AddVisitor(Zone zone, SiloAddress from, int userId, string name, bool isGuest, bool isAccount)
    {
        if (Outbox(from, zone.Name) is not { } outbox)
            return null;
        var link = new RemoteLink(outbox, userId);
        var visitor = new ServerUser(userId, name, link, zone, isGuest, _chatRate, _time) { IsAccount = isAccount };
        link.User = visitor;
        lock (_lock)
            _visitors[(from, zone.Name, userId)] = visitor;
        return visitor;
    }

    /// <summary>
    /// The users of a room handed to this member, as its rooms know them: this member's own users (the room is theirs
    /// here now), and the other members' users as visitors like any other.
    /// </summary>
    public List<(ServerUser User, bool IsSpectator)> UsersOf(Zone zone, HandedRoom room)
    {
        var users = new List<(ServerUser, bool)>(room.Members.Count);
        foreach (var member in room.Members)
        {
            ServerUser? user;
            if (member.Member.Equals(_member.Self))
            {
                user = zone.FindUser(member.UserId);
                user?.RemoteRooms.TryRemove(room.Id, out _);
            }
            else
                user = Visitor(member.Member, zone, member.UserId)
                    ?? AddVisitor(zone, member.Member, member.UserId, member.Name, member.IsGuest, member.IsAccount);
            if (user is not null)
                users.Add((user, member.IsSpectator));
        }
        return users;
    }

    /// <summary>The member a user of this member's rooms has its connection on.</summary>
    public SiloAddress MemberOf(ServerUser user) => user.Link is RemoteLink remote ? remote.Member : _member.Self;

    private ServerUser? RemoveVisitor(SiloAddress from, string zone, int userId)
    {
        lock (_lock)
            return _visitors.Remove((from, zone, userId), out var visitor) ? visitor : null;
    }

    private static void LeaveRooms(ServerUser user)
    {
        foreach (var room in user.LeaveZone())
            room.Post(() => room.Leave(user));
    }

    private static void Deliver(Zone zone, RoomTraffic item)
    {
        Send(zone, item.UserId, item.Frames!);
        foreach (var userId in item.MoreUsers ?? [])
            Send(zone, userId, item.Frames!);
    }

    private static void Send(Zone zone, int userId, byte[][] frames)
    {
        if (zone.FindUser(userId) is not { } user)
            return;
        if (frames.Length == 1)
            user.Link.SendFrame(frames[0]);
        else
            user.Link.SendFrames(frames);
    }

    private void OnEntered(Zone zone, SiloAddress from, RoomTraffic item)
    {
        // A user that left meanwhile has told the room's member so already, after the join.
        if (zone.FindUser(item.UserId) is not { } user)
            return;
        user.RemoteRooms[item.RoomId] = new RemoteSeat(from, item.Flag);
        if (user.LeaveAfterJoin.TryRemove(item.RoomId, out var toLeave))
            Rooms?.Leave(user, toLeave);
    }

    /// <summary>How a user joins and leaves rooms, wherever they live: the rooms feature.</summary>
    public Rooms.RoomsFeature? Rooms { get; set; }

    private void OnRoomList(Zone zone, SiloAddress from, RoomTraffic change)
    {
        var sequence = change.Sequence;
        lock (_lock)
        {
            if (_departed.ContainsKey(from))
                return;
            var list = List(from, zone.Name);
            if (list.Syncing)
            {
                list.Held.Add(change);
                return;
            }
            if (sequence <= list.Sequence)
                return;
            if (list.Sequence >= 0 && sequence == list.Sequence + 1)
            {
                Apply(zone, from, change.Frames![0], change.Locks);
                list.Sequence = sequence;
                return;
            }
            // The first change heard of this member, or one missed: its whole list, then what came meanwhile.
            list.Held.Add(change);
            StartSync(zone, from, list);
        }
    }

    private RemoteList List(SiloAddress from, string zone)
    {
        if (!_lists.TryGetValue((from, zone), out var list))
            _lists[(from, zone)] = list = new RemoteList();
        return list;
    }

    private void Apply(Zone zone, SiloAddress from, byte[] frame, Dictionary<int, byte[]>? locks)
    {
        var change = (ZoneRoomsUpdateMessage)_catalog.Decode(frame.AsMemory(4));
        TakenFrom(zone, zone.ApplyRemote(from, change.Added, change.Counts, change.Removed));
        KeepLocks(zone.Name, from, change.Added, locks);
        foreach (var id in change.Removed)
        {
            if (_roomLocks.TryGetValue((zone.Name, id), out var kept) && kept.Home.Equals(from))
                _roomLocks.Remove((zone.Name, id));
        }
        foreach (var room in change.Added)
            RoomBack(zone, room.Id);
    }

    // Under the lock: rooms that came from another member's list to a new member's.
    private void TakenFrom(Zone zone, IReadOnlyList<(int RoomId, SiloAddress From)> moved)
    {
        foreach (var (roomId, from) in moved)
        {
            if (_departed.ContainsKey(from))
                continue;
            if (!_takenFrom.TryGetValue((from, zone.Name), out var rooms))
                _takenFrom[(from, zone.Name)] = rooms = [];
            rooms.Add(roomId);
        }
    }

    // Under the lock: the verifiers of the password rooms another member added.
    private void KeepLocks(string zone, SiloAddress from, IReadOnlyList<RoomData> added, Dictionary<int, byte[]>? locks)
    {
        foreach (var room in added)
        {
            if (room.IsPasswordProtected && locks?.GetValueOrDefault(room.Id) is { } verifier)
                _roomLocks[(zone, room.Id)] = (from, verifier);
            else
                _roomLocks.Remove((zone, room.Id));
        }
    }

    /// <summary>Members that joined: their rooms are asked for.</summary>
    public void MembersJoined(IReadOnlyList<SiloAddress> members)
    {
        lock (_lock)
        {
            foreach (var member in members)
            {
                if (member.Equals(_member.Self) || _departed.ContainsKey(member))
                    continue;
                foreach (var zone in _publishers.Keys)
                {
                    var list = List(member, zone);
                    if (!list.Syncing && _findZone(zone) is { } found)
                        StartSync(found, member, list);
                }
            }
        }
    }

    private void StartSync(Zone zone, SiloAddress from, RemoteList list)
    {
        list.Syncing = true;
        _ = Task.Run(() => SyncAsync(zone, from, list));
    }

    private async Task SyncAsync(Zone zone, SiloAddress from, RemoteList list)
    {
        RoomListSnapshot? snapshot = null;
        // A member just starting may not serve its rooms yet: asked again a few times, on the network's clock.
        for (var attempt = 1; snapshot is null && attempt <= SyncAttempts && !HasLeft(from); attempt++)
        {
            try
            {
                snapshot = await _member.Grains.GetGrain<IMemberGrain>(from.ToParsableString()).RoomList(zone.Name).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                LogSyncFailed(_logger, from, zone.Name, attempt, e.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(500), TimeProvider.System).ConfigureAwait(false);
            }
        }
        lock (_lock)
        {
            list.Syncing = false;
            if (_departed.ContainsKey(from))
                return;
            if (snapshot is null)
            {
                // Asked again with the member's next change.
                list.Held.Clear();
                list.Sequence = -1;
                return;
            }
            var rooms = (ZoneRoomsUpdateMessage)_catalog.Decode(snapshot.Rooms.AsMemory(4));
            TakenFrom(zone, zone.ReplaceRemote(from, rooms.Added));
            foreach (var key in _roomLocks.Where(l => l.Key.Zone == zone.Name && l.Value.Home.Equals(from)).Select(l => l.Key).ToList())
                _roomLocks.Remove(key);
            KeepLocks(zone.Name, from, rooms.Added, snapshot.Locks);
            foreach (var room in rooms.Added)
                RoomBack(zone, room.Id);
            list.Sequence = snapshot.Sequence;
            foreach (var change in list.Held.OrderBy(h => h.Sequence))
            {
                if (change.Sequence == list.Sequence + 1)
                {
                    Apply(zone, from, change.Frames![0], change.Locks);
                    list.Sequence = change.Sequence;
                }
            }
            var missed = list.Held.Any(h => h.Sequence > list.Sequence);
            list.Held.Clear();
            if (missed)
                StartSync(zone, from, list);
        }
    }

    /// <summary>
    /// Members that left: their rooms go from the lists (this member's users in them wait for them to come back on a
    /// survivor), and their users stay in this member's rooms, away, for the seat hold. The rooms they held, as they
    /// were last heard of, for the oldest survivor to make again.
    /// </summary>
    public IReadOnlyList<LostRoom> MembersLeft(IReadOnlyList<SiloAddress> members)
    {
        List<ServerUser> visitors;
        lock (_lock)
        {
            var now = _time.GetTimestamp();
            foreach (var member in members)
            {
                _departed[member] = now;
                foreach (var key in _outboxes.Keys.Where(k => k.Member.Equals(member)).ToList())
                {
                    _outboxes.Remove(key, out var outbox);
                    outbox!.Close();
                }
                foreach (var key in _lists.Keys.Where(k => k.Member.Equals(member)).ToList())
                    _lists.Remove(key);
                foreach (var key in _inboxes.Keys.Where(k => k.Member.Equals(member)).ToList())
                    _inboxes.Remove(key);
            }
            var gone = _visitors.Where(v => _departed.ContainsKey(v.Key.Member)).ToList();
            foreach (var (key, _) in gone)
                _visitors.Remove(key);
            visitors = [.. gone.Select(v => v.Value)];
        }
        foreach (var visitor in visitors)
            KeepAway(visitor);
        var lost = new List<LostRoom>();
        foreach (var zoneName in _publishers.Keys)
        {
            if (_findZone(zoneName) is not { } zone)
                continue;
            foreach (var member in members)
            {
                var rooms = zone.DropRemote(member);
                var key = (member, zone.Name);
                lock (_lock)
                {
                    // A survivor may have made one of its rooms again before this member saw it die: that room is
                    // back already, and its players here sit down in it as in the others.
                    _takenFrom.Remove(key, out var takenOver);
                    if (rooms.Count == 0 && takenOver is null)
                        continue;
                    foreach (var room in rooms)
                    {
                        _roomLocks.Remove((zone.Name, room.Id), out var kept);
                        lost.Add(new LostRoom(zone, room, kept.Home?.Equals(member) == true ? kept.Verifier : null));
                    }
                    _lostRooms[key] = [.. rooms.Select(r => r.Id), .. takenOver ?? []];
                }
                Later(zone.SeatHold, () =>
                {
                    lock (_lock)
                        _lostRooms.Remove(key);
                });
                AwaitReturn(zone, member);
            }
        }
        return lost;
    }

    /// <summary>
    /// This member's users in rooms of a member that left wait for those rooms to come back on a survivor, and join
    /// them there again; those that do not come back within <see cref="ReturnWait"/> the users are told they left.
    /// </summary>
    private void AwaitReturn(Zone zone, SiloAddress home)
    {
        var waiting = new List<Returner>();
        foreach (var user in zone.UsersSnapshot())
        {
            foreach (var (roomId, seat) in user.RemoteRooms)
            {
                if (seat.Home.Equals(home) && user.RemoteRooms.TryRemove(roomId, out _))
                    waiting.Add(new Returner(user, roomId, seat.IsSpectator, Password: null));
            }
        }
        Await(zone, waiting);
    }

    /// <summary>
    /// A user of a member that died, back here: of the rooms it says it was in, those that died with its member it
    /// joins again as they come back on a survivor, as this member's users in them do.
    /// </summary>
    public void AwaitReturn(ServerUser user, SiloAddress home, IReadOnlyList<ResumeRoom> wasIn)
    {
        var zone = user.Zone;
        List<Returner> waiting;
        lock (_lock)
        {
            if (!_lostRooms.TryGetValue((home, zone.Name), out var lost))
                return;
            // Only its client says it was in them: it joins with the password it gives, as any join.
            waiting = [.. wasIn.Where(r => lost.Contains(r.Id)).DistinctBy(r => r.Id).Select(r => new Returner(user, r.Id, r.IsSpectator, r.Password))];
        }
        Await(zone, waiting);
    }

    private void Await(Zone zone, List<Returner> waiting)
    {
        if (waiting.Count == 0)
            return;
        lock (_lock)
        {
            foreach (var returner in waiting)
            {
                if (!_returning.TryGetValue((zone.Name, returner.RoomId), out var users))
                    _returning[(zone.Name, returner.RoomId)] = users = [];
                users.Add(returner);
            }
        }
        // Already back (its new member's word came first).
        foreach (var roomId in waiting.Select(w => w.RoomId).Distinct())
        {
            if (zone.FindRoom(roomId) is not null || zone.FindRemoteRoom(roomId) is not null)
                RoomBack(zone, roomId);
        }
        Later(ReturnWait, () => GiveUpReturn(zone, waiting));
    }

    /// <summary>Runs <paramref name="work"/> once after <paramref name="delay"/> on the rounds' clock, unless this member stops first.</summary>
    public void Later(TimeSpan delay, Action work)
    {
        ITimer? timer = null;
        lock (_lock)
        {
            timer = _time.CreateTimer(_ =>
            {
                lock (_lock)
                    _timers.Remove(timer!);
                timer!.Dispose();
                work();
            }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            // Held here: a timer nobody refers to may be collected before it fires.
            _timers.Add(timer);
            timer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>How long this member's users wait for a room of a member that left to come back on a survivor.</summary>
    public static readonly TimeSpan ReturnWait = TimeSpan.FromSeconds(15);

    /// <summary>A room of a member that left is back, here or on another survivor: its users of this member join it again.</summary>
    public void RoomBack(Zone zone, int roomId)
    {
        List<Returner>? users;
        lock (_lock)
        {
            if (!_returning.Remove((zone.Name, roomId), out users))
                return;
        }
        foreach (var (user, _, isSpectator, password) in users)
        {
            if (user.IsGone)
                continue;
            if (password is null)
                Rooms?.Rejoin(user, roomId, isSpectator);
            else
                Rooms?.Join(user, new JoinRoomRequest(roomId, password, RoomMessages.NoRoom, isSpectator));
        }
    }

    private void GiveUpReturn(Zone zone, List<Returner> waiting)
    {
        foreach (var (user, roomId, _, _) in waiting)
        {
            bool gaveUp;
            lock (_lock)
                gaveUp = _returning.TryGetValue((zone.Name, roomId), out var users) && users.RemoveAll(u => u.User == user) > 0
                    && (users.Count > 0 || _returning.Remove((zone.Name, roomId)));
            if (gaveUp && !user.IsGone)
                user.Link.Send(new UserLeftRoomMessage(roomId, user.ToData(), 0, 0));
        }
    }

    // The user of a dead member stays in this member's rooms, away, for the seat hold; then it leaves them.
    private void KeepAway(ServerUser visitor)
    {
        var hold = visitor.Zone.SeatHold;
        if (hold <= TimeSpan.Zero)
        {
            LeaveRooms(visitor);
            return;
        }
        var key = (visitor.Zone.Name, visitor.Id);
        lock (_lock)
        {
            var orphan = new Orphan(visitor);
            orphan.Expiry = _time.CreateTimer(_ => Expire(key, orphan), null, hold, Timeout.InfiniteTimeSpan);
            _orphans[key] = orphan;
        }
        foreach (var room in visitor.Rooms.Values)
            room.Post(() => room.MarkAway(visitor, true));
    }

    private void Expire((string Zone, int UserId) key, Orphan orphan)
    {
        lock (_lock)
        {
            if (!_orphans.TryGetValue(key, out var current) || current != orphan)
                return;
            _orphans.Remove(key);
            orphan.Expiry?.Dispose();
        }
        LeaveRooms(orphan.Visitor);
    }

    /// <summary>
    /// The user of a dead member is back on <paramref name="newMember"/>: the rooms here that kept it reach it there
    /// now. The ids of those rooms.
    /// </summary>
    public int[] Adopt(string zone, int userId, SiloAddress oldMember, SiloAddress newMember)
    {
        ServerUser? visitor;
        lock (_lock)
        {
            if (Outbox(newMember, zone) is not { } outbox)
                return [];
            if (_orphans.TryGetValue((zone, userId), out var orphan) && orphan.Visitor.Link.Equals(orphan.Link) && orphan.From.Equals(oldMember))
            {
                _orphans.Remove((zone, userId));
                orphan.Expiry?.Dispose();
                visitor = orphan.Visitor;
            }
            // A member that is up gave the seat to the new one (GiveSeat), or one that died before this member saw it go.
            else if (!_visitors.Remove((oldMember, zone, userId), out visitor))
                return [];
            var link = new RemoteLink(outbox, userId) { User = visitor };
            visitor.Relink(link);
            _visitors[(newMember, zone, userId)] = visitor;
        }
        return [.. visitor.Rooms.Keys];
    }

    /// <summary>
    /// This member's user resumes on <paramref name="newMember"/>: this member's rooms reach it there from now on, as
    /// they reach that member's users; the other members' rooms it is in are for that member to ask for (Adopt).
    /// False when that member cannot be reached.
    /// </summary>
    public bool MovedTo(ServerUser user, SiloAddress newMember)
    {
        var key = (newMember, user.Zone.Name, user.Id);
        lock (_lock)
        {
            if (Outbox(newMember, user.Zone.Name) is not { } outbox)
                return false;
            user.Moved(new RemoteLink(outbox, user.Id) { User = user });
            _visitors[key] = user;
            _moved[key] = [.. user.RemoteHomes.Keys];
        }
        user.RemoteRooms.Clear();
        user.RemoteHomes.Clear();
        // Should that member never take the user up (its call timed out after this one gave the seat), no room may
        // keep the user for ever: it leaves them all, here and where this member's word still holds.
        Later(MoveWait, () =>
        {
            SiloAddress[]? homes;
            lock (_lock)
            {
                if (!_moved.Remove(key, out homes))
                    return;
                _visitors.Remove(key);
            }
            LeaveRooms(user);
            ToHomes(user, homes, RoomTrafficKind.Gone, flag: false);
        });
        return true;
    }

    /// <summary>How long a member that took a seat over has to be heard of about its user before the user goes.</summary>
    private static readonly TimeSpan MoveWait = TimeSpan.FromSeconds(30);

    // Traffic about a user from the member its seat went to: that member has it.
    private void Heard(SiloAddress from, string zone, int userId)
    {
        // Read outside the lock first: moves are rare, and this is on every request from another member.
        if (_moved.Count == 0)
            return;
        lock (_lock)
            _moved.Remove((from, zone, userId));
    }

    /// <summary>Asks <paramref name="member"/>, which is up but which its client cannot reach, to give the seat of that key up to this member.</summary>
    public Task<GivenSeat> TakeSeatAsync(SiloAddress member, string zone, string keyHash, string userName) =>
        _member.Grains.GetGrain<IMemberGrain>(member.ToParsableString()).GiveSeat(zone, keyHash, userName, _member.Self);

    /// <summary>
    /// Asks every member for the rooms that kept the user of a member that died, or that gave its seat up to this
    /// one (<paramref name="given"/>, with its own rooms); they are the user's rooms now.
    /// </summary>
    public async Task AdoptAsync(ServerUser user, SiloAddress oldMember, GivenSeat? given = null)
    {
        if (given is { Rooms.Length: > 0 })
        {
            user.RemoteHomes.TryAdd(oldMember, 0);
            foreach (var id in given.Rooms)
                user.RemoteRooms[id] = new RemoteSeat(oldMember, IsSpectator: false);
        }
        var zone = user.Zone.Name;
        var members = (IReadOnlyList<SiloAddress>)[_member.Self, .. _otherMembers()];
        var answers = await Task.WhenAll(members.Select(async member =>
        {
            try
            {
                return (member, await _member.Grains.GetGrain<IMemberGrain>(member.ToParsableString()).Adopt(zone, user.Id, oldMember, _member.Self).ConfigureAwait(false));
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // A member that does not answer keeps its rooms' place for the user until the hold runs out.
                LogAdoptFailed(_logger, user.Name, member, e.Message);
                return (member, Array.Empty<int>());
            }
        })).ConfigureAwait(false);
        foreach (var (member, rooms) in answers)
        {
            if (rooms.Length > 0)
                user.RemoteHomes.TryAdd(member, 0);
            foreach (var id in rooms)
                user.RemoteRooms[id] = new RemoteSeat(member, IsSpectator: false);
        }
    }

    /// <summary>
    /// Whether the member is gone: at once when it is known to have left or still answers, else once the cluster
    /// finds it dead, waiting up to <paramref name="limit"/>.
    /// </summary>
    public async Task<bool> IsGoneAsync(SiloAddress member, TimeSpan limit)
    {
        if (HasLeft(member))
            return true;
        try
        {
            await _member.Grains.GetGrain<IMemberGrain>(member.ToParsableString()).IsUp().ConfigureAwait(false);
            return false;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
        }
        // The cluster votes a silent member dead within seconds; the network's time, not the rounds' clock.
        var clock = TimeProvider.System;
        var started = clock.GetTimestamp();
        while (!HasLeft(member) && clock.GetElapsedTime(started) < limit)
            await Task.Delay(TimeSpan.FromMilliseconds(100), clock).ConfigureAwait(false);
        return HasLeft(member);
    }

    private bool HasLeft(SiloAddress member)
    {
        lock (_lock)
            return _departed.ContainsKey(member);
    }

    /// <summary>Whether the member left no longer ago than <paramref name="hold"/>.</summary>
    public bool LeftWithin(SiloAddress member, TimeSpan hold)
    {
        lock (_lock)
            return _departed.TryGetValue(member, out var at) && _time.GetElapsedTime(at) <= hold;
    }

    public void Dispose()
    {
        foreach (var publisher in _publishers.Values)
            publisher.Dispose();
        lock (_lock)
        {
            foreach (var timer in _timers)
                timer.Dispose();
            foreach (var orphan in _orphans.Values)
                orphan.Expiry?.Dispose();
        }
    }

    /// <summary>A dead member's user kept in this member's rooms, and until when.</summary>
    private sealed class Orphan(ServerUser visitor)
    {
        public ServerUser Visitor { get; } = visitor;

        // The link it had: adopted once, never twice.
        public IMemberLink Link { get; } = visitor.Link;

        public SiloAddress From { get; } = ((RemoteLink)visitor.Link).Member;

        public ITimer? Expiry { get; set; }
    }

    /// <summary>
    /// A user waiting for a room of a member that left to come back: this member's, whose place there it vouches for
    /// (no <see cref="Password"/>), or one of the dead member's, back through a resume, that joins with the password
    /// its client gave.
    /// </summary>
    private readonly record struct Returner(ServerUser User, int RoomId, bool IsSpectator, string? Password);

    /// <summary>What this member has of another member's rooms of a zone: up to which change, and changes held while it asks for the whole list.</summary>
    private sealed class RemoteList
    {
        public long Sequence { get; set; } = -1;

        public bool Syncing { get; set; }

        public List<RoomTraffic> Held { get; } = [];
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Room traffic {Kind} from member {Member} failed")]
    private static partial void LogItemFailed(ILogger logger, RoomTrafficKind kind, SiloAddress member, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Member {Member} could not be asked for the rooms that kept {User}: {Reason}")]
    private static partial void LogAdoptFailed(ILogger logger, string user, SiloAddress member, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The rooms of member {Member} in zone {Zone} could not be read (attempt {Attempt}): {Reason}")]
    private static partial void LogSyncFailed(ILogger logger, SiloAddress member, string zone, int attempt, string reason);

    private const int SyncAttempts = 10;
}
