using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Resume;

// A seat held by a member that died: the user comes back on this member, with its places in the rooms of the members
// that are left.
internal sealed partial class ResumeFeature
{
    // How long a resume waits to learn that the member which held the seat is gone: the cluster takes a few seconds.
    private static readonly TimeSpan DeathWait = TimeSpan.FromSeconds(30);

    /// <summary>Takes the user back here, or tells the client why not.</summary>
    private async Task AdoptAsync(Session session, Zone zone, ServerSeatOwner owner, ResumeRequest request)
    {
        string? error;
        try
        {
            error = await TryAdoptAsync(session, zone, owner, request.Rooms).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            error = "The seat cannot be checked across the servers right now.";
            LogAdoptFailed(_logger, owner.Name, e.Message);
        }
#pragma warning disable CA1031 // Nobody awaits this: a fault is logged and the client told, not lost.
        catch (Exception e)
#pragma warning restore CA1031
        {
            error = "The seat cannot be checked across the servers right now.";
            LogAdoptFailed(_logger, owner.Name, e.ToString());
        }
        Refuse(session, request, error, DisconnectReasons.Unknown);
    }

    /// <summary>Null when the user is back, here; else why not.</summary>
    private async Task<string?> TryAdoptAsync(Session session, Zone zone, ServerSeatOwner owner, IReadOnlyList<ResumeRoom> wasIn)
    {
        // A member that is up keeps its own seats.
        if (!await _rooms.IsGoneAsync(owner.Member, DeathWait).ConfigureAwait(false))
            return NotKnown;
        if (!_rooms.LeftWithin(owner.Member, zone.SeatHold))
            return "This resume key has expired: the seat was given up.";
        if (session.State != SessionState.Ready)
            return "The connection is closing.";
        var user = new ServerUser(owner.UserId, owner.Name, session, zone, owner.IsGuest, _server.Limits.MaxPublicMessagesPerSecond,
            _server.Time) { IsAccount = owner.IsAccount };
        if (zone.TryAddUser(user) is { } taken)
            return taken;
        var elsewhere = await _names.ClaimAsync(user).ConfigureAwait(false);
        if (elsewhere is not null || session.State != SessionState.Ready)
        {
            zone.RemoveUser(user);
            _names.Release(user);
            return elsewhere ?? "The connection is closing.";
        }
        await _rooms.AdoptAsync(user, owner.Member).ConfigureAwait(false);
        if (session.State != SessionState.Ready)
        {
            _server.RemoveUser(user, DisconnectReasons.Unknown);
            return "The connection is closing.";
        }
        session.User = user;
        session.State = SessionState.LoggedIn;
        session.SendFrames(Reply(zone, user));
        // The rooms send their state after the reply that names them.
        _rooms.Resumed(user, wasAway: true);
        // The rooms that died with its member: it sits down in them again as they come back on a survivor.
        _rooms.AwaitReturn(user, owner.Member, wasIn);
        _buddies.Join(user);
        Issue(session, user);
        LogAdopted(_logger, user.Name, owner.Member, session.Describe, user.RemoteRooms.Count);
        return null;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{User}'s seat could not be taken back here: {Reason}")]
    private static partial void LogAdoptFailed(ILogger logger, string user, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User}, whose member {Member} is gone, came back on connection {Session}, in {Rooms} room(s) the others kept")]
    private static partial void LogAdopted(ILogger logger, string user, SiloAddress member, string session, int rooms);
}
