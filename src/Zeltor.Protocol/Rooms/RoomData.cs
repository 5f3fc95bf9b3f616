namespace Zeltor.Protocol;

/// <summary>What every user of a zone knows of a room.</summary>
public sealed record RoomData(
    int Id,
    string Name,
    string GroupId,
    bool IsGame,
    bool IsHidden,
    bool IsPasswordProtected,
    int UserCount,
    int MaxUsers,
    int SpectatorCount,
    int MaxSpectators,
    int BotSeats = 0)
{
    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(Id);
        writer.WriteString(Name);
        writer.WriteString(GroupId);
        writer.WriteBool(IsGame);
        writer.WriteBool(IsHidden);
        writer.WriteBool(IsPasswordProtected);
        writer.WriteInt32(UserCount);
        writer.WriteInt32(MaxUsers);
        writer.WriteInt32(SpectatorCount);
        writer.WriteInt32(MaxSpectators);
        writer.WriteInt32(BotSeats);
    }

    public static RoomData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadString(), reader.ReadString(), reader.ReadBool(), reader.ReadBool(),
            reader.ReadBool(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
            reader.ReadInt32());
    }
}
