namespace Zeltor.Server.Cluster;

/// <summary>
/// The names online in a zone, across every member of the cluster, for one share of the look-alike skeletons. Each
/// member checks its own users first; this grain holds the names against the other members.
/// </summary>
public interface INameGrain : IGrainWithStringKey
{
    /// <summary>
    /// Null when the name is the claimant's now; else why not, in the words of the login's refusal. No answer in 4 s
    /// when the grain was on a member that has just died: the player should not wait for the cluster to notice.
    /// </summary>
    [ResponseTimeout("00:00:04")]
    Task<string?> Claim(NameClaim claim);

    /// <summary>Gives up the name of that user of that member; another user's claim of it stays.</summary>
    Task Release(SiloAddress holder, int userId, string name);
}
