using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>A room of a member that left, as it was last heard of, with its lock's verifier when it had a password.</summary>
internal readonly record struct LostRoom(Zone Zone, RoomData Room, byte[]? Lock);
