namespace Zeltor.Server;

/// <summary>A zone and its permanent rooms.</summary>
public sealed class ZoneOptions
{
    public string Name { get; set; } = "";

    public List<RoomOptions> Rooms { get; set; } = [];
}
