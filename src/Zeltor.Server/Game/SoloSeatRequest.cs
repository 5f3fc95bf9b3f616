namespace Zeltor.Server;

/// <summary>
/// A game room that has had one player for the solo-play wait asks for a bot: whoever hosts bots sends one to
/// <paramref name="RoomId"/> in <paramref name="Zone"/>, and the bot claims the seat with <paramref name="Ticket"/>.
/// </summary>
public sealed record SoloSeatRequest(string Zone, int RoomId, string RoomName, string Ticket);
