namespace Brivolt.Engine;

/// <summary>The three levels of the engine log.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,

    /// <summary>A warning.</summary>
    Warning,

    /// <summary>An error.</summary>
    Error,
}
