namespace Brivolt.Desktop.Startup;

/// <summary>
/// Starting failed before anything could run: a bad setting, a server that cannot start, no window. The message is
/// the whole reason, printed as one <c>error: ...</c> line; the program then ends with exit code 2.
/// </summary>
internal sealed class StartException : Exception
{
    public StartException(string message)
        : base(message)
    {
    }

    public StartException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The exit code of a start that failed.</summary>
    internal const int ExitCode = 2;
}
