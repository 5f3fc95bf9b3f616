using Brivolt.Bots;
using Brivolt.Desktop.Commands;
using Brivolt.TestSupport;
using Zeltor.Server;

namespace Brivolt.Desktop.Tests;

public class BotsCommandTests
{
    [Theory]
    [InlineData(new[] { "bots" }, "--count")]
    [InlineData(new[] { "bots", "--count", "0" }, "--count must be 1 or more.")]
    [InlineData(new[] { "bots", "--count", "2", "--port", "70000" }, "--port must be between 1 and 65535.")]
    [InlineData(new[] { "bots", "--count", "2", "--addresses", "h:1,h" }, "--addresses must be host:port entries separated by commas (IPv6 in brackets, such as [::1]:9933), but 'h' has no port.")]
    public async Task A_bad_bots_command_line_is_an_error(string[] args, string message)
    {
        var (exit, _, error) = await Run.BrivoltAsync(args);
        Assert.Equal(2, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Bots_play_and_report_until_stopped()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brivolt-bots-command", Guid.NewGuid().ToString("N"));
        var options = TestServers.RoomOptions(folder);
        options.Game.ClockTick = TimeSpan.FromMilliseconds(10);
        await using var server = await ZeltorServerHost.StartAsync(options, cancellationToken: TestContext.Current.CancellationToken);
        using var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        var writer = TextWriter.Synchronized(output);
        // The synchronised writer locks itself while it writes.
        string Text()
        {
            lock (writer)
                return output.ToString();
        }

        var io = new ProgramIo(TextReader.Null, writer, writer);
        var run = BotsCommand.RunAsync(2, new BotOptions { Port = server.TcpPort }, io, TimeSpan.FromMilliseconds(100), stop.Token);

        try
        {
            await Wait.UntilAsync(() => PlayedARound(Text()), "the bots to play a round", timeout: TimeSpan.FromSeconds(30), state: Text,
                cancel: TestContext.Current.CancellationToken);
        }
        finally
        {
            // Also when the wait fails: bots left running would write to the writer after it is disposed.
            await stop.CancelAsync();
            Assert.Equal(0, await run);
        }

        Assert.Contains("Stopped: bots connected: 0,", Text(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both bots report and one round is played, and every error line is a slot race: two bots that answer at the
    /// same moment may claim one slot, and the one refused answers again in the next free slot.
    /// </summary>
    private static bool PlayedARound(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var reports = lines.Where(line => line.StartsWith("bots connected: ", StringComparison.Ordinal)).ToList();
        var errors = lines.Where(line => !line.StartsWith("Starting ", StringComparison.Ordinal) && !line.StartsWith("Stopped: ", StringComparison.Ordinal))
            .Except(reports);
        Assert.All(errors, line => Assert.Matches(@"^Refused: Slot \d+ already belongs to Bot_\d+\.$", line));
        return reports.Any(line => line.StartsWith("bots connected: 2, rounds played: ", StringComparison.Ordinal) &&
            !line.Contains("rounds played: 0,", StringComparison.Ordinal));
    }
}
