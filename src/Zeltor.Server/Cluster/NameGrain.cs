using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// The claims on one zone's look-alike names. A member's own claims never stand in its way (its zone has
/// already told its users apart); another member's do, except that accounts may look alike. Claims of a member
/// the cluster has declared dead are dropped, so its names are free again once it is.
/// </summary>
[KeepAlive]
internal sealed class NameGrain(IClusterMembershipService membership) : Grain, INameGrain
{
    private readonly List<NameClaim> _claims = [];

    /// <summary>The grain of <paramref name="name"/>'s look-alikes in <paramref name="zone"/>.</summary>
    public static string Key(string zone, string name) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{zone.Length}:{zone}:{NameSkeleton.Of(name)}");

    public Task<string?> Claim(NameClaim claim)
    {
        var members = membership.CurrentSnapshot;
        // Only members known to be dead: one that has just joined may not be in this member's view yet.
        _claims.RemoveAll(c => members.Members.TryGetValue(c.Holder, out var member) && member.Status == SiloStatus.Dead);
        var others = _claims.FindAll(c => !c.Holder.Equals(claim.Holder));
        if (others.Find(c => SameName(c, claim.Name)) is { } holder)
            return Task.FromResult<string?>($"The name '{holder.Name}' is already in use.");
        // A signed-in account displaces a look-alike guest on its own member, not yet on another.
        if (others.Count > 0 && (!claim.IsAccount || others.Exists(c => !c.IsAccount)))
            return Task.FromResult<string?>(Zone.LooksLike(claim.Name, others[0].Name));
        _claims.RemoveAll(c => c.Holder.Equals(claim.Holder) && SameName(c, claim.Name));
        _claims.Add(claim);
        return Task.FromResult<string?>(null);
    }

    public Task Release(SiloAddress holder, int userId)
    {
        _claims.RemoveAll(c => c.Holder.Equals(holder) && c.UserId == userId);
        if (_claims.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private static bool SameName(NameClaim claim, string name) => string.Equals(claim.Name, name, StringComparison.OrdinalIgnoreCase);
}
