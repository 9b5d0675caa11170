using System.Globalization;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// Rival accounts for the tournament: each with a generated army and save, and trophies spread evenly over the range,
/// so a new player meets opponents above and below; their armies grow with their rank. Each rival keeps the trophies
/// it was seeded with, and the backend enters it into every new tournament with them. Rivals have no login: the
/// server alone reaches them, by account id or by their seeding's key.
/// </summary>
public sealed class RivalSeeder
{
    public const int LowestTrophies = 200;
    public const int HighestTrophies = 3000;

    /// <summary>Rivals the game's own backend starts with.</summary>
    public const int DefaultRivals = 200;

    /// <summary>Makes a rival's save for a trophy count; the default builds it by the game's own rules (<see cref="RivalSaves"/>).</summary>
    public Func<GameRandom, int, AllData> MakeSave { get; init; } = RivalSaves.Make;

    /// <summary>Turns a save into the bytes of "alldata.fun"; the default is the game's own save writer.</summary>
    public Func<AllData, byte[]> WriteSave { get; init; } = SaveWriter.Write;

    /// <summary>Title-data key that marks a backend whose rivals were made, so a game seeds its own backend once.</summary>
    public const string SeededMarker = "rivalsSeeded";

    /// <summary>
    /// Title-data key naming the rule the rivals' armies were made by. A backend without it was seeded by an older
    /// game, whose rivals were far too strong for their trophies and entered only their first tournament.
    /// </summary>
    public const string RuleMarker = "rivalsRule";

    /// <summary>Armies as players of their trophies would have them, and the trophies every tournament is entered with.</summary>
    public const int Rule = 2;

    private const string SaveFileName = "alldata.fun";

    /// <summary>
    /// Seeds rivals unless this backend already has them (the in-process backend at its first start). Rivals an older
    /// game seeded are made again by the present rule in their own accounts: the same names and trophies, a fair army,
    /// and the trophies to enter each tournament with. This runs before the backend answers its first call, and
    /// touches no other account.
    /// </summary>
    public async Task SeedOnceAsync(BackendService service, int count, int seed, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(service);
        var data = (await service.GetTitleDataAsync(new GetTitleDataRequest([SeededMarker, RuleMarker]), ct).ConfigureAwait(false)).Data;
        var rule = Text(Rule);
        if (data.GetValueOrDefault(RuleMarker) == rule) return;
        if (data.TryGetValue(SeededMarker, out var seededText))
        {
            var seeded = int.TryParse(seededText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : count;
            await RemakeAsync(service, seeded, seed, ct).ConfigureAwait(false);
        }
        else
        {
            // a start that ended between the seeding and its marker finds the rivals there already
            if (await AlreadySeededAsync(service, seed, ct).ConfigureAwait(false)) await RemakeAsync(service, count, seed, ct).ConfigureAwait(false);
            else await SeedAsync(service, count, seed, ct).ConfigureAwait(false);
            await service.SetTitleDataAsync(SeededMarker, Text(count), ct).ConfigureAwait(false);
        }
        await service.SetTitleDataAsync(RuleMarker, rule, ct).ConfigureAwait(false);
    }

    public Task<int> SeedAsync(BackendService service, int count, int seed, CancellationToken ct = default) => SeedAsync(service, count, seed, null, ct);

    /// <summary>
    /// The key the server finds a seeded rival by: its seed and its number make it, so one seed names the same rivals.
    /// It is no login: a rival has none, so no player can log in as one and rewrite its army or its name. (Older
    /// seedings made it the rival's device; the store took those devices away and kept them as the keys.)
    /// </summary>
    public static string KeyOf(int seed, int index) =>
        "rival-" + Text(seed) + "-" + Text(index);

    /// <summary>Rival <paramref name="index"/> of the seeding with <paramref name="seed"/>, or null when there is none.</summary>
    public static Task<AccountRecord?> FindAsync(BackendService service, int seed, int index, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(service);
        return service.Store.FindRivalAsync(KeyOf(seed, index), ct);
    }

    /// <summary>True when the rivals of <paramref name="seed"/> are in the store already (a second seeding would clash).</summary>
    public static async Task<bool> AlreadySeededAsync(BackendService service, int seed, CancellationToken ct = default) =>
        await FindAsync(service, seed, 0, ct).ConfigureAwait(false) is not null;

    /// <summary>The trophies rival <paramref name="index"/> of <paramref name="count"/> is seeded with, and enters every tournament with.</summary>
    public static int TrophiesOf(int index, int count) =>
        count == 1 ? RivalSaves.StartingTrophies : LowestTrophies + (int)((long)(HighestTrophies - LowestTrophies) * index / (count - 1));

    /// <param name="made">Told the number of accounts made so far, as they are made (a long run's progress).</param>
    public async Task<int> SeedAsync(BackendService service, int count, int seed, Action<int>? made, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(service);
        var random = new GameRandom(seed);
        var accounts = new List<SeedAccount>(count);
        for (var i = 0; i < count; i++)
        {
            var rival = Make(random, i, count);
            var name = "Rival " + (i + 1).ToString("D5", CultureInfo.InvariantCulture) + "-" + Text(seed);
            accounts.Add(new SeedAccount(
                service.NewAccountRecord(name.Length <= InputRules.DisplayNameMax ? name : name[..InputRules.DisplayNameMax]),
                null,
                [new(GameStatistics.Battles, rival.Trophies), .. rival.Lasting],
                [(SaveFileName, rival.Save)],
                KeyOf(seed, i)));
            made?.Invoke(i + 1);
        }
        await service.SeedAccountsAsync(accounts, ct).ConfigureAwait(false);
        return accounts.Count;
    }

    /// <summary>
    /// Makes the rivals of a seeding again in their own accounts, as a seeding by the present rule would have made
    /// them: the save, the statistics that last, the trophies to enter each tournament with, and those trophies in
    /// the running one, which they may have left long ago (whether or not its rivals were entered already).
    /// </summary>
    private async Task RemakeAsync(BackendService service, int count, int seed, CancellationToken ct)
    {
        var random = new GameRandom(seed);
        for (var i = 0; i < count; i++)
        {
            // every rival is made, found or not, so each draws from the generator where the seeding drew for it
            var rival = Make(random, i, count);
            if (await FindAsync(service, seed, i, ct).ConfigureAwait(false) is not { } account) continue;
            await ReplaceSaveAsync(service.Store, account.EntityId, rival.Save, service.Clock.GetUtcNow().ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
            await service.WriteStatisticsAsync(account.AccountId, [new(GameStatistics.Battles, rival.Trophies), .. rival.Lasting], ct).ConfigureAwait(false);
        }
    }

    /// <summary>Puts the bytes in the account's save by the store's own upload steps, so its files version moves as an upload's would.</summary>
    private static async Task ReplaceSaveAsync(IBackendStore store, string entityId, byte[] save, long nowMs, CancellationToken ct)
    {
        var token = Tokens.NewId() + Tokens.NewId();
        if ((await store.BeginUploadAsync(entityId, SaveFileName, token, nowMs, ct).ConfigureAwait(false)).Start == UploadStart.Pending)
        {
            await store.AbortUploadAsync(entityId, SaveFileName, ct).ConfigureAwait(false);
            await store.BeginUploadAsync(entityId, SaveFileName, token, nowMs, ct).ConfigureAwait(false);
        }
        await store.PutUploadAsync(token, save, Tokens.Checksum(save), ct).ConfigureAwait(false);
        await store.FinalizeUploadAsync(entityId, SaveFileName, nowMs, ct).ConfigureAwait(false);
    }

    /// <summary>A rival as seeding makes it: its trophies, the statistics that outlast a tournament, and its save's bytes.</summary>
    private sealed record Rival(int Trophies, IReadOnlyList<StatisticUpdate> Lasting, byte[] Save);

    private Rival Make(GameRandom random, int index, int count)
    {
        var trophies = TrophiesOf(index, count);
        var save = MakeSave(random, trophies);
        var player = save.PlayerData ?? new PlayerData();
        var power = Town.ExpeditionPrice.CalculateArmyPower(save.ArmyDatas[0]);
        var levels = player.LevelBandits + player.LevelMagic + player.LevelEnemies + player.LevelMonsters - 4;
        return new Rival(trophies,
            [new(GameStatistics.Power, power), new(GameStatistics.Levels, levels), new(GameStatistics.Overall, levels + power + player.CurrentChapter),
             new(GameStatistics.EntryTrophies, trophies)],
            WriteSave(save));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
