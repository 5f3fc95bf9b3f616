using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Chat;

/// <summary>Public messages to a joined room.</summary>
internal sealed class ChatFeature : IServerFeature
{
    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<PublicMessageRequest>(MessageType.PublicMessage, OnPublicMessage);

    private static void OnPublicMessage(Session session, PublicMessageRequest request) =>
        RoomsFeature.InJoinedRoom(session, request.Type, request.RoomId, (room, user) => room.PublicMessage(user, request.Text));
}
