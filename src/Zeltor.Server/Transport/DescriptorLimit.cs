using System.Globalization;

namespace Zeltor.Server.Transport;

/// <summary>
/// The process's limit of open files, read at start, and the connection limit that keeps clear of
/// it: every connection is a descriptor, and running out of them takes the whole process down.
/// </summary>
internal static class DescriptorLimit
{
    /// <summary>Connections beyond the session limit that the listener still accepts, to tell them the server is full.</summary>
    public const int RefusalMargin = 32;

    /// <summary>The soft limit of open files, or null where it cannot be read (not Linux) or is unlimited.</summary>
    public static long? ReadSoftLimit(string path = "/proc/self/limits")
    {
        try
        {
            if (!File.Exists(path))
                return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Descriptors open now (on Linux; 0 where it cannot tell): the runtime keeps its assemblies open, nearly 200 of them.</summary>
    public static int CountOpen(string path = "/proc/self/fd")
    {
        try
        {
            return Directory.Exists(path) ? Directory.GetFileSystemEntries(path).Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Descriptors kept for everything but client sessions: what is open at start, room to grow (assemblies
    /// loaded later, stores, logs, at most 16 calls to the web service) and the connections that are only told
    /// the server is full. The room to grow does not scale with the limit past 512: nothing else the server opens
    /// grows with its connections, and a tenth of a limit of 20,000 would turn 1,500 players away for nothing.
    /// </summary>
    public static long Reserve(long descriptors, int openAtStart) => openAtStart + Math.Clamp(descriptors / 10, 128, 512) + RefusalMargin;

    /// <summary>The configured connection limit, lowered to stay below the descriptor limit.</summary>
    public static int Connections(int configured, long? descriptors, int openAtStart) =>
        descriptors is { } limit ? (int)Math.Clamp(limit - Reserve(limit, openAtStart), 1, Math.Max(1, configured)) : configured;
}
