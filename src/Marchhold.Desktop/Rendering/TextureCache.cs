/*
 * Hands out GPU textures by image key and owns them until Dispose. Get asks the library for the
 * current image, reuses the stored texture while that image is the same object, and otherwise goes
 * through Upload. Keys that resolve to nothing share one texture, which Placeholder builds on
 * first need.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Raylib_cs;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Textures for the image keys of the draw list, uploaded from the engine's image library on first use and again
/// when the game replaces a picture. A key the library lacks draws a checkered placeholder, logged once.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ImageLibrary _library;
    private readonly ILog _log;
    private readonly Dictionary<string, (ImageData Source, Texture2D Texture)> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private Texture2D _placeholder;

    public TextureCache(ImageLibrary library, ILog log)
    {
        _library = library;
        _log = log;
    }

    public Texture2D Get(string? key)
    {
        if (key is not null && _library.TryGet(key, out var image))
        {
            // Replacement is detected by object identity, so pixels changed inside the same
            // ImageData do not cause a new upload.
            if (_textures.TryGetValue(key, out var entry) && ReferenceEquals(entry.Source, image)) return entry.Texture;
            // For a key not cached yet, entry is default and its Id is 0, so only a superseded
            // texture is unloaded.
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            var texture = Upload(image);
            _textures[key] = (image, texture);
            return texture;
        }
        if (_missing.Add(key ?? "")) _log.Error($"No image \"{key}\"; drawing a placeholder");
        return Placeholder();
    }

    private static Texture2D Upload(ImageData image)
    {
        // Raylib reads the pixels through a raw pointer, so the array stays pinned until the
        // upload is done.
        fixed (byte* pixels = image.Rgba)
        {
            var raw = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(raw);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    private Texture2D Placeholder()
    {
        if (_placeholder.Id != 0) return _placeholder;
        const int n = 16;
        var rgba = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Makes 4 by 4 squares: x = 3, y = 0 gives 0 (dark), x = 4, y = 0 gives 1 (light).
            var dark = ((x / 4) + (y / 4)) % 2 == 0;
            var i = (y * n + x) * 4;
            rgba[i] = dark ? (byte)90 : (byte)200;
            rgba[i + 1] = dark ? (byte)40 : (byte)80;
            rgba[i + 2] = dark ? (byte)110 : (byte)210;
            rgba[i + 3] = 255;
        }
        _placeholder = Upload(new ImageData(n, n, rgba));
        // Replaces the trilinear filter set by Upload, so the squares keep hard edges when
        // stretched.
        Raylib.SetTextureFilter(_placeholder, TextureFilter.Point);
        return _placeholder;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        if (_placeholder.Id != 0) Raylib.UnloadTexture(_placeholder);
        _placeholder = default;
    }
}
