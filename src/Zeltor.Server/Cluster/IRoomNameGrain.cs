namespace Zeltor.Server.Cluster;

/// <summary>
/// The names of a zone's created rooms across every member of the cluster, for one share of them. Each member checks
/// its own rooms first; this grain holds the names against the other members.
/// </summary>
public interface IRoomNameGrain : IGrainWithStringKey
{
    /// <summary>
    /// Whether the name is that room's now: false while another member holds it for another room. No answer in 4 s
    /// when the grain was on a member that has just died.
    /// </summary>
    [ResponseTimeout("00:00:04")]
    Task<bool> Claim(string name, SiloAddress holder, int roomId);

    /// <summary>Gives up the name of that room of that member; a later claim of it stays.</summary>
    Task Release(string name, SiloAddress holder, int roomId);
}
