using System.Runtime.InteropServices;

namespace Brivolt.Engine.Raylib;

/// <summary>
/// Checks that the X display can be reached before raylib tries: raylib does not survive a display it cannot open
/// (the process dies in native code), so a wrong DISPLAY must become a clear error first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried; else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            // raylib's GLFW is built for X11; under Wayland it goes through XWayland, which sets DISPLAY.
            return string.IsNullOrEmpty(wayland)
                ? "No display to open a window on (DISPLAY is unset); run headless with --headless, or under xvfb-run."
                : "DISPLAY is unset: the window needs X11 (XWayland under Wayland).";
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return $"The display '{x11}' cannot be opened (no X server there, or no permission).";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (Debian: libx11-6); the window cannot open.";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
