using System.Globalization;
using Brivolt.Engine.Raylib;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Start-up step: plays in the raylib window unless <c>--headless</c>; <c>--screenshot FILE [--frames N]</c> runs N
/// frames (60 unless given), saves a PNG of the window and quits.
/// </summary>
internal static class WindowBackend
{
    internal const int DefaultFrames = 60;

    internal static int? Register(PlayContext context)
    {
        if (ReadOptions(context.Options.Remaining, out var screenshot, out var frames) is { } problem)
        {
            context.Error.WriteLine($"error: {problem}");
            return 2;
        }

        if (context.Options.Headless)
        {
            if (screenshot is not null)
            {
                context.Error.WriteLine("error: --screenshot needs the window; leave out --headless.");
                return 2;
            }

            return null;
        }

        if (!RaylibHost.HasDisplay())
        {
            context.Error.WriteLine("error: no display to open the window on (DISPLAY is unset): run under a desktop or xvfb-run -a, or pass --headless.");
            return 2;
        }

        HostFactory.CreateWindowHost = (options, play) =>
        {
            RaylibHost host;
            try
            {
                host = new RaylibHost(options);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FileNotFoundException or InvalidDataException or DllNotFoundException)
            {
                // Nothing has run yet, so nothing is lost by stopping here.
                play.Error.WriteLine($"error: the window could not be opened: {ex.Message}");
                Environment.Exit(2);
                throw;
            }

            if (screenshot is not null)
            {
                QuitAfterScreenshot(host, screenshot, frames, play.Output);
            }

            return host;
        };
        return null;
    }

    /// <summary>Reads <c>--screenshot FILE</c> and <c>--frames N</c>; the text of the problem, or null.</summary>
    internal static string? ReadOptions(IReadOnlyList<string> args, out string? screenshot, out int frames)
    {
        screenshot = null;
        frames = DefaultFrames;
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is not ("--screenshot" or "--frames"))
            {
                continue;
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                return $"{args[i]} needs a value";
            }

            var value = args[++i];
            if (args[i - 1] == "--screenshot")
            {
                screenshot = value;
            }
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1 || frames > 1_000_000)
            {
                return $"--frames needs a whole number from 1 to 1000000, not '{value}'";
            }
            else
            {
                framesGiven = true;
            }
        }

        return framesGiven && screenshot is null ? "--frames goes with --screenshot FILE" : null;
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
