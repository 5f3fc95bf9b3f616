using System.Buffers.Binary;
using System.Text;

namespace Zeltor.Protocol;

/// <summary>Reads message bodies; every read checks bounds and throws <see cref="ProtocolException"/> on bad input.</summary>
public sealed class WireReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlyMemory<byte> _data;
    private int _position;

    public WireReader(ReadOnlyMemory<byte> data)
    {
        _data = data;
    }

    public int Remaining => _data.Length - _position;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new ProtocolException("The frame ends too early.");
        var span = _data.Span.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("A flag is neither 0 nor 1."),
    };

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new ProtocolException("A number is too long.");
    }

    /// <summary>A count that cannot exceed the bytes left (each item takes at least one byte).</summary>
    public int ReadCount()
    {
        var count = ReadVarUInt();
        if (count > (uint)Remaining)
            throw new ProtocolException("A count is larger than the frame.");
        return (int)count;
    }

    public string ReadString()
    {
        var length = ReadCount();
        try
        {
            return StrictUtf8.GetString(Take(length));
        }
        catch (DecoderFallbackException e)
        {
            throw new ProtocolException("A text is not valid UTF-8.", e);
        }
    }

    public string? ReadNullableString() => ReadBool() ? ReadString() : null;

    public List<T> ReadList<T>(Func<WireReader, T> readItem)
    {
        ArgumentNullException.ThrowIfNull(readItem);
        var count = ReadCount();
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
            list.Add(readItem(this));
        return list;
    }

    public T ReadEnum<T>(int maxValue) where T : struct, Enum
    {
        var value = ReadByte();
        if (value > maxValue)
            throw new ProtocolException($"Value {value} is not a valid {typeof(T).Name}.");
        return (T)Enum.ToObject(typeof(T), value);
    }

    /// <summary>Every byte of a body must be read: trailing bytes mean the sender and receiver disagree.</summary>
    public void EnsureEnd()
    {
        if (Remaining != 0)
            throw new ProtocolException("The frame has unexpected trailing bytes.");
    }
}
