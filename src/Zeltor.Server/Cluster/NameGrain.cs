using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// The claims on one share of a zone's names, by look-alike skeleton. A member's own claims never stand in its way
/// (its zone has already told its users apart); another member's do, except that accounts may look alike. Claims
/// of a member the cluster has declared dead are dropped, so its names are free again once it is.
/// </summary>
/// <remarks>A share per grain, not a grain per name: thousands of players online would otherwise be thousands of activations.</remarks>
[KeepAlive]
internal sealed class NameGrain(IClusterMembershipService membership) : Grain, INameGrain
{
    /// <summary>Grains per zone: enough that logins at once rarely wait on one another.</summary>
    public const int Shares = 64;

    private readonly Dictionary<string, List<NameClaim>> _claims = new(StringComparer.Ordinal);

    /// <summary>The grain that holds <paramref name="name"/> and its look-alikes in <paramref name="zone"/>.</summary>
    public static string Key(string zone, string name) => GrainShares.Key(zone, NameSkeleton.Of(name), Shares);

    public Task<string?> Claim(NameClaim claim)
    {
        var skeleton = NameSkeleton.Of(claim.Name);
        if (!_claims.TryGetValue(skeleton, out var claims))
            _claims[skeleton] = claims = [];
        var members = membership.CurrentSnapshot;
        // Only members known to be dead: one that has just joined may not be in this member's view yet.
        claims.RemoveAll(c => members.Members.TryGetValue(c.Holder, out var member) && member.Status == SiloStatus.Dead);
        var others = claims.FindAll(c => !c.Holder.Equals(claim.Holder));
        if (others.Find(c => SameName(c, claim.Name)) is { } holder)
            return Refused($"The name '{holder.Name}' is already in use.");
        // A signed-in account displaces a look-alike guest on its own member, not yet on another.
        if (others.Count > 0 && (!claim.IsAccount || others.Exists(c => !c.IsAccount)))
            return Refused(Zone.LooksLike(claim.Name, others[0].Name));
        claims.RemoveAll(c => c.Holder.Equals(claim.Holder) && SameName(c, claim.Name));
        claims.Add(claim);
        return Task.FromResult<string?>(null);

        Task<string?> Refused(string why)
        {
            if (claims.Count == 0)
                _claims.Remove(skeleton);
            return Task.FromResult<string?>(why);
        }
    }

    public Task Release(SiloAddress holder, int userId, string name)
    {
        var skeleton = NameSkeleton.Of(name);
        if (_claims.TryGetValue(skeleton, out var claims)
            && claims.RemoveAll(c => c.Holder.Equals(holder) && c.UserId == userId) > 0 && claims.Count == 0)
            _claims.Remove(skeleton);
        if (_claims.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private static bool SameName(NameClaim claim, string name) => string.Equals(claim.Name, name, StringComparison.OrdinalIgnoreCase);
}
