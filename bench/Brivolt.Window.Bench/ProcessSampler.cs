using System.Diagnostics;
using System.Globalization;

namespace Brivolt.Window.Bench;

/// <summary>Reads another process's CPU time and resident memory from /proc, with named marks in time.</summary>
internal sealed class ProcessSampler(int pid)
{
    // Linux reports CPU times in clock ticks of 1/100 s (USER_HZ) on every architecture .NET runs on.
    private const double TicksPerSecond = 100;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(double Time, double Cpu)> _samples = [];
    private readonly Dictionary<string, double> _marks = new(StringComparer.Ordinal);

    public long PeakKiB { get; private set; }

    public long LastRssKiB { get; private set; }

    public long MaxRssKiB { get; private set; }

    /// <summary>Resident memory by kind at the sample with the most resident memory, from /proc/PID/smaps.</summary>
    public IReadOnlyList<(string What, long KiB)> BreakdownAtMax { get; private set; } = [];

    public void Mark(string name)
    {
        lock (_marks)
            _marks[name] = _clock.Elapsed.TotalSeconds;
    }

    public void Sample()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name (field 2) may hold spaces: count fields after its closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            var status = File.ReadAllLines($"/proc/{pid}/status");
            PeakKiB = Math.Max(PeakKiB, KiB(status, "VmHWM:"));
            LastRssKiB = KiB(status, "VmRSS:");
            if (LastRssKiB > MaxRssKiB)
            {
                MaxRssKiB = LastRssKiB;
                BreakdownAtMax = MemoryBreakdown.Read(pid);
            }

            lock (_samples)
                _samples.Add((_clock.Elapsed.TotalSeconds, ticks / TicksPerSecond));
        }
        catch (IOException)
        {
            // The process ended between two reads.
        }
    }

    /// <summary>CPU seconds and wall seconds between two offsets after a mark, from the samples nearest them.</summary>
    public (double Cpu, double Wall) CpuBetween(string mark, double fromSeconds, double toSeconds)
    {
        double at;
        lock (_marks)
            at = _marks.TryGetValue(mark, out var m) ? m : throw new InvalidOperationException($"No mark '{mark}': the scene's screenshot was not seen.");
        lock (_samples)
        {
            var from = _samples.First(s => s.Time >= at + fromSeconds);
            var to = _samples.Last(s => s.Time <= at + toSeconds);
            return (to.Cpu - from.Cpu, to.Time - from.Time);
        }
    }

    private static long KiB(string[] status, string key)
    {
        var line = status.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
