using System.Globalization;

namespace Brivolt.Engine.Automation;

/// <summary>
/// A parsed automation script: one command a line, blank lines and lines starting with '#' skipped.
/// Commands: <c>click NAME</c>, <c>type NAME TEXT</c>, <c>submit NAME</c>, <c>key escape|return|enter</c>,
/// <c>wait SECONDS</c>, <c>expect NAME TEXT</c>, <c>expect-contains NAME TEXT</c>, <c>expect-active NAME</c>,
/// <c>expect-inactive NAME</c>, <c>expect-scene NAME</c>, <c>expect-log TEXT</c>, <c>timeout SECONDS</c>,
/// <c>screenshot FILE</c>. In TEXT, "\n" is a line break.
/// </summary>
public sealed class AutomationScript
{
    private static readonly HashSet<string> NameAndText = ["type", "expect", "expect-contains"];
    private static readonly HashSet<string> NameOnly = ["click", "submit", "expect-active", "expect-inactive", "expect-scene"];
    private static readonly HashSet<string> TextOnly = ["expect-log", "screenshot"];
    private static readonly HashSet<string> Numbers = ["wait", "timeout"];

    private AutomationScript(IReadOnlyList<ScriptLine> lines) => Lines = lines;

    /// <summary>The commands in order.</summary>
    public IReadOnlyList<ScriptLine> Lines { get; }

    /// <summary>Reads and parses the script file at <paramref name="path"/>.</summary>
    /// <param name="path">The file.</param>
    /// <param name="error">Why the script cannot run (missing file, unknown command), when it returns null.</param>
    public static AutomationScript? Load(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read script '{path}': {ex.Message}";
            return null;
        }

        var script = Parse(text, out error);
        if (script is null)
        {
            error = $"{path}: {error}";
        }

        return script;
    }

    /// <summary>Parses a script.</summary>
    /// <param name="text">The script's text.</param>
    /// <param name="error">Why the script cannot run (line number, line and reason), when it returns null.</param>
    public static AutomationScript? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        var lines = new List<ScriptLine>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var source = raw.TrimEnd('\r');
            var trimmed = source.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#')
            {
                continue;
            }

            if (ParseLine(number, source, trimmed, out error) is not { } line)
            {
                return null;
            }

            lines.Add(line);
        }

        return new AutomationScript(lines);
    }

    private static ScriptLine? ParseLine(int number, string source, string trimmed, out string? error)
    {
        error = null;
        var (command, rest) = SplitWord(trimmed);
        string name;
        var text = string.Empty;
        if (NameAndText.Contains(command))
        {
            (name, text) = SplitWord(rest);
        }
        else if (NameOnly.Contains(command) || command == "key" || Numbers.Contains(command))
        {
            name = rest.Trim();
        }
        else if (TextOnly.Contains(command))
        {
            name = string.Empty;
            text = rest;
        }
        else
        {
            error = $"line {number}: {source}\n  unknown command '{command}'";
            return null;
        }

        if (name.Length == 0 && !TextOnly.Contains(command))
        {
            error = $"line {number}: {source}\n  '{command}' needs {(Numbers.Contains(command) ? "a number of seconds" : command == "key" ? "a key (escape, return or enter)" : "a name")}";
            return null;
        }

        if (command == "key" && name is not ("escape" or "return" or "enter"))
        {
            error = $"line {number}: {source}\n  unknown key '{name}' (use escape, return or enter)";
            return null;
        }

        if (Numbers.Contains(command) &&
            (!double.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0))
        {
            error = $"line {number}: {source}\n  '{name}' is not a number of seconds";
            return null;
        }

        if (TextOnly.Contains(command) && text.Length == 0)
        {
            error = $"line {number}: {source}\n  '{command}' needs {(command == "screenshot" ? "a file" : "a text")}";
            return null;
        }

        return new ScriptLine(number, source, command, name, text.Replace("\\n", "\n", StringComparison.Ordinal));
    }

    private static (string Word, string Remainder) SplitWord(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? (text, string.Empty) : (text[..space], text[(space + 1)..]);
    }
}
