using System.Diagnostics;
using Brivolt.Game.Music;

// Renders every background track into a fresh cache folder and prints how long each took, then how long a second
// start (every file already cached and checked) takes. Pass a folder to keep the files for listening.
var folder = args.Length > 0 ? Path.GetFullPath(args[0]) : Directory.CreateTempSubdirectory("brivolt-music-bench-").FullName;
var keep = args.Length > 0;
try
{
    var cache = new TrackCache(folder);
    var all = Stopwatch.StartNew();
    foreach (var song in Songbook.Tracks)
    {
        var render = Stopwatch.StartNew();
        var track = Synthesizer.Render(song);
        var renderMs = render.Elapsed.TotalMilliseconds;
        var written = Stopwatch.StartNew();
        cache.GetOrRender(song);
        Console.WriteLine(
            $"{song.Name,-16} {track.LengthSeconds,6:F1} s of audio  render {renderMs,7:F0} ms  render+write {written.Elapsed.TotalMilliseconds,7:F0} ms  "
            + $"{new FileInfo(cache.PathOf(song)).Length / 1048576.0,5:F1} MiB");
    }

    Console.WriteLine($"first start (render + write all): {all.Elapsed.TotalMilliseconds:F0} ms on {Environment.ProcessorCount} cores, one thread");
    var again = Stopwatch.StartNew();
    foreach (var song in Songbook.Tracks)
    {
        cache.GetOrRender(song);
    }

    Console.WriteLine($"later start (all cached, headers checked): {again.Elapsed.TotalMilliseconds:F2} ms");
}
finally
{
    if (!keep)
    {
        Directory.Delete(folder, recursive: true);
    }
}
