using Marchhold.Engine.Core;
using Marchhold.Game.Content;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>
/// Figure and icon templates loaded once per troop type for the whole run, and the tournament opponents already
/// fetched. Paths are only ever built from the catalogue's own names (and the leader's), never from text out of a save.
/// </summary>
public sealed class TroopsCache
{
    public const string FriendsFolder = "Prefabs/Troops/Friends/";
    public const string EnemiesFolder = "Prefabs/Troops/Enemies/";
    public const string IconsFolder = "Prefabs/Buttons/";

    private readonly TemplateCache _templates;
    private readonly Func<string, TroopIconTemplate?> _loadIcon;
    private readonly ILog _log;
    private readonly Dictionary<string, ITemplate> _friends = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITemplate> _enemies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TroopIconTemplate> _icons = new(StringComparer.Ordinal);

    /// <param name="templates">The engine's templates by resource path.</param>
    /// <param name="loadIcon">Loads an icon by its resource path; null when there is none.</param>
    public TroopsCache(TemplateCache templates, Func<string, TroopIconTemplate?> loadIcon, ILog log)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(loadIcon);
        ArgumentNullException.ThrowIfNull(log);
        _templates = templates;
        _loadIcon = loadIcon;
        _log = log;
    }

    public IReadOnlyDictionary<string, ITemplate> CachedFriendTemplates => _friends;
    public IReadOnlyDictionary<string, ITemplate> CachedEnemyTemplates => _enemies;
    public IReadOnlyDictionary<string, TroopIconTemplate> CachedIcons => _icons;

    /// <summary>Tournament opponents by account id whose records are loaded (a ranking position changes hands after every battle).</summary>
    public Dictionary<string, bool> CachedOpponents { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PlayerData> CachedPlayerData { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ArmyData> CachedArmyData { get; } = new(StringComparer.Ordinal);

    /// <summary>"Prefabs/Troops/Friends/" + type + "/" + type, or null unless the type is a catalogue name, the leader or an adventure type.</summary>
    public static string? FriendTemplatePath(string? type) =>
        TroopCatalogue.HasAnyFigure(type) ? FriendsFolder + type + "/" + type : null;

    /// <summary>"Prefabs/Troops/Enemies/" + type + "/" + type, or null unless the type is a catalogue name, the leader or an adventure type.</summary>
    public static string? EnemyTemplatePath(string? type) =>
        TroopCatalogue.HasAnyFigure(type) ? EnemiesFolder + type + "/" + type : null;

    /// <summary>"Prefabs/Buttons/" + type + "Icon", or null unless the type is a catalogue name, the leader or an adventure type.</summary>
    public static string? IconPath(string? type) =>
        TroopCatalogue.HasAnyFigure(type) ? IconsFolder + type + "Icon" : null;

    /// <summary>The player's-side figure template of a type, loaded on first use; null for an unknown type.</summary>
    public ITemplate? GetFriendTemplate(string? type) => Get(_friends, type, FriendTemplatePath(type));

    /// <summary>The opposing-side figure template of a type, loaded on first use; null for an unknown type.</summary>
    public ITemplate? GetEnemyTemplate(string? type) => Get(_enemies, type, EnemyTemplatePath(type));

    /// <summary>The template for a side: "Player" takes the friend template, any other tag the enemy one.</summary>
    public ITemplate? GetTemplate(string? type, string? tag) =>
        tag == TroopsInfo.PlayerTag ? GetFriendTemplate(type) : GetEnemyTemplate(type);

    /// <summary>The list icon of a type, loaded on first use; null for an unknown type.</summary>
    public TroopIconTemplate? GetIcon(string? type)
    {
        if (type is not null && _icons.TryGetValue(type, out var cached)) return cached;
        var path = IconPath(type);
        if (path is null) return Refuse<TroopIconTemplate>(type);
        var icon = _loadIcon(path);
        if (icon is null)
        {
            _log.Error("Missing troop icon " + path);
            return null;
        }
        _icons[type!] = icon;
        return icon;
    }

    private ITemplate? Get(Dictionary<string, ITemplate> cache, string? type, string? path)
    {
        if (type is not null && cache.TryGetValue(type, out var cached)) return cached;
        if (path is null) return Refuse<ITemplate>(type);
        var template = _templates.Get(path);
        if (template is null)
        {
            _log.Error("Missing troop template " + path);
            return null;
        }
        cache[type!] = template;
        return template;
    }

    // text from a save goes into one log line: short, and with no line breaks of its own
    private static string Shown(string? type)
    {
        if (type is null) return "(none)";
        var cut = type.Length > 40 ? type[..40] + "…" : type;
        return "\"" + string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c)) + "\"";
    }

    private T? Refuse<T>(string? type) where T : class
    {
        _log.Error("Not a troop type: " + Shown(type));
        return null;
    }
}
