using Orleans.Concurrency;
using Zeltor.Protocol;
using Zeltor.Server.Cluster;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Buddies;

/// <summary>
/// The zone's <see cref="BuddyService"/> and where each of its users is. Every change is applied in the grain's
/// turn, one at a time; what it causes goes to the members that hold the sessions, one batch per member, in order.
/// </summary>
internal sealed partial class BuddyZoneGrain(LocalMember local, ILogger<BuddyZoneGrain> logger) : Grain, IBuddyZoneGrain
{
    private readonly Dictionary<string, BuddyCaller> _callers = new(BuddyNames.UserNameComparer);
    private readonly Dictionary<SiloAddress, Outbox> _outboxes = [];
    private BuddyService _service = null!;
    private SiloAddress _here = null!;
    private Zone? _localZone;

    // Whose request is being applied: they hear the answer even before their init (an error, then).
    private BuddyCaller? _requester;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var runtime = local.Runtime ?? throw new OrleansException("This member's room server is not running.");
        var options = runtime.Options;
        _here = runtime.Cluster.Self;
        _localZone = runtime.FindZone(this.GetPrimaryKeyString());
        _service = new BuddyService(this.GetPrimaryKeyString(), runtime.Buddies.Store, options.Buddies,
            runtime.LoggerFactory.CreateLogger<BuddyService>(), Deliver, options.Limits.MaxFrameSize, runtime.Time);
        return Task.CompletedTask;
    }

    public Task Init(BuddyCaller caller)
    {
        // The name's earlier session is over even if its leave has not come yet.
        if (_callers.TryGetValue(caller.Name, out var earlier) && !earlier.IsSameSession(caller))
            Apply(null, s => s.Leave(earlier.Name));
        _callers[caller.Name] = caller;
        Apply(caller, s => s.Init(caller.Name, caller.IsAccount));
        return Task.CompletedTask;
    }

    public Task Request(BuddyCaller caller, Immutable<byte[]> frame)
    {
        if (caller.HasJoined && !_callers.ContainsKey(caller.Name))
            Init(caller);
        var name = caller.Name;
        Apply(caller, MessageCatalog.Default.Decode(frame.Value.AsMemory(4)) switch
        {
            AddBuddyRequest r => s => s.Add(name, r.BuddyName),
            RemoveBuddyRequest r => s => s.Remove(name, r.BuddyName),
            BlockBuddyRequest r => s => s.Block(name, r.BuddyName, r.IsBlocked),
            GoOnlineRequest r => s => s.GoOnline(name, r.IsOnline),
            SetBuddyVariablesRequest r => s => s.SetVariables(name, r.Variables),
            SendBuddyMessageRequest r => s => s.SendMessage(name, r.BuddyName, r.Message, r.Data),
            var other => throw new ArgumentException($"{other.Type} is not a buddy request.", nameof(frame)),
        });
        return Task.CompletedTask;
    }

    public Task Leave(BuddyCaller caller)
    {
        if (_callers.TryGetValue(caller.Name, out var current) && current.IsSameSession(caller))
        {
            Apply(null, s => s.Leave(caller.Name));
            _callers.Remove(caller.Name);
        }
        return Task.CompletedTask;
    }

    public Task Move(BuddyCaller caller, SiloAddress member)
    {
        if (_callers.TryGetValue(caller.Name, out var current) && current.IsSameSession(caller))
            _callers[caller.Name] = current with { Member = member };
        return Task.CompletedTask;
    }

    public Task MembersGone(IReadOnlyList<SiloAddress> members, IReadOnlyList<BuddyCaller> stillHere)
    {
        foreach (var caller in _callers.Values.Where(c => members.Contains(c.Member)).ToList())
            Leave(caller);
        // Joined again, each gets the list anew: who was online when it was lost may not be any more.
        foreach (var caller in stillHere.Where(c => !_callers.ContainsKey(c.Name)))
            Init(caller);
        return Task.CompletedTask;
    }

    private void Apply(BuddyCaller? requester, Func<BuddyService, IReadOnlyList<BuddyDelivery>> change)
    {
        _requester = requester;
        try
        {
            change(_service);
        }
        finally
        {
            _requester = null;
        }
        foreach (var (member, outbox) in _outboxes)
        {
            if (outbox.Frames.Count > 0 && !outbox.Sending)
                _ = SendAsync(member, outbox);
        }
    }

    private void Deliver(BuddyDelivery delivery)
    {
        var requester = _requester;
        var to = requester is not null && BuddyNames.UserNameComparer.Equals(requester.Name, delivery.UserName)
            ? requester
            : _callers.GetValueOrDefault(delivery.UserName);
        if (to is null)
            return;
        var frame = new UserFrame(to.UserId, to.Name, Frame.Encode(delivery.Message));
        // This member's own users are sent to at once, in the grain's turn: no call needed, and still in order.
        if (to.Member.Equals(_here) && _localZone is { } zone)
        {
            MemberGrain.Send(zone, frame);
            return;
        }
        if (!_outboxes.TryGetValue(to.Member, out var outbox))
            _outboxes[to.Member] = outbox = new Outbox();
        outbox.Frames.Add(frame);
    }

    // One call in flight per member, so a member receives its frames in the order the changes were made; what
    // comes meanwhile goes in the next call. Runs in the grain's turns, between requests.
    private async Task SendAsync(SiloAddress member, Outbox outbox)
    {
        outbox.Sending = true;
        var zone = this.GetPrimaryKeyString();
        while (outbox.Frames.Count > 0)
        {
            var frames = outbox.Frames;
            outbox.Frames = [];
            try
            {
                await GrainFactory.GetGrain<IMemberGrain>(member.ToParsableString()).DeliverFrames(zone, frames);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // A member that left takes its sessions along; its users leave through MembersGone.
                LogDeliveryFailed(logger, frames.Count, member, e.Message);
            }
        }
        outbox.Sending = false;
    }

    private sealed class Outbox
    {
        public List<UserFrame> Frames { get; set; } = [];

        public bool Sending { get; set; }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} buddy message(s) could not reach member {Member}: {Reason}")]
    private static partial void LogDeliveryFailed(ILogger logger, int count, SiloAddress member, string reason);
}
