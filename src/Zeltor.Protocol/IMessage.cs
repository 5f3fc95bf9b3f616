namespace Zeltor.Protocol;

/// <summary>One message on the wire: its type and how its body is written.</summary>
public interface IMessage
{
    MessageType Type { get; }

    void WriteBody(WireWriter writer);
}
