using Zeltor.Protocol;
using Zeltor.Server.Cluster;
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
        var reason = DisconnectReasons.Unknown;
        try
        {
            (error, reason) = await TryAdoptAsync(session, zone, owner, request).ConfigureAwait(false);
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
        Refuse(session, request, error, reason);
    }

    /// <summary>Null when the user is back, here; else why not, and the reason kick or ban when that ended the seat.</summary>
    private async Task<(string? Error, string Reason)> TryAdoptAsync(Session session, Zone zone, ServerSeatOwner owner, ResumeRequest request)
    {
        GivenSeat? given = null;
        if (!await _rooms.IsGoneAsync(owner.Member, DeathWait).ConfigureAwait(false))
        {
            // The member is up, but its client cannot reach it: the seat comes here, if the key is its seat's.
            if (session.State != SessionState.Ready)
                return ("The connection is closing.", DisconnectReasons.Unknown);
            try
            {
                given = await _rooms.TakeSeatAsync(owner.Member, zone.Name, Hash(request.Key), owner.Name).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // The seat may have come here all the same, with its place among the buddies: nobody plays it.
                await _buddies.ForgetAsync(zone, owner.UserId, owner.Name).ConfigureAwait(false);
                throw;
            }
            if (given.Refusal is { } refusal)
                return (refusal, given.Reason);
        }
        else if (!_rooms.LeftWithin(owner.Member, zone.SeatHold))
            return ("This resume key has expired: the seat was given up.", DisconnectReasons.Unknown);
        return (await TakeBackAsync(session, zone, owner, request, given).ConfigureAwait(false), DisconnectReasons.Unknown);
    }

    // The seat of a member that died, or that gave it here: the user, with its id and name, in every room that kept it.
    private async Task<string?> TakeBackAsync(Session session, Zone zone, ServerSeatOwner owner, ResumeRequest request, GivenSeat? given)
    {
        var user = new ServerUser(owner.UserId, owner.Name, session, zone, owner.IsGuest, _server.Limits.MaxPublicMessagesPerSecond,
            _server.Time) { IsAccount = owner.IsAccount };
        var error = session.State != SessionState.Ready ? "The connection is closing." : zone.TryAddUser(user);
        error ??= await _names.ClaimAsync(user).ConfigureAwait(false);
        // A seat given here is used up even when the user cannot come back: it leaves the rooms that kept it.
        var adopted = error is null || given is not null;
        if (adopted)
            await _rooms.AdoptAsync(user, owner.Member, given).ConfigureAwait(false);
        if (error is null && session.State != SessionState.Ready)
            error = "The connection is closing.";
        if (error is not null)
        {
            if (adopted)
                _server.RemoveUser(user, DisconnectReasons.Unknown);
            else
            {
                zone.RemoveUser(user);
                _names.Release(user);
            }
            return error;
        }
        session.User = user;
        session.State = SessionState.LoggedIn;
        var reply = Reply(zone, user);
        if (given is not null)
            reply.AddRange(given.Kept);
        session.SendFrames(reply);
        // The rooms send their state after the reply that names them.
        _rooms.Resumed(user, wasAway: given?.WasAway ?? true);
        // The rooms that died with its member: it sits down in them again as they come back on a survivor.
        if (given is null)
            _rooms.AwaitReturn(user, owner.Member, request.Rooms);
        _buddies.Join(user);
        Issue(session, user);
        if (given is null)
            LogAdopted(_logger, user.Name, owner.Member, session.Describe, user.RemoteRooms.Count);
        else
            LogMoved(_logger, user.Name, owner.Member, session.Describe, user.RemoteRooms.Count);
        return null;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{User}'s seat could not be taken back here: {Reason}")]
    private static partial void LogAdoptFailed(ILogger logger, string user, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User}, whose member {Member} is gone, came back on connection {Session}, in {Rooms} room(s) the others kept")]
    private static partial void LogAdopted(ILogger logger, string user, SiloAddress member, string session, int rooms);

    [LoggerMessage(Level = LogLevel.Information, Message = "{User}, who could not reach member {Member}, resumed on connection {Session}: the seat came here, in {Rooms} room(s)")]
    private static partial void LogMoved(ILogger logger, string user, SiloAddress member, string session, int rooms);
}
