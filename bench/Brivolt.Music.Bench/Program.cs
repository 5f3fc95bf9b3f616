using System.Diagnostics;
using Brivolt.Game.Music;

// Renders every background track into a fresh cache folder and prints how long each took, then how long a second
// start (every file already cached and checked) takes. Pass a folder to keep the files for listening.
var folder = args.Length > 0 ? Path.GetFullPath(args[0]) : Directory.CreateTempSubdirectory("brivolt-music-bench-").FullName;
var keep = args.Length > 0;
try
{
    var cache = new TrackCache(folder);
    var firstStart = TimeSpan.Zero;
    foreach (var song in Songbook.Tracks)
    {
        var render = Stopwatch.StartNew();
        var track = Synthesizer.Render(song);
        var renderMs = render.Elapsed.TotalMilliseconds;
        var written = Stopwatch.StartNew();
        cache.GetOrRender(song);
        firstStart += written.Elapsed;
        Console.WriteLine(
            $"{song.Name,-16} {track.LengthSeconds,6:F1} s of audio  render {renderMs,7:F0} ms  render+write {written.Elapsed.TotalMilliseconds,7:F0} ms  "
            + $"{new FileInfo(cache.PathOf(song)).Length / 1048576.0,5:F1} MiB");
    }

    Console.WriteLine($"first start one track after another (render + write): {firstStart.TotalMilliseconds:F0} ms");
    var again = Stopwatch.StartNew();
    foreach (var song in Songbook.Tracks)
    {
        cache.GetOrRender(song);
    }

    Console.WriteLine($"later start (all cached, headers checked): {again.Elapsed.TotalMilliseconds:F2} ms");

    // The game renders the missing tracks side by side on worker threads, as here.
    var parallelFolder = Path.Combine(folder, "parallel");
    var parallelCache = new TrackCache(parallelFolder);
    // Aggressive: the heap gives back what the renders above left, so the peak below is the first start's own.
    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    var baseline = Environment.WorkingSet;
    var peak = baseline;
    var together = Stopwatch.StartNew();
    var work = Task.WhenAll(Songbook.Tracks.Select(song => Task.Run(() => parallelCache.GetOrRender(song))));
    while (!work.IsCompleted)
    {
        peak = Math.Max(peak, Environment.WorkingSet);
        Thread.Sleep(5);
    }

    work.GetAwaiter().GetResult();
    Console.WriteLine($"first start as the game does it (all tracks at once on worker threads): {together.Elapsed.TotalMilliseconds:F0} ms wall on {Environment.ProcessorCount} cores, working set up to +{(peak - baseline) / 1048576.0:F1} MiB");
    Directory.Delete(parallelFolder, recursive: true);
}
finally
{
    if (!keep)
    {
        Directory.Delete(folder, recursive: true);
    }
}
