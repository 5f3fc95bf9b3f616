using System.Net;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

public sealed class ConnectionTests
{
    [Fact]
    public async Task Kick_ban_manual_and_shutdown_reach_the_client_with_their_reasons()
    {
        var server = await TestServer.StartAsync();
        try
        {
            using var ann = new TestClient();
            using var bob = new TestClient();
            using var cid = new TestClient();
            ann.Login(server.Port, "ann");
            bob.Login(server.Port, "bob");
            cid.Login(server.Port, "cid");

            Assert.Contains("3 user(s)", await server.Host.ExecuteCommandAsync("users"));
            Assert.Contains("General (PG)", await server.Host.ExecuteCommandAsync("rooms"));
            Assert.Equal("Kicked ann.", await server.Host.ExecuteCommandAsync("kick ann"));
            Assert.Equal("kick", (string)ann.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
            Assert.StartsWith("Banned bob until", await server.Host.ExecuteCommandAsync("ban bob 5"));
            Assert.Equal("ban", (string)bob.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
            Assert.Equal("Usage: ban NAME MINUTES", await server.Host.ExecuteCommandAsync("ban bob"));

            using var again = new TestClient();
            again.Connect(server.Port);
            again.Client.Login("BOB");
            Assert.Contains("banned until", (string)again.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"]);

            cid.Client.Disconnect();
            Assert.Equal("manual", (string)cid.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
            Assert.Single(cid.Of(ZeltorEvent.ConnectionLost));
            Assert.False(cid.Client.IsConnected);

            await server.DisposeAsync();
            Assert.Equal("unknown", (string)again.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_idle_user_is_disconnected_with_reason_idle_even_while_keep_alives_flow()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o =>
        {
            o.Limits.IdleTimeout = TimeSpan.FromSeconds(5);
            o.Limits.KeepAliveMilliseconds = 2000;
        });
        using var raw = new RawConnection(server.Port);
        raw.Hello();
        Assert.IsType<WelcomeMessage>(raw.ReadOne());
        raw.Send(new LoginRequest("Brivolt Beta 1", "ann", ""));
        Assert.IsType<LoginOkMessage>(raw.ReadOne());
        // A keep-alive every second keeps the link alive but is not a request.
        for (var second = 1; second <= 5; second++)
        {
            server.Time.Advance(TimeSpan.FromSeconds(1));
            raw.Send(PingMessage.Instance);
            raw.ReadNext<PongMessage>();
        }
        server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("idle", raw.ReadNext<DisconnectMessage>().Reason);
    }

    [Fact]
    public async Task Connection_and_request_limits_come_from_configuration()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o =>
        {
            o.Limits.MaxConnections = 2;
            o.Limits.MaxRequestsPerSecond = 5;
        });
        using var ann = new TestClient();
        ann.Login(server.Port, "ann");
        ann.JoinByName("Lobby");
        // A burst of twice the rate passes, then every request is refused until time passes; the login and join took two.
        static bool IsLimit(ZeltorEvent e) => ((string)e.Params["errorMessage"]).StartsWith("Too many requests", StringComparison.Ordinal);
        for (var i = 0; i < 20; i++)
            ann.Client.SetRoomVariables([new("n", i)]);
        ann.Until(() => ann.Of(ZeltorEvent.RequestError).Count(IsLimit) == 12, "the request limit");
        ann.Until(() => ann.Client.LastJoinedRoom!.GetVariable("n")?.GetIntValue() == 7, "the burst's writes");
        server.Time.Advance(TimeSpan.FromSeconds(1));
        for (var i = 20; i < 26; i++)
            ann.Client.SetRoomVariables([new("n", i)]);
        ann.Until(() => ann.Of(ZeltorEvent.RequestError).Count(IsLimit) == 13, "one more refusal");
        ann.Until(() => ann.Client.LastJoinedRoom!.GetVariable("n")?.GetIntValue() == 24, "a second's worth of writes");
        Assert.True(ann.Client.IsConnected);

        using var bob = new TestClient();
        bob.Login(server.Port, "bob");
        using var third = new TestClient();
        third.Client.Connect(new ConnectionConfig { Port = server.Port });
        var refused = third.WaitFor(ZeltorEvent.Connection);
        Assert.False(refused.Params["success"]);
        Assert.Equal("The server is full; try again later.", (string)refused.Params["errorMessage"]);
    }

    [Fact]
    public async Task A_peer_that_goes_silent_is_closed_after_three_keep_alive_intervals_and_one_that_pings_stays()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o => o.Limits.KeepAliveMilliseconds = 200);
        using var silent = new RawConnection(server.Port);
        using var talker = new RawConnection(server.Port);
        foreach (var raw in new[] { silent, talker })
        {
            raw.Hello();
            Assert.IsType<WelcomeMessage>(raw.ReadOne());
        }
        // Three intervals and a second of grace: 1.6 s; the watchdog looks once a second.
        for (var step = 0; step < 4; step++)
        {
            server.Time.Advance(TimeSpan.FromMilliseconds(500));
            talker.Send(PingMessage.Instance);
            Assert.IsType<PongMessage>(talker.ReadOne());
        }
        Assert.Empty(silent.ReadUntilClosed());
        talker.Send(PingMessage.Instance);
        Assert.IsType<PongMessage>(talker.ReadOne());
    }

    [Fact]
    public async Task A_server_that_never_answers_gives_a_failed_connection_event_after_the_timeout()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var c = new TestClient();
        c.Client.Connect(new ConnectionConfig { Port = ((IPEndPoint)silent.LocalEndpoint).Port, ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        Assert.True(c.Client.IsConnecting);
        var evt = c.WaitFor(ZeltorEvent.Connection);
        Assert.False(evt.Params["success"]);
        Assert.False(c.Client.IsConnecting);

        // Nobody listening at all.
        var port = FreePorts.Next();
        using var d = new TestClient();
        d.Client.Connect(new ConnectionConfig { Port = port });
        Assert.False(d.WaitFor(ZeltorEvent.Connection).Params["success"]);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task A_websocket_client_plays_with_a_tcp_client()
    {
        await using var server = await TestServer.StartAsync();
        using var web = new TestClient(TransportKind.WebSocket);
        using var tcp = new TestClient();
        web.Login(0, "webby", httpPort: server.Host.HttpPort);
        tcp.Login(server.Port, "tcpy");
        web.JoinByName("Lobby");
        tcp.JoinByName("Lobby");
        tcp.Client.SendPublicMessage("hi over tcp");
        Assert.Equal("hi over tcp", (string)web.WaitFor(ZeltorEvent.PublicMessage).Params["message"]);
        web.Client.SetRoomVariables([new("w", 1)]);
        tcp.Until(() => tcp.Client.LastJoinedRoom!.ContainsVariable("w"), "variable over websocket");
        web.Client.Disconnect();
        Assert.Equal("manual", (string)web.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
    }

    [Fact]
    public async Task Handlers_run_only_inside_process_events_and_can_be_removed_per_pair()
    {
        await using var server = await TestServer.StartAsync();
        var client = new ZeltorClient();
        var calls = new List<string>();
        void First(ZeltorEvent e) => calls.Add("first");
        void Second(ZeltorEvent e) => calls.Add("second");
        client.AddEventListener(ZeltorEvent.Connection, First);
        client.AddEventListener(ZeltorEvent.Connection, Second);
        client.RemoveEventListener(ZeltorEvent.Connection, First);
        client.Connect(new ConnectionConfig { Port = server.Port });
        await Wait.UntilAsync(() => client.PendingEvents > 0, "the connection event", timeout: TimeSpan.FromSeconds(5), cancel: TestContext.Current.CancellationToken);
        Assert.Empty(calls);
        client.ProcessEvents();
        Assert.Equal(["second"], calls);
        client.Dispose();
    }
}
