namespace Zeltor.Protocol;

/// <summary>A room's current numbers of players and spectators, and of the players' seats a bot holds.</summary>
public sealed record RoomCountData(int RoomId, int UserCount, int SpectatorCount, int BotSeats = 0)
{
    /// <summary>Encoded size: four 32-bit numbers.</summary>
    public const int Size = 4 * sizeof(int);

    public void Write(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteInt32(UserCount);
        writer.WriteInt32(SpectatorCount);
        writer.WriteInt32(BotSeats);
    }

    public static RoomCountData Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
    }
}
