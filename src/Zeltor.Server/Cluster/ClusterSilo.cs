using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Orleans.Dashboard;
using Zeltor.Server.Transport;

namespace Zeltor.Server.Cluster;

/// <summary>
/// This process's Orleans silo: a member of the cluster kept in PostgreSQL when one is configured, otherwise a
/// cluster of one on loopback that needs no database. Started before the listeners, stopped after them.
/// </summary>
internal sealed class ClusterSilo : IAsyncDisposable
{
    private const string ServiceId = "zeltor";
    private readonly IHost _host;
    private readonly ClusterIds? _ids;

    private ClusterSilo(IHost host, ClusterIds? ids)
    {
        _host = host;
        _ids = ids;
    }

    public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

    /// <summary>Where this member's grain finds its room server.</summary>
    public LocalMember Local => _host.Services.GetRequiredService<LocalMember>();

    public SiloAddress Self => _host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

    /// <summary>The members that are up as this member sees them now, this one first.</summary>
    public IReadOnlyList<SiloAddress> ActiveMembers() =>
    [
        Self, .. Membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active && !m.SiloAddress.Equals(Self)).Select(m => m.SiloAddress),
    ];

    public ThisMember Member => new(Grains, Self, () => [.. ActiveMembers().Skip(1)], IsOldest, Successor, _ids);

    /// <summary>
    /// Whether this member started first of those up or starting: the one that holds the zone's permanent rooms. Members
    /// still joining count, so that members started together agree.
    /// </summary>
    public bool IsOldest()
    {
        var members = Membership.CurrentSnapshot.Members;
        var self = members.GetValueOrDefault(Self);
        return self is null || !members.Values
            .Where(m => (m.Status is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created) && !m.SiloAddress.Equals(self.SiloAddress))
            .Any(m => StartedBefore(m, self));
    }

    /// <summary>The oldest of the other members up or starting: the one that holds the permanent rooms once this one is gone.</summary>
    public SiloAddress? Successor()
    {
        var self = Self;
        ClusterMember? oldest = null;
        foreach (var member in Membership.CurrentSnapshot.Members.Values)
        {
            if ((member.Status is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created) && !member.SiloAddress.Equals(self)
                && (oldest is null || StartedBefore(member, oldest)))
                oldest = member;
        }
        return oldest?.SiloAddress;
    }

    // A member's name holds the first block of ids it took from the cluster's database as it started: a strict order
    // of starting, where the silo's generation (in seconds) ties for members started together.
    private static string StartName(int firstId) => StartPrefix + firstId.ToString("D10", System.Globalization.CultureInfo.InvariantCulture);

    private const string StartPrefix = "zeltor-";

    private static bool StartedBefore(ClusterMember a, ClusterMember b)
    {
        var (startA, startB) = (StartOf(a), StartOf(b));
        if (startA != startB)
            return startA < startB;
        var (x, y) = (a.SiloAddress, b.SiloAddress);
        return x.Generation != y.Generation ? x.Generation < y.Generation : string.CompareOrdinal(x.ToParsableString(), y.ToParsableString()) < 0;
    }

    private static long StartOf(ClusterMember member) =>
        member.Name is { } name && name.StartsWith(StartPrefix, StringComparison.Ordinal)
        && long.TryParse(name.AsSpan(StartPrefix.Length), System.Globalization.CultureInfo.InvariantCulture, out var first)
            ? first
            : long.MaxValue;

    /// <summary>
    /// Until cancelled: each time members join the cluster (are up) or leave it (stopped or dead), hands them to
    /// <paramref name="onJoined"/> or <paramref name="onLeft"/>.
    /// </summary>
    public async Task WatchMembersAsync(Action<IReadOnlyList<SiloAddress>> onJoined, Func<IReadOnlyList<SiloAddress>, CancellationToken, Task> onLeft,
        CancellationToken cancellationToken)
    {
        var self = Self;
        var members = Membership.CurrentSnapshot.Members.Values;
        var gone = members.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToHashSet();
        var up = members.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress).ToHashSet();
        try
        {
            await foreach (var snapshot in Membership.MembershipUpdates.WithCancellation(cancellationToken).ConfigureAwait(false))
            {
                var joined = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active && !m.SiloAddress.Equals(self) && up.Add(m.SiloAddress))
                    .Select(m => m.SiloAddress).ToList();
                if (joined.Count > 0)
                    onJoined(joined);
                var left = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && gone.Add(m.SiloAddress)).Select(m => m.SiloAddress).ToList();
                if (left.Count > 0)
                    await onLeft(left, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Members of the cluster that are up as this member sees them now, without asking the others.</summary>
    public int ActiveMemberCount => Membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);

    private IClusterMembershipService Membership => _host.Services.GetRequiredService<IClusterMembershipService>();

    /// <summary>Members of the cluster that are up, this one included.</summary>
    public async Task<int> ActiveMembersAsync() =>
        (await Grains.GetGrain<IManagementGrain>(0).GetHosts(onlyActive: true).ConfigureAwait(false)).Count;

    public static async Task<ClusterSilo> StartAsync(ClusterOptions cluster, IPAddress bindAddress, ILoggerFactory loggerFactory,
        CancellationToken cancellationToken)
    {
        ClusterIds? ids = null;
        if (cluster.IsEnabled)
        {
            await ClusterSchema.EnsureAsync(cluster.ConnectionString!, cancellationToken).ConfigureAwait(false);
            ids = await ClusterIds.FromDatabaseAsync(cluster.ConnectionString!, cancellationToken).ConfigureAwait(false);
        }
        // A port picked by this process may be taken by another before the silo binds it: then another port.
        var picksPort = !cluster.IsEnabled || cluster.SiloPort == 0;
        for (var attempt = 1; ; attempt++)
        {
            var host = Build(cluster, bindAddress, loggerFactory, ids is null ? null : StartName(ids.First));
            try
            {
                await host.StartAsync(cancellationToken).ConfigureAwait(false);
                return new ClusterSilo(host, ids);
            }
            catch (AddressInUseException) when (picksPort && attempt < 5)
            {
                host.Dispose();
            }
            catch (OrleansException e)
            {
                host.Dispose();
                throw new InvalidOperationException($"This member could not join the cluster: {e.Message}", e);
            }
            catch
            {
                host.Dispose();
                throw;
            }
        }
    }

    private static IHost Build(ClusterOptions cluster, IPAddress bindAddress, ILoggerFactory loggerFactory, string? siloName)
    {
        if (cluster.DashboardPort > 0)
            return BuildWithDashboard(cluster, bindAddress, loggerFactory, siloName);
        // An empty builder: no configuration files or environment of the hosting program reach the silo.
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = AppContext.BaseDirectory });
        AddSilo(builder.Services, builder, cluster, bindAddress, loggerFactory, siloName, cluster.Dashboard ? silo => silo.AddDashboard() : null);
        return builder.Build();
    }

    /// <summary>The silo with the Orleans Dashboard served beside it, on loopback: it has no login of its own.</summary>
    private static WebApplication BuildWithDashboard(ClusterOptions cluster, IPAddress bindAddress, ILoggerFactory loggerFactory, string? siloName)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, cluster.DashboardPort));
        builder.Services.AddRouting();
        AddSilo(builder.Services, builder, cluster, bindAddress, loggerFactory, siloName, silo => silo.AddDashboard());
        var app = builder.Build();
        app.MapOrleansDashboard();
        return app;
    }

    private static void AddSilo(IServiceCollection services, IHostApplicationBuilder builder, ClusterOptions cluster, IPAddress bindAddress,
        ILoggerFactory loggerFactory, string? siloName, Action<ISiloBuilder>? more = null)
    {
        services.AddSingleton<IHostLifetime, HostedLifetime>();
        services.AddSingleton<ILoggerFactory>(new SiloLog(loggerFactory));
        services.AddSingleton<LocalMember>();
        builder.UseOrleans(silo =>
        {
            Configure(silo, cluster, bindAddress);
            if (siloName is not null)
                silo.Configure<Orleans.Configuration.SiloOptions>(o => o.SiloName = siloName);
            silo.AddPlacementDirector<OnKeyedMember, OnKeyedMemberDirector>();
            more?.Invoke(silo);
        });
    }

    private static void Configure(ISiloBuilder silo, ClusterOptions cluster, IPAddress bindAddress)
    {
        if (!cluster.IsEnabled)
        {
            // Many servers share one test process: each is its own cluster, on a port nobody else holds.
            silo.UseLocalhostClustering(PickPort(IPAddress.Loopback), gatewayPort: 0,
                serviceId: ServiceId, clusterId: "local-" + Guid.NewGuid().ToString("N"));
            LoneSilo.Quiet(silo);
            return;
        }
        var anyAddress = bindAddress.Equals(IPAddress.Any);
        var siloPort = cluster.SiloPort == 0 ? PickPort(anyAddress ? IPAddress.Any : bindAddress) : cluster.SiloPort;
        // Members reach each other at the address they publish: on "any" the host's own address.
        if (anyAddress)
            silo.ConfigureEndpoints(siloPort, gatewayPort: 0, listenOnAnyHostAddress: true);
        else
            silo.ConfigureEndpoints(bindAddress, siloPort, gatewayPort: 0);
        silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
        {
            o.ClusterId = cluster.Id;
            o.ServiceId = ServiceId;
        });
        silo.UseAdoNetClustering(o =>
        {
            o.Invariant = "Npgsql";
            o.ConnectionString = cluster.ConnectionString;
        });
    }

    // Clear of the ephemeral range (32768 up), which outgoing connections draw from, and of 20000 up, where test
    // servers pick their ports.
    private static int PickPort(IPAddress address)
    {
        while (true)
        {
            var port = Random.Shared.Next(12000, 20000);
            using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                probe.Bind(new IPEndPoint(address, port));
                return port;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
            }
        }
    }

    /// <summary>Leaves the cluster: the others stop counting on this member at once instead of after its silence.</summary>
    public Task StopAsync(CancellationToken cancellationToken) => _host.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _host.StopAsync().ConfigureAwait(false);
        _host.Dispose();
    }
}
