using Brivolt.Game;
using Brivolt.WebService.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zeltor.Server;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Start-up step, the embedded default: when the configured room server and web service are loopback addresses and
/// nothing answers there, starts the missing one(s) in this process on exactly those ports, with their data under
/// the user's data folder; they stop when the program ends. <c>--no-embedded</c> (<c>Embedded=false</c>) turns it off.
/// </summary>
internal static class EmbeddedServers
{
    /// <summary>How long a lost race for a port may take to turn into an answering server.</summary>
    private static readonly TimeSpan RaceWait = TimeSpan.FromSeconds(3);

    internal static int? Register(PlayContext context) =>
        Task.Run(() => RegisterAsync(context)).GetAwaiter().GetResult();

    internal static async Task<int?> RegisterAsync(PlayContext context)
    {
        if (context.Items.GetValueOrDefault(ClientConfiguration.ConfigurationItem) is not IConfiguration configuration
            || context.Items.GetValueOrDefault(ClientConfiguration.SettingsItem) is not GameSettings settings)
        {
            return null;
        }

        ClientConfiguration.ReadEmbedded(configuration, out var embedded);
        var gameScenes = context.Items.GetValueOrDefault(GameSceneStep.NamesItem) as IReadOnlySet<string> ?? new HashSet<string>();
        if (!embedded || (context.Options.Scene is { } scene && !gameScenes.Contains(scene)))
        {
            // A tool scene such as the gallery needs no servers.
            return null;
        }

        var webUri = new Uri(settings.WebServiceBase);
        if (!ServerProbe.IsLoopback(settings.RoomServerHost) || !ServerProbe.IsLoopback(webUri.Host))
        {
            return null;
        }

        var roomAt = settings.RoomServerHost.Contains(':', StringComparison.Ordinal) && !settings.RoomServerHost.StartsWith('[')
            ? $"[{settings.RoomServerHost}]:{settings.RoomServerPort}"
            : $"{settings.RoomServerHost}:{settings.RoomServerPort}";
        var probes = await Task.WhenAll(
            ServerProbe.RoomServerAsync(settings.RoomServerHost, settings.RoomServerPort),
            ServerProbe.WebServiceAsync(settings.WebServiceBase)).ConfigureAwait(false);
        var (room, web) = (probes[0], probes[1]);
        if (room == ProbeAnswer.Other)
        {
            context.Error.WriteLine($"error: something else listens on {roomAt} and does not answer like the room server. Stop it, set RoomServerHost/RoomServerPort to another address, or pass --no-embedded.");
            return 2;
        }

        if (web == ProbeAnswer.Other)
        {
            context.Error.WriteLine($"error: something else listens at {settings.WebServiceBase} and does not answer like the web service. Stop it, set WebServiceUrl to another address, or pass --no-embedded.");
            return 2;
        }

        if (room == ProbeAnswer.Ours && web == ProbeAnswer.Ours)
        {
            context.Output.WriteLine($"Using the running room server on {roomAt} and web service on {settings.WebServiceBase}.");
            return null;
        }

        if (web == ProbeAnswer.Nothing && (webUri.Scheme != Uri.UriSchemeHttp || webUri.AbsolutePath != "/"))
        {
            context.Error.WriteLine($"error: nothing answers at {settings.WebServiceBase}, and the embedded web service serves only plain http at the root of an address (such as http://127.0.0.1:5080). Start the web service, change WebServiceUrl, or pass --no-embedded.");
            return 2;
        }

        if (room == ProbeAnswer.Nothing && web == ProbeAnswer.Nothing && webUri.Port == settings.RoomServerPort)
        {
            context.Error.WriteLine($"error: the room server and the web service cannot share port {webUri.Port}; change RoomServerPort or WebServiceUrl.");
            return 2;
        }

        var root = ServerData.Root(configuration);
        string secret;
        try
        {
            secret = ServerData.SharedSecret(configuration["SignIn:Secret"], root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"error: the embedded servers cannot use the data folder {root}: {e.Message}");
            return 2;
        }
        catch (InvalidOperationException e)
        {
            // A configured secret that is too short.
            context.Error.WriteLine($"error: SignIn:Secret: {e.Message}");
            return 2;
        }

        // Read before anything starts, so that a bad value leaves nothing running.
        ZeltorServerOptions roomOptions;
        try
        {
            roomOptions = ServerData.RoomServerOptions(configuration);
        }
        catch (InvalidOperationException e)
        {
            context.Error.WriteLine($"error: the Zeltor configuration section is not valid: {e.Message}");
            return 2;
        }

        // The player's console shows only what goes wrong.
        var logging = LoggerFactory.Create(Quiet);
        context.Own(new DisposeAction(logging.Dispose));

        var started = new List<string>();
        if (web == ProbeAnswer.Nothing)
        {
            var (outcome, lostRace) = await StartWebServiceAsync(configuration, webUri, root, secret, context).ConfigureAwait(false);
            if (outcome is not null)
            {
                return outcome;
            }

            if (lostRace)
            {
                // Another client is starting the pair: wait for its room server rather than splitting the pair.
                if (room == ProbeAnswer.Nothing
                    && await AnswersSoonAsync(() => ServerProbe.RoomServerAsync(settings.RoomServerHost, settings.RoomServerPort)).ConfigureAwait(false))
                {
                    room = ProbeAnswer.Ours;
                }
            }
            else
            {
                started.Add($"web service on {settings.WebServiceBase}");
            }
        }

        if (room == ProbeAnswer.Nothing)
        {
            var (outcome, lostRace) = await StartRoomServerAsync(roomOptions, configuration, settings, root, secret, logging, context).ConfigureAwait(false);
            if (outcome is not null)
            {
                return outcome;
            }

            if (!lostRace)
            {
                started.Insert(0, $"room server on {roomAt}");
            }
        }

        if (started.Count > 0)
        {
            var already = (room, web) switch
            {
                (ProbeAnswer.Ours, _) => $"; the room server on {roomAt} was already running",
                (_, ProbeAnswer.Ours) => $"; the web service on {settings.WebServiceBase} was already running",
                _ => "",
            };
            context.Output.WriteLine($"Started the embedded {string.Join(" and ", started)} (data in {root}){already}.");
        }
        else
        {
            // Both lost a race to another client, whose servers now answer.
            context.Output.WriteLine($"Using the running room server on {roomAt} and web service on {settings.WebServiceBase}.");
        }

        return null;
    }

    /// <summary>
    /// Outcome null when started, or when another client started one first (then lost race); else the exit code,
    /// after printing why.
    /// </summary>
    private static async Task<(int? Outcome, bool LostRace)> StartWebServiceAsync(IConfiguration configuration, Uri url, string root, string secret, PlayContext context)
    {
        WebServiceOptions options;
        try
        {
            options = WebServiceOptions.FromConfiguration(configuration.GetSection("WebService"), Path.Combine(root, ServerData.WebServiceFolder)) with
            {
                Urls = [$"http://{url.Host}:{url.Port}"],
                DataFolder = Path.Combine(root, ServerData.WebServiceFolder),
                SignInSecret = secret,
                ConfigureLogging = Quiet,
            };
        }
        catch (InvalidOperationException e)
        {
            context.Error.WriteLine($"error: {e.Message}");
            return (2, false);
        }

        try
        {
            var service = await WebServiceHost.StartAsync(options).ConfigureAwait(false);
            context.Own(service);
            return (null, false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or FormatException
            or Microsoft.Data.Sqlite.SqliteException)
        {
            if (await AnswersSoonAsync(() => ServerProbe.WebServiceAsync(url.AbsoluteUri)).ConfigureAwait(false))
            {
                return (null, true);
            }

            context.Error.WriteLine($"error: the embedded web service could not start at {url.AbsoluteUri.TrimEnd('/')}: {e.Message}");
            return (2, false);
        }
    }

    private static async Task<(int? Outcome, bool LostRace)> StartRoomServerAsync(ZeltorServerOptions options, IConfiguration configuration, GameSettings settings,
        string root, string secret, ILoggerFactory logging, PlayContext context)
    {
        options.BindAddress = string.Equals(settings.RoomServerHost, "localhost", StringComparison.OrdinalIgnoreCase) ? "loopback" : settings.RoomServerHost.Trim('[', ']');
        options.TcpPort = settings.RoomServerPort;
        if (configuration["Zeltor:HttpPort"] is null)
        {
            // The game speaks TCP; the WebSocket port stays closed unless asked for.
            options.HttpPort = -1;
        }

        options.DataFolder = Path.Combine(root, ServerData.RoomServerFolder);
        options.WebServiceUrl = settings.WebServiceBase;
        options.SignInSecret = secret;
        if (options.Zones.Count == 0)
        {
            var zone = ZeltorServerOptions.DefaultZone();
            zone.Name = settings.Zone;
            options.Zones.Add(zone);
        }

        try
        {
            var server = await ZeltorServerHost.StartAsync(options, logging).ConfigureAwait(false);
            context.Own(server);
            return (null, false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or FormatException
            or Microsoft.Data.Sqlite.SqliteException)
        {
            if (await AnswersSoonAsync(() => ServerProbe.RoomServerAsync(settings.RoomServerHost, settings.RoomServerPort)).ConfigureAwait(false))
            {
                return (null, true);
            }

            context.Error.WriteLine($"error: the embedded room server could not start on {settings.RoomServerHost}:{settings.RoomServerPort}: {e.Message}");
            return (2, false);
        }
    }

    /// <summary>Another client started at the same moment may have taken the port: true once its server answers.</summary>
    private static async Task<bool> AnswersSoonAsync(Func<Task<ProbeAnswer>> probe)
    {
        var until = DateTime.UtcNow + RaceWait;
        while (true)
        {
            var answer = await probe().ConfigureAwait(false);
            if (answer == ProbeAnswer.Ours)
            {
                return true;
            }

            if (answer == ProbeAnswer.Other || DateTime.UtcNow >= until)
            {
                return false;
            }

            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>Warnings and errors only; the host's own start-failure report is left out, the step prints its own line.</summary>
    private static void Quiet(ILoggingBuilder logging) => logging
        .AddSimpleConsole(console => console.SingleLine = true)
        .SetMinimumLevel(LogLevel.Warning)
        .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);

    private sealed class DisposeAction(Action dispose) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            dispose();
            return ValueTask.CompletedTask;
        }
    }
}
