using System.Globalization;

namespace Brivolt.WebService.Hosting;

/// <summary>The connection limit that keeps the service below the process's file descriptor limit.</summary>
internal static class ConnectionLimits
{
    /// <summary>
    /// The configured limit, but at most half the descriptor limit (at least 16): the other half stays for the
    /// database, the logs and, when both run in one process, the room server.
    /// </summary>
    public static int MaxConnections(int configured, long? descriptorLimit) =>
        descriptorLimit is { } limit ? (int)Math.Min(configured, Math.Max(16, limit / 2)) : configured;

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
