using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Buddies;

/// <summary>
/// The buddy actor of one zone: its <see cref="BuddyService"/> and the sessions that initialised it,
/// touched only from <see cref="Queue"/>. Deliveries go to the session that initialised the name, so a
/// later login of the same name never hears what was meant for the one before.
/// </summary>
internal sealed class ZoneBuddies
{
    private readonly Dictionary<string, ServerUser> _members = new(BuddyNames.UserNameComparer);

    // Whose request is being applied: they hear the answer even before their init (an error, then).
    private ServerUser? _requester;

    public ZoneBuddies(string zone, IBuddyStore store, BuddyOptions options, int maxFrameSize, ILoggerFactory loggerFactory, TimeProvider time)
    {
        Queue = new ActorQueue($"buddies of {zone}", loggerFactory.CreateLogger("Zeltor.Buddies"));
        Service = new BuddyService(zone, store, options, loggerFactory.CreateLogger<BuddyService>(), Deliver, maxFrameSize, time);
    }

    public ActorQueue Queue { get; }

    public BuddyService Service { get; }

    public void Init(ServerUser user)
    {
        if (user.IsGone)
            return;
        _members[user.Name] = user;
        Service.Init(user.Name, user.IsAccount);
    }

    /// <summary>Applies one request of <paramref name="user"/>.</summary>
    public void Run(ServerUser user, Func<BuddyService, ServerUser, IReadOnlyList<BuddyDelivery>> request)
    {
        _requester = user;
        try
        {
            request(Service, user);
        }
        finally
        {
            _requester = null;
        }
    }

    public void Leave(ServerUser user)
    {
        if (!_members.TryGetValue(user.Name, out var member) || member != user)
            return;
        Service.Leave(user.Name);
        _members.Remove(user.Name);
    }

    private void Deliver(BuddyDelivery delivery)
    {
        var requester = _requester;
        if (requester is not null && BuddyNames.UserNameComparer.Equals(requester.Name, delivery.UserName))
            requester.Session.Send(delivery.Message);
        else if (_members.TryGetValue(delivery.UserName, out var user))
            user.Session.Send(delivery.Message);
    }
}
