using Brivolt.Desktop.Startup;
using Brivolt.WebService.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zeltor.Server;

namespace Brivolt.Desktop.Commands;

/// <summary>
/// <c>brivolt serve</c>: the room server and the web service beside each other in this process, from configuration
/// (the "Zeltor" and "WebService" sections), logging to the console, with an operator console on stdin; Ctrl+C or
/// SIGTERM stops both gracefully.
/// </summary>
internal static class ServeCommand
{
    internal const string Usage =
        "brivolt serve [--data DIR] [--port N] [--http-port N] [--bind ADDRESS] [--web-urls URL[;URL]] [--Section:Key=value ...]";

    internal const string ConsoleHelp = "Commands: users, rooms, kick NAME, ban NAME MINUTES, help, quit";

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data"] = ClientConfiguration.DataDirKey,
        ["--data-dir"] = ClientConfiguration.DataDirKey,
        ["--port"] = "Zeltor:TcpPort",
        ["--http-port"] = "Zeltor:HttpPort",
        ["--bind"] = "Zeltor:BindAddress",
        ["--web-urls"] = "WebService:Urls",
        ["--urls"] = "WebService:Urls",
    };

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        using var signals = new StopSignals();
        return Task.Run(() => RunAsync(args, Console.In, output, error, loggerFactory: null, signals.Token)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Starts both, runs the operator console on <paramref name="input"/> until quit or <paramref name="cancel"/>,
    /// then stops both. The servers log to <paramref name="loggerFactory"/>; null: the console, filtered by the
    /// "Logging" section.
    /// </summary>
    internal static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error,
        ILoggerFactory? loggerFactory, CancellationToken cancel)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        IConfigurationRoot configuration;
        try
        {
            configuration = BuildConfiguration(AppContext.BaseDirectory, Environment.GetEnvironmentVariables(), args);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            error.WriteLine($"error: the configuration could not be read: {e.Message}");
            return 2;
        }

        var ownLogging = loggerFactory is null;
        loggerFactory ??= LoggerFactory.Create(logging => logging
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            .AddFilter("Microsoft.Hosting", LogLevel.Warning)
            // A failed start is reported once, by the error line, without the host's stack trace.
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None)
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddSimpleConsole(console => console.SingleLine = true));
        try
        {
            await using var servers = await StartAsync(configuration, loggerFactory, error).ConfigureAwait(false);
            if (servers is null)
            {
                return 2;
            }

            var webSocket = servers.Room.HttpPort < 0 ? "off" : $"port {servers.Room.HttpPort}";
            output.WriteLine($"Serving: room server on {servers.RoomAddress} (WebSocket {webSocket}), web service on {servers.Web.BaseUrl}; data in {servers.DataRoot}.");
            output.WriteLine("Operator console: type help for the commands; quit or Ctrl+C stops.");
            await RunConsoleAsync(servers.Room, input, output, cancel).ConfigureAwait(false);
            output.WriteLine("Stopping the room server and the web service...");
            await servers.DisposeAsync().ConfigureAwait(false);
            output.WriteLine("Stopped.");
            return 0;
        }
        finally
        {
            if (ownLogging)
            {
                loggerFactory.Dispose();
            }
        }
    }

    /// <summary>appsettings.json beside the program, <c>BRIVOLT_*</c> variables, then the command line (with the short options).</summary>
    internal static IConfigurationRoot BuildConfiguration(string baseDirectory, System.Collections.IDictionary environment, IReadOnlyList<string> args) =>
        ClientConfiguration.Build(baseDirectory, environment, args, Switches);

    /// <summary>Starts the web service, then the room server pointed at it; null after printing why when one cannot start.</summary>
    internal static async Task<ServedServers?> StartAsync(IConfiguration configuration, ILoggerFactory loggerFactory, TextWriter error)
    {
        var root = ServerData.Root(configuration);
        var roomSection = configuration.GetSection("Zeltor");
        var webSection = configuration.GetSection("WebService");
        var roomSecret = roomSection["SignInSecret"];
        var webSecret = webSection["SignIn:Secret"];
        if (!string.IsNullOrEmpty(roomSecret) && !string.IsNullOrEmpty(webSecret) && roomSecret != webSecret)
        {
            error.WriteLine("error: Zeltor:SignInSecret and WebService:SignIn:Secret differ; the room server and the web service must share one sign-in secret (set SignIn:Secret once).");
            return null;
        }

        WebServiceOptions webOptions;
        ZeltorServerOptions roomOptions;
        string secret;
        try
        {
            secret = ServerData.SharedSecret(NonEmpty(roomSecret) ?? NonEmpty(webSecret) ?? NonEmpty(configuration["SignIn:Secret"]), root);
            webOptions = WebServiceOptions.FromConfiguration(webSection, Path.Combine(root, ServerData.WebServiceFolder)) with
            {
                SignInSecret = secret,
                ConfigureLogging = logging => logging.AddProvider(new ForwardingLoggerProvider(loggerFactory)),
            };
            roomOptions = ServerData.RoomServerOptions(configuration);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {e.Message}");
            return null;
        }

        if (webOptions.Urls.FirstOrDefault(url => !IsListenUrl(url)) is { } badUrl)
        {
            error.WriteLine($"error: the web service address '{badUrl}' is not an http or https address with a host and a port, such as http://127.0.0.1:5080.");
            return null;
        }

        if (roomOptions.TcpPort is < 0 or > 65535 || roomOptions.HttpPort is < -1 or > 65535)
        {
            error.WriteLine($"error: the room server's ports must be 0 (any free port) to 65535, and the WebSocket port may be -1 (off); not TCP {roomOptions.TcpPort}, WebSocket {roomOptions.HttpPort}.");
            return null;
        }

        if (string.IsNullOrWhiteSpace(roomSection["DataFolder"]))
        {
            roomOptions.DataFolder = Path.Combine(root, ServerData.RoomServerFolder);
        }

        roomOptions.SignInSecret = secret;
        RunningWebService web;
        try
        {
            web = await WebServiceHost.StartAsync(webOptions).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or FormatException
            or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            error.WriteLine($"error: the web service could not start on {string.Join(", ", webOptions.Urls)}: {e.Message}");
            return null;
        }

        if (string.IsNullOrWhiteSpace(roomOptions.WebServiceUrl))
        {
            roomOptions.WebServiceUrl = web.BaseUrl;
        }

        try
        {
            var room = await ZeltorServerHost.StartAsync(roomOptions, loggerFactory).ConfigureAwait(false);
            return new ServedServers(room, web, root, $"{roomOptions.BindAddress}:{room.TcpPort}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or FormatException
            or Microsoft.Data.Sqlite.SqliteException)
        {
            await web.DisposeAsync().ConfigureAwait(false);
            error.WriteLine($"error: the room server could not start on {roomOptions.BindAddress} port {roomOptions.TcpPort}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads operator commands until "quit" or <paramref name="cancel"/>; the end of the input leaves the servers running.</summary>
    internal static async Task RunConsoleAsync(ZeltorServerHost room, TextReader input, TextWriter output, CancellationToken cancel)
    {
        var quit = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A blocking reader (the terminal) cannot be cancelled; it is left behind when the servers stop.
        _ = Task.Run(() =>
        {
            while (!cancel.IsCancellationRequested && input.ReadLine() is { } line)
            {
                var text = line.Trim();
                if (text.Length == 0)
                {
                    continue;
                }

                if (text.Equals("quit", StringComparison.OrdinalIgnoreCase) || text.Equals("exit", StringComparison.OrdinalIgnoreCase))
                {
                    quit.TrySetResult();
                    return;
                }

                output.WriteLine(text.Equals("help", StringComparison.OrdinalIgnoreCase) ? ConsoleHelp : Answer(room, text));
            }
        }, CancellationToken.None);
        using var onCancel = cancel.Register(() => quit.TrySetResult());
        await quit.Task.ConfigureAwait(false);
    }

    private static string Answer(ZeltorServerHost room, string line)
    {
        var answer = room.ExecuteCommand(line);
        // The server's own list of commands does not know the console's help and quit.
        return answer.StartsWith("Commands:", StringComparison.Ordinal) ? $"Unknown command '{line}'. {ConsoleHelp}" : answer;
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
