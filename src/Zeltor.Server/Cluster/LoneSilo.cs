using Orleans.Configuration;
using Orleans.Statistics;

namespace Zeltor.Server.Cluster;

/// <summary>
/// What a cluster of one leaves out of Orleans' periodic work, so a lone server costs an idle machine what it did
/// before it was a silo. Each piece only serves talk between members, and a cluster of one has none.
/// </summary>
internal static class LoneSilo
{
    public static void Quiet(ISiloBuilder silo)
    {
        // The thread-pool stall detector samples ten times a second to excuse probes this member missed; with no
        // other member there are no probes.
        silo.Services.AddKeyedSingleton<TimeProvider>(TimeProviderNames.Membership, new NoFastTimersClock());
        // The load report goes to the other members for placement.
        silo.Configure<DeploymentLoadPublisherOptions>(o => o.DeploymentLoadPublisherRefreshTime = TimeSpan.FromMinutes(10));
        // Orleans' own statistics run a counter listener on a thread of its own, every second, for that report.
        silo.Services.AddSingleton<IEnvironmentStatisticsProvider, NoEnvironmentStatistics>();
    }

    /// <summary>The system clock, except that periodic timers faster than once a second never fire.</summary>
    private sealed class NoFastTimersClock : TimeProvider
    {
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            period > TimeSpan.Zero && period < TimeSpan.FromSeconds(1)
                ? base.CreateTimer(callback, state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan)
                : base.CreateTimer(callback, state, dueTime, period);
    }

    private sealed class NoEnvironmentStatistics : IEnvironmentStatisticsProvider
    {
        public EnvironmentStatistics GetEnvironmentStatistics() => default;
    }
}
