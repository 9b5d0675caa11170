namespace Marchhold.Engine.Rendering;

/// <summary>An RGBA picture made by code (an icon, a story picture), rows from the top.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>
/// Pictures by the key a <see cref="DrawList"/> image command names. The game adds them (or a builder run on first
/// use); the host uploads each once and again when it is replaced, and draws a placeholder for a key it lacks.
/// </summary>
public sealed class ImageLibrary
{
    private readonly Dictionary<string, ImageData> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ImageData>> _builders = new(StringComparer.Ordinal);

    public void Set(string key, ImageData image)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(image);
        _builders.Remove(key);
        _images[key] = image;
    }

    /// <summary>Registers a builder that makes the picture the first time it is drawn.</summary>
    public void Register(string key, Func<ImageData> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(build);
        _images.Remove(key);
        _builders[key] = build;
    }

    public bool Contains(string key) => _images.ContainsKey(key) || _builders.ContainsKey(key);

    public bool TryGet(string key, out ImageData image)
    {
        if (_images.TryGetValue(key, out image!)) return true;
        if (!_builders.Remove(key, out var build)) return false;
        image = build();
        _images[key] = image;
        return true;
    }
}
