using System.Globalization;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>A picture's place in the emoji sheet.</summary>
/// <param name="Column">Column of the cell.</param>
/// <param name="Row">Row of the cell.</param>
internal readonly record struct EmojiCell(int Column, int Row);

/// <summary>
/// The colour emoji the sheet has, by code point sequence, read from the sheet's index (<c>Twemoji.txt</c>, one line
/// per picture: the fully qualified sequence in hex, its column and its row). Finds the longest sequence at a point
/// of a text: a skin tone, a ZWJ family, a flag, a keycap or a tag sequence is one picture. Needs no window.
/// </summary>
/// <remarks>
/// Sequences are looked up without U+FE0F, so a sequence typed without its selectors still finds its picture; but a
/// character that is text by default (✔, ©, ❤) is a picture only when U+FE0F follows it, and U+FE0E after a
/// character asks for its text form. A sequence the sheet lacks falls apart into the longest pieces it has.
/// </remarks>
internal sealed class EmojiSet
{
    public const string IndexFile = "Twemoji.txt";
    public const string SheetFile = "Twemoji.png";

    /// <summary>Side of a picture in the sheet, in pixels.</summary>
    public const int CellPixels = 32;

    /// <summary>Distance between two cells: the picture and a transparent pixel on each side.</summary>
    public const int CellStride = CellPixels + 2;

    private const int TextSelector = 0xFE0E;
    private const int EmojiSelector = 0xFE0F;

    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, Entry>.AlternateLookup<ReadOnlySpan<char>> _entryLookup;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _prefixLookup;
    private readonly HashSet<int> _starters;
    private readonly int _longestKey;

    private EmojiSet(string sheetPath, Dictionary<string, Entry> entries, HashSet<string> prefixes, HashSet<int> starters, int longestKey)
    {
        SheetPath = sheetPath;
        _entries = entries;
        _entryLookup = entries.GetAlternateLookup<ReadOnlySpan<char>>();
        _prefixLookup = prefixes.GetAlternateLookup<ReadOnlySpan<char>>();
        _starters = starters;
        _longestKey = longestKey;
    }

    /// <summary>The sheet's PNG file.</summary>
    public string SheetPath { get; }

    /// <summary>How many pictures the index lists.</summary>
    public int Count => _entries.Count;

    /// <summary>Reads the index in <paramref name="folder"/>; null when the folder has no sheet and index.</summary>
    /// <exception cref="InvalidDataException">A line of the index is not a sequence, a column and a row.</exception>
    public static EmojiSet? Load(string folder)
    {
        var index = Path.Combine(folder, IndexFile);
        var sheet = Path.Combine(folder, SheetFile);
        return File.Exists(index) && File.Exists(sheet) ? Parse(sheet, File.ReadLines(index)) : null;
    }

    /// <exception cref="InvalidDataException">A line is not a sequence, a column and a row.</exception>
    public static EmojiSet Parse(string sheetPath, IEnumerable<string> lines)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var prefixes = new HashSet<string>(StringComparer.Ordinal);
        var starters = new HashSet<int>();
        var longest = 0;
        var number = 0;
        foreach (var line in lines)
        {
            number++;
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split(' ');
            if (parts.Length != 3 ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var column) ||
                !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var row) ||
                !TryReadSequence(parts[0], out var codePoints))
            {
                throw new InvalidDataException($"Line {number} of the emoji index is not 'CODEPOINTS COLUMN ROW': '{line}'.");
            }

            // The key leaves out U+FE0F; a lone character that needs it to be a picture says so.
            var kept = codePoints.Where(c => c != EmojiSelector).ToArray();
            var needsSelector = kept.Length == 1 && codePoints.Length == 2 && codePoints[1] == EmojiSelector;
            var key = string.Concat(kept.Select(char.ConvertFromUtf32));
            entries.TryAdd(key, new Entry(new EmojiCell(column, row), needsSelector));
            starters.Add(kept[0]);
            longest = Math.Max(longest, key.Length);
            for (var length = kept.Length - 1; length >= 1; length--)
            {
                prefixes.Add(string.Concat(kept.Take(length).Select(char.ConvertFromUtf32)));
            }
        }

        return new EmojiSet(sheetPath, entries, prefixes, starters, longest);
    }

    /// <summary>The pictures of <paramref name="text"/>, in order.</summary>
    public List<EmojiCell> CellsIn(string text)
    {
        var cells = new List<EmojiCell>();
        for (var i = 0; i < text.Length;)
        {
            var length = Match(text, i, out var cell);
            if (length > 0)
            {
                cells.Add(cell);
                i += length;
            }
            else
            {
                i++;
            }
        }

        return cells;
    }

    /// <summary>
    /// The picture that starts at <paramref name="index"/> of <paramref name="text"/>: returns how many chars it
    /// takes (its trailing U+FE0F included), or 0 when no picture starts there.
    /// </summary>
    public int Match(ReadOnlySpan<char> text, int index, out EmojiCell cell)
    {
        cell = default;
        if (!MayStart(text[index]))
        {
            return 0;
        }

        var probe = index;
        if (!_starters.Contains(FontLibrary.ReadCodePoint(text, ref probe)))
        {
            return 0;
        }

        Span<char> key = stackalloc char[_longestKey];
        var keyLength = 0;
        var codePoints = 0;
        var end = 0;
        var endCodePoints = 0;
        var i = index;
        while (i < text.Length)
        {
            var at = i;
            var codePoint = FontLibrary.ReadCodePoint(text, ref i);
            if (codePoint == EmojiSelector)
            {
                continue;
            }

            var units = codePoint > 0xFFFF ? 2 : 1;
            if (codePoint == TextSelector || keyLength + units > key.Length)
            {
                break;
            }

            text.Slice(at, units).CopyTo(key[keyLength..]);
            keyLength += units;
            codePoints++;
            var candidate = key[..keyLength];
            if (_entryLookup.TryGetValue(candidate, out var entry) && (!entry.NeedsSelector || NextIs(text, i, EmojiSelector)))
            {
                end = i;
                endCodePoints = codePoints;
                cell = entry.Cell;
            }

            if (!_prefixLookup.Contains(candidate))
            {
                break;
            }
        }

        if (end <= index)
        {
            return 0;
        }

        if (endCodePoints == 1 && NextIs(text, end, TextSelector))
        {
            cell = default;
            return 0;
        }

        while (end < text.Length && text[end] == (char)EmojiSelector)
        {
            end++;
        }

        return end - index;
    }

    /// <summary>False for a char no picture starts with: plain ASCII, the bulk of any text, starts only keycaps.</summary>
    public static bool MayStart(char c) => c >= 0x80 || c is '#' or '*' or (>= '0' and <= '9');

    private static bool NextIs(ReadOnlySpan<char> text, int index, int codePoint) => index < text.Length && text[index] == (char)codePoint;

    private static bool TryReadSequence(string hex, out int[] codePoints)
    {
        var pieces = hex.Split('-');
        codePoints = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value) ||
                value is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
            {
                return false;
            }

            codePoints[i] = value;
        }

        return codePoints.Length > 0 && codePoints[0] != EmojiSelector;
    }

    private readonly record struct Entry(EmojiCell Cell, bool NeedsSelector);
}
