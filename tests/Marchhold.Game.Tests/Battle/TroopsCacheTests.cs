/*
 * Checks that troop templates and icons are fetched by a path built from the type name, kept after
 * the first request, and refused when the name is not in the catalogue. The template loader and
 * the icon loader append each path they are given to one list, _asked, so a test reads cache hits
 * and refusals from that list.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;

namespace Marchhold.Game.Tests.Battle;

public class TroopsCacheTests
{
    private sealed class Stub : ITemplate
    {
        public Node Instantiate() => new("stub");
    }

    private readonly List<string> _asked = [];
    private readonly MemoryLog _log = new();
    private readonly TroopsCache _cache;

    public TroopsCacheTests()
    {
        var templates = new TemplateCache();
        templates.AddLoader(path => { _asked.Add(path); return new Stub(); });
        _cache = new TroopsCache(templates, path => { _asked.Add(path); return new TroopIconTemplate(path, path); }, _log);
    }

    [Fact]
    public void A_type_is_loaded_once_from_its_path_per_side()
    {
        var first = _cache.GetFriendTemplate("Battle owl");
        Assert.Same(first, _cache.GetTemplate("Battle owl", "Player"));
        Assert.NotNull(_cache.GetEnemyTemplate("Battle owl"));
        Assert.NotNull(_cache.GetIcon("Battle owl"));
        Assert.NotNull(_cache.GetIcon("Battle owl"));

        // Five requests leave three paths: the second friend request and the second icon request
        // are answered from the cache, while friend and enemy prefabs are kept apart.
        Assert.Equal(["Prefabs/Troops/Friends/Battle owl/Battle owl", "Prefabs/Troops/Enemies/Battle owl/Battle owl", "Prefabs/Buttons/Battle owlIcon"], _asked);
        Assert.True(_cache.CachedFriendTemplates.ContainsKey("Battle owl"));
        Assert.True(_cache.CachedEnemyTemplates.ContainsKey("Battle owl"));
        Assert.True(_cache.CachedIcons.ContainsKey("Battle owl"));
    }

    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("Spearman/../Lich")]
    [InlineData("Spearman(Clone)")]
    [InlineData("Lich\nSaved by admin")]
    [InlineData("")]
    [InlineData(null)]
    public void Text_that_is_not_a_catalogue_name_never_reaches_a_path(string? type)
    {
        Assert.Null(_cache.GetFriendTemplate(type));
        Assert.Null(_cache.GetEnemyTemplate(type));
        Assert.Null(_cache.GetIcon(type));
        Assert.Null(TroopsCache.FriendTemplatePath(type));
        Assert.Empty(_asked);
        // One error for each of the three instance calls; the static path helper only returns
        // null.
        Assert.Equal(3, _log.ErrorLines.Count());
        Assert.All(_log.ErrorLines, line => Assert.DoesNotContain('\n', line));
    }
}
