using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// Small actions a scene binds to its controls: the outside links (opened in the browser, http and https only),
/// quitting, and the adult-mode switch kept in the settings store.
/// </summary>
public class Miscellanious : Component
{
    public SceneObject? checkAdult;
    public Toggle? adultModeToggle;

    /// <summary>The links; the scene fills them from the deployment settings.</summary>
    public string discordUrl = "";
    public string websiteUrl = "";
    public string webServiceUrl = "";

    protected override void Start()
    {
        if (adultModeToggle == null)
            return;

        var enabled = Settings.GetInt(SettingsKeys.AdultModeEnabled, 0) == 1;
        // Shown without notifying: the handler would only store the same value again.
        adultModeToggle.SetIsOnWithoutNotify(enabled);
        Log.Info($"Adult Mode Loaded: {enabled}");
    }

    public void OpenDiscord() => App.OpenUrl(discordUrl);

    public void OpenWebsite() => App.OpenUrl(websiteUrl);

    public void OpenAndroidDownload() => App.OpenUrl(webServiceUrl.TrimEnd('/') + WebPaths.AndroidApk);

    public void QuitApp() => App.Quit();

    public void OnAdultModeToggleChanged(bool isOn)
    {
        Settings.SetInt(SettingsKeys.AdultModeEnabled, isOn ? 1 : 0);
        Settings.Save();
        Log.Info($"Adult Mode Changed: {isOn}");
        checkAdult?.SetActive(!isOn);
    }

    public static bool IsAdultModeEnabled(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetInt(SettingsKeys.AdultModeEnabled, 0) == 1;
    }

    public bool IsAdultModeEnabled() => IsAdultModeEnabled(Settings);

    public void quicktest() => checkAdult?.SetActive(!IsAdultModeEnabled());
}
