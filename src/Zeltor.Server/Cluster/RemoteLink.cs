using Zeltor.Protocol;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// How this member's rooms reach a user whose connection is on another member: everything goes into that member's
/// outbox, in order, and that member sends it to its socket.
/// </summary>
internal sealed class RemoteLink(MemberOutbox outbox, int userId) : IMemberLink
{
    /// <summary>The member the user's connection is on.</summary>
    public SiloAddress Member => outbox.To;

    /// <summary>The user as this member's rooms know it; set right after it is made.</summary>
    public ServerUser User { get; set; } = null!;

    public void Send(IMessage message) => SendFrame(Frame.Encode(message));

    public void SendFrame(byte[] frame) => outbox.AddFrame(userId, frame);

    public void SendFrames(IReadOnlyList<byte[]> frames) => outbox.AddFrames(userId, [.. frames]);

    public bool EnteredRoom(Room room, bool asSpectator)
    {
        if (!User.AddRoom(room))
            return false;
        outbox.Add(new RoomTraffic { Kind = RoomTrafficKind.Entered, UserId = userId, RoomId = room.Id, Flag = asSpectator });
        return true;
    }

    public void LeftRoom(Room room)
    {
        User.RemoveRoom(room);
        outbox.Add(new RoomTraffic { Kind = RoomTrafficKind.Left, UserId = userId, RoomId = room.Id });
    }

    // Rooms are made on their creator's own member.
    public void CreatedRoomRemoved(Room room)
    {
    }
}
