namespace Zeltor.Protocol;

/// <summary>The reasons a connection ends, as the client reports them.</summary>
public static class DisconnectReasons
{
    public const string Manual = "manual";
    public const string Idle = "idle";
    public const string Kick = "kick";
    public const string Ban = "ban";
    public const string Unknown = "unknown";

    public static string Normalize(string? reason) => reason switch
    {
        Manual or Idle or Kick or Ban => reason,
        _ => Unknown,
    };
}
