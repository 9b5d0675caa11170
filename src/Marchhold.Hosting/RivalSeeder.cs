using System.Globalization;
using Marchhold.Backend;
using Marchhold.Backend.Storage;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// Rival accounts for the tournament's first run: each with a generated army and save, and trophies spread evenly
/// over the range, so a new player meets opponents above and below; their armies grow with their rank.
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

    /// <summary>Seeds rivals unless this backend already has them (the in-process backend at its first start).</summary>
    public async Task SeedOnceAsync(BackendService service, int count, int seed, CancellationToken ct = default)
    {
        var data = await service.GetTitleDataAsync(new GetTitleDataRequest([SeededMarker]), ct).ConfigureAwait(false);
        if (data.Data.ContainsKey(SeededMarker)) return;
        await SeedAsync(service, count, seed, ct).ConfigureAwait(false);
        await service.SetTitleDataAsync(SeededMarker, count.ToString(CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
    }

    public Task<int> SeedAsync(BackendService service, int count, int seed, CancellationToken ct = default) => SeedAsync(service, count, seed, null, ct);

    /// <summary>The device a seeded rival logs in with: its seed and its number make it, so one seed names the same rivals.</summary>
    public static string DeviceOf(int seed, int index) =>
        "rival-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when the rivals of <paramref name="seed"/> are in the store already (a second seeding would clash).</summary>
    public static async Task<bool> AlreadySeededAsync(BackendService service, int seed, CancellationToken ct = default) =>
        await service.Store.FindAccountByDeviceAsync(DeviceOf(seed, 0), ct).ConfigureAwait(false) is not null;

    /// <param name="made">Told the number of accounts made so far, as they are made (a long run's progress).</param>
    public async Task<int> SeedAsync(BackendService service, int count, int seed, Action<int>? made, CancellationToken ct = default)
    {
        var random = new GameRandom(seed);
        var accounts = new List<SeedAccount>(count);
        for (var i = 0; i < count; i++)
        {
            var trophies = count == 1 ? 1000 : LowestTrophies + (int)((long)(HighestTrophies - LowestTrophies) * i / (count - 1));
            var save = MakeSave(random, trophies);
            var player = save.PlayerData ?? new PlayerData();
            var army = save.ArmyDatas[0];
            var power = Town.ExpeditionPrice.CalculateArmyPower(army);
            var levels = player.LevelBandits + player.LevelMagic + player.LevelEnemies + player.LevelMonsters - 4;
            var name = "Rival " + (i + 1).ToString("D5", CultureInfo.InvariantCulture) + "-" + seed.ToString(CultureInfo.InvariantCulture);
            accounts.Add(new SeedAccount(
                service.NewAccountRecord(name.Length <= InputRules.DisplayNameMax ? name : name[..InputRules.DisplayNameMax]),
                DeviceOf(seed, i),
                [new("battles", trophies), new("power", power), new("levels", levels), new("overall", levels + power + player.CurrentChapter)],
                [("alldata.fun", WriteSave(save))]));
            made?.Invoke(i + 1);
        }
        await service.SeedAccountsAsync(accounts, ct).ConfigureAwait(false);
        return accounts.Count;
    }
}
