using Raylib_cs;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// The emoji pictures drawn so far, in one small texture. A frame that meets a picture that is not in it yet asks
/// for it (<see cref="TryGet"/> is false); once the frame has drawn, <see cref="LoadWanted"/> reads every picture
/// asked for in one pass over the sheet's PNG (down to the deepest row asked for) and the window draws the frame
/// again. So the process keeps a few kilobytes a picture shown instead of the whole sheet: 23.7 MiB as a texture
/// with its mipmaps, and as much again in the decoder's buffers while it was read. The pictures of characters given
/// at the start (the game's own emoji) are read on a worker meanwhile, so their first frame needs no pass.
/// </summary>
internal sealed class EmojiSheet : IDisposable
{
    // Cells a side of the first texture; it doubles when full.
    private const int FirstColumns = 8;
    private readonly Dictionary<EmojiCell, int> _slots = [];
    private readonly List<byte[]> _pixels = [];
    private readonly HashSet<EmojiCell> _wanted = [];
    private Texture2D _texture;
    private int _columns;
    private Task<Dictionary<EmojiCell, byte[]>>? _prefetch;

    /// <param name="set">The sheet's index.</param>
    /// <param name="prefetch">Characters whose pictures (each in its emoji form) are read on a worker at once.</param>
    public EmojiSheet(EmojiSet set, string? prefetch = null)
    {
        Set = set;
        if (!string.IsNullOrEmpty(prefetch))
        {
            var cells = set.CellsIn(string.Concat(prefetch.EnumerateRunes().Select(r => r + "\uFE0F")));
            _prefetch = Task.Run(() => Read(cells));
        }
    }

    public EmojiSet Set { get; }

    /// <summary>Called once with a message when the sheet cannot be read (Symbola's outlines are drawn then).</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>True once the sheet turned out unreadable: emoji are drawn from the symbol font from then on.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Pictures in the texture.</summary>
    public int LoadedCount => _slots.Count;

    /// <summary>True when a frame has asked for pictures that <see cref="LoadWanted"/> has not read yet.</summary>
    public bool HasWanted => _wanted.Count > 0;

    /// <summary>The texture and the place of <paramref name="cell"/>'s picture in it; false (and the picture asked for) when it is not loaded yet.</summary>
    public bool TryGet(EmojiCell cell, out Texture2D texture, out Rectangle source)
    {
        texture = _texture;
        if (_slots.TryGetValue(cell, out var slot))
        {
            source = new Rectangle(
                (slot % _columns * EmojiSet.CellStride) + 1,
                (slot / _columns * EmojiSet.CellStride) + 1,
                EmojiSet.CellPixels,
                EmojiSet.CellPixels);
            return true;
        }

        source = default;
        if (!IsBroken)
        {
            _wanted.Add(cell);
        }

        return false;
    }

    /// <summary>Reads the pictures asked for since the last call into the texture.</summary>
    /// <returns>True when the frame must be drawn again: pictures came in, or the sheet turned out unreadable.</returns>
    public bool LoadWanted()
    {
        if (_wanted.Count == 0)
        {
            return false;
        }

        var cells = new Dictionary<EmojiCell, byte[]>();
        try
        {
            if (_prefetch is { } prefetch)
            {
                _prefetch = null;
                foreach (var (cell, pixels) in prefetch.GetAwaiter().GetResult())
                {
                    cells[cell] = pixels;
                }

                _wanted.ExceptWith(cells.Keys);
            }

            if (_wanted.Count > 0)
            {
                foreach (var (cell, pixels) in Read(_wanted))
                {
                    cells[cell] = pixels;
                }
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            IsBroken = true;
            _wanted.Clear();
            Failed?.Invoke($"⚠️ The emoji sheet '{Set.SheetPath}' is not a readable sheet of {EmojiSet.CellStride}-pixel cells ({ex.Message}); emoji are drawn as outlines.");
            return true;
        }

        _wanted.Clear();
        var first = _pixels.Count;
        foreach (var (cell, pixels) in cells)
        {
            _slots[cell] = _pixels.Count;
            _pixels.Add(pixels);
        }

        var columns = Math.Max(FirstColumns, _columns);
        while (columns * columns < _pixels.Count)
        {
            columns *= 2;
        }

        if (columns != _columns)
        {
            // A new, larger texture holds every picture again.
            Unload();
            var blank = Raylib_cs.Raylib.GenImageColor(columns * EmojiSet.CellStride, columns * EmojiSet.CellStride, Raylib_cs.Color.Blank);
            _texture = Raylib_cs.Raylib.LoadTextureFromImage(blank);
            Raylib_cs.Raylib.UnloadImage(blank);
            _columns = columns;
            first = 0;
        }

        for (var slot = first; slot < _pixels.Count; slot++)
        {
            var place = new Rectangle(slot % _columns * EmojiSet.CellStride, slot / _columns * EmojiSet.CellStride, EmojiSet.CellStride, EmojiSet.CellStride);
            Raylib_cs.Raylib.UpdateTextureRec(_texture, place, _pixels[slot]);
        }

        Raylib_cs.Raylib.GenTextureMipmaps(ref _texture);
        Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        return true;
    }

    public void Dispose() => Unload();

    private Dictionary<EmojiCell, byte[]> Read(IReadOnlyCollection<EmojiCell> cells)
    {
        using var file = new FileStream(Set.SheetPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return PngCellReader.ReadCells(file, EmojiSet.CellStride, cells);
    }

    private void Unload()
    {
        if (_columns > 0)
        {
            Raylib_cs.Raylib.UnloadTexture(_texture);
            _columns = 0;
        }
    }
}
