using Brivolt.WebService.Hosting;
using Microsoft.Extensions.Configuration;
using Zeltor.Server;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// What the room server and the web service of this program are started with, read from the configuration before
/// either starts (so that a bad value leaves nothing running): the data root, the one secret both share, and each
/// server's options from its section ("Zeltor", "WebService"). <c>brivolt serve</c> uses it as read; the embedded
/// default puts the servers on the client's own addresses first.
/// </summary>
internal sealed record ServerSetup(string DataRoot, string Secret, WebServiceOptions Web, ZeltorServerOptions Room)
{
    /// <summary>Reads and checks everything; a <see cref="StartException"/> names what is wrong.</summary>
    internal static ServerSetup Read(IConfiguration configuration)
    {
        var root = ServerData.Root(configuration);
        var secret = ReadSecret(configuration, root);

        WebServiceOptions web;
        ZeltorServerOptions room;
        try
        {
            web = WebServiceOptions.FromConfiguration(configuration.GetSection("WebService"), Path.Combine(root, ServerData.WebServiceFolder)) with
            {
                SignInSecret = secret,
            };
            room = new ZeltorServerOptions();
            configuration.GetSection("Zeltor").Bind(room);
            _ = room.Game.LetterSets();
        }
        catch (InvalidOperationException e)
        {
            throw new StartException(e.Message, e);
        }

        if (web.Urls.FirstOrDefault(url => !IsListenUrl(url)) is { } badUrl)
        {
            throw new StartException($"the web service address '{badUrl}' is not an http or https address with a host and a port, such as http://127.0.0.1:5080.");
        }

        if (room.TcpPort is < 0 or > 65535 || room.HttpPort is < -1 or > 65535)
        {
            throw new StartException($"the room server's ports must be 0 (any free port) to 65535, and the WebSocket port may be -1 (off); not TCP {room.TcpPort}, WebSocket {room.HttpPort}.");
        }

        if (room.Cluster.SiloPort is < 0 or > 65535)
        {
            throw new StartException($"Zeltor:Cluster:SiloPort must be 0 (any free port) to 65535, not {room.Cluster.SiloPort}.");
        }

        if (room.Game.ClockTick <= TimeSpan.Zero)
        {
            throw new StartException($"Zeltor:Game:ClockTick must be a positive time such as 00:00:01 or 00:00:00.1, not '{configuration["Zeltor:Game:ClockTick"]}'.");
        }

        if (string.IsNullOrWhiteSpace(configuration["Zeltor:DataFolder"]))
        {
            room.DataFolder = Path.Combine(root, ServerData.RoomServerFolder);
        }

        room.SignInSecret = secret;
        return new ServerSetup(root, secret, web, room);
    }

    /// <summary>
    /// <c>Zeltor:SignInSecret</c>, else <c>WebService:SignIn:Secret</c>, else <c>SignIn:Secret</c> (the first two must
    /// not differ), else the one generated once into the data root.
    /// </summary>
    private static string ReadSecret(IConfiguration configuration, string root)
    {
        var roomSecret = NonEmpty(configuration["Zeltor:SignInSecret"]);
        var webSecret = NonEmpty(configuration["WebService:SignIn:Secret"]);
        if (roomSecret is not null && webSecret is not null && roomSecret != webSecret)
        {
            throw new StartException("Zeltor:SignInSecret and WebService:SignIn:Secret differ; the room server and the web service must share one sign-in secret (set SignIn:Secret once).");
        }

        var (key, configured) = roomSecret is not null ? ("Zeltor:SignInSecret", roomSecret)
            : webSecret is not null ? ("WebService:SignIn:Secret", webSecret)
            : ("SignIn:Secret", NonEmpty(configuration["SignIn:Secret"]));
        try
        {
            return ServerData.SharedSecret(configured, root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartException($"the servers cannot use the data folder {root}: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // A configured secret that is too short.
            throw new StartException($"{key}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Kestrel reads an address it cannot parse as "any interface, port 80"; a typo must not open the service to the network.
    /// </summary>
    private static bool IsListenUrl(string url)
    {
        // Kestrel's wildcard hosts, which Uri does not accept.
        var checkable = url.Replace("://*:", "://0.0.0.0:", StringComparison.Ordinal).Replace("://+:", "://0.0.0.0:", StringComparison.Ordinal);
        return Uri.TryCreate(checkable, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !uri.IsDefaultPort
            && uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.Fragment.Length == 0
            && checkable.AsSpan(uri.Scheme.Length + 3).Contains(':');
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
