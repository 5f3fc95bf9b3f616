namespace Brivolt.Engine.Automation;

/// <summary>One command of an automation script.</summary>
/// <param name="Number">The line number in the file (1-based).</param>
/// <param name="Source">The line as written.</param>
/// <param name="Command">The command word.</param>
/// <param name="Name">The object name (or the scene name, key name, file, number), or empty.</param>
/// <param name="Text">The rest of the line with "\n" turned into line breaks, or empty.</param>
public sealed record ScriptLine(int Number, string Source, string Command, string Name, string Text);
