/*
 * Turns the bytes of a font file into lookups from code point to glyph and from glyph to advance
 * width, plus a few vertical metrics. Load reads the file and hands it to Parse, which runs
 * ParseCore and turns out-of-range reads into InvalidDataException. ParseCore finds the tables
 * through the directory at the start of the data, reads the metrics, and leaves the character map
 * to ReadCmap, which filters each entry through Add. Instances hold no reference to the font bytes
 * and set their fields only in the constructor, so queries are plain lookups.
 */
using System.Buffers.Binary;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// The parts of a TrueType file that layout needs, read without any native code: which code points it has (cmap),
/// advance widths (hmtx) and the vertical metrics (hhea) that raylib's rasteriser uses to size glyphs.
/// </summary>
internal sealed class TrueTypeFile
{
    /// <summary>
    /// Holds only glyph ids from 1 to the file's glyph count minus 1, because Add drops the rest; a
    /// missing key therefore means the font can't draw that code point.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphOf;
    /// <summary>
    /// Indexed by glyph id, in font units; may be shorter than the glyph count, or empty.
    /// </summary>
    private readonly ushort[] _advances;

    private TrueTypeFile(string path, int unitsPerEm, int ascent, int descent, int lineGap, Dictionary<int, ushort> glyphOf, ushort[] advances)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _glyphOf = glyphOf;
        _advances = advances;
    }

    /// <summary>
    /// Kept as passed in; Parse uses it only for labelling and error messages and opens nothing.
    /// </summary>
    public string Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascent in font units (positive, above the baseline).</summary>
    public int Ascent { get; }

    /// <summary>hhea descent in font units (negative, below the baseline).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>How many code points the file maps to a glyph.</summary>
    public int CodePointCount => _glyphOf.Count;

    public bool HasGlyph(int codePoint) => _glyphOf.ContainsKey(codePoint);

    /// <summary>The advance width of the code point in font units; 0 when the file lacks it.</summary>
    public int AdvanceUnits(int codePoint)
    {
        // The empty-array test matters: without it the clamp below would give index -1. With 3
        // advances, glyph 7 uses index 2.
        if (!_glyphOf.TryGetValue(codePoint, out var glyph) || _advances.Length == 0)
        {
            return 0;
        }

        // Glyphs past the last hmtx entry share its advance (monospaced tails).
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    public static TrueTypeFile Load(string path) => Parse(path, File.ReadAllBytes(path));

    /// <exception cref="InvalidDataException">The bytes are not a TrueType/OpenType font with the tables needed.</exception>
    public static TrueTypeFile Parse(string path, ReadOnlySpan<byte> data)
    {
        // The parser has few bounds checks of its own: U16, U32 and Slice throw
        // ArgumentOutOfRangeException when an offset leaves the data, and this is where that
        // becomes the documented exception.
        try
        {
            return ParseCore(path, data);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new InvalidDataException($"'{path}' is not a readable font: a table points outside the file.", ex);
        }
    }

    private static TrueTypeFile ParseCore(string path, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException($"'{path}' is not a font: too short.");
        }

        var tableCount = U16(data, 4);
        // -1 marks a table not yet seen. If a tag occurs twice, the later record wins.
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1;
        for (var i = 0; i < tableCount; i++)
        {
            // Directory records start after the 12-byte header and take 16 bytes each: the tag at
            // 0 and the offset from the start of the file at 8.
            var record = 12 + (i * 16);
            var tag = data.Slice(record, 4);
            var offset = (int)U32(data, record + 8);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
            else if (tag.SequenceEqual("hmtx"u8))
            {
                hmtx = offset;
            }
            else if (tag.SequenceEqual("maxp"u8))
            {
                maxp = offset;
            }
            else if (tag.SequenceEqual("cmap"u8))
            {
                cmap = offset;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0)
        {
            throw new InvalidDataException($"'{path}' is not a usable font: a head, hhea, hmtx, maxp or cmap table is missing.");
        }

        var unitsPerEm = U16(data, head + 18);
        // The cast to short restores the sign: 0xFF38 reads as 65336 but means -200.
        var ascent = (short)U16(data, hhea + 4);
        var descent = (short)U16(data, hhea + 6);
        var lineGap = (short)U16(data, hhea + 8);
        var metricCount = U16(data, hhea + 34);
        var glyphCount = U16(data, maxp + 4);

        var advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            // Each entry is 4 bytes, the advance followed by a side bearing that is skipped.
            advances[i] = U16(data, hmtx + (i * 4));
        }

        var glyphOf = ReadCmap(path, data, cmap, glyphCount);
        // A stored 0 is replaced, so UnitsPerEm is never 0.
        return new TrueTypeFile(path, unitsPerEm == 0 ? 2048 : unitsPerEm, ascent, descent, lineGap, glyphOf, advances);
    }

    private static Dictionary<int, ushort> ReadCmap(string path, ReadOnlySpan<byte> data, int cmap, int glyphCount)
    {
        // Prefer a full-Unicode format 12 subtable; fall back to the BMP format 4 one.
        var count = U16(data, cmap + 2);
        var format4 = -1;
        var format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap + (int)U32(data, record + 4);
            var isUnicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!isUnicode)
            {
                continue;
            }

            var format = U16(data, offset);
            if (format == 12 && format12 < 0)
            {
                format12 = offset;
            }
            else if (format == 4 && format4 < 0)
            {
                format4 = offset;
            }
        }

        var map = new Dictionary<int, ushort>();
        // When a format 12 subtable exists it is used alone; format 4 entries are not merged in.
        if (format12 >= 0)
        {
            var groups = (int)U32(data, format12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = format12 + 16 + (g * 12);
                var start = (int)U32(data, at);
                var end = (int)U32(data, at + 4);
                var glyph = (int)U32(data, at + 8);
                // Code points in a group map to consecutive glyphs: with start 0x41 and glyph 10,
                // 0x43 gets 12. The cap stops at the last Unicode code point, whatever end says.
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    Add(map, c, glyph + (c - start), glyphCount);
                }
            }

            return map;
        }

        if (format4 < 0)
        {
            throw new InvalidDataException($"'{path}' has no Unicode character map.");
        }

        // The file stores twice the segment count. Four parallel arrays follow, with 2 padding
        // bytes after the first: for 3 segments, ends is at +14, starts at +22, deltas at +28 and
        // rangeOffsets at +34.
        var segments = U16(data, format4 + 6) / 2;
        var ends = format4 + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + (s * 2));
            int start = U16(data, starts + (s * 2));
            var delta = (short)U16(data, deltas + (s * 2));
            var rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(data, rangeOffsetAt);
            // 0xFFFF is skipped because the format's closing segment uses it as an end marker.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps modulo 65536: 0x41 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts in bytes from its own position in the file, so
                    // rangeOffsetAt is part of the address. With offset 4, the second character of
                    // the segment is read at rangeOffsetAt + 6.
                    var at = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    glyph = U16(data, at);
                    // 0 means no glyph and must stay 0; adding delta would turn it into a real
                    // glyph id.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                Add(map, c, glyph, glyphCount);
            }
        }

        return map;
    }

    private static void Add(Dictionary<int, ushort> map, int codePoint, int glyph, int glyphCount)
    {
        // Glyph 0 is the font's missing-glyph shape, so leaving it out makes HasGlyph false. The
        // upper bound comes from a 16-bit count, so the cast below loses nothing.
        if (glyph > 0 && glyph < glyphCount)
        {
            // The first mapping of a code point wins when ranges overlap.
            map.TryAdd(codePoint, (ushort)glyph);
        }
    }

    /// <summary>
    /// Font files are big-endian, whatever the machine's byte order.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
