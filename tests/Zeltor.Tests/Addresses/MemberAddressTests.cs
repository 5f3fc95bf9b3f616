using System.Net;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Zeltor.Client;

namespace Zeltor.Tests;

/// <summary>A client given several addresses of real servers, some of them closed ports or silent listeners.</summary>
public sealed class MemberAddressTests
{
    /// <summary>Makes every connection start at one index of the list.</summary>
    private sealed class StartAt(int index) : Random
    {
        public override int Next(int maxValue) => index;
    }

    private static ServerAddresses List(params int[] ports) =>
        ServerAddresses.TryParse(string.Join(',', ports.Select(p => $"127.0.0.1:{p}")), "test", out var list, out var problem)
            ? list
            : throw new ArgumentException(problem);

    private static (TestClient Client, List<string> Log) Client(ServerAddresses addresses) =>
        ClientWithLog(c =>
        {
            c.Addresses = addresses;
            c.Random = new StartAt(0);
            c.Debug = true;
            c.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        });

    private static (TestClient Client, List<string> Log) ClientWithLog(Action<ConnectionConfig> configure)
    {
        var log = new List<string>();
        var client = new TestClient(configure: configure);
        // The client logs only inside Connect and ProcessEvents, on the test's thread.
        client.Client.Log = log.Add;
        return (client, log);
    }

    [Fact]
    public async Task A_silent_member_and_a_closed_port_are_passed_over_until_a_real_server_answers()
    {
        await using var server = await TestServer.StartAsync();
        // Takes connections into its backlog and never answers the hello: the connect timeout runs out.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var closed = FreePorts.Next();
            var (ann, log) = Client(List(((IPEndPoint)silent.LocalEndpoint).Port, closed, server.Port));
            using (ann)
            {
                ann.Login(server.Port, "ann");

                Assert.Equal(new ServerAddress("127.0.0.1", server.Port), ann.Client.ConnectedAddress);
                Assert.Contains(server.Host.Users(), u => u.Name == "ann");
                Assert.Single(ann.Of(ZeltorEvent.Connection));
                Assert.Equal(2, log.Count(line => line.Contains("No answer at 127.0.0.1:", StringComparison.Ordinal)));
            }
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void When_no_member_answers_each_is_tried_once_and_one_failure_names_them()
    {
        var addresses = List(FreePorts.Next(), FreePorts.Next(), FreePorts.Next());
        var (bob, log) = Client(addresses);
        using (bob)
        {
            bob.Client.Connect(new ConnectionConfig { Addresses = addresses, Random = new StartAt(1), Debug = true });
            var failed = bob.WaitFor(ZeltorEvent.Connection);

            Assert.False(failed.Params["success"]);
            Assert.StartsWith($"No address of the room server answered ({addresses}); the last: ", failed.Params["errorMessage"].AsString(), StringComparison.Ordinal);
            var tried = log.Where(line => line.Contains("Connecting to", StringComparison.Ordinal)).ToList();
            Assert.Equal([$"[Zeltor] Connecting to {addresses[1]} over Tcp.", $"[Zeltor] Connecting to {addresses[2]} over Tcp.", $"[Zeltor] Connecting to {addresses[0]} over Tcp."], tried);
            Assert.False(bob.Client.IsConnecting);
            Assert.Null(bob.Client.ConnectedAddress);
        }
    }

    [Fact]
    public async Task A_link_that_dies_is_taken_up_at_the_next_address_with_the_resume_key()
    {
        await using var first = await TestServer.StartAsync();
        await using var second = await TestServer.StartAsync();
        // The first member is reached through a proxy, so that its end is a dead link, not a notice.
        var proxy = new FaultProxy(first.Port);
        var addresses = List(proxy.Port, second.Port);
        var (ann, log) = Client(addresses);
        using (ann)
        {
            ann.Login(proxy.Port, "ann");
            Assert.Equal(addresses[0], ann.Client.ConnectedAddress);
            // A join answered after the login: the resume key, sent right after the login, is in, so the cut is a pause.
            ann.JoinByName("General (PG)");

            await proxy.DisposeAsync();
            ann.WaitFor(ZeltorEvent.ConnectionInterrupted);
            // The second server is not in a cluster with the first: it knows nothing of the key and says so.
            var lost = ann.WaitFor(ZeltorEvent.ConnectionLost);
            Assert.Equal("This resume key is not known.", lost.Params["message"].AsString());
            Assert.Contains($"[Zeltor] Reconnecting to {addresses[1]}.", log);
            Assert.Equal(addresses[1], ann.Client.ConnectedAddress);

            // A fresh login passes the gone member over and gets a session on the second.
            ann.Login(second.Port, "ann");
            Assert.Equal(addresses[1], ann.Client.ConnectedAddress);
            Assert.Contains(second.Host.Users(), u => u.Name == "ann");
        }
    }
}
