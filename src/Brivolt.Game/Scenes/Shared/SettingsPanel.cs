using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>
/// The gear button in a screen's top right corner and the settings panel it opens: music volume, mute, adult mode,
/// and a footer with the outside links and quit. The panel's controls drive the run's one music player.
/// </summary>
public static class SettingsPanel
{
    private const float Width = 400f;
    private const float Height = 450f;
    private const float Inner = Width - 40f;

    public static SceneObject Build(SceneObject screen, MusicManager music, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(music);
        ArgumentNullException.ThrowIfNull(settings);

        var settingsButton = UiFactory.CreateButton(screen, "settingsButton", "⚙", 26f);
        settingsButton.Rect.Place(398f, 10f, 42f, 42f);

        // The modal root covers the screen (the window dims what lies under it); the card holds the controls.
        var root = screen.Host.Scenes.CreateObject("settingsPanel", screen);
        root.Rect.Fill();
        root.AddComponent<Modal>();
        root.AddComponent<CloseOnEscape>();
        var card = UiFactory.CreateImage(root, "settingsCard", Theme.Panel);
        card.CornerRadius = Theme.PanelRadius;
        card.Rect.Center(Width, Height);
        var panel = card.SceneObject;

        var cursor = 20f;
        Label Line(string name, string text, float size, float height)
        {
            var label = UiFactory.CreateLabel(panel, name, text, size, TextAnchor.MiddleLeft);
            label.Rect.Place(20f, cursor, Inner, height);
            cursor += height + 6f;
            return label;
        }

        var title = Line("settingsTitleText", "<b>Settings</b>", Theme.BodyFontSize + 4f, 36f);
        title.Color = Theme.Gold;
        Line("volumeLabel", "Music volume", Theme.HeadingFontSize, 26f);
        var volumeSlider = UiFactory.CreateSlider(panel, "volumeSlider", music.currentVolume);
        volumeSlider.Rect.Place(20f, cursor, Inner, 32f);
        cursor += 48f;
        var muteToggle = UiFactory.CreateToggle(panel, "muteToggle", "Mute music", music.isMuted);
        muteToggle.Rect.Place(20f, cursor, Inner, 36f);
        cursor += 48f;
        var adultModeToggle = UiFactory.CreateToggle(panel, "adultModeToggle", "Adult mode");
        adultModeToggle.Rect.Place(20f, cursor, Inner, 36f);
        cursor += 42f;
        var checkAdult = Line("checkAdult", "<i>Adult mode is off.</i>", Theme.MessageFontSize, 24f);
        checkAdult.Color = Theme.MutedText;
        checkAdult.SceneObject.SetActive(false);

        // The footer: outside links, then quit and close.
        cursor = Height - 156f;
        var linksTitle = Line("linksText", "<b>Links</b>", Theme.HeadingFontSize, 26f);
        linksTitle.Color = Theme.Gold;
        var linkWidth = (Inner - 16f) / 3f;
        Button Link(string name, string caption, int column)
        {
            var button = UiFactory.CreateButton(panel, name, caption, Theme.SmallFontSize);
            button.Rect.Place(20f + (column * (linkWidth + 8f)), cursor, linkWidth, 44f);
            return button;
        }

        var discordButton = Link("discordButton", "Discord", 0);
        var websiteButton = Link("websiteButton", "Website", 1);
        var androidButton = Link("androidDownloadButton", "Android", 2);
        cursor += 60f;
        var half = (Inner - 10f) / 2f;
        var quitAppButton = UiFactory.CreateButton(panel, "quitAppButton", "Quit game", Theme.HeadingFontSize);
        quitAppButton.Rect.Place(20f, cursor, half, 46f);
        var settingsCloseButton = UiFactory.CreateButton(panel, "settingsCloseButton", "Close", Theme.HeadingFontSize);
        settingsCloseButton.Rect.Place(30f + half, cursor, half, 46f);
        root.SetActive(false);

        var misc = screen.Host.Scenes.CreateObject("Miscellanious", screen).AddComponent<Miscellanious>(m =>
        {
            m.checkAdult = checkAdult.SceneObject;
            m.adultModeToggle = adultModeToggle;
            m.discordUrl = settings.ChatInviteUrl;
            m.websiteUrl = settings.WebsiteUrl;
            m.webServiceUrl = settings.WebServiceBase;
        });

        adultModeToggle.OnValueChanged.AddListener(misc.OnAdultModeToggleChanged);
        discordButton.OnClick.AddListener(misc.OpenDiscord);
        websiteButton.OnClick.AddListener(misc.OpenWebsite);
        androidButton.OnClick.AddListener(misc.OpenAndroidDownload);
        quitAppButton.OnClick.AddListener(misc.QuitApp);
        settingsButton.OnClick.AddListener(() =>
        {
            root.SetActive(true);
            misc.quicktest();
        });
        settingsCloseButton.OnClick.AddListener(() => root.SetActive(false));
        music.BindControls(volumeSlider, muteToggle);
        return root;
    }

    /// <summary>Escape closes the open panel, as it closes the scenes' own panels.</summary>
    private sealed class CloseOnEscape : Component
    {
        protected override void Update()
        {
            if (Input.GetKeyDown("escape"))
                SceneObject.SetActive(false);
        }
    }
}
