using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// This member's side of the names held across the cluster: claims at login, releases when a user leaves, and
/// claims again when a member leaves the cluster.
/// </summary>
internal sealed partial class ClusterNames(IGrainFactory grains, SiloAddress self, ILogger logger)
{
    private const string Unchecked = "The name cannot be checked across the servers right now. Please try again later.";

    /// <summary>Null when the user's name is theirs across the cluster; else why not.</summary>
    public async Task<string?> ClaimAsync(ServerUser user)
    {
        var refusal = await TryClaimAsync(user).ConfigureAwait(false);
        // The claim may still arrive: it must not hold the name for a login that was refused.
        if (refusal == Unchecked)
            Release(user);
        return refusal;
    }

    private async Task<string?> TryClaimAsync(ServerUser user)
    {
        try
        {
            return await Grain(user).Claim(new NameClaim(user.Name, user.IsAccount, self, user.Id)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            LogClaimFailed(logger, user.Name, e.Message);
            return Unchecked;
        }
    }

    public void Release(ServerUser user) => _ = ReleaseAsync(user);

    /// <summary>
    /// Claims the names of <paramref name="users"/> again after <paramref name="left"/> members left the cluster
    /// (stopped or dead): the name grains that lived on them come back empty elsewhere.
    /// </summary>
    public async Task ReclaimAsync(IReadOnlyList<ServerUser> users, int left, CancellationToken cancellationToken)
    {
        var refused = 0;
        await Parallel.ForEachAsync(users, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
            async (user, _) =>
            {
                if (await TryClaimAsync(user).ConfigureAwait(false) is not null)
                    Interlocked.Increment(ref refused);
            }).ConfigureAwait(false);
        LogReclaimed(logger, users.Count - refused, refused, left);
    }

    /// <summary>As <see cref="Release"/>, done once the claim is gone (or could not be reached).</summary>
    public async Task ReleaseAsync(ServerUser user)
    {
        try
        {
            await Grain(user).Release(self, user.Id, user.Name).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The claim goes with this member at the latest.
            LogReleaseFailed(logger, user.Name, e.Message);
        }
    }

    private INameGrain Grain(ServerUser user) => grains.GetGrain<INameGrain>(NameGrain.Key(user.Zone.Name, user.Name));

    [LoggerMessage(Level = LogLevel.Information, Message = "Names claimed again after {Members} member(s) left the cluster: {Claimed}, refused: {Refused}")]
    private static partial void LogReclaimed(ILogger logger, int claimed, int refused, int members);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The name '{Name}' could not be claimed across the cluster: {Reason}")]
    private static partial void LogClaimFailed(ILogger logger, string name, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The name '{Name}' could not be released across the cluster: {Reason}")]
    private static partial void LogReleaseFailed(ILogger logger, string name, string reason);
}
