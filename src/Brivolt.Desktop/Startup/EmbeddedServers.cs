using Brivolt.Game;
using Microsoft.Extensions.Logging;
using Zeltor.Server;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Start-up step, the embedded default: when the configured room server (one address, not a cluster's list) and web
/// service are loopback addresses and nothing answers there, starts the missing one(s) in this process on exactly
/// those ports, with their data under the user's data folder; they stop when the program ends.
/// <c>--no-embedded</c> (<c>Embedded=false</c>) turns it off.
/// </summary>
internal static class EmbeddedServers
{
    /// <summary>How long a lost race for a port may take to turn into an answering server (several probes' worth).</summary>
    private static readonly TimeSpan RaceWait = TimeSpan.FromSeconds(10);

    internal static void Register(PlayContext context) =>
        Task.Run(() => RegisterAsync(context)).GetAwaiter().GetResult();

    internal static async Task RegisterAsync(PlayContext context)
    {
        var settings = context.Settings;
        if (!ClientConfiguration.ReadEmbedded(context.Configuration)
            || (context.Options.Scene is { } scene && !context.GameScenes.Contains(scene)))
        {
            // A tool scene such as the gallery needs no servers.
            return;
        }

        var webUri = new Uri(settings.WebServiceBase);
        // Several room-server addresses are a cluster's members, never servers to embed.
        if (settings.RoomServerAddresses is { Count: > 1 } || !ServerProbe.IsLoopback(settings.RoomServerHost) || !ServerProbe.IsLoopback(webUri.Host))
        {
            return;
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
            throw new StartException($"something else listens on {roomAt} and does not answer like the room server. Stop it, set RoomServerHost/RoomServerPort to another address, or pass --no-embedded.");
        }

        if (web == ProbeAnswer.Other)
        {
            throw new StartException($"something else listens at {settings.WebServiceBase} and does not answer like the web service. Stop it, set WebServiceUrl to another address, or pass --no-embedded.");
        }

        if (room == ProbeAnswer.Ours && web == ProbeAnswer.Ours)
        {
            context.Output.WriteLine($"Using the running room server on {roomAt} and web service on {settings.WebServiceBase}.");
            return;
        }

        if (web == ProbeAnswer.Nothing && (webUri.Scheme != Uri.UriSchemeHttp || webUri.AbsolutePath != "/"))
        {
            throw new StartException($"nothing answers at {settings.WebServiceBase}, and the embedded web service serves only plain http at the root of an address (such as http://127.0.0.1:5080). Start the web service, change WebServiceUrl, or pass --no-embedded.");
        }

        if (room == ProbeAnswer.Nothing && web == ProbeAnswer.Nothing && webUri.Port == settings.RoomServerPort)
        {
            throw new StartException($"the room server and the web service cannot share port {webUri.Port}; change RoomServerPort or WebServiceUrl.");
        }

        var setup = OnClientAddresses(ServerSetup.Read(context.Configuration), settings, webUri, context.Configuration["Zeltor:HttpPort"] is not null);

        // The player's console shows only what goes wrong.
        var logging = LoggerFactory.Create(Quiet);
        context.Own(new DisposeAction(logging.Dispose));

        var started = new List<string>();
        if (web == ProbeAnswer.Nothing)
        {
            if (await StartOrLoseRaceAsync(() => ServerPair.StartWebServiceAsync(setup.Web, logging),
                () => ServerProbe.WebServiceAsync(settings.WebServiceBase), context).ConfigureAwait(false))
            {
                started.Add($"web service on {settings.WebServiceBase}");
            }
            else if (room == ProbeAnswer.Nothing
                && await AnswersSoonAsync(() => ServerProbe.RoomServerAsync(settings.RoomServerHost, settings.RoomServerPort)).ConfigureAwait(false))
            {
                // Another client is starting the pair: use its room server rather than split the pair.
                room = ProbeAnswer.Ours;
            }
        }

        if (room == ProbeAnswer.Nothing
            && await StartOrLoseRaceAsync(() => ServerPair.StartRoomServerAsync(setup.Room, logging),
                () => ServerProbe.RoomServerAsync(settings.RoomServerHost, settings.RoomServerPort), context).ConfigureAwait(false))
        {
            started.Insert(0, $"room server on {roomAt}");
        }

        if (started.Count == 0)
        {
            // Both lost a race to another client, whose servers now answer.
            context.Output.WriteLine($"Using the running room server on {roomAt} and web service on {settings.WebServiceBase}.");
            return;
        }

        var already = (room, web) switch
        {
            (ProbeAnswer.Ours, _) => $"; the room server on {roomAt} was already running",
            (_, ProbeAnswer.Ours) => $"; the web service on {settings.WebServiceBase} was already running",
            _ => "",
        };
        context.Output.WriteLine($"Started the embedded {string.Join(" and ", started)} (data in {setup.DataRoot}){already}.");
    }

    /// <summary>
    /// The servers on exactly the client's addresses, with their data in the data root, the configured zone with the
    /// default rooms, and the WebSocket port closed unless <paramref name="webSocketConfigured"/>.
    /// </summary>
    private static ServerSetup OnClientAddresses(ServerSetup setup, GameSettings settings, Uri webUri, bool webSocketConfigured)
    {
        var room = setup.Room;
        room.BindAddress = string.Equals(settings.RoomServerHost, "localhost", StringComparison.OrdinalIgnoreCase) ? "loopback" : settings.RoomServerHost.Trim('[', ']');
        room.TcpPort = settings.RoomServerPort;
        if (!webSocketConfigured)
        {
            // The game speaks TCP.
            room.HttpPort = -1;
        }

        room.DataFolder = Path.Combine(setup.DataRoot, ServerData.RoomServerFolder);
        room.WebServiceUrl = settings.WebServiceBase;
        if (room.Zones.Count == 0)
        {
            var zone = ZeltorServerOptions.DefaultZone();
            zone.Name = settings.Zone;
            room.Zones.Add(zone);
        }

        return setup with
        {
            Web = setup.Web with
            {
                Urls = [$"http://{webUri.Host}:{webUri.Port}"],
                DataFolder = Path.Combine(setup.DataRoot, ServerData.WebServiceFolder),
            },
        };
    }

    /// <summary>
    /// True when this client started the server (the context owns it); false when the start failed because another
    /// client started one on that port first, which answers now. Any other failure is the start's own error.
    /// </summary>
    private static async Task<bool> StartOrLoseRaceAsync<T>(Func<Task<T>> start, Func<Task<ProbeAnswer>> probe, PlayContext context)
        where T : IAsyncDisposable
    {
        try
        {
            context.Own(await start().ConfigureAwait(false));
            return true;
        }
        catch (StartException)
        {
            if (await AnswersSoonAsync(probe).ConfigureAwait(false))
            {
                return false;
            }

            throw;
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
