namespace Zeltor.Server.Core;

/// <summary>
/// At most a few lines a second for one kind of log line, so a flood of refusals cannot flood the log;
/// the lines left out are counted and reported with the next line that is written.
/// </summary>
internal sealed class LogBudget(int linesPerSecond, TimeProvider time)
{
    private readonly Lock _lock = new();
    private long _windowStart = time.GetTimestamp();
    private int _written;
    private int _skipped;

    /// <summary>True when a line may be written now; <paramref name="skipped"/> is how many were left out before it.</summary>
    public bool TryTake(out int skipped)
    {
        lock (_lock)
        {
            if (time.GetElapsedTime(_windowStart) >= TimeSpan.FromSeconds(1))
            {
                _windowStart = time.GetTimestamp();
                _written = 0;
            }
            if (_written >= linesPerSecond)
            {
                _skipped++;
                skipped = 0;
                return false;
            }
            _written++;
            skipped = _skipped;
            _skipped = 0;
            return true;
        }
    }
}
