using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>This member's side of the names held across the cluster: claims at login, releases when a user leaves.</summary>
internal sealed partial class ClusterNames(IGrainFactory grains, SiloAddress self, ILogger logger)
{
    private static readonly TimeSpan ClaimTimeout = TimeSpan.FromSeconds(4);

    /// <summary>Null when the user's name is theirs across the cluster; else why not.</summary>
    public async Task<string?> ClaimAsync(ServerUser user)
    {
        try
        {
            // A grain on a member that has just died answers only once the cluster knows: the player should not wait that long.
            return await Grain(user).Claim(new NameClaim(user.Name, user.IsAccount, self, user.Id))
                .WaitAsync(ClaimTimeout, TimeProvider.System).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            LogClaimFailed(logger, user.Name, e.Message);
            // The claim may still arrive: it must not hold the name for a login that was refused.
            Release(user);
            return "The name cannot be checked across the servers right now. Please try again later.";
        }
    }

    public void Release(ServerUser user) => _ = ReleaseAsync(user);

    private async Task ReleaseAsync(ServerUser user)
    {
        try
        {
            await Grain(user).Release(self, user.Id).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The claim goes with this member at the latest.
            LogReleaseFailed(logger, user.Name, e.Message);
        }
    }

    private INameGrain Grain(ServerUser user) => grains.GetGrain<INameGrain>(NameGrain.Key(user.Zone.Name, user.Name));

    [LoggerMessage(Level = LogLevel.Warning, Message = "The name '{Name}' could not be claimed across the cluster: {Reason}")]
    private static partial void LogClaimFailed(ILogger logger, string name, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The name '{Name}' could not be released across the cluster: {Reason}")]
    private static partial void LogReleaseFailed(ILogger logger, string name, string reason);
}
