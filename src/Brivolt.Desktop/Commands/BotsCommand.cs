using System.CommandLine;
using Brivolt.Bots;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Desktop.Commands;

/// <summary>
/// <c>brivolt bots --count N</c>: N bots play against a room server until Ctrl+C or SIGTERM, with a line of what
/// they have done every ten seconds.
/// </summary>
internal static class BotsCommand
{
    internal static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(10);

    internal static Command Create(ProgramIo io)
    {
        var count = new Option<int>("--count") { HelpName = "N", Description = "How many bots play.", Required = true };
        var host = TextOption.Create("--host", "HOST", "The room server's host (127.0.0.1).");
        var port = new Option<int>("--port") { HelpName = "N", Description = $"The room server's TCP port ({ProtocolInfo.DefaultTcpPort}).", DefaultValueFactory = _ => ProtocolInfo.DefaultTcpPort };
        var addresses = new Option<ServerAddresses?>("--addresses")
        {
            HelpName = "LIST",
            Description = "The room server's members, host:port,host:port (IPv6 as [::1]:9933); wins over --host and --port.",
            CustomParser = result =>
            {
                if (ServerAddresses.TryParse(result.Tokens.Single().Value, "--addresses", out var list, out var problem))
                    return list;
                result.AddError(problem);
                return null;
            },
        };
        var zone = TextOption.Create("--zone", "ZONE", $"The zone the bots log into ({ProtocolInfo.DefaultZone}).");
        count.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
                result.AddError("--count must be 1 or more.");
        });
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 65535)
                result.AddError("--port must be between 1 and 65535.");
        });
        var command = new Command("bots", "Run bots that play the game against a room server until Ctrl+C or SIGTERM.") { count, host, port, addresses, zone };
        command.SetAction((parse, cancel) => RunAsync(
            parse.GetValue(count),
            new BotOptions
            {
                Host = parse.GetValue(host) ?? "127.0.0.1",
                Port = parse.GetValue(port),
                RoomServerAddresses = parse.GetValue(addresses),
                Zone = parse.GetValue(zone) ?? ProtocolInfo.DefaultZone,
            },
            io, ReportInterval, cancel));
        return command;
    }

    /// <summary>Runs <paramref name="count"/> bots like <paramref name="options"/> until <paramref name="cancel"/>, reporting every <paramref name="interval"/>.</summary>
    internal static async Task<int> RunAsync(int count, BotOptions options, ProgramIo io, TimeSpan interval, CancellationToken cancel)
    {
        var stats = new BotStats();
        var where = options.RoomServerAddresses?.ToString() ?? new ServerAddress(options.Host, options.Port).ToString();
        io.Output.WriteLine($"Starting {count} bots against {where}, zone {options.Zone}; Ctrl+C stops.");
        void Log(string line) => io.Error.WriteLine(line);
        using (var runner = new BotRunner(Log))
        {
            for (var i = 0; i < count; i++)
                runner.Add(new Bot(options, stats, log: Log));
            using var timer = new PeriodicTimer(interval);
            try
            {
                while (await timer.WaitForNextTickAsync(cancel).ConfigureAwait(false))
                    io.Output.WriteLine(stats.Line());
            }
            catch (OperationCanceledException)
            {
            }
        }

        io.Output.WriteLine("Stopped: " + stats.Line());
        return 0;
    }
}
