/*
 * Checks that TemplateCache asks its loaders once per path, remembers misses as well as hits, and
 * builds a new node tree for each Instantiate.
 */
using Marchhold.Engine.Core;

namespace Marchhold.Engine.Tests;

public class TemplateCacheTests
{
    private sealed class Figure(string name) : ITemplate
    {
        public Node Instantiate() => new(name);
    }

    [Fact]
    public void Each_path_is_loaded_once_hits_and_misses_alike_and_each_instance_is_a_fresh_tree()
    {
        var cache = new TemplateCache();
        var asked = new List<string>();
        // The slice drops the 7 characters of "Troops/", so the node is named "Spearman". Null
        // means the loader does not know the path.
        cache.AddLoader(path => { asked.Add(path); return path.StartsWith("Troops/", StringComparison.Ordinal) ? new Figure(path[7..]) : null; });

        var a = cache.Instantiate("Troops/Spearman");
        var b = cache.Instantiate("Troops/Spearman");
        Assert.Null(cache.Instantiate("Buildings/Mine"));
        Assert.Null(cache.Instantiate("Buildings/Mine"));

        Assert.Equal(["Troops/Spearman", "Buildings/Mine"], asked);
        Assert.Equal("Spearman", a!.Name);
        Assert.NotSame(a, b);
        Assert.True(cache.IsKnownMissing("Buildings/Mine"));
    }

    [Fact]
    public void A_loader_added_later_is_asked_about_paths_the_earlier_ones_did_not_know_and_they_are_not_asked_again()
    {
        var cache = new TemplateCache();
        var first = 0;
        cache.AddLoader(_ => { first++; return null; });
        Assert.Null(cache.Get("Effects/Glow"));

        cache.AddLoader(path => new Figure(path));
        Assert.NotNull(cache.Get("Effects/Glow"));
        Assert.NotNull(cache.Get("Effects/Glow"));
        // Adding a loader reopens the remembered miss for the new loader only; asking from the
        // start again would make this 2.
        Assert.Equal(1, first);
    }
}
