using System.Globalization;

namespace Brivolt.Engine;

/// <summary>
/// Crash-safe writes of small files kept in the user's folders, and setting a damaged one aside, shared by the
/// settings store and the game's own stores.
/// </summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk and
    /// renames it over the file, so a kill never leaves it half-written. On failure the temporary file is removed
    /// and the <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> reaches the caller.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, or null when there is none. Only a regular file (links followed)
    /// of 1 to <paramref name="maxBytes"/> bytes is opened, and read no further than that: a FIFO would block the open
    /// until a writer comes and a device such as /dev/zero never ends, and both show length 0, as an empty file does.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is anything else; set it aside.</exception>
    /// <exception cref="IOException">It could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[]? ReadSmallRegularFile(string path, long maxBytes)
    {
        var file = new FileInfo(path);
        if (!file.Exists && file.LinkTarget is null)
        {
            return null;
        }

        var target = file.LinkTarget is null ? file : file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        if (target is not { Exists: true, Length: > 0 } || target.Length > maxBytes)
        {
            throw new InvalidDataException(NotSmallRegularFile(maxBytes));
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var bytes = new MemoryStream((int)target.Length);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            bytes.Write(chunk, 0, read);
            // It grew while it was read.
            if (bytes.Length > maxBytes)
            {
                throw new InvalidDataException(NotSmallRegularFile(maxBytes));
            }
        }

        return bytes.ToArray();
    }

    private static string NotSmallRegularFile(long maxBytes) => maxBytes % (1 << 20) == 0
        ? $"is not a regular file of at most {maxBytes >> 20} MiB"
        : $"is not a regular file of at most {maxBytes} bytes";

    /// <summary>
    /// Renames a damaged file to "NAME.damaged-TIME-ID" beside it, so nothing it held is lost, and returns the new
    /// file name. An <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> reaches the caller.
    /// </summary>
    public static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..6]}";
        File.Move(path, aside);
        return Path.GetFileName(aside);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next save writes a new one.
        }
    }
}
