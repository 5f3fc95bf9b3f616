using System.Diagnostics;
using Brivolt.Engine;
using Brivolt.Engine.Raylib;
using Brivolt.Engine.Raylib.Text;
using Brivolt.Engine.UI;

// What the colour emoji cost: reading the sheet's index, measuring text with emoji, in the window the time to the
// first frame with emoji and the process's memory, with the sheet and (--without-sheet) with the fonts alone, and
// the time to read pictures out of the sheet.
// Run both and compare: Brivolt.Emoji.Bench; Brivolt.Emoji.Bench --without-sheet
var withoutSheet = args.Contains("--without-sheet");
if (args.Any(a => a != "--without-sheet"))
{
    Console.Error.WriteLine("Usage: Brivolt.Emoji.Bench [--without-sheet]");
    return 2;
}

var fonts = FontLibrary.FindFontFolder() ?? throw new FileNotFoundException("assets/fonts was not found.");
var temp = Directory.CreateTempSubdirectory("brivolt-emoji-bench-");
try
{
    if (withoutSheet)
    {
        // The same fonts in a folder without the sheet and its index.
        foreach (var file in Directory.GetFiles(fonts, "*.ttf"))
        {
            File.Copy(file, Path.Combine(temp.FullName, Path.GetFileName(file)));
        }

        fonts = temp.FullName;
    }

    Headless(fonts, withoutSheet);
    Window(fonts, withoutSheet, temp.FullName);
}
finally
{
    temp.Delete(recursive: true);
}

return 0;

static void Headless(string fonts, bool withoutSheet)
{
    if (!withoutSheet)
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var watch = Stopwatch.StartNew();
        var set = EmojiSet.Load(fonts)!;
        var first = watch.Elapsed.TotalMilliseconds;
        var kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        watch.Restart();
        const int loads = 20;
        for (var i = 0; i < loads; i++)
        {
            EmojiSet.Load(fonts);
        }

        Console.WriteLine(FormattableString.Invariant(
            $"emoji index: {set.Count} pictures; first read {first:F1} ms, then {watch.Elapsed.TotalMilliseconds / loads:F2} ms; {kept / 1024.0 / 1024.0:F2} MiB kept; sheet file {new FileInfo(set.SheetPath).Length / 1024.0 / 1024.0:F2} MiB"));
        GC.KeepAlive(set);
    }

    var library = (FontLibrary)WindowFonts.LoadMeasurer(fonts);
    foreach (var (what, text) in new[]
    {
        ("plain", "Vote for the best acronym before the clock runs out!"),
        ("emoji", "🗳️ Vote 👍🏽 for the best 👨‍👩‍👧‍👦 acronym 🇫🇷 before the ⏱️ runs out!"),
    })
    {
        const int calls = 200_000;
        var width = 0f;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            width += library.MeasureWidth(text, 20f, FontStyle.Regular);
        }

        Console.WriteLine(FormattableString.Invariant(
            $"measure {what} ({text.Length} chars): {watch.Elapsed.TotalMilliseconds * 1e6 / calls / text.Length:F1} ns per char"));
        GC.KeepAlive(width);
    }
}

static void Window(string fonts, bool withoutSheet, string temp)
{
    if (!RaylibHost.HasDisplay())
    {
        Console.WriteLine("window: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
        return;
    }

    var scenes = new SceneRegistry().Add("Emoji", host =>
    {
        var label = host.Scenes.CreateObject<Label>("emojiText", null, l =>
        {
            l.Text = "❌ Login Failed 💰 ⭐ High Score 🗳️ Votes ✨ 👨‍👩‍👧‍👦 🇫🇷 1️⃣ 👋🏽";
            l.FontSize = 24f;
            l.Color = Color.White;
        });
        label.Rect.Fill();
    });
    var process = Process.GetCurrentProcess();
    process.Refresh();
    var rssBefore = process.WorkingSet64;
    var watch = Stopwatch.StartNew();
    using var host = new RaylibHost(
        new HostOptions { Scenes = scenes, SettingsPath = Path.Combine(temp, "settings.json"), LogToConsole = false },
        new WindowOptions { FontFolder = fonts });
    var opened = watch.Elapsed.TotalMilliseconds;
    host.StartScene("Emoji");
    host.RunFrame(1.0 / 60);
    var firstFrame = watch.Elapsed.TotalMilliseconds;
    for (var i = 0; i < 60; i++)
    {
        host.RunFrame(1.0 / 60);
    }

    process.Refresh();
    var rssAfter = process.WorkingSet64;
    if (!withoutSheet)
    {
        // Reading pictures out of the sheet, on a second copy: the label's, then the deepest row's (a pass over the
        // whole PNG), then every picture (the texture at its largest).
        var set = EmojiSet.Load(fonts)!;
        var text = "❌ Login Failed 💰 ⭐ High Score 🗳️ Votes ✨ 👨‍👩‍👧‍👦 🇫🇷 1️⃣ 👋🏽";
        var label = set.CellsIn(text);

        using var sheet = new EmojiSheet(set);
        // The sheet's side in cells, from the width in its PNG header.
        var side = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(set.SheetPath).AsSpan(16, 4)) / EmojiSet.CellStride;
        Console.WriteLine(FormattableString.Invariant($"sheet: {Time(sheet, label)}"));
        Console.WriteLine(FormattableString.Invariant($"sheet: {Time(sheet, [new EmojiCell(0, side - 1)])}"));
        Console.WriteLine(FormattableString.Invariant($"sheet: {Time(sheet, [.. Enumerable.Range(0, side * side).Select(i => new EmojiCell(i % side, i / side))])}"));
    }

    Console.WriteLine(FormattableString.Invariant(
        $"window {(withoutSheet ? "without the sheet" : "with the sheet")}: opened in {opened:F0} ms, first frame with emoji drawn at {firstFrame:F0} ms; resident memory +{(rssAfter - rssBefore) / 1024.0 / 1024.0:F1} MiB after 60 frames"));
}

static string Time(EmojiSheet sheet, IEnumerable<EmojiCell> cells)
{
    var before = sheet.LoadedCount;
    var watch = Stopwatch.StartNew();
    foreach (var cell in cells)
    {
        sheet.TryGet(cell, out _, out _);
    }

    sheet.LoadWanted();
    var deepest = cells.Max(c => c.Row);
    return FormattableString.Invariant(
        $"{sheet.LoadedCount - before} pictures down to row {deepest} read and uploaded in {watch.Elapsed.TotalMilliseconds:F0} ms ({sheet.LoadedCount} in the texture)");
}
