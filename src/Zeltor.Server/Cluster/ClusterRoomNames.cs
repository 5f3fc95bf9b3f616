using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// This member's side of the created rooms' names held across the cluster: claimed before a room is made, released
/// when it goes, claimed again when a member leaves (the grains that lived on it come back empty elsewhere) or when a
/// room moves here. A cluster of one claims nothing: its zone tells its rooms apart alone.
/// </summary>
internal sealed partial class ClusterRoomNames(ThisMember member, ILogger logger)
{
    /// <summary>Null when the name is the room's across the cluster; else why not.</summary>
    public async Task<string?> ClaimAsync(Zone zone, string name, int roomId)
    {
        if (member.IsAlone)
            return null;
        try
        {
            return await Grain(zone, name).Claim(name, member.Self, roomId).ConfigureAwait(false)
                ? null
                : $"A room named '{name}' already exists.";
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            LogClaimFailed(logger, name, e.Message);
            // The claim may still arrive: it must not hold the name for a room that was not made.
            Release(zone, name, roomId);
            return "The room name cannot be checked across the servers right now. Please try again.";
        }
    }

    /// <summary>A room moved here or made again here after its member died: its name is its own on this member now.</summary>
    public void Keep(Room room)
    {
        if (!member.IsAlone && !room.IsPermanent)
            _ = KeepAsync(room);
    }

    private async Task KeepAsync(Room room)
    {
        if (await ClaimAsync(room.Zone, room.Name, room.Id).ConfigureAwait(false) is { } refusal)
            LogKeepRefused(logger, room.Name, refusal);
    }

    public void Release(Room room)
    {
        if (!room.IsPermanent)
            Release(room.Zone, room.Name, room.Id);
    }

    /// <summary>Gives up the name claimed for that room.</summary>
    public void Release(Zone zone, string name, int roomId)
    {
        if (!member.IsAlone)
            _ = ReleaseAsync(zone, name, roomId);
    }

    /// <summary>Claims the names of this member's created rooms again after members left the cluster.</summary>
    public async Task ReclaimAsync(IEnumerable<Room> rooms, CancellationToken cancellationToken) =>
        await Parallel.ForEachAsync(rooms.Where(r => !r.IsPermanent), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
            async (room, _) => await KeepAsync(room).ConfigureAwait(false)).ConfigureAwait(false);

    private async Task ReleaseAsync(Zone zone, string name, int roomId)
    {
        try
        {
            await Grain(zone, name).Release(name, member.Self, roomId).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // The claim goes with this member at the latest.
            LogReleaseFailed(logger, name, e.Message);
        }
    }

    private IRoomNameGrain Grain(Zone zone, string name) => member.Grains.GetGrain<IRoomNameGrain>(RoomNameGrain.Key(zone.Name, name));

    [LoggerMessage(Level = LogLevel.Warning, Message = "The room name '{Name}' could not be claimed across the cluster: {Reason}")]
    private static partial void LogClaimFailed(ILogger logger, string name, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The room '{Name}' here has a name another member holds: {Reason}")]
    private static partial void LogKeepRefused(ILogger logger, string name, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The room name '{Name}' could not be released across the cluster: {Reason}")]
    private static partial void LogReleaseFailed(ILogger logger, string name, string reason);
}
