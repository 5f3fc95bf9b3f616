using System.Collections;
using System.Net;
using Brivolt.Desktop.Startup;
using Microsoft.Extensions.Logging.Abstractions;
using Zeltor.Client;

namespace Brivolt.Desktop.Tests;

public sealed class OperatorEndpointTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brivolt-metrics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Both_servers_answer_healthz_and_show_their_metrics_in_the_prometheus_format()
    {
        var cancel = TestContext.Current.CancellationToken;
        var configuration = ClientConfiguration.Build(_folder, new Hashtable(),
            [$"--DataDir={_folder}", "--Zeltor:TcpPort=0", "--Zeltor:HttpPort=0", "--WebService:Urls=http://127.0.0.1:0"]);
        await using var servers = await ServerPair.StartAsync(ServerSetup.Read(configuration), NullLoggerFactory.Instance);
        using var player = new ZeltorClient();
        player.AddEventListener(ZeltorEvent.Connection, _ => player.Login("Ann"));
        player.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = servers.Room.TcpPort });
        ServerChecks.Until(player, () => player.MySelf is not null, "Ann's login");

        using var http = new HttpClient();
        var room = $"http://127.0.0.1:{servers.Room.HttpPort}";
        foreach (var server in new[] { room, servers.Web.BaseUrl })
        {
            using var health = await http.GetAsync(new Uri($"{server}/healthz"), cancel);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }

        var roomMetrics = await http.GetStringAsync(new Uri($"{room}/metrics"), cancel);
        foreach (var series in new[] { "zeltor_players", "zeltor_rooms", "zeltor_messages_in_total", "zeltor_messages_out_total", "zeltor_send_queue_bytes",
                     "zeltor_delivery_duration_seconds_bucket", "zeltor_cluster_members" })
            Assert.Contains($"\n{series}", roomMetrics, StringComparison.Ordinal);
        // Servers of other tests in this process add theirs, so only a floor is certain.
        Assert.True(Value(roomMetrics, "zeltor_players") >= 1, roomMetrics);
        Assert.True(Value(roomMetrics, "zeltor_cluster_members") >= 1, roomMetrics);
        var webMetrics = await http.GetStringAsync(new Uri($"{servers.Web.BaseUrl}/metrics"), cancel);
        Assert.Contains("http_server_request_duration_seconds", webMetrics, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_dashboard_is_served_on_loopback_when_its_port_is_set()
    {
        var cancel = TestContext.Current.CancellationToken;
        var port = FreeLoopbackPort();
        var configuration = ClientConfiguration.Build(_folder, new Hashtable(),
            [$"--DataDir={_folder}", "--Zeltor:TcpPort=0", "--Zeltor:HttpPort=-1", "--WebService:Urls=http://127.0.0.1:0", $"--Zeltor:Cluster:DashboardPort={port}"]);
        await using var servers = await ServerPair.StartAsync(ServerSetup.Read(configuration), NullLoggerFactory.Instance);
        using var http = new HttpClient();
        Assert.Contains("<title>Orleans Dashboard</title>", await http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/"), cancel), StringComparison.Ordinal);
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static double Value(string metrics, string series) =>
        double.Parse(metrics.Split('\n').First(line => line.StartsWith(series + "{", StringComparison.Ordinal) || line.StartsWith(series + " ", StringComparison.Ordinal))
            .Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
}
