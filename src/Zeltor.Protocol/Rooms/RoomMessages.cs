namespace Zeltor.Protocol;

/// <summary>Room list, creation, joining and presence messages.</summary>
public static class RoomMessages
{
    /// <summary>Sent as the room to leave: leave nothing.</summary>
    public const int NoRoom = -1;

    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.CreateRoom, CreateRoomRequest.Read);
        catalog.Register(MessageType.JoinRoom, JoinRoomRequest.Read);
        catalog.Register(MessageType.LeaveRoom, LeaveRoomRequest.Read);
        catalog.Register(MessageType.RoomJoined, RoomJoinedMessage.Read);
        catalog.Register(MessageType.RoomJoinError, r => new RoomJoinErrorMessage(r.ReadString()));
        catalog.Register(MessageType.RoomCreationError, r => new RoomCreationErrorMessage(r.ReadString()));
        catalog.Register(MessageType.ZoneRoomsUpdate, ZoneRoomsUpdateMessage.Read);
        catalog.Register(MessageType.UserEnteredRoom, UserEnteredRoomMessage.Read);
        catalog.Register(MessageType.UserLeftRoom, UserLeftRoomMessage.Read);
        catalog.Register(MessageType.RoomUsersPart, RoomUsersPartMessage.Read);
    }
}
