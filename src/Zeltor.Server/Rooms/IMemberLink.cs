using Zeltor.Protocol;

namespace Zeltor.Server.Rooms;

/// <summary>
/// All a room may do to one of its users: send to them, and tell their owner (the session) that they
/// entered or left a room, or that a room they created is gone. The owner keeps the user's sets of rooms;
/// rooms never write them.
/// </summary>
internal interface IMemberLink
{
    void Send(IMessage message);

    /// <summary>Sends a frame encoded once for many users.</summary>
    void SendFrame(byte[] frame);

    /// <summary>Sends frames with nothing else between them (a reply and the parts that complete it).</summary>
    void SendFrames(IReadOnlyList<byte[]> frames);

    /// <summary>The user is now in <paramref name="room"/>, their last joined one. False when the connection has ended: the join is dropped.</summary>
    bool EnteredRoom(Room room, bool asSpectator);

    void LeftRoom(Room room);

    /// <summary>A room the user created has been removed.</summary>
    void CreatedRoomRemoved(Room room);
}
