using Brivolt.Engine.Testing;

namespace Brivolt.Engine.Automation;

/// <summary>One command of an automation script.</summary>
/// <param name="Number">The line number in the file (1-based).</param>
/// <param name="Source">The line as written.</param>
/// <param name="Command">The command word.</param>
/// <param name="Name">The object name as written (or the scene name, key name, file, number), or empty.</param>
/// <param name="Text">The rest of the line with "\n" turned into line breaks (a <c>set</c> line's value), or empty.</param>
public sealed record ScriptLine(int Number, string Source, string Command, string Name, string Text)
{
    /// <summary>The object the line acts on or checks, for the commands that name one; else null.</summary>
    public ObjectPath? Path { get; init; }
}
