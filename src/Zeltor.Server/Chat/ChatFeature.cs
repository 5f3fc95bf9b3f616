using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Chat;

/// <summary>Public messages to a joined room.</summary>
internal sealed class ChatFeature : IServerFeature
{
    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<PublicMessageRequest>(MessageType.PublicMessage, OnPublicMessage);

    private static void OnPublicMessage(Session session, PublicMessageRequest request)
    {
        var user = session.User!;
        var room = RoomsFeature.JoinedRoom(user, request.RoomId);
        if (room is null)
        {
            session.Send(new RequestErrorMessage(request.Type, "You are not in this room."));
            return;
        }
        room.Post(() => room.PublicMessage(user, request.Text));
    }
}
