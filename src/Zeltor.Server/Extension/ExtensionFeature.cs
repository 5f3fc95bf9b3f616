using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Extension;

/// <summary>Extension commands, handed to the joined room's extension.</summary>
internal sealed class ExtensionFeature(RoomsFeature rooms) : IServerFeature
{
    private const int MaxCommandLength = 64;

    public void Register(Dispatcher dispatcher) =>
        dispatcher.OnRoom<ExtensionRequest>(MessageType.ExtensionRequest, OnRequest);

    private void OnRequest(ServerUser user, ExtensionRequest request)
    {
        if (request.Command.Length is 0 or > MaxCommandLength)
        {
            user.Link.Send(new RequestErrorMessage(request.Type, "The command name is not valid."));
            return;
        }
        rooms.InJoinedRoom(user, request, request.RoomId,
            (room, member) => room.ExtensionCommand(member, request.Command, request.Parameters));
    }
}
