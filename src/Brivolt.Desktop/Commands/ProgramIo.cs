using Microsoft.Extensions.Logging;

namespace Brivolt.Desktop.Commands;

/// <summary>Where a command reads and writes: the console in the program, strings in tests.</summary>
internal sealed record ProgramIo(TextReader Input, TextWriter Output, TextWriter Error)
{
    /// <summary>Where hosted servers log; null: the console, filtered by the "Logging" section.</summary>
    public ILoggerFactory? ServerLogs { get; init; }
}
