namespace Zeltor.Protocol;

/// <summary>A room's current numbers of players and spectators.</summary>
public sealed record RoomCountData(int RoomId, int UserCount, int SpectatorCount)
{
    /// <summary>Encoded size: three 32-bit numbers.</summary>
    public const int Size = 3 * sizeof(int);

    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteInt32(UserCount);
        writer.WriteInt32(SpectatorCount);
    }

    public static RoomCountData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
    }
}
