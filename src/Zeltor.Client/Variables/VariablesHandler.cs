using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client.Variables;

/// <summary>Room variable updates: applied to the room, then announced with the changed names.</summary>
internal sealed class VariablesHandler : IClientFeature
{
    private readonly ZeltorClient _client;

    public VariablesHandler(ZeltorClient client)
    {
        _client = client;
    }

    public void Register(IDictionary<MessageType, Action<IMessage>> handlers) =>
        handlers[MessageType.RoomVariablesUpdate] = m => OnUpdate((RoomVariablesUpdateMessage)m);

    public void Reset()
    {
    }

    private void OnUpdate(RoomVariablesUpdateMessage message)
    {
        if (_client.GetRoomById(message.RoomId) is not { IsJoined: true } room)
            return;
        foreach (var variable in message.Variables)
            _client.NoteName(variable.Name);
        if (message.IsFullState)
            room.ReplaceVariables(message.Variables);
        else
        {
            foreach (var variable in message.Variables)
                room.ApplyVariable(variable);
        }
        List<string> changed = [.. message.Variables.Select(v => v.Name)];
        _client.Raise(ZeltorEvent.RoomVariablesUpdate, new EventParams { { EventParam.Room, room }, { EventParam.ChangedVars, changed } });
    }
}
