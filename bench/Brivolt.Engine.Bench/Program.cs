using System.Diagnostics;
using System.Globalization;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Bench;

/// <summary>
/// Headless frame cost: a scene of 500 objects of which 50 are labels. Prints the median microseconds per frame and
/// the bytes allocated per frame over 10,000 frames, for: nothing changing; 50 label texts changing every frame;
/// the same with the labels in vertical layouts (so every frame runs a full layout pass); and that plus the text
/// layout a renderer asks for (markup parse and word wrap of the 50 texts).
/// </summary>
internal static class Program
{
    private const int Frames = 10_000;
    private const int Warmup = 2_000;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1.5);

    public static int Main(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : Frames;
        Console.WriteLine($"Headless frame cost, 500 objects (50 labels), median of {frames} frames");
        Measure("idle (nothing changes)", frames, changing: false, layoutText: false, stacked: false);
        Measure("50 label texts change every frame", frames, changing: true, layoutText: false, stacked: false);
        Measure("  same, labels in vertical layouts (relayout)", frames, changing: true, layoutText: false, stacked: true);
        Measure("  same + renderer text layout of the 50", frames, changing: true, layoutText: true, stacked: true);
        return 0;
    }

    private static void Measure(string title, int frames, bool changing, bool layoutText, bool stacked)
    {
        var folder = Directory.CreateTempSubdirectory("brivolt-bench-").FullName;
        try
        {
            var scenes = new SceneRegistry().Add("Bench", h => Build(h, changing, stacked));
            using var host = new HeadlessHost(new HostOptions { Scenes = scenes, SettingsPath = SettingsStore.PathIn(folder), LogToConsole = false });
            host.StartScene("Bench");
            var labels = host.Scenes.AllObjects().Select(o => o.GetComponent<Label>()).OfType<Label>().ToArray();
            var objects = host.Scenes.AllObjects().Count();
            // Warm up long enough for the JIT's tiering (it waits about 100 ms before optimising hot methods).
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < Warmup || warm.Elapsed < WarmupTime; i++)
            {
                Frame(host, labels, layoutText);
            }

            var micros = new double[frames];
            var bytes = new long[frames];
            var scale = 1_000_000.0 / Stopwatch.Frequency;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var gcBefore = GC.CollectionCount(0);
            for (var i = 0; i < frames; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Frame(host, labels, layoutText);
                micros[i] = (Stopwatch.GetTimestamp() - start) * scale;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }

            Array.Sort(micros);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {title,-48} objects {objects,4}  median {micros[frames / 2],8:0.0} µs  p99 {micros[(int)(frames * 0.99)],8:0.0} µs  allocated {bytes.Average(),9:0} B/frame  gen0 GCs {GC.CollectionCount(0) - gcBefore}"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Frame(HeadlessHost host, Label[] labels, bool layoutText)
    {
        host.Step();
        if (layoutText)
        {
            foreach (var label in labels)
            {
                _ = label.GetTextLayout(host.TextMeasurer);
            }
        }
    }

    private static void Build(EngineHost host, bool changing, bool stacked)
    {
        // 1 screen + 9 panels + 9 × 54 children + 4 extra = 500 objects; 50 of the children are labels.
        var screen = UiFactory.CreateScreen(host, "screen").SceneObject;
        var labels = new List<Label>();
        var count = 1;
        for (var p = 0; p < 9; p++)
        {
            var panel = UiFactory.CreateImage(screen, $"panel{p}", UiFactory.Panel).SceneObject;
            panel.Rect.Place(0, p * 88, 450, 88);
            if (stacked)
            {
                // Every text change now moves the rows below it: a full layout pass per frame.
                panel.AddComponent<VerticalLayout>();
            }

            count++;
            for (var c = 0; c < 54; c++)
            {
                if (labels.Count < 50 && c % 9 == 0)
                {
                    var label = UiFactory.CreateLabel(panel, $"label{labels.Count}", "Score 0", 18f);
                    label.Rect.Place(c * 8, 0, 120, 30);
                    labels.Add(label);
                }
                else
                {
                    UiFactory.CreateImage(panel, $"dot{p}_{c}", UiFactory.Gold).Rect.Place(c * 8, 40, 6, 6);
                }

                count++;
            }
        }

        while (count < 500)
        {
            UiFactory.CreateImage(screen, $"extra{count}", Color.Black).Rect.Place(0, 790, 4, 4);
            count++;
        }

        if (changing)
        {
            screen.AddComponent<TextChanger>(t => t.Labels = [.. labels]);
        }
    }

    /// <summary>Sets every label to another of a fixed set of texts each frame (the texts exist up front).</summary>
    private sealed class TextChanger : Component
    {
        private static readonly string[] Texts = [.. Enumerable.Range(0, 64).Select(i => string.Create(CultureInfo.InvariantCulture, $"<b>Score</b> <color=#ffcc00>{i * 37}</color> pts"))];
        private int _frame;

        public Label[] Labels { get; set; } = [];

        protected override void Update()
        {
            _frame++;
            for (var i = 0; i < Labels.Length; i++)
            {
                Labels[i].Text = Texts[(_frame + i) % Texts.Length];
            }
        }
    }
}
