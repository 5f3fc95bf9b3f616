namespace Zeltor.Server;

/// <summary>
/// Which cluster the room server is a member of; bound from "Zeltor:Cluster". With no connection string the
/// server is a cluster of one in its own process.
/// </summary>
public sealed class ClusterOptions
{
    /// <summary>The PostgreSQL database that keeps the cluster's membership; empty: a cluster of one.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Port of member-to-member traffic; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Names the cluster: members that share a database and this name form one zone.</summary>
    public string Id { get; set; } = "brivolt";

    /// <summary>
    /// Whether this member feeds the Orleans Dashboard: its grains and calls are counted, and the dashboard can ask
    /// it. Turn it on for every member, since the dashboard asks each one.
    /// </summary>
    public bool Dashboard { get; set; }

    /// <summary>
    /// The loopback port of the Orleans Dashboard on this member (which then feeds it too); 0 (the default): none. It
    /// asks for no login, so it listens on loopback only: an operator reaches it on the machine or through a tunnel.
    /// </summary>
    public int DashboardPort { get; set; }

    public bool IsEnabled => !string.IsNullOrWhiteSpace(ConnectionString);
}
