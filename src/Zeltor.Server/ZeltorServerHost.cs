using System.Net;
using Brivolt.SignIn;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Zeltor.Protocol;
using Zeltor.Server.Cluster;
using Zeltor.Server.Core;
using Zeltor.Server.Game;
using Zeltor.Server.Login;
using Zeltor.Server.Transport;

namespace Zeltor.Server;

/// <summary>
/// A running room server: start it with <see cref="StartAsync"/>, read the bound ports, give operator
/// commands, and stop it with <see cref="StopAsync"/>. Used by the standalone program, by
/// <c>brivolt serve</c>, by the client's embedded mode and by tests.
/// </summary>
public sealed partial class ZeltorServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerRuntime _runtime;
    private readonly ClusterSilo _silo;
    private readonly HttpClient? _http;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2? _certificate;
    private int _stopped;
    private readonly CancellationTokenSource _stopping = new();
    private Task _departures = Task.CompletedTask;

    private ZeltorServerHost(WebApplication app, ServerRuntime runtime, ClusterSilo silo, HttpClient? http,
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate, int tcpPort, int httpPort)
    {
        _app = app;
        _runtime = runtime;
        _silo = silo;
        _http = http;
        _certificate = certificate;
        TcpPort = tcpPort;
        HttpPort = httpPort;
    }

    /// <summary>The TCP port the server listens on (the bound one when 0 was asked).</summary>
    public int TcpPort { get; }

    /// <summary>The HTTP (WebSocket) port, or -1 when it is off.</summary>
    public int HttpPort { get; }

    public int ConnectionCount => _runtime.SessionCount;

    /// <summary>The grains of the cluster this server is a member of.</summary>
    internal IGrainFactory Grains => _silo.Grains;

    /// <summary>This server's address among the members.</summary>
    internal SiloAddress Member => _silo.Self;

    /// <summary>Members of the cluster that are up, this one included (1 with no cluster configured).</summary>
    public Task<int> ClusterMembersAsync() => _silo.ActiveMembersAsync();

    /// <param name="options">Ports, data folder, zones, limits, game settings, web service URL and secret.</param>
    /// <param name="loggerFactory">Where the server logs; none keeps it quiet.</param>
    /// <param name="accounts">Overrides the account look-up (tests inject faults with it).</param>
    /// <param name="cancellationToken">Cancels the start.</param>
    public static async Task<ZeltorServerHost> StartAsync(ZeltorServerOptions options, ILoggerFactory? loggerFactory = null,
        IAccountDirectory? accounts = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        loggerFactory ??= NullLoggerFactory.Instance;
        Transport.ThreadPoolFloor.Ensure();
        Directory.CreateDirectory(options.DataFolder);
        var address = ParseAddress(options.BindAddress);
        var secret = SignInSecret.LoadOrCreate(options.SignInSecret, options.DataFolder);
        var certificate = options.Tls.IsEnabled ? ServerCertificate.Load(options.Tls) : null;

        HttpClient? http = null;
        if (accounts is null)
        {
            if (string.IsNullOrWhiteSpace(options.WebServiceUrl))
                accounts = new NoAccountDirectory();
            else
            {
                // Look-ups share a few connections: the web service closes those over its cap per client address.
                http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { Timeout = TimeSpan.FromSeconds(5) };
                accounts = new HttpAccountDirectory(http, new Uri(options.WebServiceUrl), secret);
            }
        }

        // Every refused login would otherwise cost a web request; the cache sits in front of any directory.
        accounts = new CachingAccountDirectory(accounts, options.TimeProvider);
        ClusterSilo silo;
        try
        {
            // The silo before the runtime: what it opens counts among the descriptors the sessions must leave free.
            silo = await ClusterSilo.StartAsync(options.Cluster, address, loggerFactory, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            http?.Dispose();
            certificate?.Dispose();
            throw;
        }
        // The core knows rooms; the game is the extension this server runs in its game rooms.
        var soloSeats = new SoloSeats(options.Game.MaxSoloBots);
        var runtime = new ServerRuntime(options, loggerFactory, accounts, secret, silo.Member, soloSeats,
            GameExtension.ForGameRooms(options.Game, options.TimeProvider, loggerFactory.CreateLogger("Zeltor.Game"), soloSeats));
        silo.Local.Runtime = runtime;
        // An empty builder: the host program's own configuration (a "Kestrel" section, URLS) must not add endpoints here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        // A connection's reads continue on the socket engine's thread instead of hopping to the pool twice per read
        // (the transport's receive, then the session's read loop). The read loop never blocks: requests that wait
        // (a login, a store) await, and room work is posted to the room.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, HostedLifetime>();
        builder.Services.AddSingleton(loggerFactory);
        builder.Services.AddSingleton(runtime);
        // The meters are read only through the HTTP port's /metrics: with it off nothing listens to them.
        if (options.HttpPort >= 0)
            AddOperatorEndpoints(builder);
        ListenOptions? tcp = null;
        ListenOptions? web = null;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The listener itself stops short of the descriptor limit; a few over the session limit still hear why.
            kestrel.Limits.MaxConcurrentConnections = runtime.MaxConnections + DescriptorLimit.RefusalMargin;
            kestrel.Limits.MaxConcurrentUpgradedConnections = runtime.MaxConnections + DescriptorLimit.RefusalMargin;
            kestrel.Listen(address, options.TcpPort, listen =>
            {
                tcp = listen;
                if (certificate is not null)
                    listen.UseHttps(certificate);
                listen.UseConnectionHandler<ZeltorConnectionHandler>();
            });
            if (options.HttpPort >= 0)
                kestrel.Listen(address, options.HttpPort, listen =>
                {
                    web = listen;
                    if (certificate is not null)
                        listen.UseHttps(certificate);
                });
        });
        var app = builder.Build();
        app.UseRouting();
        app.UseWebSockets();
        app.Map(ProtocolInfo.WebSocketPath, (HttpContext context) => WebSocketEndpoint.HandleAsync(context, runtime));
        if (options.HttpPort >= 0)
            MapOperatorEndpoints(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            runtime.Dispose();
            http?.Dispose();
            certificate?.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            await silo.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var host = new ZeltorServerHost(app, runtime, silo, http, certificate, tcp!.IPEndPoint!.Port, web?.IPEndPoint?.Port ?? -1);
        ServerMetrics.Add(host);
        // The other members' rooms, then whatever changes as members come and go.
        runtime.ClusterRooms.MembersJoined(runtime.Cluster.OtherMembers());
        host._departures = silo.WatchMembersAsync(joined =>
        {
            runtime.ClusterRooms.MembersJoined(joined);
            runtime.HoldPermanentRooms();
        }, async (left, cancel) =>
        {
            var lost = runtime.ClusterRooms.MembersLeft(left);
            runtime.HoldPermanentRooms();
            runtime.TakeOverRooms(lost);
            await runtime.Names.ReclaimAsync([.. runtime.Zones.SelectMany(z => z.UsersSnapshot())], left.Count, cancel).ConfigureAwait(false);
            await runtime.RoomNames.ReclaimAsync([.. runtime.Zones.SelectMany(z => z.Rooms())], cancel).ConfigureAwait(false);
            await runtime.Buddies.MembersGoneAsync(left).ConfigureAwait(false);
        }, host._stopping.Token);
        var logger = loggerFactory.CreateLogger("Zeltor.Server");
        LogListening(logger, address, host.TcpPort, host.HttpPort);
        return host;
    }

    private static IPAddress ParseAddress(string text) => text.ToUpperInvariant() switch
    {
        "" or "LOOPBACK" or "LOCALHOST" => IPAddress.Loopback,
        "ANY" => IPAddress.Any,
        _ => IPAddress.Parse(text),
    };

    public IReadOnlyList<OperatorUserInfo> Users() => _runtime.ListUsers();

    public IReadOnlyList<OperatorRoomInfo> Rooms() => _runtime.ListRooms();

    /// <summary>Seats kept right now for users whose link dropped.</summary>
    public int KeptSeats => _runtime.Seats.AwayCount;

    /// <summary>Disconnects the user with reason kick; false when nobody has that name.</summary>
    public bool Kick(string name) => _runtime.Kick(name);

    /// <summary>Refuses the name at login for the given time and disconnects it with reason ban.</summary>
    public DateTimeOffset Ban(string name, TimeSpan duration) => _runtime.Ban(name, duration);

    /// <summary>Tells every client, closes the listeners and ends the room timers.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        ServerMetrics.Remove(this);
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _departures.ConfigureAwait(false);
        if (!_runtime.Cluster.IsAlone && _runtime.Cluster.OtherMembers().Count > 0)
        {
            // The others take this member's rooms and players in: its rooms go to another member, the member leaves
            // the cluster, then the links drop without a notice, so that the clients resume on another member, in
            // the seats its rooms kept.
            await _runtime.HandOverRoomsAsync().ConfigureAwait(false);
            _silo.Local.Runtime = null;
            await _silo.StopAsync(cancellationToken).ConfigureAwait(false);
            await _runtime.HandOverAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            _runtime.Dispose();
        }
        else
        {
            _silo.Local.Runtime = null;
            await _runtime.ShutdownAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            _runtime.Dispose();
            await _silo.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        _http?.Dispose();
        _certificate?.Dispose();
        _stopping.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await _silo.DisposeAsync().ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Zeltor listening on {Address}: TCP port {TcpPort}, WebSocket port {HttpPort}")]
    private static partial void LogListening(ILogger logger, IPAddress address, int tcpPort, int httpPort);
}
