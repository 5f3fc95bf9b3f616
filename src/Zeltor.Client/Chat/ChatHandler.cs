using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client.Chat;

/// <summary>Public messages of joined rooms.</summary>
internal sealed class ChatHandler : IClientFeature
{
    private readonly ZeltorClient _client;

    public ChatHandler(ZeltorClient client)
    {
        _client = client;
    }

    public void Register(IDictionary<MessageType, Action<IMessage>> handlers) =>
        handlers[MessageType.PublicMessageEvent] = m => OnMessage((PublicMessageEvent)m);

    public void Reset()
    {
    }

    private void OnMessage(PublicMessageEvent message)
    {
        var room = _client.GetRoomById(message.RoomId);
        var sender = room?.UserList.FirstOrDefault(u => u.Id == message.Sender.Id) ?? _client.UserFor(message.Sender);
        _client.Raise(ZeltorEvent.PublicMessage, new EventParams { { EventParam.Sender, sender }, { EventParam.Message, message.Text }, { EventParam.Room, room } });
    }
}
