namespace Brivolt.Rules;

/// <summary>The keys of the game's settings store, each written and read under one name.</summary>
public static class SettingsKeys
{
    /// <summary>Text: the account name the login scene fills in.</summary>
    public const string SavedUsername = "SavedUsername";

    /// <summary>Text: the last guest name.</summary>
    public const string GuestUsername = "GuestUsername";

    /// <summary>Text: the signed-in account whose best score is kept.</summary>
    public const string Username = "Username";

    /// <summary>Integer: the account's loonies.</summary>
    public const string Loonies = "Loonies";

    /// <summary>Integer: the best room score.</summary>
    public const string Points = "Points";

    /// <summary>Integer: the account's coins.</summary>
    public const string Coins = "Coins";

    /// <summary>Text: the account's special value, "None" for none.</summary>
    public const string Special = "Special";

    /// <summary>Text: the version last seen published.</summary>
    public const string AppVersion = "AppVersion";

    /// <summary>Float: the music volume.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>Integer: 1 while the music is muted.</summary>
    public const string IsMuted = "IsMuted";

    /// <summary>Integer: 1 while adult mode is on.</summary>
    public const string AdultModeEnabled = "AdultModeEnabled";
}
