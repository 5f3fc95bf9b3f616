namespace Zeltor.Protocol;

/// <summary>A room variable on the wire. A null value in a request or an update removes the variable.</summary>
public sealed record RoomVariableData(string Name, VarValue Value, bool IsPrivate = false, bool IsPersistent = false)
{
    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Name);
        Value.Write(writer);
        writer.WriteByte((byte)((IsPrivate ? 1 : 0) | (IsPersistent ? 2 : 0)));
    }

    public static RoomVariableData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var name = reader.ReadString();
        var value = VarValue.Read(reader);
        var flags = reader.ReadByte();
        if (flags > 3)
            throw new ProtocolException("Unknown room variable flags.");
        return new(name, value, (flags & 1) != 0, (flags & 2) != 0);
    }
}
