using System.Collections.Concurrent;
using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Buddies;

/// <summary>
/// Buddy requests: one <see cref="ZoneBuddies"/> actor per zone over one store (PostgreSQL when configured, else
/// SQLite in the data folder). A request is posted to its zone's actor, so the socket's read loop never waits for a store write.
/// </summary>
internal sealed class BuddyFeature : IServerFeature, IDisposable
{
    private readonly ServerRuntime _runtime;
    private readonly IBuddyStore _store;
    private readonly ConcurrentDictionary<string, ZoneBuddies> _zones = new(StringComparer.Ordinal);

    public BuddyFeature(ServerRuntime runtime)
    {
        _runtime = runtime;
        // A cluster's members share its database, so a user finds their buddies on whichever member they reach.
        var options = runtime.Options;
        _store = OpenStore(string.IsNullOrWhiteSpace(options.Buddies.ConnectionString) ? options.Cluster.ConnectionString : options.Buddies.ConnectionString,
            options.DataFolder);
    }

    /// <summary>PostgreSQL when <paramref name="connectionString"/> is set, else "buddies.db" in <paramref name="dataFolder"/>.</summary>
    internal static IBuddyStore OpenStore(string? connectionString, string dataFolder) =>
        string.IsNullOrWhiteSpace(connectionString)
            ? SqliteBuddyStore.Open(dataFolder)
            : PostgresBuddyStore.Open(connectionString);

    public void Register(Dispatcher dispatcher)
    {
        dispatcher.On<InitBuddyListRequest>(MessageType.InitBuddyList, (session, _) => Post(session, (zone, me) => zone.Init(me)));
        dispatcher.On<AddBuddyRequest>(MessageType.AddBuddy, (session, r) => Run(session, (s, me) => s.Add(me.Name, r.BuddyName)));
        dispatcher.On<RemoveBuddyRequest>(MessageType.RemoveBuddy, (session, r) => Run(session, (s, me) => s.Remove(me.Name, r.BuddyName)));
        dispatcher.On<BlockBuddyRequest>(MessageType.BlockBuddy, (session, r) => Run(session, (s, me) => s.Block(me.Name, r.BuddyName, r.IsBlocked)));
        dispatcher.On<GoOnlineRequest>(MessageType.GoOnline, (session, r) => Run(session, (s, me) => s.GoOnline(me.Name, r.IsOnline)));
        dispatcher.On<SetBuddyVariablesRequest>(MessageType.SetBuddyVariables, (session, r) => Run(session, (s, me) => s.SetVariables(me.Name, r.Variables)));
        dispatcher.On<SendBuddyMessageRequest>(MessageType.SendBuddyMessage, (session, r) => Run(session, (s, me) => s.SendMessage(me.Name, r.BuddyName, r.Message, r.Data)));
        foreach (var type in UnknownBuddyRequest.Types)
        {
            dispatcher.On<UnknownBuddyRequest>(type, (session, r) =>
                session.Send(new BuddyErrorMessage($"Unknown buddy request 0x{(ushort)r.Type:X4}.")));
        }
    }

    /// <summary>
    /// The user's session ended; call before the name is freed: a new login of the name posts its init
    /// behind this leave in the same queue.
    /// </summary>
    public void OnUserGone(ServerUser user)
    {
        if (_zones.TryGetValue(user.Zone.Name, out var zone))
            zone.Queue.Post(() => zone.Leave(user));
    }

    public void Dispose() => _store.Dispose();

    private ZoneBuddies For(Zone zone) =>
        _zones.GetOrAdd(zone.Name, name => new ZoneBuddies(name, _store, _runtime.Options.Buddies,
            _runtime.Options.Limits.MaxFrameSize, _runtime.LoggerFactory, _runtime.Time));

    private void Run(Session session, Func<BuddyService, ServerUser, IReadOnlyList<BuddyDelivery>> request) =>
        Post(session, (zone, me) => zone.Run(me, request));

    private void Post(Session session, Action<ZoneBuddies, ServerUser> work)
    {
        var user = session.User!;
        var zone = For(user.Zone);
        zone.Queue.Post(() => work(zone, user));
    }
}
