using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

// A member whose link dropped keeps its place; the others see it away, and back.
internal sealed partial class Room
{
    public void MarkAway(ServerUser user, bool isAway)
    {
        if (FindMember(user) is not null)
            Broadcast(new UserAwayMessage(Id, user.Id, isAway), except: user);
    }

    /// <summary>After a resume: the room as it is now, to the user who is back; a room it no longer holds says it left.</summary>
    public void Rejoin(ServerUser user, bool wasAway)
    {
        if (FindMember(user) is not { } member)
        {
            user.Link.Send(new UserLeftRoomMessage(Id, user.ToData(), _userCount, _spectatorCount));
            return;
        }
        user.Link.SendFrames(JoinedReply(member.IsSpectator));
        if (wasAway)
            Broadcast(new UserAwayMessage(Id, user.Id, false), except: user);
    }
}
