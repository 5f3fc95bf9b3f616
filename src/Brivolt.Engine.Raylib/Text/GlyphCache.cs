using Raylib_cs;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// Raylib font atlases, one per face and pixel size, holding only the code points text has asked for so far.
/// Text is rasterised at the size it is shown (never a scaled bitmap), so it stays sharp at any window size.
/// </summary>
/// <remarks>
/// A code point seen for the first time is added to its face's set (with its whole Latin or punctuation block, so a
/// name with accents costs one reload, not one per letter) and the atlases of that face are rebuilt on next use.
/// A replaced atlas is unloaded only after the frame, because the current draw batch may still sample it.
/// </remarks>
internal sealed class GlyphCache : IDisposable
{
    private const int EvictAfterFrames = 180;

    private readonly FontLibrary _library;
    private readonly byte[]?[] _fileBytes;
    private readonly HashSet<int>[] _wanted;
    private readonly int[] _version;
    private readonly Dictionary<(int Face, int Pixels), Atlas> _atlases = [];
    private readonly List<Font> _retired = [];
    private long _frame;

    public GlyphCache(FontLibrary library)
    {
        _library = library;
        var count = library.Faces.Count;
        _fileBytes = new byte[count][];
        _wanted = new HashSet<int>[count];
        _version = new int[count];
        for (var f = 0; f < count; f++)
        {
            _wanted[f] = [];
            if (f == FontLibrary.SymbolFace)
            {
                // The game's emoji as outlines (drawn so when the sheet is missing, or written without U+FE0F), so the first screens need no rebuild.
                foreach (var c in GameEmoji.EnumerateRunes())
                {
                    AddIfPresent(f, c.Value);
                }
            }
            else
            {
                AddRange(f, 0x20, 0x7E);
                AddRange(f, 0xA0, 0xFF);
                AddIfPresent(f, 0xFFFD);
            }
        }
    }

    /// <summary>The emoji of the game's own texts: ready in the symbol face's first atlas, and read first out of the sheet.</summary>
    public const string GameEmoji = "💰⭐🗳⚠❌✅🔄📩🏆👤🎉⏱⏳🔊🔇🥇🥈🥉👑🔥💬🔒";

    /// <summary>How many atlases are loaded now.</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>How many times an atlas was built (first loads and rebuilds).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Atlases stop growing at this pixel size; bigger text is drawn from it magnified (only giant titles).</summary>
    public const int MaxPixelSize = 200;

    /// <summary>The pixel size at which face <paramref name="face"/> shows an em of <paramref name="emPixels"/> pixels.</summary>
    public int PixelSize(int face, float emPixels)
    {
        var file = _library.Faces[face];
        return Math.Max(1, (int)MathF.Round(emPixels * (file.Ascent - file.Descent) / file.UnitsPerEm));
    }

    /// <summary>The atlas of <paramref name="face"/> at <paramref name="pixels"/> that holds <paramref name="codePoint"/>.</summary>
    public Atlas Get(int face, int pixels, int codePoint)
    {
        if (!_wanted[face].Contains(codePoint))
        {
            Want(face, codePoint);
        }

        if (!_atlases.TryGetValue((face, pixels), out var atlas) || atlas.Version != _version[face])
        {
            if (atlas is not null)
            {
                _retired.Add(atlas.Font);
            }

            atlas = Build(face, pixels);
            _atlases[(face, pixels)] = atlas;
        }

        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>After the frame was presented: unloads replaced atlases and ones not used for a while (old window sizes).</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var font in _retired)
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }

        _retired.Clear();
        if (_frame % 60 != 0)
        {
            return;
        }

        List<(int, int)>? stale = null;
        foreach (var (key, atlas) in _atlases)
        {
            if (_frame - atlas.LastUsedFrame > EvictAfterFrames)
            {
                (stale ??= []).Add(key);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (var key in stale)
        {
            Raylib_cs.Raylib.UnloadFont(_atlases[key].Font);
            _atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Raylib_cs.Raylib.UnloadFont(atlas.Font);
        }

        foreach (var font in _retired)
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }

        _atlases.Clear();
        _retired.Clear();
    }

    private void Want(int face, int codePoint)
    {
        var before = _wanted[face].Count;
        switch (codePoint)
        {
            case >= 0x100 and <= 0x24F:
                AddRange(face, 0x100, 0x24F);
                break;
            case >= 0x2000 and <= 0x206F:
                AddRange(face, 0x2010, 0x205E);
                break;
            case >= 0x2190 and <= 0x21FF:
                AddRange(face, 0x2190, 0x21FF);
                break;
            default:
                break;
        }

        AddIfPresent(face, codePoint);
        if (_wanted[face].Count != before)
        {
            _version[face]++;
        }
    }

    private void AddRange(int face, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            AddIfPresent(face, c);
        }
    }

    private void AddIfPresent(int face, int codePoint)
    {
        if (_library.Faces[face].HasGlyph(codePoint))
        {
            _wanted[face].Add(codePoint);
        }
    }

    private unsafe Atlas Build(int face, int pixels)
    {
        var bytes = _fileBytes[face] ??= File.ReadAllBytes(_library.Faces[face].Path);
        var codePoints = new int[_wanted[face].Count];
        _wanted[face].CopyTo(codePoints);
        Array.Sort(codePoints);
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", bytes, pixels, codePoints, codePoints.Length);
        if (pixels >= MaxPixelSize)
        {
            // Drawn magnified: smooth it.
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        }

        BuildCount++;
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        var file = _library.Faces[face];
        // raylib places a glyph below the line top by (int)(ascent × scale), scale = pixels / (ascent − descent).
        var ascentPixels = (int)(file.Ascent * ((float)pixels / (file.Ascent - file.Descent)));
        return new Atlas(font, index, _version[face], ascentPixels);
    }

    /// <summary>One loaded raylib font and where each code point sits in it.</summary>
    internal sealed class Atlas(Font font, Dictionary<int, int> index, int version, int ascentPixels)
    {
        public Font Font { get; } = font;

        public Dictionary<int, int> Index { get; } = index;

        public int Version { get; } = version;

        public int AscentPixels { get; } = ascentPixels;

        public long LastUsedFrame { get; set; }
    }
}
