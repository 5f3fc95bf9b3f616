namespace Brivolt.Engine;

/// <summary>
/// The game's log at three levels. Each text is written exactly as given (emoji included) to the console
/// (information to standard output, warnings and errors to standard error) when console echo is on, and kept in
/// memory (the latest <see cref="Capacity"/> lines) so that tests and the automation runner can read it.
/// </summary>
/// <remarks>Thread-safe: HTTP completions and background work may log.</remarks>
public sealed class EngineLog
{
    /// <summary>How many lines are kept in memory.</summary>
    public const int Capacity = 10_000;

    private readonly Lock _gate = new();
    private readonly Queue<LogLine> _lines = new();
    private long _written;

    /// <summary>Creates a log.</summary>
    /// <param name="echoToConsole">Also write each line to the console.</param>
    public EngineLog(bool echoToConsole = true) => EchoToConsole = echoToConsole;

    /// <summary>Also write each line to the console.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>How many lines were written since the log was made (kept or not).</summary>
    public long WrittenCount
    {
        get
        {
            lock (_gate)
            {
                return _written;
            }
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text ?? string.Empty);
        lock (_gate)
        {
            _written++;
            if (_lines.Count == Capacity)
            {
                _lines.Dequeue();
            }

            _lines.Enqueue(line);
            if (EchoToConsole)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line.Text);
            }
        }

        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>True when a kept line contains <paramref name="text"/> (ordinal), at any level or at <paramref name="level"/>.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
        {
            foreach (var line in _lines)
            {
                if ((level is null || line.Level == level) && line.Text.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
