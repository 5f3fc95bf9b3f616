using Zeltor.Client;

namespace Brivolt.Round;

/// <summary>The game room as the round reads it: its name, the player's own name and seat, and its variables.</summary>
public interface IRoundRoom
{
    /// <summary>The room's name, or null while no room is joined.</summary>
    string? Name { get; }

    /// <summary>The player's own user name ("" before the login).</summary>
    string MyName { get; }

    /// <summary>True when the player watches the room.</summary>
    bool IsSpectator { get; }

    /// <summary>The variable of that name, or null.</summary>
    RoomVariable? GetVariable(string name);

    /// <summary>Every variable, in the room's own order (a copy).</summary>
    IReadOnlyList<RoomVariable> GetVariables();
}
