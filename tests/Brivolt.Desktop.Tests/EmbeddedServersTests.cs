using System.Net;
using System.Net.Sockets;
using Brivolt.Desktop.Commands;
using Brivolt.Desktop.Startup;
using Brivolt.Game;
using Brivolt.Rules;
using Brivolt.TestSupport;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

public sealed class EmbeddedServersTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-embedded-").FullName;
    private readonly int _roomPort = FreePorts.Next();
    private readonly int _webPort = FreePorts.Next();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string WebBase => $"http://127.0.0.1:{_webPort}";

    /// <summary>The settings of a client on this test's data folder and ports.</summary>
    private string[] Settings(params string[] extra) =>
        [$"--DataDir={_folder}", $"--RoomServerPort={_roomPort}", $"--WebServiceUrl={WebBase}", .. extra];

    /// <summary>
    /// Runs the start-up steps up to and including the embedded servers; null exit when they passed, else 2 with the
    /// error line. The caller disposes the context.
    /// </summary>
    private static async Task<(PlayContext Context, int? Exit, StringWriter Output, StringWriter Error)> StartAsync(string[] settings, string? scene = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var context = new PlayContext(new PlayOptions { Headless = true, Scene = scene, Configuration = settings }, output, error);
        try
        {
            ClientConfiguration.Register(context);
            GameSceneStep.Register(context);
            await EmbeddedServers.RegisterAsync(context);
            return (context, null, output, error);
        }
        catch (StartException e)
        {
            error.WriteLine($"error: {e.Message}");
            return (context, StartException.ExitCode, output, error);
        }
    }

    private async Task<(ProbeAnswer Room, ProbeAnswer Web)> ProbeAsync() =>
        (await ServerProbe.RoomServerAsync("127.0.0.1", _roomPort, TestContext.Current.CancellationToken),
            await ServerProbe.WebServiceAsync(WebBase, TestContext.Current.CancellationToken));

    [Fact]
    public async Task Both_start_on_the_configured_ports_share_the_secret_and_a_second_client_uses_them()
    {
        var cancel = TestContext.Current.CancellationToken;
        var (first, exit, output, error) = await StartAsync(Settings());
        await using (first)
        {
            Assert.True(exit is null, error.ToString());
            Assert.Equal(
                $"Started the embedded room server on 127.0.0.1:{_roomPort} and web service on {WebBase} (data in {_folder}).",
                output.ToString().Trim());
            Assert.Equal((ProbeAnswer.Ours, ProbeAnswer.Ours), await ProbeAsync());
            Assert.True(File.Exists(Path.Combine(_folder, ServerData.WebServiceFolder, "accounts.db")));
            Assert.Equal(GameScenes.Login, first.FirstScene);

            // The room server accepts an account's token only if it asks this web service with the same secret.
            Assert.Null(await ServerChecks.AccountEntersRoomServerAsync(WebBase, _roomPort, GameSettings.DefaultZone, cancel));

            var (second, secondExit, secondOutput, secondError) = await StartAsync(Settings());
            await using (second)
            {
                Assert.True(secondExit is null, secondError.ToString());
                Assert.Equal($"Using the running room server on 127.0.0.1:{_roomPort} and web service on {WebBase}.", secondOutput.ToString().Trim());
            }

            // The second client's end leaves the first one's servers running.
            Assert.Equal((ProbeAnswer.Ours, ProbeAnswer.Ours), await ProbeAsync());
        }

        Assert.Equal((ProbeAnswer.Nothing, ProbeAnswer.Nothing), await ProbeAsync());
    }

    [Fact]
    public async Task Only_the_missing_server_is_started_beside_one_that_answers()
    {
        var (first, _, _, _) = await StartAsync(Settings());
        await using (first)
        {
            // A second client whose room server is elsewhere on loopback, with the same web service.
            var otherRoomPort = FreePorts.Next();
            var (second, exit, output, error) = await StartAsync(Settings($"--RoomServerPort={otherRoomPort}"));
            await using (second)
            {
                Assert.True(exit is null, error.ToString());
                Assert.Contains($"Started the embedded room server on 127.0.0.1:{otherRoomPort} (data in {_folder}); the web service on {WebBase} was already running.",
                    output.ToString(), StringComparison.Ordinal);
                Assert.Equal(ProbeAnswer.Ours, await ServerProbe.RoomServerAsync("127.0.0.1", otherRoomPort, TestContext.Current.CancellationToken));
            }
        }
    }

    [Fact]
    public async Task Two_clients_starting_at_once_end_up_on_one_pair_of_servers()
    {
        var starts = await Task.WhenAll(Task.Run(() => StartAsync(Settings())), Task.Run(() => StartAsync(Settings())));
        try
        {
            Assert.All(starts, start => Assert.True(start.Exit is null, start.Error.ToString()));
            var lines = starts.Select(start => start.Output.ToString()).ToArray();
            Assert.Single(lines, line => line.Contains("Started the embedded room server", StringComparison.Ordinal));
            Assert.Null(await ServerChecks.AccountEntersRoomServerAsync(WebBase, _roomPort, GameSettings.DefaultZone, TestContext.Current.CancellationToken));
        }
        finally
        {
            foreach (var start in starts)
            {
                await start.Context.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task The_configured_round_clock_reaches_the_embedded_room_server()
    {
        // At the default second a tick, thirty values would outlast the wait.
        var (context, exit, _, error) = await StartAsync(Settings("--Zeltor:Game:ClockTick=00:00:00.01", "--Zeltor:Game:ClockStart=400"));
        await using (context)
        {
            Assert.True(exit is null, error.ToString());
            using var player = new ZeltorClient();
            player.AddEventListener(ZeltorEvent.Connection, _ => player.Login(""));
            player.AddEventListener(ZeltorEvent.Login, _ => player.JoinRoom(player.GetRoomByName("General (PG)")!));
            player.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = _roomPort, Zone = GameSettings.DefaultZone });
            int? first = null;
            var now = 0;
            ServerChecks.Until(player, () =>
            {
                if (player.LastJoinedRoom?.GetVariable(GameVariables.Clock) is { } clock)
                {
                    now = clock.GetIntValue();
                    first ??= now;
                }

                return first is not null && now <= first - 30;
            }, "thirty quick clock ticks");
            Assert.InRange(first!.Value, 371, 400);
        }
    }

    [Fact]
    public async Task A_clock_tick_that_would_stop_the_clock_is_a_clear_error()
    {
        var (context, exit, _, error) = await StartAsync(Settings("--Zeltor:Game:ClockTick=00:00:00"));
        await using (context)
        {
            Assert.Equal(2, exit);
            Assert.Contains("Zeltor:Game:ClockTick must be a positive time", error.ToString(), StringComparison.Ordinal);
            Assert.Equal((ProbeAnswer.Nothing, ProbeAnswer.Nothing), await ProbeAsync());
        }
    }

    [Theory]
    [InlineData("--no-embedded")]
    [InlineData("--Embedded=false")]
    [InlineData("--RoomServerHost=192.0.2.10")]
    [InlineData("--RoomServerAddresses=127.0.0.1:ROOM,127.0.0.2:ROOM")]
    [InlineData("--WebServiceUrl=https://brivolt.example")]
    [InlineData("--scene=Gallery")]
    public async Task Turned_off_remote_or_a_tool_scene_starts_nothing(string argument)
    {
        var script = Path.Combine(_folder, "script.txt");
        await File.WriteAllTextAsync(script, $"expect-scene {(argument == "--scene=Gallery" ? "Gallery" : "Login")}\n", TestContext.Current.CancellationToken);

        // A cluster's list of loopback members, the configured port among them.
        argument = argument.Replace("ROOM", $"{_roomPort}", StringComparison.Ordinal);
        var (exit, output, error) = await Run.BrivoltAsync([.. Settings(), "--headless", "--settings-dir", _folder, "--script", script, argument]);

        Assert.True(exit == 0, output + error);
        Assert.DoesNotContain("embedded", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Using the running", output, StringComparison.Ordinal);
        Assert.Equal((ProbeAnswer.Nothing, ProbeAnswer.Nothing), await ProbeAsync());
        Assert.False(Directory.Exists(Path.Combine(_folder, ServerData.RoomServerFolder)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_port_taken_by_something_else_is_a_clear_error(bool roomPortTaken)
    {
        // Accepts connections and never answers.
        using var squatter = new TcpListener(IPAddress.Loopback, roomPortTaken ? _roomPort : _webPort);
        squatter.Start();
        var (context, exit, output, error) = await StartAsync(Settings());
        await using (context)
        {
            Assert.Equal(2, exit);
            Assert.Contains(
                roomPortTaken
                    ? $"something else listens on 127.0.0.1:{_roomPort} and does not answer like the room server"
                    : $"something else listens at {WebBase} and does not answer like the web service",
                error.ToString(), StringComparison.Ordinal);
            Assert.Equal("", output.ToString());
            var cancel = TestContext.Current.CancellationToken;
            Assert.Equal(ProbeAnswer.Nothing, roomPortTaken
                ? await ServerProbe.WebServiceAsync(WebBase, cancel)
                : await ServerProbe.RoomServerAsync("127.0.0.1", _roomPort, cancel));
        }
    }

    [Theory]
    [InlineData("file", "the servers cannot use the data folder")]
    [InlineData("--SignIn:Secret=too short", "SignIn:Secret: The configured sign-in secret must be at least 16 characters long.")]
    public async Task A_data_folder_or_secret_the_servers_cannot_use_is_a_clear_error(string setup, string message)
    {
        var blocked = Path.Combine(_folder, "a-file");
        await File.WriteAllTextAsync(blocked, "", TestContext.Current.CancellationToken);
        var (context, exit, _, error) = await StartAsync(setup == "file" ? Settings($"--DataDir={blocked}") : Settings(setup));
        await using (context)
        {
            Assert.Equal(2, exit);
            Assert.StartsWith("error: ", error.ToString(), StringComparison.Ordinal);
            Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
            Assert.Equal((ProbeAnswer.Nothing, ProbeAnswer.Nothing), await ProbeAsync());
        }
    }

    [Fact]
    public async Task A_guest_reaches_the_lobby_of_the_configured_zone_on_the_embedded_servers()
    {
        var script = Path.Combine(_folder, "script.txt");
        await File.WriteAllTextAsync(script, "timeout 10\nexpect-scene Login\nclick guestLoginButton\nexpect-scene Lobby\n", TestContext.Current.CancellationToken);

        var (exit, output, error) = await Run.BrivoltAsync(
            "--headless", "--data-dir", _folder, "--RoomServerPort", $"{_roomPort}", "--WebServiceUrl", WebBase,
            "--settings-dir", _folder, "--script", script, "Zone=Test Zone");

        Assert.True(exit == 0, output + error);
        Assert.Contains($"Started the embedded room server on 127.0.0.1:{_roomPort}", output, StringComparison.Ordinal);
        Assert.Equal((ProbeAnswer.Nothing, ProbeAnswer.Nothing), await ProbeAsync());
    }
}
