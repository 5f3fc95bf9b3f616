using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>Pictures loaded once per path (PNG under assets/), smoothed when scaled; a missing one is reported once.</summary>
internal sealed class TextureCache(Action<string> warn) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var known))
        {
            return known;
        }

        Texture2D? loaded = null;
        var file = AssetPaths.Resolve(path);
        if (file is null)
        {
            warn($"⚠️ Picture '{path}' was not found.");
        }
        else
        {
            var texture = RL.LoadTexture(file);
            if (RL.IsTextureValid(texture))
            {
                RL.GenTextureMipmaps(ref texture);
                RL.SetTextureFilter(texture, TextureFilter.Trilinear);
                loaded = texture;
            }
            else
            {
                warn($"⚠️ Picture '{path}' could not be read.");
            }
        }

        _textures[path] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                RL.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }
}
