using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zeltor.Bench;

/// <summary>Counters shared by all bots; latencies are kept per pump thread and merged at the end.</summary>
internal sealed class Metrics
{
    public ConcurrentDictionary<string, long> SentAt { get; } = new(StringComparer.Ordinal);

    public ConcurrentBag<List<double>> LatencyLists { get; } = [];

    public ConcurrentDictionary<string, long> RoomCreatedAt { get; } = new(StringComparer.Ordinal);

    public ConcurrentBag<double> RoomAddLatencies { get; } = [];

    public long Received;
    public long Sent;
    public volatile bool Measuring;

    public static long Now => Stopwatch.GetTimestamp();

    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
