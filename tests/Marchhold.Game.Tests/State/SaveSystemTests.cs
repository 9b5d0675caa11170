/*
 * Checks how SaveSystem loads, caches and writes the save file, its backup and its uploads. Tests
 * put files into a temporary folder, act through a new SaveSystem, then read the files back
 * directly, so cache and disk are checked apart. Without a readable file the system works on a
 * provisional record, and several tests make sure that such a record does not replace real
 * progress. Live game data is tied to the current screen object, which the tests swap to act as a
 * change of screen. The cloud and upload doubles record calls, so tests can also show that none
 * was made.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public sealed class SaveSystemTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("marchhold-save-");
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The fixed time makes results predictable: it becomes the LastCollected of a fresh player and
    /// the timestamp in the name of a file kept aside.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 23, 4, 5, 6, DateTimeKind.Utc));
    private readonly CountingCloud _cloud = new();
    private readonly RecordingUpload _upload = new();
    private object _screen = new();

    public void Dispose() => _dir.Delete(true);

    private sealed class CountingCloud : ICloudSaveFallback
    {
        /// <summary>
        /// A count of 0 proves that a load was settled from local files or a fresh record, without
        /// asking for the account's copy.
        /// </summary>
        public int Calls;
        public Func<AllData> Make = () => AllData.NewPlayer(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        public AllData FetchOrCreate()
        {
            Calls++;
            return Make();
        }
    }

    private sealed class RecordingUpload : ISaveUpload
    {
        public readonly List<byte[]> Uploads = [];
        public void StartUpload(byte[] bytes) => Uploads.Add(bytes);
    }

    /// <summary>
    /// The lambda reads the field whenever it is called, so assigning a new object to _screen acts
    /// as opening another screen on the same system.
    /// </summary>
    private SaveSystem NewSystem() => new(_dir.FullName, _log, _clock, () => _screen) { CloudFallback = _cloud, Upload = _upload };

    private string SavePath => Path.Combine(_dir.FullName, "alldata.fun");
    private string BackupPath => Path.Combine(_dir.FullName, "alldata.fun.bak");

    /// <summary>
    /// Writes the file without going through SaveSystem, so it makes no backup, starts no upload
    /// and touches no cache. The change runs on a new player's data just before it is written.
    /// </summary>
    private void WriteSave(string path, Action<AllData>? change = null)
    {
        var data = AllData.NewPlayer(new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        change?.Invoke(data);
        File.WriteAllBytes(path, SaveWriter.Write(data));
    }

    /// <summary>
    /// Reads from disk past any cache, to show what a restart would find.
    /// </summary>
    private static AllData ReadFile(string path) => SaveReader.Read(File.ReadAllBytes(path));

    [Fact]
    public void WithoutAFileAScreenGetsAFreshRecordAndNothingIsWritten()
    {
        var saves = NewSystem();
        // Called with false, a missing file gives a fresh record without asking the cloud, whereas
        // LoadPlayer in the next test does ask it. Having no file yet is normal, so nothing is
        // logged.
        var data = saves.LoadAllData(false);
        Assert.Equal(1000, data.PlayerData!.Trophies);
        Assert.Equal(_clock.UtcNow, data.PlayerData.LastCollected);
        Assert.Equal(9, data.ArmyDatas.Length);
        Assert.All(data.ArmyDatas, Assert.Null);
        Assert.False(File.Exists(SavePath));
        Assert.Empty(_log.Lines);
        Assert.Equal(0, _cloud.Calls);
    }

    [Fact]
    public void EverySaveWritesTheFileAndStartsAnUploadOfExactlyItsBytes()
    {
        var saves = NewSystem();
        var player = saves.LoadPlayer();
        Assert.Equal(1, _cloud.Calls);
        player.Gold = 10;
        saves.SavePlayer(player);
        player.Gold = 20;
        saves.SavePlayer(player);

        Assert.Equal(2, _upload.Uploads.Count);
        // The file holds the latest save, so it is compared with the second upload, byte for byte.
        Assert.Equal(File.ReadAllBytes(SavePath), _upload.Uploads[1]);
        Assert.Equal(20, ReadFile(SavePath).PlayerData!.Gold);
        // The second save turned the file with 10 into the backup before putting 20 in its place,
        // so the backup is one save behind.
        Assert.Equal(10, ReadFile(BackupPath).PlayerData!.Gold);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void SavingTheCurrentArmyLeavesTheNamedFormationsAlone()
    {
        WriteSave(SavePath, d =>
        {
            d.ArmyDatas[2] = new ArmyData("wedge", 2);
            d.ArmyDatas[8] = new ArmyData("square", 8);
        });
        var saves = NewSystem();
        Assert.Null(saves.LoadArmy(3));
        Assert.Null(saves.ArmyName(3));
        Assert.Equal("wedge", saves.ArmyName(2));

        // Without a slot number the current army in slot 0 is loaded. It begins with five troops,
        // ids 0 to 4, so removing id 4 leaves four both on disk and in the next load.
        var army = saves.LoadArmy()!;
        army.Troops.Remove(4);
        saves.SaveArmy(army);
        army.Troops.Clear(); // the screen's own object: the stored army is a copy

        var stored = ReadFile(SavePath);
        Assert.Equal(4, stored.ArmyDatas[0]!.Troops.Count);
        Assert.Equal(4, saves.LoadArmy()!.Troops.Count);
        Assert.Equal(("wedge", "square"), (stored.ArmyDatas[2]!.ArmyName, stored.ArmyDatas[8]!.ArmyName));
        Assert.Contains("Saving army on position 0", _log.InfoLines);
        Assert.Contains("Getting army on position 3", _log.InfoLines);
    }

    [Fact]
    public void TheLiveRecordBelongsToTheOpenScreenAndFollowsEachSave()
    {
        WriteSave(SavePath, d => d.PlayerData!.Gold = 5);
        var saves = NewSystem();
        var live = saves.LoadGameData();
        Assert.Same(live, saves.LoadGameData());
        Assert.Equal(5, live.Gold);

        live.Gold = 99; // changed but not saved: the same screen keeps its record as it is
        Assert.Equal(99, saves.LoadGameData().Gold);

        // The copy takes the unsaved 99 gold from the live record and adds 7 iron. Saving it must
        // update the live object in place, because a screen may still hold that reference.
        var saved = new PlayerData(live) { Iron = 7 };
        saves.SavePlayer(saved);
        var after = saves.LoadGameData();
        Assert.Same(live, after);
        Assert.Equal((99, 7), (after.Gold, after.Iron));
        // The system keeps the very object it was given, so later changes to it show in LoadPlayer
        // even before a save. An army, by contrast, is copied when saved.
        Assert.Same(saved, saves.LoadPlayer());

        // A different screen gets a new live record built from the saved data. The gold is 99
        // because it was part of the save above.
        _screen = new object();
        var next = saves.LoadGameData();
        Assert.NotSame(live, next);
        Assert.Equal(99, next.Gold);
    }

    [Fact]
    public void AWriteInterruptedBeforeTheReplaceLeavesTheOldFileAndUploadsNothing()
    {
        WriteSave(SavePath, d => d.PlayerData!.Gold = 1);
        var saves = NewSystem();
        var player = saves.LoadPlayer();
        player.Gold = 2;
        // The hook runs before the new file takes the old one's place. SavePlayer does not let the
        // exception out: callers learn of the failure from LastSaveFailed and the log.
        saves.BeforeReplace = () => throw new IOException("disk full");
        saves.SavePlayer(player);

        Assert.True(saves.LastSaveFailed);
        Assert.Empty(_upload.Uploads);
        Assert.Equal(1, ReadFile(SavePath).PlayerData!.Gold);
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Contains(_log.ErrorLines, l => l.Contains("disk full", StringComparison.Ordinal));

        // The change is still in memory, so saving the same player again writes the 2, clears the
        // failure flag and starts the one upload.
        saves.BeforeReplace = null;
        saves.SavePlayer(player);
        Assert.False(saves.LastSaveFailed);
        Assert.Equal(2, ReadFile(SavePath).PlayerData!.Gold);
        Assert.Single(_upload.Uploads);
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndTheBackupLoaded()
    {
        WriteSave(BackupPath, d => d.PlayerData!.Gold = 321);
        var garbage = "not a save at all"u8.ToArray();
        File.WriteAllBytes(SavePath, garbage);
        var saves = NewSystem();

        var data = saves.LoadAllData(false);
        Assert.Equal(321, data.PlayerData!.Gold);
        var notice = saves.TakeLoadNotice();
        Assert.Equal(SaveLoadOutcome.RestoredFromBackup, notice!.Outcome);
        // The suffix is the clock's UTC time, 04:05:06 on 23 December 2026, which keeps files set
        // aside at different times apart.
        Assert.Equal(Path.Combine(_dir.FullName, "alldata.fun.unreadable-20261223T040506Z"), notice.KeptAsidePath);
        Assert.Equal(garbage, File.ReadAllBytes(notice.KeptAsidePath!));
        // Taking the notice also clears it, so the player is told about the restored backup once.
        Assert.Null(saves.TakeLoadNotice());
        Assert.Contains(_log.ErrorLines, l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains("unreadable-20261223T040506Z", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableFileWithoutBackupGivesAStandInThatIsNeverWritten()
    {
        // A file of zero bytes counts as unreadable, not as missing: it is kept aside and the
        // notice reports a new record.
        File.WriteAllBytes(SavePath, []);
        var saves = NewSystem();
        var live = saves.LoadGameData();
        Assert.Equal(1, live.LevelEnemies);
        Assert.True(saves.IsProvisional);
        Assert.Equal(SaveLoadOutcome.NewRecord, saves.LoadNotice!.Outcome);
        Assert.False(File.Exists(SavePath));
        Assert.Single(Directory.GetFiles(_dir.FullName, "alldata.fun.unreadable-*"));
    }

    [Fact]
    public void ADownloadedSaveReplacesTheStandInAndIsNeverOverwrittenByIt()
    {
        var saves = NewSystem();
        var live = saves.LoadGameData(); // no file yet: a stand-in
        Assert.True(saves.IsProvisional);
        live.Gold = 1;
        // Saving the provisional record is refused with false and creates no file, so it cannot
        // later pass for the player's real save.
        Assert.False(saves.SaveAllData(saves.LoadAllData(false), true));
        Assert.False(File.Exists(SavePath));

        var downloaded = AllData.NewPlayer(_clock.UtcNow);
        downloaded.PlayerData!.Gold = 5000;
        downloaded.PlayerData.CurrentChapter = 7;
        // A downloaded record is accepted while the current one is provisional, and it ends that
        // state. No upload starts, since these bytes came from outside.
        Assert.True(saves.SaveAllData(downloaded, false));
        Assert.False(saves.IsProvisional);
        Assert.Empty(_upload.Uploads);

        // A save of the screen's record made from the stand-in must not put a fresh player over the download.
        saves.SavePlayer(new PlayerData(live));
        // The screen's record still comes from before the download and holds 1 gold. Its save must
        // be dropped, leaving 5000, and the same screen then sees the downloaded chapter 7.
        Assert.Equal(5000, ReadFile(SavePath).PlayerData!.Gold);
        Assert.Equal(7, saves.LoadGameData().CurrentChapter);
    }

    [Fact]
    public void TheFirstChangeOnAStandInIsWrittenWhenTheRecordInItsPlaceIsNewlyMade()
    {
        // no file and no account copy: the cloud fallback makes a new player's record
        var saves = new SaveSystem(_dir.FullName, _log, _clock, () => _screen) { Upload = _upload };
        var live = saves.LoadGameData();
        Assert.True(saves.IsProvisional);
        live.Gold = 1234;

        // The save first settles what really belongs in the provisional record's place. The
        // fallback has just made that record, so there is no progress to lose, and the screen's
        // 1234 gold is applied to it instead of being dropped.
        saves.SavePlayer(new PlayerData(live));

        var written = ReadFile(SavePath);
        Assert.Equal(1234, written.PlayerData!.Gold);
        Assert.NotNull(written.ArmyDatas[0]); // the new record's starting army
        Assert.Single(_upload.Uploads);
        Assert.Equal(1234, saves.LoadGameData().Gold);
    }

    [Fact]
    public void AStandInWhoseFileArrivedLaterLoadsTheFileBeforeSaving()
    {
        var saves = NewSystem();
        var live = saves.LoadGameData();
        WriteSave(SavePath, d => d.PlayerData!.Gold = 777); // written by another path, e.g. a download
        // The system looks for a file again before it saves a provisional record. It finds 777,
        // drops the screen's values and has no need to ask the cloud.
        saves.SavePlayer(new PlayerData(live));
        Assert.Equal(777, ReadFile(SavePath).PlayerData!.Gold);
        Assert.Equal(777, saves.LoadGameData().Gold);
        Assert.Equal(0, _cloud.Calls);
    }

    [Fact]
    public void LoadedSavesAreCheckedBeforeAnyScreenSeesThem()
    {
        WriteSave(SavePath, d =>
        {
            // Row 12 lies off the board, and the next troop has a type the game does not know.
            // Loading moves both to the reserve by clearing their positions, and the unknown
            // type's name is kept, not replaced.
            d.ArmyDatas[0]!.Troops[0].Position = new GridPosition(12, 4);
            d.ArmyDatas[0]!.Troops[1].TroopType = "Dragon king";
        });
        var saves = NewSystem();
        var army = saves.LoadArmy()!;
        Assert.Null(army.Troops[0].Position);
        Assert.Equal(("Dragon king", null), (army.Troops[1].TroopType, army.Troops[1].Position));
        Assert.Contains(_log.InfoLines, l => l.Contains("unknown type \"Dragon king\", moved from", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheBackupLeftAfterACrashBetweenRenamesIsLoaded()
    {
        // A save renames the old file to the backup name before the new one takes its place. A
        // crash between those steps leaves just the backup, which must be preferred to the cloud
        // or a fresh player.
        WriteSave(BackupPath, d => d.PlayerData!.Gold = 42);
        var saves = NewSystem();
        Assert.Equal(42, saves.LoadPlayer().Gold);
        Assert.Equal(0, _cloud.Calls);
    }

    [Fact]
    public void TheOpponentSlotsEmptyTogether()
    {
        var saves = NewSystem();
        // An opponent's name that was never set, or was cleared, reads as empty text, while the
        // army and data read as null.
        Assert.Equal("", saves.GetEnemyName());
        saves.SaveEnemyArmy(ArmyData.StartingArmy());
        saves.SaveEnemyData(new PlayerData());
        saves.SaveEnemyName("Rex");
        Assert.Equal("Rex", saves.GetEnemyName());
        saves.ClearOpponent();
        Assert.Equal((null, null, ""), (saves.LoadEnemyArmy(), saves.LoadEnemyData(), saves.GetEnemyName()));
    }
}
