namespace Marchhold.Engine.Core;

/// <summary>A factory of a node tree, such as a troop figure.</summary>
public interface ITemplate
{
    Node Instantiate();
}

/// <summary>
/// Templates looked up by resource path, loaded once and kept. A path no loader knows is remembered as missing, so
/// a loader is asked about each path at most once; a loader added later is still asked about the missing ones.
/// </summary>
public sealed class TemplateCache
{
    private readonly Dictionary<string, (ITemplate? Template, int LoadersAsked)> _cache = new(StringComparer.Ordinal);
    private readonly List<Func<string, ITemplate?>> _loaders = [];

    /// <summary>A loader answers the paths it knows and null for the rest.</summary>
    public void AddLoader(Func<string, ITemplate?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>The template at the path, or null when no loader knows it.</summary>
    public ITemplate? Get(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _cache.TryGetValue(path, out var entry);
        if (entry.Template is not null) return entry.Template;
        for (var i = entry.LoadersAsked; i < _loaders.Count; i++)
        {
            // counted before the call, so a loader that throws is not asked again either
            _cache[path] = (null, i + 1);
            var found = _loaders[i](path);
            if (found is not null)
            {
                _cache[path] = (found, i + 1);
                return found;
            }
        }
        _cache[path] = (null, _loaders.Count);
        return null;
    }

    /// <summary>True when the path has been looked up and no loader knew it.</summary>
    public bool IsKnownMissing(string path) => _cache.TryGetValue(path, out var e) && e.Template is null && e.LoadersAsked == _loaders.Count;

    /// <summary>A fresh copy of the template's node tree, or null when no loader knows the path.</summary>
    public Node? Instantiate(string path) => Get(path)?.Instantiate();
}
