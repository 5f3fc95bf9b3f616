using OpenTelemetry.Metrics;

namespace Zeltor.Server;

public sealed partial class ZeltorServerHost
{
    internal int PlayerCount => _runtime.Zones.Sum(z => z.UserCount);

    internal int RoomCount => _runtime.Zones.Sum(z => z.Rooms().Count);

    internal long QueuedBytes => _runtime.QueuedBytes;

    internal int ActiveMembers => _silo.ActiveMemberCount;

    /// <summary><c>/metrics</c> in the Prometheus text format and <c>/healthz</c> for a load balancer, on the HTTP port.</summary>
    private static void AddOperatorEndpoints(WebApplicationBuilder builder) =>
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics.AddMeter(ServerMetrics.MeterName).AddPrometheusExporter());

    private static void MapOperatorEndpoints(WebApplication app)
    {
        app.MapPrometheusScrapingEndpoint("/metrics");
        // Up means listening: the server answers this only once it has started, and stops with its listeners.
        app.MapGet("/healthz", () => "ok");
    }
}
