namespace Zeltor.Server;

/// <summary>A permanent room of a zone.</summary>
public sealed class RoomOptions
{
    public string Name { get; set; } = "";

    public string GroupId { get; set; } = "default";

    public bool IsGame { get; set; }

    public bool IsHidden { get; set; }

    public string Password { get; set; } = "";

    public int MaxUsers { get; set; } = 20;

    public int MaxSpectators { get; set; }

    /// <summary>A game room with one player brings a bot in after <see cref="GameOptions.SoloPlayWait"/>.</summary>
    public bool SoloPlay { get; set; } = true;
}
