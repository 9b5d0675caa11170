/*
 * Tests the recruitment session without a screen, against a real save file in a temporary folder.
 * Each test writes a save first, then builds a session over it, opens it, and for a paid
 * recruitment chooses an option before confirming it. Results are checked both on the session and
 * by reading the file back, because a confirmation has to store troops and price together. A
 * building request in the preferences takes another path: opening the session alone brings the
 * troop.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class RecruitmentSessionTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));
    private readonly MemoryLog _log = new();
    private readonly CountingUpload _uploads = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Stands in for the cloud upload and only counts the calls, which lets a test tell one save
    /// from several.
    /// </summary>
    private sealed class CountingUpload : ISaveUpload
    {
        public int Count { get; private set; }
        public void StartUpload(byte[] bytes) => Count++;
    }

    private string SavePath => Path.Combine(_folder.Path, SaveFormat.FileName);

    /// <summary>A save on the disk with these resources and slot 0 as given (null: empty).</summary>
    private void WriteSave(Action<PlayerData> player, ArmyData? army)
    {
        var data = new AllData(_clock.UtcNow);
        player(data.PlayerData!);
        data.ArmyDatas[0] = army;
        File.WriteAllBytes(SavePath, SaveWriter.Write(data));
    }

    /// <summary>
    /// Call it after WriteSave. The building request is stored before the session exists, since the
    /// session looks for it when it opens.
    /// </summary>
    private (RecruitmentSession Session, SaveSystem Saves, PrefStore Prefs) Open(string? building = null)
    {
        var saves = new SaveSystem(_folder.Path, _log, _clock) { Upload = _uploads };
        var prefs = new PrefStore(Path.Combine(_folder.Path, PrefStore.FileName), _log);
        if (building is not null) prefs.SetString(PrefStore.ComesFromABuilding, building);
        var session = new RecruitmentSession(saves, prefs, _log, new GameRandom(9));
        return (session, saves, prefs);
    }

    private AllData Reread() => SaveReader.Read(File.ReadAllBytes(SavePath));

    [Theory]
    [InlineData("Barracks", new[] { "Longbowman", "Spearman" })]
    [InlineData("Blacksmith", new[] { "Crusader", "Steam machine", "Dwarf miner" })]
    [InlineData("Beast trainer", new[] { "Griffin", "Lancer" })]
    [InlineData("Mage tower", new[] { "Priest" })]
    public void ABuildingsFreeTroopIsSavedAtOnceFromItsOwnListAndTheRequestIsUsedUp(string building, string[] open)
    {
        WriteSave(p => p.Gold = 100, ArmyData.StartingArmy());
        var (session, _, prefs) = Open(building);

        Assert.True(session.Open());

        var troop = Assert.Single(session.RecruitedTroops);
        Assert.Contains(troop.TroopType, open);
        Assert.Equal(RecruitableTroops.GetRarityForTroop(troop.TroopType), troop.Rarity);
        Assert.False(session.CanRecruitMore);
        Assert.False(prefs.HasKey(PrefStore.ComesFromABuilding));
        var stored = Reread();
        // The starting army holds ids 0 to 4, so the new troop takes 5. It has no position, which
        // means it is in the reserve.
        var added = stored.ArmyDatas[0]!.Troops[5];
        Assert.Equal((troop.TroopType, troop.Level, null), (added.TroopType, added.Level, added.Position));
        Assert.Equal(100, stored.PlayerData!.Gold);
    }

    [Fact]
    public void ARequestNamingNoBuildingIsLoggedAndDroppedWithoutATroop()
    {
        WriteSave(_ => { }, ArmyData.StartingArmy());
        // Comparing the whole file byte for byte shows that a dropped request changes nothing on
        // the disk.
        var before = File.ReadAllBytes(SavePath);
        var (session, _, prefs) = Open("Tavern");

        Assert.False(session.Open());

        Assert.Empty(session.RecruitedTroops);
        Assert.False(prefs.HasKey(PrefStore.ComesFromABuilding));
        Assert.Contains(_log.ErrorLines, l => l.Contains("\"Tavern\"", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void TenTroopsAndTheirPriceReachTheFileInOneSave()
    {
        WriteSave(p => p.Gold = 50000, ArmyData.StartingArmy());
        var (session, _, _) = Open();
        session.Open();
        Assert.Equal(RecruitChoice.Confirm, session.RecruitTroop(10));

        var troops = session.ConfirmRecruitTroop();

        Assert.Equal(10, troops!.Count);
        Assert.Equal(1, _uploads.Count);
        var stored = Reread();
        Assert.Equal(5000, stored.PlayerData!.Gold);
        // Ids continue without a gap: 0 to 4 from the starting army, 5 to 14 for the recruits, in
        // the order they were returned.
        Assert.Equal(Enumerable.Range(0, 15), stored.ArmyDatas[0]!.Troops.Keys);
        Assert.Equal(troops.Select(t => (t.TroopType, t.Level, t.Rarity)), stored.ArmyDatas[0]!.Troops.Values.Skip(5).Select(t => (t.TroopType, t.Level, t.Rarity)));
    }

    [Theory]
    [InlineData(5000, false)]
    [InlineData(10000, true)]
    public void AfterAConfirmationTheSameOptionIsOfferedAgainOnlyWhileItCanBePaid(int gold, bool more)
    {
        WriteSave(p => p.Gold = gold, ArmyData.StartingArmy());
        var (session, _, _) = Open();
        session.Open();
        // Ten troops are out of reach at either amount, and that refusal does not block the next
        // choice of one troop, which costs 5,000.
        Assert.Equal(RecruitChoice.NotEnoughResources, session.RecruitTroop(10));
        Assert.Equal(RecruitChoice.Confirm, session.RecruitTroop(1));

        Assert.Single(session.ConfirmRecruitTroop()!);

        // With 10,000 gold, 5,000 remain and the amount stays 1, ready for another confirmation;
        // with 5,000 nothing remains and the amount falls to 0.
        Assert.Equal((more, more ? 1 : 0, gold - 5000), (session.CanRecruitMore, session.RecruitAmount, session.GameData.Gold));
        // a second confirm while the presentation runs is not taken
        Assert.Null(session.ConfirmRecruitTroop());
        Assert.Equal(gold - 5000, session.GameData.Gold);
        // Closing the presentation is what allows the next confirmation. It then succeeds without
        // a new RecruitTroop call if the amount was kept, and returns null if it was 0.
        session.HideRecruitedTroopScreen();
        Assert.Empty(session.RecruitedTroops);
        Assert.Equal(more, session.ConfirmRecruitTroop() is not null);
    }

    [Fact]
    public void AConfirmationThatCanNoLongerBePaidChangesNothing()
    {
        // 500 wood is just enough for the 25 troops, so taking a single unit away later is enough
        // to make the price unpayable.
        WriteSave(p => { p.Gold = 12000; p.Wood = 500; }, ArmyData.StartingArmy());
        var (session, _, _) = Open();
        session.Open();
        Assert.Equal(RecruitChoice.Confirm, session.RecruitTroop(25));
        var before = File.ReadAllBytes(SavePath);
        // Changes only the session's data in memory; the file still holds 500 wood, so any save
        // made by the refused confirmation would show in the byte comparison.
        session.GameData.Wood = 499; // spent elsewhere between choosing and confirming

        Assert.Null(session.ConfirmRecruitTroop());

        Assert.Equal("not enough resources to recruit", session.LastRefusal);
        // The refusal also clears the chosen amount, so the player has to choose an option again.
        Assert.Equal((12000, 499, 0), (session.GameData.Gold, session.GameData.Wood, session.RecruitAmount));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(0, _uploads.Count);
    }

    [Fact]
    public void AnEmptyCurrentArmyGetsTheStartingArmyBeforeTheRecruits()
    {
        WriteSave(p => p.Gold = 5000, army: null);
        var (session, _, _) = Open();
        session.Open();
        session.RecruitTroop(1);

        Assert.Single(session.ConfirmRecruitTroop()!);

        var army = Reread().ArmyDatas[0]!;
        // Ids 0 to 4 are the starting army that filled the empty slot and 5 is the recruit, so the
        // paid troop does not end up alone in a new army.
        Assert.Equal(Enumerable.Range(0, 6), army.Troops.Keys);
        Assert.Equal(ArmyData.StartingArmy().Troops.Values.Select(t => t.TroopType), army.Troops.Values.Take(5).Select(t => t.TroopType));
        Assert.Null(army.Troops[5].Position);
    }
}
