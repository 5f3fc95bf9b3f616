using System.Diagnostics;
using System.Globalization;

namespace Brivolt.Window.Bench;

/// <summary>Reads another process's CPU time and resident memory from /proc, with named marks in time.</summary>
internal sealed class ProcessSampler(int pid)
{
    // Linux reports CPU times in clock ticks of 1/100 s (USER_HZ) on every architecture .NET runs on.
    private const double TicksPerSecond = 100;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(double Time, double Cpu, double[] Threads)> _samples = [];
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
            var ticks = Ticks($"/proc/{pid}/stat");
            var threads = new double[ThreadGroups.Length];
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var group = Path.GetFileName(task) == pid.ToString(CultureInfo.InvariantCulture) ? 0
                    : File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal) ? 1 : -1;
                if (group >= 0)
                    threads[group] += Ticks(Path.Combine(task, "stat")) / TicksPerSecond;
            }

            // The rest as the process's total less the two: the threads that have ended count only there.
            threads[2] = (ticks / TicksPerSecond) - threads[0] - threads[1];

            var status = File.ReadAllLines($"/proc/{pid}/status");
            PeakKiB = Math.Max(PeakKiB, KiB(status, "VmHWM:"));
            LastRssKiB = KiB(status, "VmRSS:");
            if (LastRssKiB > MaxRssKiB)
            {
                MaxRssKiB = LastRssKiB;
                BreakdownAtMax = MemoryBreakdown.Read(pid);
            }

            lock (_samples)
                _samples.Add((_clock.Elapsed.TotalSeconds, ticks / TicksPerSecond, threads));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The process ended between two reads.
        }
    }

    /// <summary>What the CPU of each thread group is counted as, in the order of <see cref="CpuBetween"/>'s threads.</summary>
    public static readonly string[] ThreadGroups = ["main thread", "Mesa's rasteriser threads", "other threads (servers, runtime)"];

    /// <summary>CPU seconds (all, and by thread group) and wall seconds between two offsets after a mark, from the samples nearest them.</summary>
    public (double Cpu, double[] Threads, double Wall) CpuBetween(string mark, double fromSeconds, double toSeconds)
    {
        double at;
        lock (_marks)
            at = _marks.TryGetValue(mark, out var m) ? m : throw new InvalidOperationException($"No mark '{mark}': the scene's screenshot was not seen.");
        lock (_samples)
        {
            var from = _samples.First(s => s.Time >= at + fromSeconds);
            var to = _samples.Last(s => s.Time <= at + toSeconds);
            return (to.Cpu - from.Cpu, [.. to.Threads.Zip(from.Threads, (a, b) => a - b)], to.Time - from.Time);
        }
    }

    // utime + stime of a process or thread: fields 14 and 15, counted after the command name's closing parenthesis (it may hold spaces).
    private static long Ticks(string statPath)
    {
        var stat = File.ReadAllText(statPath);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static long KiB(string[] status, string key)
    {
        var line = status.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
