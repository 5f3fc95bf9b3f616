using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Rooms;

namespace Zeltor.Server.Extension;

/// <summary>Extension commands, handed to the joined room's extension.</summary>
internal sealed class ExtensionFeature : IServerFeature
{
    private const int MaxCommandLength = 64;

    public void Register(Dispatcher dispatcher) =>
        dispatcher.On<ExtensionRequest>(MessageType.ExtensionRequest, OnRequest);

    private static void OnRequest(Session session, ExtensionRequest request)
    {
        if (request.Command.Length is 0 or > MaxCommandLength)
        {
            session.Send(new RequestErrorMessage(request.Type, "The command name is not valid."));
            return;
        }
        RoomsFeature.InJoinedRoom(session, request.Type, request.RoomId,
            (room, user) => room.ExtensionCommand(user, request.Command, request.Parameters));
    }
}
