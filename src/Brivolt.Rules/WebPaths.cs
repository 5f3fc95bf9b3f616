namespace Brivolt.Rules;

/// <summary>The web service's paths, as it serves them and as the game asks for them.</summary>
public static class WebPaths
{
    public const string SignIn = "/auth/auth.php";
    public const string Register = "/auth/register.php";
    public const string UpdatePoints = "/auth/update_points.php";

    /// <summary>The published version number, as plain text.</summary>
    public const string Version = "/game/brivoltversion.txt";

    public const string AndroidApk = "/downloads/android/brivolt.apk";
}
