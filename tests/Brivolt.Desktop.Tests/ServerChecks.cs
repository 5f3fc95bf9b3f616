using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

/// <summary>A player's way through both servers: register, sign in, enter the room server with the token.</summary>
internal static class ServerChecks
{
    /// <summary>
    /// Registers and signs in an account on the web service, then logs in to the room server with the token; the room
    /// server accepts that only when it asks the same web service with the same secret. Returns the login error, or null.
    /// </summary>
    public static async Task<string?> AccountEntersRoomServerAsync(string webBase, int roomPort, string zone, CancellationToken cancel)
    {
        var name = "Acct" + Guid.NewGuid().ToString("N")[..10];
        using var http = new HttpClient();
        using (var registered = await http.PostAsJsonAsync($"{webBase}/auth/register.php", new { username = name, password = "long enough pw" }, cancel))
        {
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        }

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = name, ["password"] = "long enough pw" });
        using var signedIn = await http.PostAsync(new Uri($"{webBase}/auth/auth.php"), form, cancel);
        using var body = JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync(cancel));
        Assert.True(body.RootElement.GetProperty("success").GetBoolean(), body.RootElement.ToString());
        var token = body.RootElement.GetProperty("token").GetString()!;

        var withoutToken = LoginError(roomPort, zone, name, "");
        Assert.NotNull(withoutToken);
        return LoginError(roomPort, zone, name, token);
    }

    private static string? LoginError(int port, string zone, string name, string password)
    {
        using var client = new ZeltorClient();
        string? error = null;
        var connected = false;
        client.AddEventListener(ZeltorEvent.Connection, e => connected = e.Params["success"]);
        client.AddEventListener(ZeltorEvent.LoginError, e => error = (string)e.Params["errorMessage"]);
        client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port, Zone = zone });
        Until(client, () => connected, "the connection");
        client.Login(name, password);
        Until(client, () => client.MySelf is not null || error is not null, "the login reply");
        return error;
    }

    /// <summary>Pumps the client's events until the condition holds; fails after ten seconds.</summary>
    public static void Until(ZeltorClient client, Func<bool> condition, string what, TimeSpan? timeout = null) =>
        Wait.Until(condition, what, client.ProcessEvents, timeout);
}
