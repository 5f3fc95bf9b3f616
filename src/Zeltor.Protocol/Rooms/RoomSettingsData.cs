namespace Zeltor.Protocol;

/// <summary>What a user asks for when creating a room. An empty password means none.</summary>
public sealed record RoomSettingsData(
    string Name,
    string GroupId,
    bool IsGame,
    bool IsHidden,
    string Password,
    int MaxUsers,
    int MaxSpectators,
    IReadOnlyList<RoomVariableData> Variables)
{
    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Name);
        writer.WriteString(GroupId);
        writer.WriteBool(IsGame);
        writer.WriteBool(IsHidden);
        writer.WriteString(Password);
        writer.WriteInt32(MaxUsers);
        writer.WriteInt32(MaxSpectators);
        writer.WriteList(Variables, static (w, v) => v.Write(w));
    }

    public static RoomSettingsData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), reader.ReadString(), reader.ReadBool(), reader.ReadBool(), reader.ReadString(),
            reader.ReadInt32(), reader.ReadInt32(), reader.ReadList(RoomVariableData.Read));
    }

    public override string ToString() => $"RoomSettingsData {{ Name = {Name}, GroupId = {GroupId}, IsGame = {IsGame} }}";
}
