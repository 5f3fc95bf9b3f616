using System.CommandLine;
using System.Globalization;
using Brivolt.Desktop.Startup;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zeltor.Server;

namespace Brivolt.Desktop.Commands;

/// <summary>
/// <c>brivolt serve</c>: the room server and the web service beside each other in this process, from configuration
/// (the "Zeltor" and "WebService" sections), logging to the console, with the operator console on stdin; quit,
/// Ctrl+C or SIGTERM stops both gracefully.
/// </summary>
internal static class ServeCommand
{
    internal const string Settings = """
        Settings (appsettings.json, then BRIVOLT_KEY environment variables, then --KEY=VALUE):
          the Zeltor section (docs/protocol.md), the WebService section (docs/web-service.md), SignIn:Secret,
          Logging:LogLevel:*.
        """;

    internal static Command Create(ProgramIo io)
    {
        var data = TextOption.Create("--data", "DIR", "The data root: zeltor/, web/ and signin.secret (DataDir).", "--data-dir");
        var port = new Option<int>("--port") { HelpName = "N", Description = "The room server's TCP port, 0 for any free one (Zeltor:TcpPort; 9933)." };
        var httpPort = new Option<int>("--http-port") { HelpName = "N", Description = "The room server's WebSocket port, -1 for none (Zeltor:HttpPort; 8443)." };
        var bind = TextOption.Create("--bind", "ADDRESS", "loopback, any, or an IP address (Zeltor:BindAddress; loopback).");
        var webUrls = TextOption.Create("--web-urls", "URLS", "The web service's addresses, ';' between two (WebService:Urls; http://127.0.0.1:5080).", "--urls");
        var cluster = TextOption.Create("--cluster", "CONNECTION-STRING",
            "Join the cluster kept in this PostgreSQL database (Zeltor:Cluster:ConnectionString; none: a cluster of one).");
        var siloPort = new Option<int>("--silo-port") { HelpName = "N", Description = "The port of member-to-member traffic, 0 for any free one (Zeltor:Cluster:SiloPort; 11111)." };
        var command = new Command("serve",
            "Run the room server and the web service in this process, with an operator console on standard input, until quit, Ctrl+C or SIGTERM.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        foreach (var option in new Option[] { data, port, httpPort, bind, webUrls, cluster, siloPort })
        {
            command.Options.Add(option);
        }

        command.SetAction((parse, cancel) => BrivoltCommandLine.ReportStartErrors(io.Error, () =>
        {
            var args = ConfigurationArguments.From(parse,
            [
                (ClientConfiguration.DataDirKey, parse.GetValue(data)),
                ("Zeltor:TcpPort", Given(parse, port)),
                ("Zeltor:HttpPort", Given(parse, httpPort)),
                ("Zeltor:BindAddress", parse.GetValue(bind)),
                ("WebService:Urls", parse.GetValue(webUrls)),
                ("Zeltor:Cluster:ConnectionString", parse.GetValue(cluster)),
                ("Zeltor:Cluster:SiloPort", Given(parse, siloPort)),
            ]);
            return RunAsync(ClientConfiguration.Build(AppContext.BaseDirectory, Environment.GetEnvironmentVariables(), args), io, cancel);
        }));
        return command;
    }

    /// <summary>The port as a setting, when the option was given.</summary>
    private static string? Given(ParseResult parse, Option<int> option) =>
        parse.GetResult(option) is null ? null : parse.GetValue(option).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts both, runs the operator console on the input until quit or <paramref name="cancel"/>, then stops both.
    /// A setup or a server that cannot start is a <see cref="StartException"/>, with nothing left running.
    /// </summary>
    internal static async Task<int> RunAsync(IConfiguration configuration, ProgramIo io, CancellationToken cancel)
    {
        var setup = ServerSetup.Read(configuration);
        var logging = io.ServerLogs ?? LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            .AddFilter("Microsoft.Hosting", LogLevel.Warning)
            // A failed start is reported once, by the error line, without the host's stack trace.
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None)
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddSimpleConsole(console => console.SingleLine = true));
        try
        {
            await using var servers = await ServerPair.StartAsync(setup, logging).ConfigureAwait(false);
            var webSocket = servers.Room.HttpPort < 0 ? "off" : $"port {servers.Room.HttpPort}";
            io.Output.WriteLine($"Serving: room server on {setup.Room.BindAddress}:{servers.Room.TcpPort} (WebSocket {webSocket}), web service on {servers.Web.BaseUrl}; data in {setup.DataRoot}.");
            io.Output.WriteLine("Operator console: type help for the commands; quit or Ctrl+C stops.");
            await OperatorConsole.RunAsync(servers.Room, io.Input, io.Output, cancel).ConfigureAwait(false);
            io.Output.WriteLine("Stopping the room server and the web service...");
            await servers.DisposeAsync().ConfigureAwait(false);
            io.Output.WriteLine("Stopped.");
            return 0;
        }
        finally
        {
            if (io.ServerLogs is null)
            {
                logging.Dispose();
            }
        }
    }
}
