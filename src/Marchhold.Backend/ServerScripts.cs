using System.Text.Json;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>What a server script sees: who called, the entity it acts on, its argument and the service.</summary>
public sealed record ScriptContext(Caller Caller, EntityKey Entity, JsonElement? Argument, BackendService Service, IBackendStore Store, TimeProvider Clock);

public delegate Task<JsonElement?> ServerScript(ScriptContext context, CancellationToken ct);

/// <summary>The named scripts players may run. Each script does its own checks of the argument and of who may act.</summary>
public sealed class ServerScriptRegistry
{
    private readonly Dictionary<string, ServerScript> _scripts = new(StringComparer.Ordinal);

    public ServerScriptRegistry Register(string name, ServerScript script)
    {
        _scripts[name] = script;
        return this;
    }

    public bool TryGet(string name, out ServerScript script) => _scripts.TryGetValue(name, out script!);

    public IReadOnlyCollection<string> Names => _scripts.Keys;

    /// <summary>The scripts the backend always has; the game's tournament and statistics scripts register beside them.</summary>
    public static ServerScriptRegistry WithBuiltIns() => new ServerScriptRegistry()
        .Register(TournamentScripts.GetShareFile, SharedFileScript.RunAsync)
        .Register("UpdatePlayerStats", (c, ct) => c.Service.UpdatePlayerStatsScriptAsync(c, ct))
        .Register("UpdatePlayerTrophies", (c, ct) => c.Service.UpdatePlayerTrophiesScriptAsync(c, ct))
        .Register("MarkRewardsAsClaimed", (c, ct) => c.Service.MarkRewardsAsClaimedScriptAsync(c, ct))
        .Register(TournamentScripts.GetDayOfTournament, (c, _) => Task.FromResult(c.Service.DayOfTournament()))
        .Register(TournamentScripts.ReportTournamentBattle, (c, ct) => c.Service.ReportTournamentBattleScriptAsync(c, ct));
}

/// <summary>
/// "GetShareFile": the one road by which a player reads another player's save, for a tournament battle. It lists only
/// the shared save of that entity, with download addresses that expire. Another player's save is fetched to be fought:
/// with "Fight": true the reply carries the tournament battle the server hands out with it ("Battle": its id and
/// seed), one of the day's battles, fought with the "Army" the argument names (the player's side as he will fight it);
/// without it the save is only looked at.
/// </summary>
public static class SharedFileScript
{
    public static async Task<JsonElement?> RunAsync(ScriptContext context, CancellationToken ct)
    {
        var target = context.Entity;
        if (context.Argument is { ValueKind: JsonValueKind.Object } arg && arg.TryGetProperty("Entity", out var e) && e.ValueKind == JsonValueKind.Object)
        {
            var id = e.TryGetProperty("Id", out var idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString() : null;
            var type = e.TryGetProperty("Type", out var typeValue) && typeValue.ValueKind == JsonValueKind.String ? typeValue.GetString() : null;
            if (string.IsNullOrEmpty(id)) throw BackendException.Invalid("Entity needs an Id");
            target = new EntityKey(id, type ?? EntityKey.TitlePlayerAccount);
        }
        var files = await context.Service.ListFilesAsync(target, context.Service.Options.SharedFileNames.Contains, ct).ConfigureAwait(false);
        var fight = context.Argument is { ValueKind: JsonValueKind.Object } a && a.TryGetProperty("Fight", out var f) && f.ValueKind == JsonValueKind.True;
        var battle = fight && files.Metadata.Count > 0
            ? await context.Service.HandOutBattleAsync(context.Caller, target.Id, ArmyOf(context.Argument), ct).ConfigureAwait(false)
            : null;
        var reply = new Dictionary<string, object?>
        {
            ["ProfileVersion"] = files.ProfileVersion,
            ["Metadata"] = files.Metadata.ToDictionary(kv => kv.Key, kv => new Dictionary<string, object?>
            {
                ["Checksum"] = kv.Value.Checksum,
                ["DownloadUrl"] = kv.Value.DownloadUrl,
                ["FileName"] = kv.Value.FileName,
                ["LastModified"] = kv.Value.LastModified,
                ["Size"] = kv.Value.Size,
            }),
            ["Entity"] = new Dictionary<string, string> { ["Id"] = files.Entity.Id, ["Type"] = files.Entity.Type, ["TypeString"] = files.Entity.Type },
            ["Battle"] = battle,
        };
        return JsonSerializer.SerializeToElement(reply);
    }

    /// <summary>The "Army" a fight is fetched with: the player's side as he will fight it; absent from older clients.</summary>
    private static TournamentArmy? ArmyOf(JsonElement? argument)
    {
        if (argument is not { ValueKind: JsonValueKind.Object } arg || !arg.TryGetProperty("Army", out var army) || army.ValueKind == JsonValueKind.Null)
            return null;
        try
        {
            return army.Deserialize<TournamentArmy>(TournamentScripts.Json) ?? throw BackendException.Invalid("The army cannot be read");
        }
        catch (JsonException e)
        {
            throw BackendException.Invalid("The army cannot be read: " + e.Message);
        }
    }
}
