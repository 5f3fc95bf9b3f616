using System.Collections;
using System.Globalization;
using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>Tells the player, once per newly published version, that a newer version of the app exists.</summary>
public class VersionChecker : Component
{
    public Label? updateText;
    public string versionURL = "";
    public string currentVersion = "0.383";

    protected override void Start()
    {
        if (updateText != null)
            updateText.SceneObject.SetActive(false);

        if (!Settings.HasKey(SettingsKeys.AppVersion))
        {
            Settings.SetString(SettingsKeys.AppVersion, currentVersion);
            Settings.Save();
        }

        StartTask(CheckVersion());
    }

    private IEnumerator CheckVersion()
    {
        var request = Http.Get(versionURL);
        yield return request;

        if (!request.Delivered)
        {
            Log.Error("Failed to fetch version: " + request.Error);
            yield break;
        }

        var serverVersion = request.Text.Trim();
        var localVersion = Settings.GetString(SettingsKeys.AppVersion);
        Log.Info("Server Version: " + serverVersion + " | Local Version: " + localVersion);

        if (!TryReadVersion(serverVersion, out var server) || !TryReadVersion(localVersion, out var local))
        {
            Log.Error("Failed to parse version numbers. Ensure they are formatted like '1.0' or '1.1'.");
            yield break;
        }

        if (server > local)
        {
            Log.Info("New version found!");
            if (updateText != null)
                updateText.SceneObject.SetActive(true);
            Settings.SetString(SettingsKeys.AppVersion, serverVersion);
            Settings.Save();
        }
        else
        {
            Log.Info("Version is up-to-date.");
        }
    }

    // Versions are plain decimal numbers with "." as the point: "0.39" is newer than "0.383".
    internal static bool TryReadVersion(string text, out float version) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out version)
        && float.IsFinite(version);
}
