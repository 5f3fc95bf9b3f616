/*
 * Raises an ExtensionResponse event for each extension answer, with the room looked up through the
 * client by its id.
 */
using Zeltor.Client.Core;
using Zeltor.Protocol;

namespace Zeltor.Client.Extension;

/// <summary>Answers of room extensions.</summary>
internal sealed class ExtensionHandler : IClientFeature
{
    private readonly ZeltorClient _client;

    public ExtensionHandler(ZeltorClient client)
    {
        _client = client;
    }

    public void Register(IDictionary<MessageType, Action<IMessage>> handlers) =>
        handlers[MessageType.ExtensionResponse] = m =>
        {
            var response = (ExtensionResponse)m;
            // A null room is still set under its key, so the event keeps the keys EventParam.Of
            // lists.
            _client.Raise(ZeltorEvent.ExtensionResponse, new EventParams
            {
                { EventParam.Command, response.Command },
                { EventParam.Params, response.Parameters },
                { EventParam.Room, _client.GetRoomById(response.RoomId) },
            });
        };

    /// <summary>
    /// Nothing is kept between connections.
    /// </summary>
    public void Reset()
    {
    }
}
