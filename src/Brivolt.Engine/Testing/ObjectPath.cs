using System.Text;

namespace Brivolt.Engine.Testing;

/// <summary>
/// An object named the way scripts name it: <c>NAME</c>, or <c>ANCESTOR/NAME</c> (any depth), resolved to the first
/// active NAME under the first active ANCESTOR. A segment in double quotes may hold spaces and slashes
/// (<c>"ann's game"/playButton</c>); inside quotes <c>\"</c> is a quote and <c>\\</c> a backslash.
/// </summary>
public sealed class ObjectPath
{
    private readonly string[] _segments;

    private ObjectPath(string[] segments, string text)
    {
        _segments = segments;
        Text = text;
    }

    /// <summary>The names from the outermost ancestor to the object.</summary>
    public IReadOnlyList<string> Segments => _segments;

    /// <summary>The path as written.</summary>
    public string Text { get; }

    /// <summary>A path of one plain name, taken as it is (no quotes or slashes are read).</summary>
    public static ObjectPath Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new ObjectPath([name], name);
    }

    /// <summary>Reads a whole text as a path.</summary>
    /// <exception cref="FormatException">The text is not one path.</exception>
    public static ObjectPath Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryRead(text, out var path, out var rest, out var error))
        {
            throw new FormatException(error);
        }

        return rest.Length == 0 ? path! : throw new FormatException($"unexpected text after the name: '{rest}'");
    }

    /// <summary>
    /// Reads a path at the start of <paramref name="text"/>; it ends at the first space outside quotes.
    /// </summary>
    /// <param name="text">The text.</param>
    /// <param name="path">The path read.</param>
    /// <param name="remainder">What follows the path, without the one space that ended it.</param>
    /// <param name="error">Why no path could be read, when it returns false.</param>
    public static bool TryRead(string text, out ObjectPath? path, out string remainder, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        path = null;
        remainder = string.Empty;
        var segments = new List<string>();
        var segment = new StringBuilder();
        var i = 0;
        while (true)
        {
            segment.Clear();
            if (i < text.Length && text[i] == '"')
            {
                if (!ReadQuoted(text, ref i, segment))
                {
                    error = "a quoted name has no closing quote";
                    return false;
                }

                if (i < text.Length && text[i] != '/' && !char.IsWhiteSpace(text[i]))
                {
                    error = "a quoted name must be followed by '/', a space or the end of the line";
                    return false;
                }
            }
            else
            {
                while (i < text.Length && text[i] != '/' && !char.IsWhiteSpace(text[i]))
                {
                    segment.Append(text[i++]);
                }
            }

            if (segment.Length == 0)
            {
                error = segments.Count == 0 && (i >= text.Length || text[i] != '/') ? "a name is missing" : "a path has an empty name";
                return false;
            }

            segments.Add(segment.ToString());
            if (i < text.Length && text[i] == '/')
            {
                i++;
                continue;
            }

            break;
        }

        path = new ObjectPath([.. segments], text[..i]);
        remainder = i < text.Length ? text[(i + 1)..] : string.Empty;
        error = null;
        return true;
    }

    /// <summary>The object the path names: the first active match of each segment under the previous one; null when there is none.</summary>
    public SceneObject? Find(SceneManager scenes) => Resolve(scenes, out _);

    /// <summary>Like <see cref="Find"/>; when nothing is found, <paramref name="missing"/> says which segment was not.</summary>
    public SceneObject? Resolve(SceneManager scenes, out string missing)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var found = scenes.Find(_segments[0]);
        if (found is null)
        {
            missing = $"no active object named '{_segments[0]}'";
            return null;
        }

        for (var s = 1; s < _segments.Length; s++)
        {
            var under = found;
            found = null;
            foreach (var child in under.Children)
            {
                found = SceneManager.FindActive(child, _segments[s]);
                if (found is not null)
                {
                    break;
                }
            }

            if (found is null)
            {
                missing = $"no active object named '{_segments[s]}' under '{string.Join("/", _segments[..s])}'";
                return null;
            }
        }

        missing = string.Empty;
        return found;
    }

    /// <inheritdoc />
    public override string ToString() => string.Join("/", _segments);

    private static bool ReadQuoted(string text, ref int i, StringBuilder segment)
    {
        for (i++; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '\\')
            {
                segment.Append(text[++i]);
            }
            else if (c == '"')
            {
                i++;
                return true;
            }
            else
            {
                segment.Append(c);
            }
        }

        return false;
    }
}
