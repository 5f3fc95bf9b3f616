namespace Brivolt.Game.Music;

/// <summary>
/// Keeps rendered tracks as WAV files in a folder of the user's data, rendering each at its first use. A file is
/// written under a temporary name and renamed when complete, so a killed game leaves either no file or a whole one;
/// a file of the wrong size or header is rendered again.
/// </summary>
public sealed class TrackCache(string folder, int sampleRate = Synthesizer.DefaultSampleRate)
{
    public string Folder { get; } = folder;

    /// <summary>The file that holds <paramref name="song"/> as this version of the synthesiser renders it.</summary>
    public string PathOf(Song song)
    {
        ArgumentNullException.ThrowIfNull(song);
        return Path.Combine(Folder, $"{song.Name}-r{Songbook.RenderVersion}-{sampleRate}.wav");
    }

    /// <summary>The cached file of <paramref name="song"/>, rendered and written first when missing or damaged. Throws on I/O failure.</summary>
    public string GetOrRender(Song song)
    {
        var path = PathOf(song);
        var frames = (int)Math.Round(song.Bars * 4 * sampleRate * song.SecondsPerBeat);
        if (WavFile.IsComplete(path, sampleRate, frames))
        {
            return path;
        }

        Directory.CreateDirectory(Folder);
        RemoveLeftovers(song);
        var temporary = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Synthesizer.WriteWav(song, stream, sampleRate);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }

        return path;
    }

    /// <summary>Removes this song's half-written files and renders of older synthesiser versions.</summary>
    private void RemoveLeftovers(Song song)
    {
        var current = Path.GetFileName(PathOf(song));
        foreach (var file in Directory.EnumerateFiles(Folder, song.Name + "-r*"))
        {
            if (Path.GetFileName(file) != current || file.Contains(".tmp-", StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }
    }
}
