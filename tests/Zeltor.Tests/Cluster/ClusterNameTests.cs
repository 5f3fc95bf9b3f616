using System.Collections.Concurrent;
using System.Net;
using Brivolt.TestSupport;
using Microsoft.Extensions.Logging;
using Zeltor.Client;
using Zeltor.Server;
using Zeltor.Server.Cluster;

namespace Zeltor.Tests.Cluster;

public sealed class ClusterNameTests
{
    private static readonly SiloAddress X = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 20001), 1);
    private static readonly SiloAddress Y = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 20002), 1);

    // Each step: who claims which name (an account or not, as user 1 or 2), and the refusal expected; "-" releases
    // (the user's name, if not ann). Every name here shares one grain.
    [Theory]
    [InlineData("X ann guest 1 ok", "Y Ann guest 2 already in use")]
    [InlineData("X ann guest 1 ok", "Y \u0430nn guest 2 looks too much like 'ann'")]
    [InlineData("X ann guest 1 ok", "Y bob guest 2 ok", "- Y 2 bob", "Y Ann guest 2 already in use")]
    [InlineData("X ann account 1 ok", "Y \u0430nn account 2 ok")]
    [InlineData("X ann guest 1 ok", "Y \u0430nn account 2 looks too much like 'ann'")]
    [InlineData("X ann account 1 ok", "Y \u0430nn guest 2 looks too much like 'ann'")]
    [InlineData("X ann guest 1 ok", "X \u0430nn guest 2 ok", "X ann guest 3 ok")]
    [InlineData("X ann guest 1 ok", "- X 2", "Y ann guest 2 already in use", "- X 1", "Y ann guest 2 ok", "X ann guest 3 already in use")]
    public async Task A_name_grain_holds_names_against_other_members_only(params string[] steps)
    {
        await using var server = await TestServer.StartAsync();
        var grain = server.Host.Grains.GetGrain<INameGrain>(NameGrain.Key(Guid.NewGuid().ToString("N"), "ann"));
        foreach (var step in steps)
        {
            var words = step.Split(' ', 5);
            if (words[0] == "-")
            {
                await grain.Release(words[1] == "X" ? X : Y, int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture),
                    words.Length > 3 ? words[3] : "ann");
                continue;
            }
            var claim = new NameClaim(words[1], words[2] == "account", words[0] == "X" ? X : Y, int.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture));
            var refusal = await grain.Claim(claim);
            if (words[4] == "ok")
                Assert.True(refusal is null, $"{step}: {refusal}");
            else
                Assert.Contains(words[4], refusal ?? "(accepted)", StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_name_online_on_one_member_is_refused_on_another_until_its_user_leaves()
    {
        await using var database = ClusterMembershipTests.Database();
        await using var a = await ClusterMembershipTests.StartMember(database);
        await using var b = await ClusterMembershipTests.StartMember(database);
        var ann = TestClient.In(a, "ann");
        try
        {
            Assert.Contains("is already in use", LoginError(b, "ANN"), StringComparison.Ordinal);
            Assert.Contains("looks too much like 'ann'", LoginError(b, "\u0430nn"), StringComparison.Ordinal);
            Assert.Null(LoginError(b, ""));
        }
        finally
        {
            ann.Dispose();
        }
        TestClient? annOnB = null;
        await Wait.UntilAsync(() =>
        {
            var (error, client) = TryLogin(b, "ann");
            if (error is null)
                annOnB = client;
            else
                client.Dispose();
            return Task.FromResult(error is null);
        }, "the name to be free on the other member", timeout: ClusterMembershipTests.Settling, cancel: TestContext.Current.CancellationToken);
        using (annOnB)
            Assert.Contains("is already in use", LoginError(a, "ann"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task When_a_member_leaves_the_others_claim_their_names_again_so_none_is_taken_twice()
    {
        await using var database = ClusterMembershipTests.Database();
        var logs = new ConcurrentQueue<string>();
        using var logging = LoggerFactory.Create(builder => builder.AddProvider(new ListLoggerProvider(logs)));
        var options = TestServers.RoomOptions(Path.Combine(Path.GetTempPath(), "zeltor-tests", Guid.NewGuid().ToString("N")));
        options.Cluster.ConnectionString = database.ConnectionString;
        options.Cluster.SiloPort = 0;
        options.Cluster.Id = "test";
        await using var a = await ZeltorServerHost.StartAsync(options, logging, cancellationToken: TestContext.Current.CancellationToken);
        await using var b = await ClusterMembershipTests.StartMember(database);
        await using var c = await ClusterMembershipTests.StartMember(database);
        await Wait.UntilAsync(async () => await a.ClusterMembersAsync() == 3, "three members", timeout: ClusterMembershipTests.Settling, cancel: TestContext.Current.CancellationToken);
        // Enough names that some of their grains live on the member that leaves.
        var names = Enumerable.Range(0, 8).Select(i => $"player{i}").ToList();
        var players = names.Select(name => new TestClient()).ToList();
        try
        {
            for (var i = 0; i < names.Count; i++)
                players[i].Login(a.TcpPort, names[i]);

            await b.DisposeAsync();
            await Wait.UntilAsync(() => Task.FromResult(logs.Any(l => l.Contains("Names claimed again", StringComparison.Ordinal))), "the names claimed again", timeout: ClusterMembershipTests.Settling, cancel: TestContext.Current.CancellationToken);
            Assert.Contains(logs, l => l.Contains($": {names.Count}, refused: 0", StringComparison.Ordinal));
            foreach (var name in names)
                Assert.Contains("is already in use", LoginError(c, name), StringComparison.Ordinal);
        }
        finally
        {
            foreach (var player in players)
                player.Dispose();
        }
    }

    private static string? LoginError(TestServer server, string name)
    {
        var (error, client) = TryLogin(server, name);
        client.Dispose();
        return error;
    }

    /// <summary>A login on a connection of its own: the refusal, or null, and the client.</summary>
    private static (string? Error, TestClient Client) TryLogin(TestServer server, string name)
    {
        var client = new TestClient();
        client.Connect(server.Port);
        client.Client.Login(name);
        client.Until(() => client.Client.MySelf is not null || client.Last(ZeltorEvent.LoginError) is not null, "the login's answer");
        return ((string?)client.Last(ZeltorEvent.LoginError)?.Params["errorMessage"], client);
    }

    private sealed class ListLoggerProvider(ConcurrentQueue<string> logs) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(logs);

        public void Dispose()
        {
        }
    }

    private sealed class ListLogger(ConcurrentQueue<string> logs) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            logs.Enqueue(formatter(state, exception));
    }
}
