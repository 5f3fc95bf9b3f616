namespace Zeltor.Server.Cluster;

/// <summary>This process's member of the cluster, as the room server's features use it: the grains and its own address.</summary>
internal sealed record ThisMember(IGrainFactory Grains, SiloAddress Self);
