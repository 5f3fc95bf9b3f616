using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>Builds the "Login" scene: the quick login, the account panel, the stats banner and the version notice.</summary>
public static class LoginScene
{
    private const float Margin = 20f;
    private const float HalfWidth = 200f;
    private const float RightColumn = 230f;

    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = UiFactory.CreateScreen(host, "LoginScreen").SceneObject;

        var titleText = UiFactory.CreateLabel(screen, "titleText", "<b><color=#ffcc00>Brivolt</color></b>", Theme.TitleFontSize, TextAnchor.MiddleCenter);
        titleText.Rect.StretchTop(22f, 62f);
        var tagline = UiFactory.CreateLabel(screen, "taglineText", "<i>The acronym party game</i>", Theme.HeadingFontSize, TextAnchor.MiddleCenter);
        tagline.Color = Theme.MutedText;
        tagline.Rect.StretchTop(84f, 26f);

        var updateText = UiFactory.CreateLabel(screen, "updateText", "✨ A new version of Brivolt is available!", Theme.SmallFontSize, TextAnchor.MiddleCenter);
        updateText.Color = Theme.Gold;
        updateText.Rect.StretchTop(114f, 24f, Margin, Margin);

        // Quick login: a typed name, or a guest name.
        SectionTitle(screen, "playSectionText", "Play now", 146f);
        var nameInput = Input(screen, "nameInput", "Your name", 176f);
        var loginButton = UiFactory.CreateButton(screen, "loginButton", "Log in");
        loginButton.Rect.Place(Margin, 234f, HalfWidth, 50f);
        var guestLoginButton = UiFactory.CreateButton(screen, "guestLoginButton", "Play as guest");
        guestLoginButton.Rect.Place(RightColumn, 234f, HalfWidth, 50f);
        var errorText = Message(screen, "errorText", 290f);

        // Account sign-in and registration.
        SectionTitle(screen, "accountSectionText", "Account", 350f);
        var authUsernameInput = Input(screen, "authUsernameInput", "Account name", 380f);
        var authPasswordInput = Input(screen, "authPasswordInput", "Password", 436f);
        authPasswordInput.IsPassword = true;
        var authLoginButton = UiFactory.CreateButton(screen, "authLoginButton", "Sign in");
        authLoginButton.Rect.Place(Margin, 494f, HalfWidth, 50f);
        var registerButton = UiFactory.CreateButton(screen, "registerButton", "Register");
        registerButton.Rect.Place(RightColumn, 494f, HalfWidth, 50f);
        var authErrorText = Message(screen, "authErrorText", 550f);
        authErrorText.SceneObject.SetActive(false);

        BuildStatsBanner(screen, 606f);

        var clearButton = UiFactory.CreateButton(screen, "clearSavedDataButton", "Forget me", Theme.HeadingFontSize);
        clearButton.Rect.Place(Margin, 744f, HalfWidth, 40f);
        var quitButton = UiFactory.CreateButton(screen, "quitButton", "Quit", Theme.HeadingFontSize);
        quitButton.Rect.Place(RightColumn, 744f, HalfWidth, 40f);

        var controller = host.Scenes.CreateObject("LoginSceneController", screen).AddComponent<LoginSceneController>(c =>
        {
            c.host = settings.RoomServerHost;
            c.tcpPort = settings.RoomServerPort;
            c.zone = settings.Zone;
            c.debug = settings.Debug;
            c.webServiceUrl = settings.WebServiceBase;
            c.nameInput = nameInput;
            c.loginButton = loginButton;
            c.guestLoginButton = guestLoginButton;
            c.errorText = errorText;
            c.authUsernameInput = authUsernameInput;
            c.authPasswordInput = authPasswordInput;
            c.authLoginButton = authLoginButton;
            c.registerButton = registerButton;
            c.authErrorText = authErrorText;
        });

        loginButton.OnClick.AddListener(controller.OnLoginButtonClick);
        guestLoginButton.OnClick.AddListener(controller.OnGuestLoginButtonClick);
        authLoginButton.OnClick.AddListener(controller.OnAuthLoginButtonClick);
        registerButton.OnClick.AddListener(controller.OnRegisterButtonClick);
        clearButton.OnClick.AddListener(controller.ClearSavedData);
        quitButton.OnClick.AddListener(controller.QuitApp);
        // Return in a field does what its button does.
        nameInput.OnSubmit.AddListener(_ => controller.OnLoginButtonClick());
        authPasswordInput.OnSubmit.AddListener(_ => controller.OnAuthLoginButtonClick());

        host.Scenes.CreateObject("VersionChecker", screen).AddComponent<VersionChecker>(v =>
        {
            v.updateText = updateText;
            v.versionURL = settings.WebServiceBase + "/game/brivoltversion.txt";
        });

        // Music, the settings panel (drawn over everything, so added last) and the decorations.
        SettingsPanel.Build(screen, MusicPlayer.Ensure(host, settings), settings);
        Decorations.CycleBackground(screen.GetComponent<Image>()!);
        Decorations.SpinOnSecretClick(titleText.SceneObject);
    }

    private static void BuildStatsBanner(SceneObject screen, float top)
    {
        var banner = UiFactory.CreateImage(screen, "PlayerStatsUI", Theme.Panel);
        banner.CornerRadius = Theme.PanelRadius;
        banner.Rect.StretchTop(top, 128f, Margin, Margin);
        var box = banner.SceneObject;

        Label Stat(string name, float x, float y, float width, float height, float size)
        {
            var label = UiFactory.CreateLabel(box, name, "", size, TextAnchor.MiddleLeft);
            label.Rect.Place(x, y, width, height);
            return label;
        }

        var looniesText = Stat("looniesText", 12f, 8f, 124f, 24f, 18f);
        var pointsText = Stat("pointsText", 140f, 8f, 124f, 24f, 18f);
        var coinsText = Stat("coinsText", 268f, 8f, 122f, 24f, 18f);
        var specialText = Stat("specialText", 12f, 34f, 386f, 24f, 18f);
        specialText.Color = Theme.Gold;
        var welcomeText = Stat("welcomeText", 12f, 60f, 386f, 64f, 16f);
        welcomeText.Alignment = TextAnchor.UpperLeft;
        // Until a sign-in fills the banner it says what it is for.
        welcomeText.Text = "<i>Sign in to keep your loonies, points and coins.</i>";
        welcomeText.Color = Theme.MutedText;

        box.AddComponent<PlayerStatsUI>(p =>
        {
            p.looniesText = looniesText;
            p.pointsText = pointsText;
            p.coinsText = coinsText;
            p.specialText = specialText;
            p.welcomeText = welcomeText;
        });
    }

    private static void SectionTitle(SceneObject screen, string name, string text, float top)
    {
        var label = UiFactory.CreateLabel(screen, name, "<b>" + text + "</b>", Theme.HeadingFontSize, TextAnchor.MiddleLeft);
        label.Color = Theme.Gold;
        label.Rect.StretchTop(top, 26f, Margin, Margin);
    }

    private static InputField Input(SceneObject screen, string name, string placeholder, float top)
    {
        var field = UiFactory.CreateInputField(screen, name, placeholder, Theme.FieldFontSize);
        field.CharacterLimit = 64;
        field.Rect.StretchTop(top, 50f, Margin, Margin);
        return field;
    }

    private static Label Message(SceneObject screen, string name, float top)
    {
        var label = UiFactory.CreateLabel(screen, name, "", Theme.MessageFontSize, TextAnchor.UpperCenter);
        label.Color = Theme.ErrorText;
        label.Rect.StretchTop(top, 54f, Margin, Margin);
        return label;
    }
}
