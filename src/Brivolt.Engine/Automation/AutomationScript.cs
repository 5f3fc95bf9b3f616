using System.Globalization;
using Brivolt.Engine.Testing;

namespace Brivolt.Engine.Automation;

/// <summary>
/// A parsed automation script: one command a line, blank lines and lines starting with '#' skipped.
/// Commands: <c>click NAME</c>, <c>type NAME TEXT</c>, <c>submit NAME</c>, <c>select NAME OPTION</c>,
/// <c>set NAME VALUE</c>, <c>key escape|return|enter</c>, <c>wait SECONDS</c>, <c>expect NAME TEXT</c>,
/// <c>expect-contains NAME TEXT</c>, <c>expect-active NAME</c>, <c>expect-inactive NAME</c>,
/// <c>expect-interactable NAME</c>, <c>expect-not-interactable NAME</c>, <c>expect-scene SCENE</c>,
/// <c>expect-log TEXT</c>, <c>timeout SECONDS</c>, <c>screenshot FILE</c>. A NAME is an <see cref="ObjectPath"/>
/// (quoted when it holds spaces, <c>ANCESTOR/NAME</c> for the first NAME under ANCESTOR). In TEXT, "\n" is a line break.
/// </summary>
public sealed class AutomationScript
{
    private static readonly HashSet<string> PathAndText = ["type", "expect", "expect-contains", "select"];
    private static readonly HashSet<string> PathOnly = ["click", "submit", "expect-active", "expect-inactive", "expect-interactable", "expect-not-interactable"];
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
        var (command, rest) = SplitWord(trimmed);
        var fault = Check(command, rest, out var name, out var path, out var text);
        if (fault is not null)
        {
            error = $"line {number}: {source}\n  {fault}";
            return null;
        }

        error = null;
        return new ScriptLine(number, source, command, name, text.Replace("\\n", "\n", StringComparison.Ordinal)) { Path = path };
    }

    // Splits the line after the command word into its parts; returns why it cannot run, or null.
    private static string? Check(string command, string rest, out string name, out ObjectPath? path, out string text)
    {
        name = string.Empty;
        path = null;
        text = string.Empty;
        if (PathAndText.Contains(command) || PathOnly.Contains(command) || command == "set")
        {
            if (rest.Trim().Length == 0)
            {
                return $"'{command}' needs a name";
            }

            if (!ObjectPath.TryRead(rest.TrimStart(), out path, out text, out var pathError))
            {
                return pathError;
            }

            name = path!.Text;
            if (PathOnly.Contains(command) && text.Trim().Length > 0)
            {
                return $"unexpected text after the name '{path}': '{text.Trim()}' (put a name that holds spaces in double quotes)";
            }

            if (command == "select" && text.Length == 0)
            {
                return "'select' needs an option text";
            }

            if (command == "set")
            {
                text = text.Trim();
                return IsNumber(text) ? null : text.Length == 0 ? "'set' needs a value" : $"'{text}' is not a number";
            }

            return null;
        }

        if (command is "key" or "expect-scene" || Numbers.Contains(command))
        {
            name = rest.Trim();
            if (name.Length == 0)
            {
                return $"'{command}' needs {(command == "key" ? $"a key ({KeyNames.Choices})" : command == "expect-scene" ? "a name" : "a number of seconds")}";
            }

            if (command == "key" && !KeyNames.TryParse(name, out _))
            {
                return $"unknown key '{name}' (use {KeyNames.Choices})";
            }

            return Numbers.Contains(command) && !(IsNumber(name) && double.Parse(name, CultureInfo.InvariantCulture) >= 0)
                ? $"'{name}' is not a number of seconds"
                : null;
        }

        if (TextOnly.Contains(command))
        {
            text = rest;
            return text.Length == 0 ? $"'{command}' needs {(command == "screenshot" ? "a file" : "a text")}" : null;
        }

        return $"unknown command '{command}'";
    }

    private static bool IsNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value);

    private static (string Word, string Remainder) SplitWord(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? (text, string.Empty) : (text[..space], text[(space + 1)..]);
    }
}
