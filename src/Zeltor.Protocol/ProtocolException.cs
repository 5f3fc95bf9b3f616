namespace Zeltor.Protocol;

/// <summary>A frame that breaks the wire format: truncated, oversized, of an unknown type, or with bad text.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException()
    {
    }

    public ProtocolException(string message) : base(message)
    {
    }

    public ProtocolException(string message, Exception inner) : base(message, inner)
    {
    }
}
