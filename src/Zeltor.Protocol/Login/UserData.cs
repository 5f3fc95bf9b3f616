namespace Zeltor.Protocol;

/// <summary>A user as the wire carries it; <see cref="IsSpectator"/> is about the room the message concerns.</summary>
public sealed record UserData(int Id, string Name, bool IsSpectator = false)
{
    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(Id);
        writer.WriteString(Name);
        writer.WriteBool(IsSpectator);
    }

    public static UserData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadString(), reader.ReadBool());
    }
}
