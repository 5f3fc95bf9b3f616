using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Zeltor.Server;

/// <summary>
/// What <c>/metrics</c> shows of the room servers in this process (one outside tests): players, rooms, messages
/// in and out, bytes waiting to be sent, how long a frame takes from its read to its deliveries queued, members of
/// the cluster. The meter reads the servers when scraped; the sessions count messages and time frames.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "Zeltor.Server";

    private static readonly Meter Meter = new(MeterName);
    private static readonly ConcurrentDictionary<ZeltorServerHost, byte> Hosts = new();

    /// <summary>Frames read from clients.</summary>
    public static readonly Counter<long> MessagesIn = Meter.CreateCounter<long>("zeltor.messages.in", "{message}", "Frames received from clients");

    /// <summary>Frames queued for clients.</summary>
    public static readonly Counter<long> MessagesOut = Meter.CreateCounter<long>("zeltor.messages.out", "{message}", "Writes queued for clients (a reply sent with its parts counts once)");

    private static readonly Histogram<double> Handling = Meter.CreateHistogram<double>("zeltor.delivery.duration", "s",
        "From a frame read to its replies and deliveries queued for the sockets");

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("zeltor.send_queue.bytes", () => Hosts.Keys.Sum(h => h.QueuedBytes), "By", "Bytes queued for clients, not sent yet");
        Meter.CreateObservableGauge("zeltor.players", () => Hosts.Keys.Sum(h => h.PlayerCount), "{player}", "Users logged in");
        Meter.CreateObservableGauge("zeltor.rooms", () => Hosts.Keys.Sum(h => h.RoomCount), "{room}", "Rooms open");
        // Every server of a process sees the same cluster, or is a cluster of its own in tests.
        Meter.CreateObservableGauge("zeltor.cluster.members", () => Hosts.Keys.Select(h => h.ActiveMembers).DefaultIfEmpty().Max(),
            "{member}", "Members of the cluster that are up");
    }

    /// <summary>A frame read at <paramref name="readAt"/> (on <paramref name="time"/>) has its deliveries queued; timed only while something listens.</summary>
    public static void Handled(TimeProvider time, long readAt)
    {
        if (Handling.Enabled)
            Handling.Record(time.GetElapsedTime(readAt).TotalSeconds);
    }

    public static void Add(ZeltorServerHost host) => Hosts.TryAdd(host, 0);

    public static void Remove(ZeltorServerHost host) => Hosts.TryRemove(host, out _);
}
