namespace Brivolt.Engine;

/// <summary>One line of the engine log, as it was written.</summary>
/// <param name="Level">Its level.</param>
/// <param name="Text">The text exactly as given.</param>
public readonly record struct LogLine(LogLevel Level, string Text);
