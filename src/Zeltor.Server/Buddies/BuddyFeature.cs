using Orleans.Concurrency;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Zeltor.Protocol;
using Zeltor.Server.Cluster;
using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Buddies;

/// <summary>
/// Buddy requests, handed to the zone's <see cref="IBuddyZoneGrain"/>, which serves the whole cluster over one store
/// (PostgreSQL when configured, else SQLite in the data folder). A user's calls go one after another, so they apply in
/// the order sent, and the socket's read loop never waits for them.
/// </summary>
internal sealed partial class BuddyFeature : IServerFeature, IDisposable
{
    private static readonly MessageType[] Requests =
    [
        MessageType.AddBuddy, MessageType.RemoveBuddy, MessageType.BlockBuddy, MessageType.GoOnline,
        MessageType.SetBuddyVariables, MessageType.SendBuddyMessage,
    ];

    private readonly ThisMember _cluster;
    private readonly Func<IEnumerable<Zone>> _zones;
    private readonly ILogger _logger;
    private readonly ConditionalWeakTable<ServerUser, CallChain> _chains = [];

    // Users of this member who have joined the buddy service, by zone, to join again when its grain is lost.
    private readonly ConcurrentDictionary<ServerUser, byte> _joined = new();

    // zones: this member's zones, read when members leave (the runtime adds them after the features).
    public BuddyFeature(ZeltorServerOptions options, ThisMember cluster, Func<IEnumerable<Zone>> zones, ILoggerFactory loggerFactory)
    {
        _cluster = cluster;
        _zones = zones;
        _logger = loggerFactory.CreateLogger("Zeltor.Buddies");
        // A cluster's members share its database, so a user finds their buddies on whichever member they reach.
        Store = OpenStore(string.IsNullOrWhiteSpace(options.Buddies.ConnectionString) ? options.Cluster.ConnectionString : options.Buddies.ConnectionString,
            options.DataFolder);
    }

    /// <summary>The store of the buddy grains that live on this member.</summary>
    public IBuddyStore Store { get; }

    /// <summary>PostgreSQL when <paramref name="connectionString"/> is set, else "buddies.db" in <paramref name="dataFolder"/>.</summary>
    internal static IBuddyStore OpenStore(string? connectionString, string dataFolder) =>
        string.IsNullOrWhiteSpace(connectionString)
            ? SqliteBuddyStore.Open(dataFolder)
            : PostgresBuddyStore.Open(connectionString);

    public void Register(Dispatcher dispatcher)
    {
        dispatcher.On<InitBuddyListRequest>(MessageType.InitBuddyList, (session, _) => Join(session.User!));
        foreach (var type in Requests)
        {
            dispatcher.On<IMessage>(type, (session, request) =>
            {
                var frame = new Immutable<byte[]>(Frame.Encode(request));
                Call(session.User!, (zone, me) => zone.Request(me, frame));
            });
        }
        foreach (var type in UnknownBuddyRequest.Types)
        {
            dispatcher.On<UnknownBuddyRequest>(type, (session, r) =>
                session.Send(new BuddyErrorMessage($"Unknown buddy request 0x{(ushort)r.Type:X4}.")));
        }
    }

    /// <summary>
    /// The user joins the zone's buddy service and hears its list: when it asks, or when it is back here from a member
    /// that died.
    /// </summary>
    public void Join(ServerUser user)
    {
        if (!user.IsGone)
            _joined.TryAdd(user, 0);
        Call(user, (zone, me) => zone.Init(me));
    }

    /// <summary>The user's session ended: their buddies see them offline, after whatever the user asked before.</summary>
    public void OnUserGone(ServerUser user) => _ = LeaveAsync(user);

    /// <summary>As <see cref="OnUserGone"/>, done once the buddy service has heard it: the user may join it next from another member.</summary>
    public Task LeaveAsync(ServerUser user)
    {
        _joined.TryRemove(user, out _);
        return Call(user, (zone, me) => zone.Leave(me), toldOfFailure: false);
    }

    /// <summary>
    /// The user's seat moves to <paramref name="member"/>, which joins it to the buddy service next: its buddies never
    /// see it go offline, and reach it there once that member has taken it up.
    /// </summary>
    public Task MoveAsync(ServerUser user, SiloAddress member)
    {
        _joined.TryRemove(user, out _);
        return Call(user, (zone, me) => zone.Move(me, member), toldOfFailure: false);
    }

    /// <summary>
    /// A seat that may have moved here while this member never took its user up (the call that asked for it failed):
    /// its buddies stop seeing that user online. A session of the name on another member keeps its place.
    /// </summary>
    public async Task ForgetAsync(Zone zone, int userId, string name)
    {
        try
        {
            await Grain(zone.Name).Leave(new BuddyCaller(_cluster.Self, userId, name, IsAccount: false, HasJoined: false)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            LogUnreachable(_logger, zone.Name, e.Message);
        }
    }

    /// <summary>
    /// Members left the cluster: the users they held leave every zone's buddy service, and this member's users who
    /// had joined it join again where it was lost with them.
    /// </summary>
    public async Task MembersGoneAsync(IReadOnlyList<SiloAddress> members)
    {
        foreach (var zone in _zones())
        {
            try
            {
                IReadOnlyList<BuddyCaller> stillHere = [.. _joined.Keys.Where(u => u.Zone == zone && !u.IsGone).Select(Caller)];
                await Grain(zone.Name).MembersGone(members, stillHere).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                LogUnreachable(_logger, zone.Name, e.Message);
            }
        }
    }

    public void Dispose() => Store.Dispose();

    private IBuddyZoneGrain Grain(string zone) => _cluster.Grains.GetGrain<IBuddyZoneGrain>(zone);

    // Done when the call is (its failure is logged, never thrown).
    private Task Call(ServerUser user, Func<IBuddyZoneGrain, BuddyCaller, Task> call, bool toldOfFailure = true)
    {
        var caller = Caller(user);
        var zone = Grain(user.Zone.Name);
        return _chains.GetValue(user, _ => new CallChain()).Then(async () =>
        {
            try
            {
                await call(zone, caller).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                LogUnreachable(_logger, user.Zone.Name, e.Message);
                if (toldOfFailure)
                    user.Session.Send(new BuddyErrorMessage("The buddy list cannot be reached right now; please try again."));
            }
        });
    }

    private BuddyCaller Caller(ServerUser user) => new(_cluster.Self, user.Id, user.Name, user.IsAccount, _joined.ContainsKey(user));

    /// <summary>One user's calls, each started when the one before has finished.</summary>
    private sealed class CallChain
    {
        private readonly Lock _lock = new();
        private Task _last = Task.CompletedTask;

        public Task Then(Func<Task> next)
        {
            lock (_lock)
                return _last = _last.ContinueWith(_ => next(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The buddy service of zone {Zone} could not be reached: {Reason}")]
    private static partial void LogUnreachable(ILogger logger, string zone, string reason);
}
