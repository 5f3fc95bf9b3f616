namespace Zeltor.Server.Zones;

/// <summary>A user's place in a room another member holds: that member, and whether the user watches.</summary>
internal readonly record struct RemoteSeat(SiloAddress Home, bool IsSpectator);
