using System.Net;
using System.Net.Sockets;
using System.Text;
using Brivolt.TestSupport;
using Brivolt.WebService.Hosting;

namespace Brivolt.WebService.Tests;

public sealed class ConnectionLimitTests
{
    private const int PerAddress = 20;

    /// <summary>A socket from <paramref name="from"/> that sends a request's first header lines and never ends them.</summary>
    private static async Task<Socket> HalfSentHeadersAsync(Uri service, IPAddress from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, service.Port, TestContext.Current.CancellationToken);
            await socket.SendAsync(Encoding.ASCII.GetBytes("POST /auth/auth.php HTTP/1.1\r\nHost: x\r\nContent-Type: appl"), TestContext.Current.CancellationToken);
        }
        catch (SocketException)
        {
            // The service reset this one at once (over the share): the closed check sees it so.
        }
        return socket;
    }

    /// <summary>True once the server has closed the socket (end of stream or reset).</summary>
    private static bool ClosedByServer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Receive(new byte[256]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static async Task<bool> SignInAnswersAsync(Uri service, IPAddress from)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        using var form = new FormUrlEncodedContent([new("username", "nobody"), new("password", "not this one")]);
        using var reply = await http.PostAsync(new Uri(service, "/auth/auth.php"), form, TestContext.Current.CancellationToken);
        return reply.StatusCode == HttpStatusCode.OK;
    }

    [Fact]
    public async Task One_address_holding_half_sent_headers_gets_only_its_share_and_loses_it_at_the_header_timeout()
    {
        await using var service = await TestService.StartAsync(customize: o => o with
        {
            MaxConnectionsPerAddress = PerAddress,
            RequestHeadersTimeout = TimeSpan.FromSeconds(2),
        });
        var uri = new Uri(service.BaseUrl);
        var attacker = IPAddress.Loopback;
        var neighbour = IPAddress.Parse("127.0.0.2");

        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 3 * PerAddress; i++)
                sockets.Add(await HalfSentHeadersAsync(uri, attacker));

            // Those over the share are closed at once; the neighbour's sign-in is answered meanwhile.
            Assert.True(await Wait.TryAsync(() => sockets.Count(ClosedByServer) >= 2 * PerAddress, timeout: TimeSpan.FromSeconds(10), pause: TimeSpan.FromMilliseconds(20), cancel: TestContext.Current.CancellationToken),
                "connections over the per-address share stay open");
            Assert.True(await SignInAnswersAsync(uri, neighbour));
            Assert.Contains(service.Logs, line => line.Contains("connections from 127.0.0.1", StringComparison.Ordinal));

            // The rest end at the header timeout, and the address may connect again.
            Assert.True(await Wait.TryAsync(() => sockets.All(ClosedByServer), timeout: TimeSpan.FromSeconds(30), pause: TimeSpan.FromMilliseconds(20), cancel: TestContext.Current.CancellationToken), "half-sent headers outlive the header timeout");
            Assert.True(await SignInAnswersAsync(uri, attacker));
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    [Fact]
    public async Task A_service_with_few_descriptors_refuses_the_connections_over_its_share_and_lives_on()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Sets the descriptor limit with the shell's ulimit.");
        var data = Directory.CreateTempSubdirectory("brivolt-web-fd-").FullName;
        var program = Path.Combine(AppContext.BaseDirectory, "Brivolt.WebService");
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("bash")
        {
            ArgumentList =
            {
                "-c", "ulimit -n 1024 && exec \"$0\" --urls http://127.0.0.1:0 --data \"$1\" --Limits:RequestHeadersTimeout=00:01:00",
                program, data,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var sockets = new List<Socket>();
        try
        {
            const string started = "Brivolt web service listening on ";
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken)) is not null && !line.StartsWith(started, StringComparison.Ordinal))
            {
            }
            var uri = new Uri(line![started.Length..].Split(';')[0]);

            // 1,000 connections with headers never finished, from ten addresses, against 1,024 descriptors: those
            // over the service's share are closed at once, and it never runs out of descriptors.
            const int attack = 1000;
            for (var i = 0; i < attack; i++)
                sockets.Add(await HalfSentHeadersAsync(uri, IPAddress.Parse($"127.0.0.{1 + i % 10}")));
            var share = (1024 - ConnectionLimits.Reserve) / 2;
            Assert.True(await Wait.TryAsync(() => sockets.Count(ClosedByServer) >= attack - share, timeout: TimeSpan.FromSeconds(20), pause: TimeSpan.FromMilliseconds(20), cancel: TestContext.Current.CancellationToken),
                "the service keeps more connections than its share of the descriptors");

            foreach (var socket in sockets)
                socket.Dispose();
            Assert.True(await SignInAnswersAsync(uri, IPAddress.Parse("127.0.0.9")));
            Assert.False(process.HasExited);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
            process.Kill();
            await process.WaitForExitAsync(TestContext.Current.CancellationToken);
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(10_000, null, 200, 10_000)]
    [InlineData(10_000, 1024L, 200, 284)]
    [InlineData(100, 1_048_576L, 200, 100)]
    [InlineData(10_000, 300L, 200, 16)]
    public void Connections_stay_below_the_descriptor_limit(int configured, long? descriptors, int openNow, int expected) =>
        Assert.Equal(expected, ConnectionLimits.MaxConnections(configured, descriptors, openNow));

    [Fact]
    public void The_descriptor_limit_of_this_process_is_read()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Read from /proc on Linux only.");
        Assert.InRange(ConnectionLimits.OpenFileLimit()!.Value, 16, long.MaxValue);
        Assert.InRange(ConnectionLimits.OpenDescriptors(), 3, int.MaxValue);
    }
}
