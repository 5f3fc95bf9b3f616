using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Variables;

/// <summary>Set-room-variables requests.</summary>
internal sealed class VariablesFeature(RoomsFeature rooms) : IServerFeature
{
    public void Register(Dispatcher dispatcher) =>
        dispatcher.OnRoom<SetRoomVariablesRequest>(MessageType.SetRoomVariables, OnSet);

    private void OnSet(ServerUser user, SetRoomVariablesRequest request) =>
        rooms.InJoinedRoom(user, request, request.RoomId, (room, member) => room.SetVariables(member, request.Variables));
}
