namespace Zeltor.Protocol;

/// <summary>
/// Maps message types to their readers. Each feature registers its own messages in one call
/// (see <see cref="CreateDefault"/>), so adding a feature is one line here.
/// </summary>
public sealed class MessageCatalog
{
    private readonly Dictionary<MessageType, Func<WireReader, IMessage>> _readers = [];

    public static MessageCatalog Default { get; } = CreateDefault();

    public static MessageCatalog CreateDefault()
    {
        var catalog = new MessageCatalog();
        SessionMessages.Register(catalog);
        LoginMessages.Register(catalog);
        RoomMessages.Register(catalog);
        VariableMessages.Register(catalog);
        ChatMessages.Register(catalog);
        ExtensionMessages.Register(catalog);
        BuddyMessages.Register(catalog);
        ResumeMessages.Register(catalog);
        return catalog;
    }

    public void Register(MessageType type, Func<WireReader, IMessage> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!_readers.TryAdd(type, reader))
            throw new InvalidOperationException($"Message type {type} is registered twice.");
    }

    public bool IsKnown(MessageType type) => _readers.ContainsKey(type);

    /// <summary>Decodes a frame payload (type then body); throws <see cref="ProtocolException"/> when it is malformed.</summary>
    public IMessage Decode(ReadOnlyMemory<byte> payload)
    {
        var reader = new WireReader(payload);
        var type = (MessageType)reader.ReadUInt16();
        if (!_readers.TryGetValue(type, out var read))
            throw new ProtocolException($"Unknown message type 0x{(ushort)type:X4}.");
        var message = read(reader);
        reader.EnsureEnd();
        return message;
    }
}
