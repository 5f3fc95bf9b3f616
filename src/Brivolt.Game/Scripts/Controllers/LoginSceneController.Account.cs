using Brivolt.Rules;
using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

// Account sign-in and registration against the web service.
public partial class LoginSceneController
{
    private const string InsecureServiceMessage = "❌ The account server's address is not secure (https), so your password was not sent.";
    private const string UnreadableReplyMessage = "the server's reply could not be read.";

    // A reply's text is the server's: a hostile or broken one must not flood the log or the labels.
    private const int MaxLoggedBodyLength = 500;
    private const int MaxMessageLength = 300;

    /// <summary>Base URL of the web service (a deployment setting).</summary>
    public string webServiceUrl = GameSettings.DefaultWebServiceUrl;

    public InputField authUsernameInput = null!;
    public InputField authPasswordInput = null!;
    public Button authLoginButton = null!;
    public Button registerButton = null!;
    public Label authErrorText = null!;

    private bool isRegistering;
    private int coins;
    private string special = "";

    private string AuthUrl => webServiceUrl.TrimEnd('/') + WebPaths.SignIn;

    private string RegisterUrl => webServiceUrl.TrimEnd('/') + WebPaths.Register;

    public void OnAuthLoginButtonClick()
    {
        var userName = authUsernameInput.Text.Trim();
        var password = authPasswordInput.Text.Trim();
        Log.Info("🟢 AUTH username entered: " + userName);
        if (userName.Length == 0 || password.Length == 0)
        {
            ShowAuthError("⚠️ Username and Password cannot be empty.");
            return;
        }

        StartTask(VerifyPassword(userName, password));
    }

    public void OnRegisterButtonClick()
    {
        if (isRegistering)
            return;

        var userName = authUsernameInput.Text.Trim();
        var password = authPasswordInput.Text.Trim();
        if (userName.Length == 0 || password.Length == 0)
        {
            ShowAuthError("⚠️ Username and Password cannot be empty.");
            return;
        }

        if (new StringInfo(userName).LengthInTextElements < 3)
        {
            ShowAuthError("⚠️ Username must be at least 3 characters long.");
            return;
        }

        isRegistering = true;
        StartTask(RegisterNewUser(userName, password));
    }

    private IEnumerator VerifyPassword(string userName, string password)
    {
        if (!MaySendPasswordTo(webServiceUrl))
        {
            ShowAuthError(InsecureServiceMessage);
            yield break;
        }

        var request = SignInRequest(userName, password);
        yield return request;

        var body = ForLog(request.Text);
        if (!request.Delivered)
        {
            if (request.StatusCode == 0)
            {
                ShowAuthError("❌ Server connection failed.");
                yield break;
            }

            Log.Error("Auth Failed: " + body);
            ShowAuthError("❌ Login Failed: " + RefusalOf(request));
            yield break;
        }

        if (!JsonRead.TryRead<AuthResponse>(request.Text, out var response))
        {
            Log.Error("Auth Failed: " + body);
            Log.Info("🔍 Server Response: " + body);
            ShowAuthError("❌ Login Failed: " + UnreadableReplyMessage);
            yield break;
        }

        if (response.success)
        {
            Settings.SetInt(SettingsKeys.Loonies, response.loonies);
            Settings.SetInt(SettingsKeys.Points, response.points);
            Settings.SetInt(SettingsKeys.Coins, response.coins);
            Settings.SetString(SettingsKeys.Special, response.special);
            Settings.SetString(SettingsKeys.Username, response.username);
            Settings.Save();
            gm.RememberSignIn(AccountSpelling(userName, response), response.token);

            var banner = PlayerStatsUI.Instance;
            if (banner != null)
                banner.UpdateStats(response.loonies, response.points, response.coins, response.special, response.username);
        }
        else
        {
            Log.Error("Auth Failed: " + body);
        }

        Log.Info("🔍 Server Response: " + body);

        if (!response.success)
        {
            ShowAuthError("❌ Login Failed: " + Shorten(response.message, MaxMessageLength));
            yield break;
        }

        authUsernameInput.Interactable = false;
        authPasswordInput.Interactable = false;
        guestLoginButton.SceneObject.SetActive(false);
        registerButton.SceneObject.SetActive(false);
        authLoginButton.SceneObject.SetActive(false);
        loginButton.SceneObject.SetActive(true);
        // The zone keeps points under the user name, so the zone login uses the account's own spelling.
        var accountName = AccountSpelling(userName, response);
        nameInput.Text = accountName;

        OnLoginButtonClick();

        coins = response.coins;
        special = response.special;
        Settings.SetString(SettingsKeys.SavedUsername, accountName);
        Settings.SetInt(SettingsKeys.Coins, coins);
        Settings.SetString(SettingsKeys.Special, special);
        Settings.Save();
        Log.Info("💾 Saved username: " + accountName + ", coins: " + coins.ToString(CultureInfo.InvariantCulture) + ", special: " + special);
        Log.Info("✅ Auth Login Successful: " + response.username);
    }

    private IEnumerator RegisterNewUser(string userName, string password)
    {
        isRegistering = true;
        if (!MaySendPasswordTo(webServiceUrl))
        {
            ShowAuthError(InsecureServiceMessage);
            loginButton.Interactable = true;
            isRegistering = false;
            yield break;
        }

        // The members in this order, each escaped as a JSON string.
        var body = JsonSerializer.Serialize(new RegistrationBody(userName, password), RegistrationJson.Default.RegistrationBody);
        var request = Http.PostRaw(RegisterUrl, body, "application/json");
        Log.Info("📡 Sending registration request to " + RegisterUrl);
        yield return request;

        if (!request.Delivered && request.StatusCode == 0)
        {
            Log.Error("❌ HTTP Error: " + request.Error);
            ShowAuthError("❌ Server connection failed.");
            loginButton.Interactable = true;
        }
        else if (!request.Delivered)
        {
            var reason = RefusalOf(request);
            Log.Error("❌ Registration Failed: " + reason);
            ShowAuthError("❌ " + reason);
            loginButton.Interactable = true;
        }
        else
        {
            Log.Info("📩 Server Response: " + ForLog(request.Text));
            if (!JsonRead.TryRead<AuthResponse>(request.Text, out var response))
            {
                Log.Error("❌ Registration Failed: " + UnreadableReplyMessage);
                ShowAuthError("❌ Registration failed: " + UnreadableReplyMessage);
                loginButton.Interactable = true;
            }
            else if (response.success)
            {
                Log.Info("✅ Registration Successful: " + response.username);
                authUsernameInput.Interactable = false;
                authPasswordInput.Interactable = false;
                Log.Info("🔒 Inputs disabled after successful registration.");
                StartTask(ConfirmRegistrationAndLogin(userName, password));
                Log.Info("🔄 Now attempting login after registration...");
                loginButton.Interactable = true;
                StartTask(VerifyPassword(userName, password));
            }
            else
            {
                var reason = Shorten(response.message, MaxMessageLength);
                Log.Error("❌ Registration Failed: " + reason);
                ShowAuthError("❌ " + reason);
                loginButton.Interactable = true;
            }
        }

        isRegistering = false;
    }

    private IEnumerator ConfirmRegistrationAndLogin(string userName, string password)
    {
        Log.Info("⏳ Waiting for database to recognize new user...");
        for (var attempt = 0; attempt < 5; attempt++)
        {
            yield return new WaitForSeconds(1.5f);
            var request = SignInRequest(userName, password);
            yield return request;
            if (request.Delivered && JsonRead.TryRead<AuthResponse>(request.Text, out var response) && response.success)
            {
                Log.Info("✅ Database confirmed user exists! Proceeding with login...");
                StartTask(VerifyPassword(userName, password));
                yield break;
            }
        }

        Log.Error("🚨 User was not found in database after registration.");
        ShowError("❌ Login failed: User not found.");
    }

    /// <summary>
    /// Why a reply with an error status (429 from the rate limiter, 400, 500) refused: its own message when the body is
    /// an <see cref="AuthResponse"/> that has one, else the status.
    /// </summary>
    private static string RefusalOf(Brivolt.Engine.WebRequest request) =>
        JsonRead.TryRead<AuthResponse>(request.Text, out var reply) && reply.message.Length > 0
            ? Shorten(reply.message, MaxMessageLength)
            : "the server answered HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + ".";

    /// <summary>The account's name as the service spells it, when the reply names the account that was typed.</summary>
    private static string AccountSpelling(string typed, AuthResponse reply) =>
        string.Equals(reply.username, typed, StringComparison.OrdinalIgnoreCase) ? reply.username : typed;

    private Brivolt.Engine.WebRequest SignInRequest(string userName, string password) =>
        Http.PostForm(AuthUrl, [new("username", userName), new("password", password)]);

    private void ShowAuthError(string message)
    {
        authErrorText.Text = message;
        authErrorText.SceneObject.SetActive(true);
        Log.Error(message);
    }

    /// <summary>Passwords go only to an https address, or over plain http to this machine.</summary>
    internal static bool MaySendPasswordTo(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        return uri.Scheme == Uri.UriSchemeHttp &&
               (uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address)));
    }

    /// <summary>The reply body as logged: without the sign-in token, and cut short.</summary>
    private static string ForLog(string body) => Shorten(WithoutToken(body), MaxLoggedBodyLength);

    /// <summary>The text, or its beginning and its length when it is longer than <paramref name="max"/>.</summary>
    private static string Shorten(string text, int max) =>
        text.Length <= max ? text : text[..max] + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>The reply body without the sign-in token, which never reaches the log.</summary>
    internal static string WithoutToken(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject reply && reply.Remove("token"))
                return reply.ToJsonString();
        }
        catch (JsonException)
        {
        }

        return body;
    }
}
