using Zeltor.Protocol;

namespace Zeltor.Client.Core;

/// <summary>A feature of the client: turns its server messages into state changes and events.</summary>
internal interface IClientFeature
{
    void Register(IDictionary<MessageType, Action<IMessage>> handlers);

    /// <summary>Forget everything of the previous connection.</summary>
    void Reset();
}
