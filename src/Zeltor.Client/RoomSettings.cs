namespace Zeltor.Client;

/// <summary>The settings of a room to create.</summary>
public sealed class RoomSettings
{
    /// <summary>Creates settings for a room of that name.</summary>
    public RoomSettings(string name)
    {
        Name = name;
    }

    /// <summary>The room's name, unique in the zone.</summary>
    public string Name { get; set; }

    /// <summary>The room group (for example "games").</summary>
    public string GroupId { get; set; } = "default";

    /// <summary>Whether the room is a game room (it then runs the game extension).</summary>
    public bool IsGame { get; set; }

    /// <summary>Hidden rooms are listed but flagged so lobbies can leave them out.</summary>
    public bool IsHidden { get; set; }

    /// <summary>Password needed to join; empty for none.</summary>
    public string Password { get; set; } = "";

    /// <summary>Most players.</summary>
    public int MaxUsers { get; set; } = 10;

    /// <summary>Most spectators.</summary>
    public int MaxSpectators { get; set; }

    /// <summary>Variables the room starts with (not allowed for game rooms).</summary>
    public IList<RoomVariable> Variables { get; } = [];
}
