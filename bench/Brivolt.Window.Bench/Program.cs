using System.Diagnostics;
using System.Globalization;
using Brivolt.Engine;
using Brivolt.Engine.Raylib;
using Brivolt.Engine.Raylib.Tests;

// Runs the control showcase in a real window for a while and prints frames per second and CPU time per frame.
// Usage: Brivolt.Window.Bench [--seconds 30] [--screenshot FILE] [--width W --height H]
var seconds = 30.0;
string? screenshot = null;
int width = 450, height = 800;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds":
            seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--screenshot":
            screenshot = args[i + 1];
            break;
        case "--width":
            width = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--height":
            height = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'.");
            return 2;
    }
}

if (!RaylibHost.HasDisplay())
{
    Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 1;
}

var settings = Path.Combine(Path.GetTempPath(), $"brivolt-window-bench-{Environment.ProcessId}.json");
using var host = new RaylibHost(
    new HostOptions { Scenes = Showcase.Register(new SceneRegistry()), SettingsPath = settings, LogToConsole = true },
    new WindowOptions { Width = width, Height = height });
host.StartScene(Showcase.SceneName);

if (screenshot is not null)
{
    host.RunFramesAndScreenshot(30, screenshot);
    Console.WriteLine($"screenshot {screenshot}");
    return 0;
}

// Warm-up: atlases and layout are built in the first frames.
host.RunFramesAndScreenshot(30, Path.Combine(Path.GetTempPath(), $"brivolt-window-bench-{Environment.ProcessId}.png"));
var process = Process.GetCurrentProcess();
process.Refresh();
var cpuBefore = process.TotalProcessorTime;
var frames = 0L;
var wall = Stopwatch.StartNew();
var slowest = 0.0;
var lastFrame = 0.0;
host.FrameEnded += _ =>
{
    frames++;
    var now = wall.Elapsed.TotalSeconds;
    slowest = Math.Max(slowest, now - lastFrame);
    lastFrame = now;
};
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
host.Run(stop.Token);
var elapsed = wall.Elapsed.TotalSeconds;
process.Refresh();
var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
Console.WriteLine(FormattableString.Invariant($"window bench: {frames} frames in {elapsed:F1} s = {frames / elapsed:F1} frames/s; CPU {cpu / Math.Max(1, frames):F2} ms/frame ({cpu / elapsed / 10:F1}% of one core); slowest frame {slowest * 1000:F1} ms; font atlas builds {host.FontAtlasBuilds}"));
File.Delete(settings);
return 0;
