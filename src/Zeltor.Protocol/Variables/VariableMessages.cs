namespace Zeltor.Protocol;

/// <summary>Room variable messages.</summary>
public static class VariableMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.SetRoomVariables, SetRoomVariablesRequest.Read);
        catalog.Register(MessageType.RoomVariablesUpdate, RoomVariablesUpdateMessage.Read);
    }
}
