using System.Globalization;
using System.Text;

namespace Zeltor.PeerBench;

/// <summary>
/// Delivery latencies in buckets: 10 µs wide below 10 ms, 1 ms wide above (to a minute). The Node.js
/// generator uses the same layout, so the runner merges both kinds of result the same way.
/// </summary>
internal sealed class Histogram
{
    private const int FineBuckets = 1000;
    private readonly long[] _counts = new long[FineBuckets + 60_000];

    public static int BucketOf(long microseconds) => microseconds < 10_000
        ? (int)Math.Max(0, microseconds / 10)
        : (int)Math.Min(FineBuckets + 59_999, FineBuckets + (microseconds - 10_000) / 1000);

    private static double UpperMilliseconds(int bucket) => bucket < FineBuckets ? (bucket + 1) * 0.01 : 10 + (bucket - FineBuckets + 1);

    public void Record(long microseconds) => Interlocked.Increment(ref _counts[BucketOf(microseconds)]);

    public void Add(int bucket, long count) => _counts[bucket] += count;

    public void Add(Histogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
            _counts[i] += other._counts[i];
    }

    public long Count => _counts.Sum();

    /// <summary>The upper edge of the bucket holding the given fraction of the samples, in ms.</summary>
    public double Percentile(double fraction)
    {
        var total = Count;
        if (total == 0)
            return double.NaN;
        var rank = (long)Math.Ceiling(fraction * total);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank && _counts[i] > 0)
                return UpperMilliseconds(i);
        }
        return UpperMilliseconds(_counts.Length - 1);
    }

    public double Max
    {
        get
        {
            for (var i = _counts.Length - 1; i >= 0; i--)
            {
                if (_counts[i] > 0)
                    return UpperMilliseconds(i);
            }
            return double.NaN;
        }
    }

    /// <summary>"bucket":count pairs of the non-empty buckets, as a JSON object body.</summary>
    public string ToJson()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] == 0)
                continue;
            if (text.Length > 0)
                text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"\"{i}\":{_counts[i]}");
        }
        return "{" + text + "}";
    }
}
