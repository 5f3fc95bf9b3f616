using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Variables;

/// <summary>Set-room-variables requests.</summary>
internal sealed class VariablesFeature : IServerFeature
{
    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<SetRoomVariablesRequest>(MessageType.SetRoomVariables, OnSet);

    private static void OnSet(Session session, SetRoomVariablesRequest request)
    {
        var user = session.User!;
        var room = RoomsFeature.JoinedRoom(user, request.RoomId);
        if (room is null)
        {
            session.Send(new RequestErrorMessage(request.Type, "You are not in this room."));
            return;
        }
        room.Post(() => room.SetVariables(user, request.Variables));
    }
}
