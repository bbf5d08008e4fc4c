/*
 * Resolves a sprite name to a raylib texture through a dictionary, so disk is touched once per
 * name. TryGet fills the dictionary from Load, failures included, and Dispose unloads the
 * textures. Loading needs raylib's window to be open, since textures live on the GPU.
 */
using Curbside.Engine.Hosting;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Textures for UI sprite names, loaded on first use from assets/Sprites/&lt;name&gt;.png; a name without a file is
/// remembered as missing and drawn as a plain shape.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>
    /// A null value records a failed load; an absent key means the name has not been tried.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly string? _folder;

    public SpriteCache(string? assetsDirectory) =>
        _folder = assetsDirectory is null ? null : Path.Combine(assetsDirectory, "Sprites");

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!_textures.TryGetValue(name, out var cached))
        {
            cached = Load(name);
            _textures[name] = cached;
        }

        texture = cached ?? default;
        return cached.HasValue;
    }

    /// <summary>
    /// Returns null for no folder, an empty name, a name containing "..", a missing file or a
    /// failed load.
    /// </summary>
    private Texture2D? Load(string name)
    {
        if (_folder is null || name.Length == 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        string path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            return null;
        }

        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            EngineLog.Warning("Sprite '" + name + "' could not be loaded from " + path + ".");
            return null;
        }

        // Trilinear filtering blends between mipmap levels, so they must exist first.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        _textures.Clear();
    }
}
