using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Brivolt.Engine;
using Brivolt.Engine.Raylib;

// Runs the widget gallery in a real window and prints frames per second and CPU time per frame, twice: as the
// program runs it (an unchanged frame is not drawn again) and with every frame drawn (the cost of a screen that
// changes all the time). With --game it runs the game itself instead: brivolt with its embedded servers, resting
// in the Login, Lobby and Game scenes (--seconds each, 20 unless given), and prints the CPU of each and the memory.
// Usage: Brivolt.Window.Bench [--seconds 30] [--width W --height H] [--antialias]
//        Brivolt.Window.Bench --game [--seconds 20] [--screenshots DIR]
double? seconds = null;
int width = 450, height = 800;
var antialias = false;
var game = false;
string? screenshots = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--game":
            game = true;
            break;
        case "--screenshots" when i + 1 < args.Length:
            screenshots = args[++i];
            break;
        case "--antialias":
            antialias = true;
            break;
        case "--seconds" when i + 1 < args.Length:
            seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--width" when i + 1 < args.Length:
            width = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--height" when i + 1 < args.Length:
            height = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"Unknown option or missing value: '{args[i]}'.");
            return 2;
    }
}

if (!RaylibHost.HasDisplay())
{
    Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 1;
}

if (game)
{
    return Brivolt.Window.Bench.GameIdle.Run(seconds ?? 20, screenshots);
}

var folder = Directory.CreateTempSubdirectory("brivolt-window-bench-");
try
{
    var scenes = new SceneRegistry().Add("Gallery", GalleryBuilder());
    using var host = new RaylibHost(
        new HostOptions { Scenes = scenes, SettingsPath = Path.Combine(folder.FullName, "settings.json"), LogToConsole = false },
        new WindowOptions { Width = width, Height = height, Antialias = antialias });
    host.StartScene("Gallery");
    Console.WriteLine(FormattableString.Invariant($"window bench: gallery, {width}x{height}, antialias {(antialias ? "on" : "off")}, {seconds ?? 30:F0} s each"));
    Measure(host, "as the program runs", seconds ?? 30, redrawEveryFrame: false);
    Measure(host, "every frame drawn", seconds ?? 30, redrawEveryFrame: true);
}
finally
{
    folder.Delete(recursive: true);
}

return 0;

// The gallery is the program's own scene (internal to it); take its builder as the program registers it.
static Action<EngineHost> GalleryBuilder() =>
    typeof(Brivolt.Desktop.Program).Assembly.GetType("Brivolt.Desktop.Scenes.GalleryScene")
        ?.GetMethod("Build", BindingFlags.NonPublic | BindingFlags.Static)
        ?.CreateDelegate<Action<EngineHost>>()
    ?? throw new InvalidOperationException("The gallery scene's builder was not found in brivolt.");

static void Measure(RaylibHost host, string what, double seconds, bool redrawEveryFrame)
{
    host.RedrawEveryFrame = redrawEveryFrame;
    // Warm-up: font atlases and layout are built in the first frames.
    host.RunFramesAndScreenshot(30, Path.Combine(Path.GetTempPath(), $"brivolt-window-bench-{Environment.ProcessId}.png"));
    var process = Process.GetCurrentProcess();
    process.Refresh();
    var cpuBefore = process.TotalProcessorTime;
    var drawnBefore = host.DrawnFrames;
    var frames = 0L;
    var slowest = 0.0;
    var wall = Stopwatch.StartNew();
    var last = 0.0;
    void OnFrame(EngineHost h)
    {
        frames++;
        var now = wall.Elapsed.TotalSeconds;
        slowest = Math.Max(slowest, now - last);
        last = now;
    }

    host.FrameEnded += OnFrame;
    host.RunFor(TimeSpan.FromSeconds(seconds));
    host.FrameEnded -= OnFrame;
    var elapsed = wall.Elapsed.TotalSeconds;
    process.Refresh();
    var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
    Console.WriteLine(FormattableString.Invariant(
        $"  {what}: {frames} frames in {elapsed:F1} s = {frames / elapsed:F1} frames/s, {host.DrawnFrames - drawnBefore} drawn; CPU {cpu / Math.Max(1, frames):F2} ms/frame = {cpu / elapsed / 10:F1}% of one core; slowest frame {slowest * 1000:F1} ms"));
}
