namespace Brivolt.Rules;

/// <summary>
/// What the room server and its bots agree on for solo play: a bot that the server called into a game room claims
/// the seat with the server's ticket through this extension command, so that the server knows which player to let
/// go when a person wants the seat.
/// </summary>
public static class SoloPlay
{
    /// <summary>Bots log in as this prefix and a number ("Bot_4821").</summary>
    public const string BotPrefix = "Bot_";

    /// <summary>The extension command a called bot sends once it has joined.</summary>
    public const string TakeSeat = "TakeSoloSeat";

    /// <summary>The command's parameter and the reply's flag.</summary>
    public const string Ticket = "ticket";

    public const string Seated = "seated";
}
