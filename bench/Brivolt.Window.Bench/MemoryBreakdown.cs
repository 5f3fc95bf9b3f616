using System.Globalization;

namespace Brivolt.Window.Bench;

/// <summary>
/// A process's resident memory by kind, read from /proc/PID/smaps: the code of Mesa, of .NET and of the rest
/// (file pages, shared with the page cache), the JIT's code, the GC's heap (the regions of its one large
/// reservation), the C heap and the other anonymous memory (thread arenas of malloc, Mesa's textures, stacks).
/// </summary>
internal static class MemoryBreakdown
{
    // The GC reserves its whole address range at once; nothing else in the process reserves gigabytes.
    private const long GcReservationBytes = 4L << 30;

    public static IReadOnlyList<(string What, long KiB)> Read(int pid)
    {
        var mappings = ReadMappings(pid);
        var gc = GcRange(mappings);
        var sums = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var m in mappings)
        {
            var what = Kind(m, gc);
            sums[what] = sums.GetValueOrDefault(what) + m.RssKiB;
        }

        return [.. sums.Where(s => s.Value > 0).OrderByDescending(s => s.Value).Select(s => (s.Key, s.Value))];
    }

    private static string Kind(Mapping m, (ulong Start, ulong End) gc)
    {
        var path = m.Path;
        if (path.Contains("libLLVM", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal)
            || path.Contains("libgallium", StringComparison.Ordinal) || path.Contains("mesa", StringComparison.OrdinalIgnoreCase))
            return "Mesa's code (llvmpipe, LLVM)";
        if (path.Contains("doublemapper", StringComparison.Ordinal))
            return "JIT code and stubs (mapped twice)";
        if (path.Contains("/dotnet/", StringComparison.Ordinal))
            return ".NET runtime and framework code";
        if (path == "[heap]")
            return "C heap (brk)";
        if (path.StartsWith('/'))
            return "other code and files (raylib, SQLite, libc ...)";
        if (m.Start >= gc.Start && m.End <= gc.End)
            return ".NET GC heap";
        return path.Length == 0 ? "other anonymous (malloc arenas, textures, stacks)" : path;
    }

    /// <summary>The GC's reservation: the run of adjacent anonymous mappings that ends in a reserve of gigabytes.</summary>
    private static (ulong Start, ulong End) GcRange(List<Mapping> mappings)
    {
        for (var i = 0; i < mappings.Count; i++)
        {
            if (mappings[i].Path.Length != 0 || (long)(mappings[i].End - mappings[i].Start) < GcReservationBytes)
                continue;
            var start = i;
            while (start > 0 && mappings[start - 1].Path.Length == 0 && mappings[start - 1].End == mappings[start].Start)
                start--;
            return (mappings[start].Start, mappings[i].End);
        }

        return (0, 0);
    }

    private static List<Mapping> ReadMappings(int pid)
    {
        var result = new List<Mapping>();
        Mapping? current = null;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash > 0 && space > dash && ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start))
            {
                var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // Address, permissions, offset, device, inode, then the path (which may hold spaces).
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = new Mapping(start, end, fields.Length == 6 ? fields[5].Trim() : "");
                result.Add(current);
            }
            else if (current is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                current.RssKiB = long.Parse(line.AsSpan(4).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return result;
    }

    private sealed class Mapping(ulong start, ulong end, string path)
    {
        public ulong Start { get; } = start;

        public ulong End { get; } = end;

        public string Path { get; } = path;

        public long RssKiB { get; set; }
    }
}
