namespace Marchhold.Engine.Core;

/// <summary>A factory of a node tree, such as a troop figure.</summary>
public interface ITemplate
{
    Node Instantiate();
}

/// <summary>Templates looked up by resource path, loaded once and kept.</summary>
public sealed class TemplateCache
{
    private readonly Dictionary<string, ITemplate?> _cache = new(StringComparer.Ordinal);
    private readonly List<Func<string, ITemplate?>> _loaders = [];

    /// <summary>A loader answers the paths it knows and null for the rest.</summary>
    public void AddLoader(Func<string, ITemplate?> loader) => _loaders.Add(loader);

    public ITemplate? Get(string path)
    {
        if (_cache.TryGetValue(path, out var cached)) return cached;
        ITemplate? found = null;
        foreach (var loader in _loaders)
        {
            found = loader(path);
            if (found is not null) break;
        }
        _cache[path] = found;
        return found;
    }

    public Node? Instantiate(string path) => Get(path)?.Instantiate();
}
