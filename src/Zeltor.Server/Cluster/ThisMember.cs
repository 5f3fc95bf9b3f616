namespace Zeltor.Server.Cluster;

/// <summary>
/// This process's member of the cluster, as the room server's features use it: the grains, its own address, the
/// other members it sends to, whether it holds the zone's permanent rooms, which member would after it, and the
/// cluster's ids (none in a cluster of one, which counts on its own).
/// </summary>
internal sealed record ThisMember(IGrainFactory Grains, SiloAddress Self, Func<IReadOnlyList<SiloAddress>> OtherMembers,
    Func<bool> IsOldest, Func<SiloAddress?> Successor, ClusterIds? Ids)
{
    /// <summary>A cluster of one, which no other member can join: nothing goes to other members.</summary>
    public bool IsAlone => Ids is null;
}
