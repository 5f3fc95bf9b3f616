using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Variables;

/// <summary>Set-room-variables requests.</summary>
internal sealed class VariablesFeature : IServerFeature
{
    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<SetRoomVariablesRequest>(MessageType.SetRoomVariables, OnSet);

    private static void OnSet(Session session, SetRoomVariablesRequest request) =>
        RoomsFeature.InJoinedRoom(session, request.Type, request.RoomId, (room, user) => room.SetVariables(user, request.Variables));
}
