using System.Collections.Concurrent;
using Brivolt.SignIn;
using Zeltor.Protocol;
using Zeltor.Server.Buddies;
using Zeltor.Server.Chat;
using Zeltor.Server.Cluster;
using Zeltor.Server.Extension;
using Zeltor.Server.Game;
using Zeltor.Server.Login;
using Zeltor.Server.Resume;
using Zeltor.Server.Rooms;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Core;

/// <summary>
/// The server without its sockets: zones, sessions, features and the watchdog. Transports hand it
/// connections; tests and the operator console talk to it directly.
/// </summary>
internal sealed partial class ServerRuntime : ISessionHost, IZoneAdmission, IDisposable
{
    private readonly ConcurrentDictionary<long, Session> _sessions = new();
    private readonly Dictionary<string, Zone> _zones = new(StringComparer.Ordinal);
    private readonly ILogger _logger;
    private readonly AddressCounter _perAddress;
    private readonly ITimer _watchdog;
    private readonly RoomExtensionFactory _extensions;
    private readonly ClusterIds _userIds;
    private readonly ClusterIds _roomIds;
    private readonly RoomLock.Maker _locks;
    // The zone's permanent rooms, each with the id it has on every member.
    private readonly List<(Zone Zone, int Id, RoomOptions Settings)> _permanentRooms = [];
    private volatile bool _handingOver;

    public ServerRuntime(ZeltorServerOptions options, ILoggerFactory loggerFactory, IAccountDirectory accounts, byte[] secret, ThisMember cluster,
        SoloSeats soloSeats, RoomExtensionFactory extensions)
    {
        _extensions = extensions;
        Cluster = cluster;
        Names = new ClusterNames(cluster.Grains, cluster.Self, loggerFactory.CreateLogger("Zeltor.Cluster"));
        Options = options;
        Time = options.TimeProvider;
        LoggerFactory = loggerFactory;
        Accounts = accounts;
        Tokens = new SignInTokens(secret, Time);
        ResumeKeys = new ResumeKeys(secret);
        _locks = new RoomLock.Maker(secret);
        Bans = new BanList(options.DataFolder, Time);
        RefusalLog = new LogBudget(10, Time);
        OversizeLog = new LogBudget(10, Time);
        _perAddress = new AddressCounter(options.Limits.MaxConnectionsPerAddress);
        SoloSeats = soloSeats;
        SoloSeats.Seated += LeaveAddressShare;
        _logger = loggerFactory.CreateLogger("Zeltor.Server");
        var descriptors = Transport.DescriptorLimit.ReadSoftLimit();
        MaxConnections = Transport.DescriptorLimit.Connections(options.Limits.MaxConnections, descriptors, Transport.DescriptorLimit.CountOpen());
        if (MaxConnections < options.Limits.MaxConnections)
            LogConnectionsLowered(_logger, MaxConnections, options.Limits.MaxConnections, descriptors!.Value);

        // One registration per feature.
        Buddies = new BuddyFeature(options, cluster, () => Zones, loggerFactory);
        ClusterRooms = new ClusterRooms(cluster, Dispatcher, Catalog, FindZone, options.Limits.MaxPublicMessagesPerSecond, Time,
            loggerFactory.CreateLogger("Zeltor.Cluster"));
        Seats = new ResumeFeature(this, cluster, ClusterRooms, ResumeKeys, Names, Buddies, loggerFactory.CreateLogger("Zeltor.Resume"));
        RoomNames = new ClusterRoomNames(cluster, loggerFactory.CreateLogger("Zeltor.Cluster"));
        var rooms = new RoomsFeature(options.Limits, Time, CreateRoom, NextRoomId, ClusterRooms, RoomNames);
        ClusterRooms.Rooms = rooms;
        IServerFeature[] features =
        [
            new LoginFeature(this, Names, Accounts, Bans, Tokens, Seats, NextUserId, loggerFactory.CreateLogger("Zeltor.Login")),
            rooms,
            new VariablesFeature(rooms),
            new ChatFeature(rooms),
            new ExtensionFeature(rooms),
            Buddies,
            Seats,
        ];
        foreach (var feature in features)
            feature.Register(Dispatcher);

        foreach (var zoneOptions in options.EffectiveZones())
        {
            var zone = new Zone(zoneOptions.Name, options.Limits.RoomListWindow, options.Limits.RoomListFramesPerSecond, options.Limits.MaxFrameSize, Time)
            {
                SeatHold = zoneOptions.SeatHold,
                AwayBacklog = zoneOptions.AwayBacklog,
            };
            _zones.Add(zone.Name, zone);
            ClusterRooms.Serve(zone, options.Limits.RoomListWindow);
            if (!cluster.IsAlone)
                zone.Removed = RoomNames.Release;
            foreach (var roomOptions in zoneOptions.Rooms)
                _permanentRooms.Add((zone, _permanentRooms.Count + 1, roomOptions));
        }
        // In a cluster the ids come from the cluster's blocks, above those of the permanent rooms.
        _userIds = cluster.Ids ?? ClusterIds.Local(1);
        _roomIds = cluster.Ids ?? ClusterIds.Local(_permanentRooms.Count + 1);
        HoldPermanentRooms(starting: true);
        _watchdog = Time.CreateTimer(_ => Watch(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public ZeltorServerOptions Options { get; }

    LimitOptions IZoneAdmission.Limits => Options.Limits;

    public TimeProvider Time { get; }

    public ILoggerFactory LoggerFactory { get; }

    public MessageCatalog Catalog { get; } = MessageCatalog.Default;

    public Dispatcher Dispatcher { get; } = new();

    public IAccountDirectory Accounts { get; }

    public SignInTokens Tokens { get; }

    public ResumeKeys ResumeKeys { get; }

    public BanList Bans { get; }

    /// <summary>User names held against the other members of the cluster.</summary>
    public ThisMember Cluster { get; }

    public ClusterNames Names { get; }

    /// <summary>The connection limit in force: the configured one, kept below the process's descriptor limit.</summary>
    public int MaxConnections { get; }

    /// <summary>Shared by every kind of refusal (connections, logins), so a flood of them writes a few lines a second.</summary>
    public LogBudget RefusalLog { get; }

    /// <summary>Frames over the limit that were not sent: a fault worth a line, but not a line per frame.</summary>
    public LogBudget OversizeLog { get; }

    public BuddyFeature Buddies { get; }

    /// <summary>Kept seats of dropped users and their resume keys.</summary>
    public ResumeFeature Seats { get; }

    public int SessionCount => _sessions.Count;

    /// <summary>Bytes queued for every client that have not left yet.</summary>
    public long QueuedBytes => _sessions.Values.Sum(session => (long)session.QueuedBytes);

    public IEnumerable<Zone> Zones => _zones.Values;

    public Zone? FindZone(string name) => _zones.GetValueOrDefault(name);

    public int NextUserId() => _userIds.Next();

    private int NextRoomId() => _roomIds.Next();

    /// <summary>The zones' rooms across the members of the cluster.</summary>
    public ClusterRooms ClusterRooms { get; }

    /// <summary>The created rooms' names, held across the members of the cluster.</summary>
    public ClusterRoomNames RoomNames { get; }

    /// <summary>
    /// The oldest member holds the zones' permanent rooms: made here when this member is it and they are not here yet
    /// (at the start, or when the member that held them left). A member that is no longer the oldest (members started
    /// together) gives back those nobody is in.
    /// </summary>
    public void HoldPermanentRooms(bool starting = false)
    {
        var oldest = Cluster.IsOldest();
        foreach (var (zone, id, settings) in _permanentRooms)
        {
            var room = zone.FindRoom(id);
            if (oldest && room is null)
            {
                if (AddRoom(zone, id, settings, _locks.Lock(settings.Password), isPermanent: true, creator: null, out var error) is null)
                {
                    if (starting)
                        throw new InvalidOperationException($"Permanent room '{settings.Name}' of zone '{zone.Name}': {error}");
                }
                else
                    ClusterRooms.RoomBack(zone, id);
            }
            else if (!oldest && room is not null)
                room.Post(room.GiveBackIfEmpty);
        }
    }

    /// <summary>Admits a new connection unless the server is full; the session then runs on its transport.</summary>
    public Session? TryAdmit(System.Net.IPAddress? address, string remote, string transport, out string? refusal)
    {
        refusal = null;
        if (address is { IsIPv4MappedToIPv6: true })
            address = address.MapToIPv4();
        // Handing its players over, this member takes nobody new: they resume on another.
        if (_handingOver)
        {
            refusal = "The server is shutting down.";
            return null;
        }
        if (_sessions.Count >= MaxConnections)
        {
            refusal = "The server is full; try again later.";
            if (RefusalLog.TryTake(out var skipped))
                LogRefusedFull(_logger, remote, skipped);
            return null;
        }
        if (address is not null && !_perAddress.TryTake(address))
        {
            refusal = "Too many connections from your address.";
            if (RefusalLog.TryTake(out var skipped))
                LogRefusedAddress(_logger, remote, skipped);
            return null;
        }
        var session = new Session(this, remote, transport) { Address = address };
        _sessions[session.Id] = session;
        return session;
    }

    public void OnSessionEnded(Session session)
    {
        // The address's share comes back before the connection stops counting, so whoever sees the count drop can
        // connect again from that address.
        if (session.Address is { } address && session.TryLeaveAddressShare())
            _perAddress.Return(address);
        _sessions.TryRemove(session.Id, out _);
        session.Dispose();
        // Handed over: the other members keep the user's seats; nothing here tells them it left.
        if (session.User is not { } user || _handingOver)
            return;
        // A resume moved the user to a newer connection (here or on another member), or the dropped link's seat is
        // kept for one.
        if (!user.HasSession || user.Session != session || Seats.TryHold(user, session))
            return;
        RemoveUser(user, session.CloseReason ?? DisconnectReasons.Unknown);
    }

    /// <summary>The user leaves the zone: its rooms (with the variables they take along), its name, its buddies' view.</summary>
    public void RemoveUser(ServerUser user, string reason)
    {
        Seats.Forget(user, reason);
        var rooms = user.LeaveZone();
        Buddies.OnUserGone(user);
        user.Zone.RemoveUser(user);
        Names.Release(user);
        ClusterRooms.UserGone(user);
        foreach (var room in rooms)
            room.Post(() => room.Leave(user));
        foreach (var room in user.CreatedRooms.Values)
            room.Post(room.RemoveIfEmpty);
        LogUserGone(_logger, user.Name, reason);
    }

    /// <summary>
    /// The rooms of members that left come back here when this member is the oldest: the same id, name and settings
    /// (a password as the lock its member told the others), empty, with a new round, and their players on the members
    /// that are left join them again. One nobody comes back to goes.
    /// </summary>
    public void TakeOverRooms(IReadOnlyList<LostRoom> lost)
    {
        if (!Cluster.IsOldest())
            return;
        foreach (var (zone, data, verifier) in lost)
        {
            var roomLock = _locks.FromVerifier(verifier);
            // Handed over before its member left, or made here already; or its lock never reached this member.
            if ((data.IsPasswordProtected && roomLock is null) || _permanentRooms.Exists(p => p.Id == data.Id) || zone.FindRoom(data.Id) is not null)
                continue;
            var settings = new RoomOptions
            {
                Name = data.Name, GroupId = data.GroupId, IsGame = data.IsGame, IsHidden = data.IsHidden,
                MaxUsers = data.MaxUsers, MaxSpectators = data.MaxSpectators,
            };
            if (AddRoom(zone, data.Id, settings, roomLock, isPermanent: false, creator: null, out _) is not { } room)
                continue;
            LogRoomTakenOver(_logger, room.Name, zone.Name);
            RoomNames.Keep(room);
            ClusterRooms.RoomBack(zone, room.Id);
            // Its players have had their chance to come back by then.
            ClusterRooms.Later(2 * ClusterRooms.ReturnWait, () => room.Post(room.RemoveIfEmpty));
        }
    }

    /// <summary>
    /// This member stops: it hands its rooms, round and users and all, to the member that holds the permanent rooms
    /// after it, and they end here. Its room changes go to nobody from now on: the rooms go on over there.
    /// </summary>
    public async Task HandOverRoomsAsync()
    {
        if (Cluster.Successor() is not { } successor)
            return;
        var grain = Cluster.Grains.GetGrain<IMemberGrain>(successor.ToParsableString());
        foreach (var zone in _zones.Values)
        {
            // Its rooms go on over there: their changes and names are not this member's to tell any more.
            zone.Published = null;
            zone.Removed = null;
            var rooms = zone.Rooms();
            var handed = await Task.WhenAll(rooms.Select(room =>
            {
                var taken = new TaskCompletionSource<HandedRoom>(TaskCreationOptions.RunContinuationsAsynchronously);
                room.Post(() => taken.SetResult(room.HandOver(ClusterRooms.MemberOf)));
                return taken.Task;
            })).ConfigureAwait(false);
            try
            {
                await grain.TakeRooms(zone.Name, Cluster.Self, handed).ConfigureAwait(false);
                LogRoomsHandedOver(_logger, handed.Length, zone.Name, successor);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // They come back new on the oldest member once this one is gone.
                LogHandOverFailed(_logger, zone.Name, successor, e.Message);
            }
            foreach (var room in rooms)
                zone.RemoveRoom(room);
        }
    }

    /// <summary>
    /// A client that cannot reach this member resumes on <paramref name="newMember"/>, which asks for its seat: the
    /// user goes there, its name and buddies with it, and stays in every room, this member's reaching it there now.
    /// </summary>
    public async Task<GivenSeat> GiveSeatAsync(string zoneName, string keyHash, string userName, SiloAddress newMember)
    {
        var reason = DisconnectReasons.Unknown;
        if (FindZone(zoneName) is not { } zone)
            return new GivenSeat($"The zone '{zoneName}' does not exist.", reason, [], [], false);
        if (Seats.GiveUp(zone, keyHash, userName, out var refusal, ref reason, out var away) is not { } user)
            return new GivenSeat(refusal, reason, [], [], false);
        var old = user.Session;
        if (!ClusterRooms.MovedTo(user, newMember))
        {
            // Its seat is used up: the user goes, as at the end of a hold.
            RemoveUser(user, DisconnectReasons.Unknown);
            return new GivenSeat("The seat cannot be moved across the servers right now.", reason, [], [], false);
        }
        // The old link, if it still looks alive, ends without ending the user, who is on the other member now.
        old.Close(DisconnectReasons.Unknown, "You came back on another connection.");
        zone.RemoveUser(user);
        // Both done before the new member claims the name and joins the buddies, which see no change of presence.
        await Task.WhenAll(Names.ReleaseAsync(user), Buddies.MoveAsync(user, newMember)).ConfigureAwait(false);
        LogSeatGiven(_logger, user.Name, newMember);
        return new GivenSeat(null, reason, [.. user.Rooms.Keys], away?.TakeKept() ?? [], WasAway: away is not null);
    }

    /// <summary>Rooms a member that stops handed to this one: set up as they were, with their users in them.</summary>
    public void TakeRooms(string zoneName, IReadOnlyList<HandedRoom> rooms)
    {
        if (FindZone(zoneName) is not { } zone)
            return;
        foreach (var state in rooms)
        {
            var settings = new RoomOptions
            {
                Name = state.Name, GroupId = state.GroupId, IsGame = state.IsGame, IsHidden = state.IsHidden,
                MaxUsers = state.MaxUsers, MaxSpectators = state.MaxSpectators,
            };
            if (zone.FindRoom(state.Id) is not null || AddRoom(zone, state.Id, settings, _locks.FromVerifier(state.Lock), state.IsPermanent, creator: null, out _) is not { } room)
                continue;
            RoomNames.Keep(room);
            var users = ClusterRooms.UsersOf(zone, state);
            room.Post(() => room.TakeOver(state, users));
        }
    }

    public Room? CreateRoom(Zone zone, int id, RoomOptions settings, ServerUser? creator, out string? error) =>
        AddRoom(zone, id, settings, _locks.Lock(settings.Password), isPermanent: false, creator, out error);

    private Room? AddRoom(Zone zone, int id, RoomOptions settings, RoomLock? roomLock, bool isPermanent, ServerUser? creator, out string? error)
    {
        var room = new Room(zone, id, settings, roomLock, isPermanent, creator, Options.Limits, LoggerFactory.CreateLogger("Zeltor.Room"));
        if (_extensions(room, settings) is { } extension)
            room.SetExtension(extension);
        error = zone.TryAddRoom(room, Options.Limits.MaxRooms);
        return error is null ? room : null;
    }

    private void Watch()
    {
        var limits = Options.Limits;
        var deadAfter = TimeSpan.FromMilliseconds(limits.KeepAliveMilliseconds * ProtocolInfo.DeadLinkIntervals + 1000);
        foreach (var session in _sessions.Values)
        {
            // Closed sessions are on their way out; logging them again each second would only fill the log.
            if (session.State == SessionState.Closed)
                continue;
            if (session.State == SessionState.AwaitingHello && Time.GetUtcNow() - session.ConnectedAt > limits.HandshakeTimeout)
            {
                LogTimedOut(_logger, session.Describe, "no hello");
                session.Close(DisconnectReasons.Unknown, "No hello in time.");
            }
            else if (session.State == SessionState.Ready && Time.GetUtcNow() - session.ConnectedAt > limits.HandshakeTimeout)
            {
                // Hello and keep-alives alone must not hold a connection slot.
                LogTimedOut(_logger, session.Describe, "no login");
                session.Close(DisconnectReasons.Unknown, "No login in time.");
            }
            else if (session.State != SessionState.AwaitingHello && session.SinceLastFrame > deadAfter)
            {
                LogTimedOut(_logger, session.Describe, "no keep-alive");
                session.Close(DisconnectReasons.Unknown, "The connection went silent.", sendNotice: false);
            }
            else if (session.SinceLastRequest > limits.IdleTimeout)
            {
                LogTimedOut(_logger, session.Describe, "idle");
                session.Close(DisconnectReasons.Idle, "You have been idle for too long.");
            }
        }
    }

    public IReadOnlyList<OperatorUserInfo> ListUsers() =>
    [
        .. _zones.Values.SelectMany(z => z.UsersSnapshot()).OrderBy(u => u.Name, StringComparer.OrdinalIgnoreCase)
            .Select(u => new OperatorUserInfo(u.Name, u.Zone.Name, u.Session.Remote, u.Session.Transport, u.LoggedInAt,
                [.. u.Rooms.Values.Select(r => r.Name).Concat(u.RemoteRooms.Keys.Select(id => u.Zone.FindRemoteRoom(id)?.Data.Name ?? u.Zone.FindRoom(id)?.Name).OfType<string>())
                    .Order(StringComparer.Ordinal)])),
    ];

    public IReadOnlyList<OperatorRoomInfo> ListRooms() =>
    [
        .. _zones.Values.SelectMany(z => z.Rooms().Select(r => new OperatorRoomInfo(r.Id, r.Name, z.Name, r.GroupId, r.IsGame,
            r.IsPermanent, r.UserCount, r.MaxUsers, r.SpectatorCount, r.MaxSpectators))),
    ];

    public bool Kick(string name, string reason = DisconnectReasons.Kick, string? text = null)
    {
        var found = false;
        foreach (var zone in _zones.Values)
        {
            if (zone.FindUser(name) is not { } user)
                continue;
            found = true;
            LogKicked(_logger, user.Name, reason);
            // A kept seat has no connection to close: it ends at once.
            if (!Seats.Release(user, reason))
                user.Session.Close(reason, text ?? "You have been kicked by an administrator or moderator.");
        }
        return found;
    }

    public DateTimeOffset Ban(string name, TimeSpan duration)
    {
        var until = Bans.Ban(name, duration);
        Kick(name, DisconnectReasons.Ban, "You have been banned by an administrator or moderator.");
        return until;
    }

    public void BanUntil(string name, DateTimeOffset until)
    {
        Bans.BanUntil(name, until);
        Kick(name, DisconnectReasons.Ban, "You have been banned by an administrator or moderator.");
    }

    /// <summary>Tells every client the server is going and waits briefly for the notices to leave.</summary>
    public Task ShutdownAsync(TimeSpan grace) => EndSessionsAsync(grace, session => session.Close(DisconnectReasons.Unknown, "The server is shutting down."));

    /// <summary>
    /// This member left the cluster: every link drops without a notice, as if it had failed, so that its client
    /// resumes on another member; the users are not removed, since the other members keep their seats.
    /// </summary>
    public Task HandOverAsync(TimeSpan grace)
    {
        _handingOver = true;
        return EndSessionsAsync(grace, session => session.Close(DisconnectReasons.Unknown, "", sendNotice: false));
    }

    private async Task EndSessionsAsync(TimeSpan grace, Action<Session> end)
    {
        foreach (var session in _sessions.Values)
            end(session);
        // Sockets drain in real time, so the grace runs on the system's clock whatever clock the rounds use.
        var clock = TimeProvider.System;
        var started = clock.GetTimestamp();
        while (!_sessions.IsEmpty && clock.GetElapsedTime(started) < grace)
            await Task.Delay(TimeSpan.FromMilliseconds(20), clock).ConfigureAwait(false);
        foreach (var zone in _zones.Values)
        {
            foreach (var room in zone.Rooms())
                room.Post(room.Shutdown);
        }
    }

    public void Dispose()
    {
        _watchdog.Dispose();
        foreach (var zone in _zones.Values)
        {
            foreach (var room in zone.Rooms())
                room.Post(room.Shutdown);
            zone.Dispose();
        }
        Buddies.Dispose();
        Seats.Dispose();
        ClusterRooms.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connections limited to {Limit} instead of {Configured}: the process may open only {Descriptors} files")]
    private static partial void LogConnectionsLowered(ILogger logger, int limit, int configured, long descriptors);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection from {Remote} refused: the server is full ({Skipped} refusals before this one not logged)")]
    private static partial void LogRefusedFull(ILogger logger, string remote, int skipped);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection from {Remote} refused: too many connections from that address ({Skipped} refusals before this one not logged)")]
    private static partial void LogRefusedAddress(ILogger logger, string remote, int skipped);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} room(s) of zone {Zone} handed to member {Member}")]
    private static partial void LogRoomsHandedOver(ILogger logger, int count, string zone, SiloAddress member);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The rooms of zone {Zone} could not be handed to member {Member}: {Reason}")]
    private static partial void LogHandOverFailed(ILogger logger, string zone, SiloAddress member, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} of zone {Zone} made again here: the member that held it left")]
    private static partial void LogRoomTakenOver(ILogger logger, string room, string zone);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User} could not reach this member and resumed on member {Member}: the seat went there")]
    private static partial void LogSeatGiven(ILogger logger, string user, SiloAddress member);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User} left the zone: {Reason}")]
    private static partial void LogUserGone(ILogger logger, string user, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Closing connection {Session}: {Why}")]
    private static partial void LogTimedOut(ILogger logger, string session, string why);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{User} disconnected by the operator: {Reason}")]
    private static partial void LogKicked(ILogger logger, string user, string reason);
}
