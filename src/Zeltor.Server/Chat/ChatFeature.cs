using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Chat;

/// <summary>Public messages to a joined room.</summary>
internal sealed class ChatFeature(RoomsFeature rooms) : IServerFeature
{
    public void Register(Dispatcher dispatcher) =>
        dispatcher.OnRoom<PublicMessageRequest>(MessageType.PublicMessage, OnPublicMessage);

    private void OnPublicMessage(ServerUser user, PublicMessageRequest request) =>
        rooms.InJoinedRoom(user, request, request.RoomId, (room, member) => room.PublicMessage(member, request.Text));
}
