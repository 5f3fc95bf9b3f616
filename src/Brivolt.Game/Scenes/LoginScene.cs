using Brivolt.Engine;
using Brivolt.Engine.UI;
using static Brivolt.Game.SceneRows;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>Builds the "Login" scene: the quick login, the account panel, the stats banner and the version notice.</summary>
/// <remarks>
/// The rows stand in one vertical layout, top to bottom, each with the space it keeps above it; the two error labels
/// grow with their messages and push the rows below them down. The screen scrolls when the rows no longer fit.
/// </remarks>
public static class LoginScene
{
    private const float Margin = 20f;
    private const float ButtonGap = 10f;
    private const float FieldHeight = 50f;
    private const float ButtonHeight = 50f;
    private const float SectionTitleHeight = 26f;

    // Room for three lines of a message before the rows below it move.
    private const float MessageHeight = 54f;

    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = UiFactory.CreateScreen(host, "LoginScreen").SceneObject;
        var column = Column(screen);

        var titleText = UiFactory.CreateLabel(column, "titleText", "<b>" + Theme.GoldTag + "Brivolt</color></b>", Theme.TitleFontSize, TextAnchor.MiddleCenter);
        Row(titleText, 62f);
        var tagline = UiFactory.CreateLabel(column, "taglineText", "<i>The acronym party game</i>", Theme.HeadingFontSize, TextAnchor.MiddleCenter);
        tagline.Color = Theme.MutedText;
        Row(tagline, 26f);

        // The notice keeps its row while hidden, so nothing moves when a new version is announced.
        var updateRow = Row(new SceneObject("updateRow", column), 24f, above: 4f);
        var updateText = UiFactory.CreateLabel(updateRow, "updateText", "✨ A new version of Brivolt is available!", Theme.SmallFontSize, TextAnchor.MiddleCenter);
        updateText.Color = Theme.Gold;
        updateText.Rect.Fill();

        // Quick login: a typed name, or a guest name.
        SectionTitle(column, "playSectionText", "Play now", above: 8f);
        var nameInput = Input(column, "nameInput", "Your name", above: 4f);
        var (loginButton, guestLoginButton) = ButtonPair(column, "quickLoginRow", ("loginButton", "Log in"), ("guestLoginButton", "Play as guest"), ButtonHeight, Theme.BodyFontSize, above: 8f);
        var errorText = Message(column, "errorText", above: 6f);

        // Account sign-in and registration; their errors show under their buttons.
        SectionTitle(column, "accountSectionText", "Account", above: 6f);
        var authUsernameInput = Input(column, "authUsernameInput", "Account name", above: 4f);
        var authPasswordInput = Input(column, "authPasswordInput", "Password", above: 6f);
        authPasswordInput.IsPassword = true;
        var (authLoginButton, registerButton) = ButtonPair(column, "accountButtonRow", ("authLoginButton", "Sign in"), ("registerButton", "Register"), ButtonHeight, Theme.BodyFontSize, above: 8f);

        // Hidden until there is an error; its row is kept so the banner stays put.
        var authErrorRow = Row(new SceneObject("authErrorRow", column), ContentHeight, above: 6f, minHeight: MessageHeight);
        authErrorRow.AddComponent<VerticalLayout>();
        var authErrorText = Message(authErrorRow, "authErrorText", above: 0f);
        authErrorText.SceneObject.SetActive(false);

        BuildStatsBanner(column);

        var (clearButton, quitButton) = ButtonPair(column, "footerRow", ("clearSavedDataButton", "Forget me"), ("quitButton", "Quit"), 40f, Theme.HeadingFontSize, above: 10f);

        var controller = host.Scenes.CreateObject("LoginSceneController", screen).AddComponent<LoginSceneController>(c =>
        {
            c.host = settings.RoomServerHost;
            c.tcpPort = settings.RoomServerPort;
            c.addresses = settings.RoomServerAddresses;
            c.tls = settings.RoomServerTls;
            c.certificateThumbprint = settings.RoomServerCertificateThumbprint;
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
            v.versionURL = settings.WebServiceBase + WebPaths.Version;
        });

        // Music, the settings panel (drawn over everything, so added last) and the decorations.
        SettingsPanel.Build(screen, MusicPlayer.Ensure(host, settings), settings);
        Decorations.CycleBackground(screen.GetComponent<Image>()!);
        Decorations.SpinOnSecretClick(titleText.SceneObject);
    }

    // The screen scrolls its one column; the column is as tall as its rows.
    private static SceneObject Column(SceneObject screen)
    {
        var scroll = screen.AddComponent<ScrollView>();
        var column = new SceneObject("loginColumn", screen);
        column.Rect.StretchTop(0f, 0f);
        column.AddComponent<VerticalLayout>(l =>
        {
            l.PaddingTop = 22f;
            l.PaddingLeft = Margin;
            l.PaddingRight = Margin;
            l.PaddingBottom = 16f;
        });
        column.AddComponent<ContentSizeFitter>();
        scroll.Content = column;
        return column;
    }

    private static void BuildStatsBanner(SceneObject column)
    {
        var banner = UiFactory.CreateImage(column, "PlayerStatsUI", Theme.Panel);
        banner.CornerRadius = Theme.PanelRadius;
        var box = Row(banner, ContentHeight, above: 2f);
        box.AddComponent<VerticalLayout>(l =>
        {
            l.PaddingTop = 8f;
            l.PaddingLeft = 12f;
            l.PaddingRight = 12f;
            l.PaddingBottom = 4f;
            l.Spacing = 2f;
        });

        var counters = Row(new SceneObject("countersRow", box), 24f);
        Label Counter(string name, int index)
        {
            var label = UiFactory.CreateLabel(counters, name, "", Theme.SmallFontSize, TextAnchor.MiddleLeft);
            label.Rect.Columns(index, 3, gap: 4f);
            return label;
        }

        var looniesText = Counter("looniesText", 0);
        var pointsText = Counter("pointsText", 1);
        var coinsText = Counter("coinsText", 2);
        var specialText = UiFactory.CreateLabel(box, "specialText", "", Theme.SmallFontSize, TextAnchor.MiddleLeft);
        specialText.Color = Theme.Gold;
        Row(specialText, 24f);
        // Until a sign-in fills the banner it says what it is for.
        var welcomeText = UiFactory.CreateLabel(box, "welcomeText", "<i>Sign in to keep your loonies, points and coins.</i>", Theme.FinePrintFontSize, TextAnchor.UpperLeft);
        welcomeText.Color = Theme.MutedText;
        Row(welcomeText, ContentHeight, minHeight: 64f);

        box.AddComponent<PlayerStatsUI>(p =>
        {
            p.looniesText = looniesText;
            p.pointsText = pointsText;
            p.coinsText = coinsText;
            p.specialText = specialText;
            p.welcomeText = welcomeText;
        });
    }

    private static void SectionTitle(SceneObject column, string name, string text, float above)
    {
        var label = UiFactory.CreateLabel(column, name, "<b>" + text + "</b>", Theme.HeadingFontSize, TextAnchor.MiddleLeft);
        label.Color = Theme.Gold;
        Row(label, SectionTitleHeight, above);
    }

    private static InputField Input(SceneObject column, string name, string placeholder, float above)
    {
        var field = UiFactory.CreateInputField(column, name, placeholder, Theme.FieldFontSize);
        field.CharacterLimit = 64;
        Row(field, FieldHeight, above);
        return field;
    }

    private static (Button Left, Button Right) ButtonPair(SceneObject column, string rowName, (string Name, string Caption) left, (string Name, string Caption) right, float height, float fontSize, float above)
    {
        var row = Row(new SceneObject(rowName, column), height, above);
        var first = UiFactory.CreateButton(row, left.Name, left.Caption, fontSize);
        first.Rect.Columns(0, 2, ButtonGap);
        var second = UiFactory.CreateButton(row, right.Name, right.Caption, fontSize);
        second.Rect.Columns(1, 2, ButtonGap);
        return (first, second);
    }

    /// <summary>An error label that keeps room for three lines and grows for longer messages.</summary>
    private static Label Message(SceneObject parent, string name, float above)
    {
        var label = UiFactory.CreateLabel(parent, name, "", Theme.MessageFontSize, TextAnchor.UpperCenter);
        label.Color = Theme.ErrorText;
        Row(label, ContentHeight, above, MessageHeight);
        return label;
    }
}
