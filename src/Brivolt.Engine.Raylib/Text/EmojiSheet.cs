using Raylib_cs;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// The emoji sheet as one texture. The PNG is decoded and its mipmaps made on a worker thread while the window opens
/// (CPU work only), and the result handed to the GPU at the first emoji drawn, so the start does not wait for the
/// decoding and the first frame only for the upload.
/// </summary>
internal sealed class EmojiSheet : IDisposable
{
    private readonly Task<Image> _decoding;
    private Texture2D _texture;
    private bool _uploaded;
    private bool _failed;

    public EmojiSheet(EmojiSet set)
    {
        Set = set;
        _decoding = Task.Run(() =>
        {
            // The mipmaps are made here too, on the CPU, so the upload only copies them.
            var image = Raylib_cs.Raylib.LoadImage(set.SheetPath);
            if (image.Width > 0)
            {
                Raylib_cs.Raylib.ImageMipmaps(ref image);
            }

            return image;
        });
    }

    public EmojiSet Set { get; }

    /// <summary>Called once with a message when the sheet cannot be read (Symbola's outlines are drawn then).</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>True once the texture is on the GPU.</summary>
    public bool IsLoaded => _uploaded;

    /// <summary>Waits until the PNG is decoded (the benchmark times the two steps apart).</summary>
    public void WaitDecoded() => _decoding.Wait();

    /// <summary>The texture, uploaded at the first call; null when the sheet could not be read.</summary>
    public Texture2D? Texture()
    {
        if (_uploaded)
        {
            return _texture;
        }

        if (_failed)
        {
            return null;
        }

        var image = _decoding.GetAwaiter().GetResult();
        if (image.Width < EmojiSet.CellStride || image.Width != image.Height || image.Width % EmojiSet.CellStride != 0)
        {
            _failed = true;
            Raylib_cs.Raylib.UnloadImage(image);
            Failed?.Invoke($"⚠️ The emoji sheet '{Set.SheetPath}' is not a readable sheet of {EmojiSet.CellStride}-pixel cells; emoji are drawn as outlines.");
            return null;
        }

        _texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        _uploaded = true;
        return _texture;
    }

    /// <summary>Where <paramref name="cell"/>'s picture sits in the texture.</summary>
    public static Rectangle Source(EmojiCell cell) => new(
        (cell.Column * EmojiSet.CellStride) + 1,
        (cell.Row * EmojiSet.CellStride) + 1,
        EmojiSet.CellPixels,
        EmojiSet.CellPixels);

    public void Dispose()
    {
        if (_uploaded)
        {
            Raylib_cs.Raylib.UnloadTexture(_texture);
            _uploaded = false;
        }
        else if (!_failed)
        {
            // Not drawn yet: free the decoded pixels once the worker has them.
            var image = _decoding.GetAwaiter().GetResult();
            Raylib_cs.Raylib.UnloadImage(image);
            _failed = true;
        }
    }
}
