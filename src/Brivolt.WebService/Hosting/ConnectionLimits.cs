using System.Globalization;

namespace Brivolt.WebService.Hosting;

/// <summary>The connection limit that keeps the service below the process's file descriptor limit.</summary>
internal static class ConnectionLimits
{
    /// <summary>
    /// Descriptors kept free beyond those open at start: the runtime keeps every assembly it loads open, and one that
    /// cannot be opened later aborts the process; the database and the logs need some too.
    /// </summary>
    public const int Reserve = 256;

    /// <summary>
    /// The configured limit, but at most half of the descriptors left after those open now and the reserve (at least
    /// 16): the other half stays for the room server when both run in one process.
    /// </summary>
    public static int MaxConnections(int configured, long? descriptorLimit, int openNow) =>
        descriptorLimit is { } limit ? (int)Math.Min(configured, Math.Max(16, (limit - openNow - Reserve) / 2)) : configured;

    /// <summary>The connection limit for this process now.</summary>
    public static int MaxConnectionsNow(int configured) => MaxConnections(configured, OpenFileLimit(), OpenDescriptors());

    /// <summary>How many descriptors this process holds open (/proc/self/fd); 0 when unknown.</summary>
    public static int OpenDescriptors()
    {
        try
        {
            return new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The soft limit of open files of this process ("Max open files" in /proc/self/limits); null when unknown.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or no /proc: the configured limit stands.
        }
        return null;
    }
}
