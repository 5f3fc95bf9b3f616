using Zeltor.Protocol;

namespace Zeltor.Server.Zones;

/// <summary>A room of the zone that another member holds: what its users see of it in the room list, and where it lives.</summary>
internal sealed class RemoteRoom(SiloAddress home, RoomData data)
{
    public SiloAddress Home { get; } = home;

    /// <summary>Its latest data; written under the zone's lock.</summary>
    public RoomData Data { get; set; } = data;
}
