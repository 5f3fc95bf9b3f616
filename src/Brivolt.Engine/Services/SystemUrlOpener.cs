using System.Diagnostics;

namespace Brivolt.Engine;

/// <summary>Opens addresses with the desktop's handler (xdg-open on Linux, the shell elsewhere).</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <inheritdoc />
    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);

        // The address goes as one argument, never through a shell command line.
        var start = OperatingSystem.IsLinux()
            ? new ProcessStartInfo("xdg-open") { ArgumentList = { url.AbsoluteUri }, UseShellExecute = false }
            : new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        using var process = Process.Start(start);
    }
}
