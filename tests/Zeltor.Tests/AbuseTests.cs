using System.Collections.Concurrent;
using System.Text;
using Brivolt.SignIn;
using Brivolt.TestSupport;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Protocol;
using Zeltor.Server;
using Zeltor.Server.Login;

namespace Zeltor.Tests;

/// <summary>What one hostile address can do to the connection slots, to names and to the log.</summary>
public sealed class AbuseTests
{
    private static readonly SignInTokens Tokens = new(Encoding.UTF8.GetBytes(TestServer.TestSecret));

    /// <summary>
    /// Logs in on a raw socket, joins the lobby, fills it with variables and asks for the joined reply
    /// again and again without ever reading: the server's writes to it block.
    /// </summary>
    private static RawConnection StuckUser(TestServer server, string name)
    {
        var raw = new RawConnection(server.Port, receiveBuffer: 4096);
        raw.Hello();
        raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, name, ""));
        var lobby = server.Host.Rooms().First(r => r.Name == "Lobby").Id;
        raw.Send(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false));
        raw.Send(new SetRoomVariablesRequest(lobby, [.. Enumerable.Range(0, 15).Select(i => new RoomVariableData($"v{i}", VarValue.FromString(new string('x', 2000))))]));
        try
        {
            for (var i = 0; i < 300; i++)
                raw.Send(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false));
        }
        catch (IOException)
        {
            // The server may drop the user before the burst is written: that is what the tests wait for.
        }
        return raw;
    }

    private static void UntilGone(TestServer server, string name, int connections) =>
        Wait.Until(() => !server.Host.Users().Any(u => u.Name == name) && server.Host.ConnectionCount == connections,
            $"{name} to give up the name and the connection");

    [Fact]
    public async Task A_user_who_stops_reading_is_dropped_once_too_much_waits_for_them()
    {
        // A peer that stops reading may also go silent first, which looks like a dropped link: no seat is kept here.
        var zone = ZeltorServerOptions.DefaultZone();
        zone.SeatHold = TimeSpan.Zero;
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Limits.MaxOutboundBytes = 1024 * 1024;
            o.Zones = [zone];
        });
        using var mallory = StuckUser(server, "mallory");
        UntilGone(server, "mallory", connections: 0);
    }

    [Fact]
    public async Task An_account_that_signs_in_takes_its_name_back_from_a_stuck_guest()
    {
        var accounts = new SwitchableAccounts();
        await using var server = await TestServer.StartAsync(o => o.Limits.MaxOutboundBytes = 64 * 1024 * 1024, accounts);
        using var squatter = StuckUser(server, "bob");
        Wait.Until(() => server.Host.Users().Any(u => u.Name == "bob" && u.Rooms.Contains("Lobby")), "the squatter to join");

        // bob registers on the web service, then signs in.
        accounts.Names.Add("bob");
        using var bob = new TestClient();
        Assert.Equal("bob", bob.Login(server.Port, "bob", Tokens.Issue("bob", TimeSpan.FromMinutes(5))));
        // The squatter sat in the Lobby; the bob who signed in has joined no room.
        Wait.Until(() => server.Host.ConnectionCount == 1 && server.Host.Users() is [{ Name: "bob", Rooms: [] }],
            "the squatter's connection to close", state: () => string.Join("; ", server.Host.Users().Select(u => u.Name + " in " + string.Join(",", u.Rooms))));
    }

    [Fact]
    public async Task A_connection_must_log_in_within_the_handshake_time_even_while_it_pings()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o => o.Limits.HandshakeTimeout = TimeSpan.FromSeconds(5));
        using var raw = new RawConnection(server.Port);
        raw.Hello();
        Assert.IsType<WelcomeMessage>(raw.ReadOne());
        for (var second = 1; second <= 6; second++)
        {
            raw.Send(PingMessage.Instance);
            raw.ReadNext<PongMessage>();
            server.Time.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal("No login in time.", raw.ReadNext<DisconnectMessage>().Text);
    }

    [Fact]
    public async Task Repeated_failed_logins_close_the_connection()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o => o.Limits.MaxFailedLogins = 3);
        using var raw = new RawConnection(server.Port);
        raw.Hello();
        for (var i = 0; i < 5; i++)
            raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, " bad name", ""));

        var answers = raw.ReadUntilClosed();

        Assert.Equal(3, answers.OfType<LoginErrorMessage>().Count());
        Assert.Equal("Too many failed logins.", Assert.IsType<DisconnectMessage>(answers[^1]).Text);
    }

    [Fact]
    public async Task One_address_gets_only_its_share_of_the_connections()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o => o.Limits.MaxConnectionsPerAddress = 3);
        var held = Enumerable.Range(0, 3).Select(_ => new RawConnection(server.Port)).ToList();
        try
        {
            foreach (var raw in held)
            {
                raw.Hello();
                Assert.IsType<WelcomeMessage>(raw.ReadOne());
            }
            using (var fourth = new RawConnection(server.Port))
                Assert.Equal("Too many connections from your address.", Assert.IsType<DisconnectMessage>(fourth.ReadOne()).Text);

            held[0].Dispose();
            Wait.Until(() => server.Host.ConnectionCount == 2, "the closed connection to stop counting", timeout: TimeSpan.FromSeconds(5));
            using var again = new RawConnection(server.Port);
            again.Hello();
            Assert.IsType<WelcomeMessage>(again.ReadOne());
        }
        finally
        {
            foreach (var raw in held)
                raw.Dispose();
        }
    }

    [Fact]
    public async Task Refused_logins_ask_the_account_service_once_per_name_and_log_at_a_bounded_rate()
    {
        var accounts = new CountingAccounts();
        var log = new LineLog();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(log));
        var data = Path.Combine(Path.GetTempPath(), "zeltor-tests", Guid.NewGuid().ToString("N"));
        await using var host = await ZeltorServerHost.StartAsync(new ZeltorServerOptions
        {
            TcpPort = 0,
            HttpPort = -1,
            DataFolder = data,
            SignInSecret = TestServer.TestSecret,
            // The log's budget refills each second: on a clock that stands still, a slow run cannot earn more lines.
            TimeProvider = new FakeTimeProvider(),
        }, loggers, accounts, TestContext.Current.CancellationToken);

        // Ten connections, each refused five times for the same account without its token.
        for (var c = 0; c < 10; c++)
        {
            using var raw = new RawConnection(host.TcpPort);
            raw.Hello();
            for (var i = 0; i < 5; i++)
                raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, "acc_owner", "not a token"));
            for (var i = 0; i < 5; i++)
                raw.ReadNext<LoginErrorMessage>();
        }

        Assert.Equal(1, accounts.Calls["acc_owner"]);
        Assert.InRange(log.Lines.Count(l => l.Contains("refused", StringComparison.Ordinal)), 1, 20);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task A_user_creates_only_a_few_rooms_and_at_a_bounded_rate()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o =>
        {
            o.Limits.MaxRoomsPerUser = 2;
            o.Limits.RoomCreationsPerMinute = 3;
        });
        using var mallory = new TestClient();
        mallory.Login(server.Port, "mallory");
        string Create(string name)
        {
            var before = mallory.Of(Zeltor.Client.ZeltorEvent.RoomCreationError).Count();
            mallory.Client.CreateRoom(new Zeltor.Client.RoomSettings(name), autoJoin: false);
            // The room list reaches clients when its window passes on the server's clock.
            mallory.Until(() =>
            {
                server.PassRoomListWindow();
                return mallory.Client.GetRoomByName(name) is not null || mallory.Of(Zeltor.Client.ZeltorEvent.RoomCreationError).Count() > before;
            }, name);
            return mallory.Client.GetRoomByName(name) is null ? (string)mallory.Last(Zeltor.Client.ZeltorEvent.RoomCreationError)!.Params["errorMessage"] : "created";
        }

        Assert.Equal("created", Create("one"));
        Assert.Equal("created", Create("two"));
        Assert.Equal("You may have at most 2 rooms of your own at a time.", Create("three"));

        // A room someone joined and left goes, and frees its creator's place, but not the rate.
        void JoinAndLeave(string room)
        {
            using var visitor = new TestClient();
            visitor.Login(server.Port, "");
            visitor.JoinByName(room);
            visitor.Client.LeaveRoom();
            visitor.Until(() => { server.PassRoomListWindow(); return visitor.Client.GetRoomByName(room) is null; }, "the room gone");
        }
        JoinAndLeave("one");
        Assert.Equal("created", Create("four"));
        JoinAndLeave("two");
        Assert.Equal("You are creating rooms too fast; try again in a minute.", Create("five"));
        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("created", Create("five"));
    }

    private sealed class SwitchableAccounts : IAccountDirectory
    {
        public ConcurrentBag<string> Names { get; } = [];

        public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) =>
            Task.FromResult<bool?>(Names.Contains(name));
    }

    private sealed class CountingAccounts : IAccountDirectory
    {
        public ConcurrentDictionary<string, int> Calls { get; } = new();

        public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken)
        {
            Calls.AddOrUpdate(name, 1, (_, n) => n + 1);
            return Task.FromResult<bool?>(name.StartsWith("acc", StringComparison.Ordinal));
        }
    }

    private sealed class LineLog : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Writer(Lines);

        public void Dispose()
        {
        }

        private sealed class Writer(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
