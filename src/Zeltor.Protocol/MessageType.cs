namespace Zeltor.Protocol;

/// <summary>
/// Every message type on the wire. Ranges are reserved per feature so features can be added without
/// renumbering: 0x00xx session, 0x01xx login, 0x02xx rooms, 0x03xx room variables, 0x04xx messages,
/// 0x05xx extension, 0x06xx buddies, 0x07xx resume, 0x08xx-0x0Fxx free for later features.
/// </summary>
public enum MessageType : ushort
{
    // Session (handshake, keep-alive, errors).
    Hello = 0x0001,
    Welcome = 0x0002,
    Ping = 0x0003,
    Pong = 0x0004,
    Disconnect = 0x0005,
    Goodbye = 0x0006,
    RequestError = 0x0007,

    // Login.
    Login = 0x0101,
    LoginOk = 0x0102,
    LoginError = 0x0103,

    // Rooms.
    CreateRoom = 0x0201,
    JoinRoom = 0x0202,
    LeaveRoom = 0x0203,
    RoomJoined = 0x0204,
    RoomJoinError = 0x0205,
    RoomCreationError = 0x0206,
    ZoneRoomsUpdate = 0x0207,
    UserEnteredRoom = 0x0208,
    UserLeftRoom = 0x0209,
    RoomUsersPart = 0x020A,

    // Room variables.
    SetRoomVariables = 0x0301,
    RoomVariablesUpdate = 0x0302,

    // Public messages.
    PublicMessage = 0x0401,
    PublicMessageEvent = 0x0402,

    // Extension commands.
    ExtensionRequest = 0x0501,
    ExtensionResponse = 0x0502,

    // 0x0600-0x06FF: the buddy service; requests from 0x0601, events from 0x0681.
    BuddyFirst = 0x0600,
    InitBuddyList = 0x0601,
    AddBuddy = 0x0602,
    RemoveBuddy = 0x0603,
    BlockBuddy = 0x0604,
    GoOnline = 0x0605,
    SetBuddyVariables = 0x0606,
    SendBuddyMessage = 0x0607,
    BuddyListInit = 0x0681,
    BuddyOnlineStateUpdate = 0x0682,
    BuddyVariablesUpdate = 0x0683,
    BuddyAdd = 0x0684,
    BuddyRemove = 0x0685,
    BuddyBlock = 0x0686,
    BuddyMessage = 0x0687,
    BuddyError = 0x0688,
    BuddyListPart = 0x0689,
    BuddyLast = 0x06FF,

    // Resume: a dropped user back in its kept seat.
    ResumeKey = 0x0701,
    Resume = 0x0702,
    ResumeOk = 0x0703,
    ResumeError = 0x0704,
    UserAway = 0x0705,
}
