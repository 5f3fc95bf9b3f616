using System.Collections.Concurrent;
using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Buddies;

/// <summary>
/// Buddy requests: one <see cref="BuddyService"/> per zone over one store in the data folder. What a
/// request causes is sent to the named users of the request's zone while the service applies it.
/// </summary>
internal sealed class BuddyFeature : IServerFeature, IDisposable
{
    private readonly ServerRuntime _runtime;
    private readonly SqliteBuddyStore _store;
    private readonly ConcurrentDictionary<string, BuddyService> _services = new(StringComparer.Ordinal);

    public BuddyFeature(ServerRuntime runtime)
    {
        _runtime = runtime;
        _store = SqliteBuddyStore.Open(runtime.Options.DataFolder);
    }

    public void Register(Dispatcher dispatcher)
    {
        dispatcher.On<InitBuddyListRequest>(MessageType.InitBuddyList, (session, _) => Run(session, (s, me) => s.Init(me.Name, me.IsAccount)));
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

    /// <summary>The user's session ended; call before the name is freed, so a new login cannot race the leave.</summary>
    public void OnUserGone(ServerUser user)
    {
        if (_services.TryGetValue(user.Zone.Name, out var service))
            service.Leave(user.Name);
    }

    public BuddyService ServiceFor(Zone zone) =>
        _services.GetOrAdd(zone.Name, name => new BuddyService(name, _store, _runtime.Options.Buddies,
            _runtime.LoggerFactory.CreateLogger<BuddyService>(), delivery => Deliver(zone, delivery)));

    public void Dispose() => _store.Dispose();

    private void Run(Session session, Func<BuddyService, ServerUser, IReadOnlyList<BuddyDelivery>> request)
    {
        var user = session.User!;
        request(ServiceFor(user.Zone), user);
    }

    private static void Deliver(Zone zone, BuddyDelivery delivery) =>
        zone.FindUser(delivery.UserName)?.Session.Send(delivery.Message);
}
