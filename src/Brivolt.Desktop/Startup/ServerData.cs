using Brivolt.SignIn;
using Microsoft.Extensions.Configuration;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// The one data root of the servers this program hosts (embedded or <c>brivolt serve</c>): the room server's files in
/// <c>zeltor/</c>, the web service's in <c>web/</c>, and the sign-in secret both share at the root.
/// </summary>
internal static class ServerData
{
    internal const string RoomServerFolder = "zeltor";
    internal const string WebServiceFolder = "web";

    /// <summary><c>DataDir</c> when configured, else the user's data folder ($XDG_DATA_HOME or ~/.local/share) + brivolt.</summary>
    internal static string Root(IConfiguration configuration)
    {
        if (configuration[ClientConfiguration.DataDirKey] is { } configured && !string.IsNullOrWhiteSpace(configured))
        {
            return Path.GetFullPath(configured.Trim());
        }

        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(home, "brivolt");
    }

    /// <summary>
    /// The secret text to hand to both servers: the configured one, else one generated once into the root
    /// (owner-only file). Passing the same text to both is what makes their tokens agree.
    /// </summary>
    internal static string SharedSecret(string? configured, string root)
    {
        var bytes = SignInSecret.LoadOrCreate(string.IsNullOrWhiteSpace(configured) ? null : configured, root);
        return string.IsNullOrWhiteSpace(configured) ? Convert.ToBase64String(bytes) : configured;
    }
}
