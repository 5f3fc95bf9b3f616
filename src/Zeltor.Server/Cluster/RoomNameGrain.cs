namespace Zeltor.Server.Cluster;

/// <summary>
/// The claims on one share of a zone's created room names, ignoring case. A member's own claims never stand in its way
/// (its zone has already told its rooms apart), nor does a claim for the same room (one that moved to another member,
/// or came back on a survivor). Claims of a member the cluster has declared dead are dropped.
/// </summary>
[KeepAlive]
internal sealed class RoomNameGrain(IClusterMembershipService membership) : Grain, IRoomNameGrain
{
    /// <summary>Grains per zone: enough that rooms made at once rarely wait on one another.</summary>
    public const int Shares = 16;

    private readonly Dictionary<string, (SiloAddress Holder, int RoomId)> _claims = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The grain that holds <paramref name="name"/> in <paramref name="zone"/>.</summary>
    public static string Key(string zone, string name) => GrainShares.Key(zone, name.ToUpperInvariant(), Shares);

    public Task<bool> Claim(string name, SiloAddress holder, int roomId)
    {
        if (_claims.TryGetValue(name, out var held) && !held.Holder.Equals(holder) && held.RoomId != roomId && !IsDead(held.Holder))
            return Task.FromResult(false);
        _claims[name] = (holder, roomId);
        return Task.FromResult(true);
    }

    public Task Release(string name, SiloAddress holder, int roomId)
    {
        if (_claims.TryGetValue(name, out var held) && held.Holder.Equals(holder) && held.RoomId == roomId)
            _claims.Remove(name);
        if (_claims.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    // Only members known to be dead: one that has just joined may not be in this member's view yet.
    private bool IsDead(SiloAddress holder) =>
        membership.CurrentSnapshot.Members.TryGetValue(holder, out var member) && member.Status == SiloStatus.Dead;
}
