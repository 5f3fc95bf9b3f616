using Brivolt.Engine.Raylib;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Start-up step: plays in the raylib window unless <c>--headless</c>; <c>--screenshot FILE [--frames N]</c> runs N
/// frames (60 unless given), saves a PNG of the window and quits.
/// </summary>
internal static class WindowBackend
{
    internal const int DefaultFrames = 60;

    internal static void Register(PlayContext context)
    {
        var (screenshot, frames) = (context.Options.Screenshot, context.Options.Frames);
        if (frames is not null && screenshot is null)
        {
            throw new StartException("--frames goes with --screenshot FILE");
        }

        if (context.Options.Headless)
        {
            if (screenshot is not null)
            {
                throw new StartException("--screenshot needs the window; leave out --headless.");
            }

            return;
        }

        if (!RaylibHost.HasDisplay())
        {
            throw new StartException("no display to open the window on (DISPLAY is unset): run under a desktop or xvfb-run -a, or pass --headless.");
        }

        context.CreateHost = options =>
        {
            RaylibHost host;
            try
            {
                host = new RaylibHost(options);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FileNotFoundException or InvalidDataException or DllNotFoundException)
            {
                // Nothing has run yet, so nothing is lost by stopping here.
                throw new StartException($"the window could not be opened: {ex.Message}", ex);
            }

            if (screenshot is not null)
            {
                QuitAfterScreenshot(host, screenshot, frames ?? DefaultFrames, context.Output);
            }

            return host;
        };
    }

    private static void QuitAfterScreenshot(RaylibHost host, string path, int frames, TextWriter output)
    {
        var drawn = 0;
        host.ScreenshotSaved += saved => output.WriteLine($"Screenshot: {saved}");
        host.FrameEnded += h =>
        {
            drawn++;
            if (drawn == frames - 1)
            {
                // Written at the end of the next drawn frame: frame N.
                h.RequestScreenshot(path);
            }

            if (drawn >= frames)
            {
                h.App.Quit();
            }
        };
        if (frames == 1)
        {
            // The first frame is the last one.
            host.RequestScreenshot(path);
        }
    }
}
