using System.Buffers.Binary;

namespace Zeltor.Protocol;

/// <summary>
/// A frame is a 4-byte big-endian length, then that many bytes of payload: a 2-byte big-endian
/// message type and the body.
/// </summary>
public static class Frame
{
    /// <summary>The whole frame, length prefix included, ready to write to a stream.</summary>
    public static byte[] Encode(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var writer = new WireWriter();
        writer.WriteUInt32(0);
        writer.WriteUInt16((ushort)message.Type);
        message.WriteBody(writer);
        var bytes = writer.WrittenSpan.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)(bytes.Length - 4));
        return bytes;
    }

    /// <summary>Several encoded frames as one buffer, to be written in one go.</summary>
    public static byte[] Join(IReadOnlyList<byte[]> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var joined = new byte[frames.Sum(f => f.Length)];
        var offset = 0;
        foreach (var frame in frames)
        {
            frame.CopyTo(joined, offset);
            offset += frame.Length;
        }
        return joined;
    }

    /// <summary>The payload length a frame header announces; checks it against the limit.</summary>
    public static int ReadLength(ReadOnlySpan<byte> header, int maxFrameSize)
    {
        var length = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (length < 2)
            throw new ProtocolException("A frame is too short to hold a message type.");
        if (length > (uint)maxFrameSize)
            throw new ProtocolException($"A frame of {length} bytes is larger than the limit of {maxFrameSize}.");
        return (int)length;
    }
}
