using System.Collections;
using System.Collections.Concurrent;
using Brivolt.Desktop.Commands;
using Brivolt.Desktop.Startup;
using Brivolt.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;
using Zeltor.Client;
using Zeltor.Server;

namespace Brivolt.Desktop.Tests;

public sealed class ServeCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-serve-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>This test's folder and free ports, unless <paramref name="extra"/> gives the same option.</summary>
    private string[] Args(params string[] extra)
    {
        string[] defaults = [$"--data={_folder}", "--port=0", "--http-port=-1", "--web-urls=http://127.0.0.1:0"];
        return [.. defaults.Where(option => !extra.Any(given => given.StartsWith(option[..(option.IndexOf('=') + 1)], StringComparison.Ordinal))), .. extra];
    }

    [Fact]
    public async Task Serve_runs_both_servers_sharing_one_secret_and_the_operator_console_kicks_a_user()
    {
        var cancel = TestContext.Current.CancellationToken;
        var configuration = ClientConfiguration.Build(_folder, new Hashtable(),
            [$"--DataDir={_folder}", "--Zeltor:TcpPort=0", "--Zeltor:HttpPort=-1", "--WebService:Urls=http://127.0.0.1:0"]);
        var servers = await ServerPair.StartAsync(ServerSetup.Read(configuration), NullLoggerFactory.Instance);
        await using (servers)
        {
            Assert.Equal(ProbeAnswer.Ours, await ServerProbe.WebServiceAsync(servers.Web.BaseUrl, cancel));
            Assert.Null(await ServerChecks.AccountEntersRoomServerAsync(servers.Web.BaseUrl, servers.Room.TcpPort, "Brivolt Beta 1", cancel));
            Assert.True(Directory.Exists(Path.Combine(_folder, ServerData.RoomServerFolder)));
            Assert.True(File.Exists(Path.Combine(_folder, ServerData.WebServiceFolder, "accounts.db")));

            using var player = new ZeltorClient();
            var lost = "";
            player.AddEventListener(ZeltorEvent.ConnectionLost, e => lost = e.Params["reason"]);
            player.AddEventListener(ZeltorEvent.Connection, _ => player.Login("Ann"));
            player.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = servers.Room.TcpPort });
            ServerChecks.Until(player, () => player.MySelf is not null, "Ann's login");

            var output = new StringWriter();
            await OperatorConsole.RunAsync(servers.Room, new StringReader("users\n\nhelp\nkick Ann\nfly away\nquit\nusers\n"), output, cancel);

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal("1 user(s)", lines[0]);
            Assert.StartsWith("Ann [Brivolt Beta 1]", lines[1], StringComparison.Ordinal);
            Assert.Equal(OperatorConsole.Help, lines[2]);
            Assert.Equal("Kicked Ann.", lines[3]);
            Assert.Equal($"Unknown command 'fly away'. {OperatorConsole.Help}", lines[4]);
            Assert.Equal(5, lines.Length);
            ServerChecks.Until(player, () => lost.Length > 0, "the kick");
            Assert.Equal("kick", lost);
        }

        Assert.Equal(ProbeAnswer.Nothing, await ServerProbe.WebServiceAsync(servers.Web.BaseUrl, cancel));
        Assert.Equal(ProbeAnswer.Nothing, await ServerProbe.RoomServerAsync("127.0.0.1", servers.Room.TcpPort, cancel));
    }

    [Fact]
    public async Task The_command_serves_until_cancelled_and_then_stops_both()
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        using var input = new BlockingReader();
        var written = new StringWriter();
        // The synchronised writer locks itself; reading under that lock sees whole lines.
        var output = TextWriter.Synchronized(written);
        string Written()
        {
            lock (output)
            {
                return written.ToString();
            }
        }

        var error = new StringWriter();

        var run = BrivoltCommandLine.RunAsync(["serve", .. Args()], new ProgramIo(input, output, error) { ServerLogs = NullLoggerFactory.Instance }, stop.Token);
        input.Send("rooms");
        await Wait.UntilAsync(() => Written().Contains("General (PG)", StringComparison.Ordinal) || run.IsCompleted, "the rooms",
            timeout: TimeSpan.FromSeconds(15), state: () => Written() + error, cancel: TestContext.Current.CancellationToken);

        stop.Cancel();
        Assert.Equal(0, await run);
        Assert.Contains("Serving: room server on loopback:", Written(), StringComparison.Ordinal);
        Assert.EndsWith("Stopped.", Written().Trim(), StringComparison.Ordinal);
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData("--Zeltor:SignInSecret=0123456789abcdefA", "--WebService:SignIn:Secret=0123456789abcdefB", "must share one sign-in secret")]
    [InlineData("--SignIn:Secret=short", "--port=0", "at least 16 characters")]
    [InlineData("--web-urls=https://127.0.0.1:0", "--port=0", "needs a certificate")]
    [InlineData("--web-urls=http://127.0.0.1:abc", "--port=0", "is not an http or https address with a host and a port")]
    [InlineData("--port=65536", "--http-port=-1", "the room server's ports must be 0 (any free port) to 65535")]
    [InlineData("--bind=nowhere", "--port=0", "the room server could not start on nowhere")]
    [InlineData("--Zeltor:Game:ClockTick=-00:00:01", "--port=0", "Zeltor:Game:ClockTick must be a positive time")]
    [InlineData("--silo-port=65536", "--port=0", "Zeltor:Cluster:SiloPort must be 0 (any free port) to 65535")]
    [InlineData("--cluster=Host=127.0.0.1;Port=1;Timeout=2", "--port=0", "the room server could not start on loopback port 0: The cluster's database cannot be used")]
    [InlineData("--Zeltor:Game:Acronyms=BRIM,B2B", "--port=0", "Zeltor:Game:Acronyms holds 'B2B': each letter set must be letters A to Z")]
    public async Task A_bad_setup_is_a_clear_error_with_exit_2(string first, string second, string message)
    {
        var (exit, _, error) = await Run.BrivoltAsync(["serve", .. Args(first, second)]);

        Assert.Equal(2, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("web/accounts.db", "the web service could not start at http://127.0.0.1:{0}: The accounts store cannot be used")]
    [InlineData("zeltor/buddies.db", "the room server could not start on loopback port 0: The buddy store")]
    public async Task A_store_that_cannot_be_opened_is_a_clear_error_and_leaves_nothing_running(string blocked, string message)
    {
        // A folder where the database file belongs.
        Directory.CreateDirectory(Path.Combine(_folder, blocked));
        var webPort = FreePorts.Next();

        var (exit, output, error) = await Run.BrivoltAsync(["serve", .. Args($"--web-urls=http://127.0.0.1:{webPort}")]);

        Assert.Equal(2, exit);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, webPort), error, StringComparison.Ordinal);
        Assert.DoesNotContain("Serving", output, StringComparison.Ordinal);
        Assert.Equal(ProbeAnswer.Nothing, await ServerProbe.WebServiceAsync($"http://127.0.0.1:{webPort}", TestContext.Current.CancellationToken));
    }

    /// <summary>An operator's terminal: lines arrive when sent; reading blocks until then, as stdin does.</summary>
    private sealed class BlockingReader : TextReader
    {
        private readonly BlockingCollection<string> _lines = [];

        public void Send(string line) => _lines.Add(line);

        public override string? ReadLine()
        {
            try
            {
                return _lines.Take();
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _lines.CompleteAdding();
                _lines.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
