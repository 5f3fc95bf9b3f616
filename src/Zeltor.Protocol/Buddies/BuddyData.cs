namespace Zeltor.Protocol;

/// <summary>
/// A buddy as one user sees them: the flags of that user's list entry and what the buddy shows
/// them. As a user's own data, <see cref="IsBlocked"/> and <see cref="IsTemp"/> are false.
/// </summary>
public sealed record BuddyData(
    string Name,
    string? NickName,
    bool IsOnline,
    bool IsBlocked,
    bool IsTemp,
    string? State,
    IReadOnlyList<BuddyVariableData> Variables)
{
    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Name);
        writer.WriteNullableString(NickName);
        writer.WriteByte((byte)((IsOnline ? 1 : 0) | (IsBlocked ? 2 : 0) | (IsTemp ? 4 : 0)));
        writer.WriteNullableString(State);
        writer.WriteList(Variables, static (w, v) => v.Write(w));
    }

    public static BuddyData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var name = reader.ReadString();
        var nickName = reader.ReadNullableString();
        var flags = reader.ReadByte();
        if (flags > 7)
            throw new ProtocolException("Unknown buddy flags.");
        var state = reader.ReadNullableString();
        return new(name, nickName, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, state, reader.ReadList(BuddyVariableData.Read));
    }
}
