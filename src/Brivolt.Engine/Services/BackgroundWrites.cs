namespace Brivolt.Engine;

/// <summary>
/// Crash-safe file writes off the main thread, coalesced per file: <see cref="Write"/> hands over what a file is to
/// hold and returns at once, and one background loop puts the newest contents of each file on disk through
/// <see cref="DurableFile.WriteAtomically"/>. A burst of changes (a slider dragged, a stream of messages) costs a
/// write or two instead of one each. <see cref="Flush"/> waits until everything handed over is on disk; the host
/// flushes at shutdown.
/// </summary>
public sealed class BackgroundWrites
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private Task _drain = Task.CompletedTask;
    private bool _draining;

    /// <summary>
    /// Asks for <paramref name="path"/> to hold what <paramref name="contents"/> makes; a newer request for the same file
    /// that comes before the write replaces this one. <paramref name="contents"/> runs on the writer's thread, so it must
    /// read only data that nobody changes any more (a copy); <paramref name="failed"/> hears there too why the write failed.
    /// </summary>
    public void Write(string path, Func<byte[]> contents, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentNullException.ThrowIfNull(failed);
        lock (_lock)
        {
            _pending[path] = new Pending(contents, failed);
            if (_draining)
            {
                return;
            }

            _draining = true;
            _drain = Task.Run(Drain);
        }
    }

    /// <summary>Waits until every write handed over so far is on disk (or has failed).</summary>
    public void Flush()
    {
        Task drain;
        lock (_lock)
        {
            drain = _drain;
        }

        drain.Wait();
    }

    // One write at a time, so a file's older contents can never land after its newer ones.
    private void Drain()
    {
        while (true)
        {
            string path;
            Pending next;
            lock (_lock)
            {
                if (_pending.Count == 0)
                {
                    _draining = false;
                    return;
                }

                (path, next) = _pending.First();
                _pending.Remove(path);
            }

            try
            {
                DurableFile.WriteAtomically(path, next.Contents());
            }
#pragma warning disable CA1031 // A fault in one file's write (a full disk, a bug in its contents) must not stop the others.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                next.Failed(ex);
            }
        }
    }

    private readonly record struct Pending(Func<byte[]> Contents, Action<Exception> Failed);
}
