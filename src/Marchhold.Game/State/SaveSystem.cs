using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.State;

/// <summary>What the last load had to do because the save file could not be read; the town shows it as a toast.</summary>
public enum SaveLoadOutcome
{
    RestoredFromBackup,
    FromCloud,
    NewRecord,
}

/// <param name="Reason">Why the file could not be read.</param>
/// <param name="KeptAsidePath">Where the unreadable file was moved, or null when it could not be moved.</param>
public sealed record SaveLoadNotice(string Reason, string? KeptAsidePath, SaveLoadOutcome Outcome);

/// <summary>
/// Holds the game state between screens and writes it to "alldata.fun" in the data folder: the loaded save record
/// for the whole run, the open screen's live record, and the hand-over slots through which the tournament passes an
/// opponent to the battle.
/// <para>
/// Writes are atomic: the bytes go to a temporary file in the same folder, are flushed to the disk and then replace
/// the old file, which is kept as "alldata.fun.bak"; the upload starts only after that succeeded. A file that cannot
/// be read is moved aside under a name with the time in it (never overwritten), and the backup, the cloud copy or a
/// new record is used instead; <see cref="LoadNotice"/> tells the town. A record made because there was no file is
/// provisional: it is never written, and the first real save (downloaded or loaded) replaces it.
/// </para>
/// </summary>
public sealed class SaveSystem
{
    private readonly ILog _log;
    private readonly ISystemClock _clock;
    private readonly Func<object?> _currentScreen;

    private AllData? _allData;
    private AllData? _replaced;
    private AllData? _madeNew;
    private GameData? _gameData;
    private object? _gameDataScreen;
    private bool _gameDataStale;

    private ArmyData? _enemyArmy;
    private PlayerData? _enemyData;
    private string _enemyName = "";
    private Marchhold.Backend.TournamentBattleTicket? _enemyBattle;

    /// <param name="currentScreen">The open screen (the engine's active scene): a live record belongs to one screen.</param>
    public SaveSystem(string dataDirectory, ILog log, ISystemClock clock, Func<object?>? currentScreen = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _currentScreen = currentScreen ?? (() => null);
        FilePath = Path.Combine(dataDirectory, SaveFormat.FileName);
        BackupPath = Path.Combine(dataDirectory, SaveFormat.BackupFileName);
        CloudFallback = new NewRecordFallback(clock);
    }

    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>Fetches the account's copy when the device has none (the cloud-save service plugs in here).</summary>
    public ICloudSaveFallback CloudFallback { get; set; }

    /// <summary>Starts the account file's upload after each save that asks for it.</summary>
    public ISaveUpload Upload { get; set; } = new NoSaveUpload();

    /// <summary>Set when a load found the save file unreadable; the town's toast shows it and clears it.</summary>
    public SaveLoadNotice? LoadNotice { get; private set; }

    /// <summary>True when the last write of the file failed (the old file is kept and nothing was uploaded); the
    /// next save tries again.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>True while the loaded record is a stand-in made because there was no file.</summary>
    public bool IsProvisional => _allData?.IsStandIn == true;

    /// <summary>Test hook: runs after the new file is on the disk and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public SaveLoadNotice? TakeLoadNotice()
    {
        var notice = LoadNotice;
        LoadNotice = null;
        return notice;
    }

    /// <summary>Stores a player record (the object itself) and saves, uploading.</summary>
    public void SavePlayer(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var data = EnsureLoaded();
        if (!TakePlayer(data, player)) return;
        SaveAllData(data, true);
    }

    /// <summary>Stores a copy of <paramref name="army"/> in slot <c>army.SavePosition</c> and saves, uploading.</summary>
    public void SaveArmy(ArmyData army)
    {
        ArgumentNullException.ThrowIfNull(army);
        var data = EnsureLoaded();
        data.SetArmyData(army.Copy(), _log);
        SaveAllData(data, true);
    }

    /// <summary>
    /// Stores a player record and a copy of an army and writes them in one save, uploading: a change that spends
    /// resources on troops never reaches the file with one half and not the other. When the player record cannot
    /// be taken (see <see cref="SavePlayer"/>), nothing is stored.
    /// </summary>
    /// <returns>False when nothing was written.</returns>
    public bool SavePlayerAndArmy(PlayerData player, ArmyData army)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(army);
        var data = EnsureLoaded();
        if (!TakePlayer(data, player)) return false;
        data.SetArmyData(army.Copy(), _log);
        return SaveAllData(data, true);
    }

    /// <summary>How many bytes the loaded record takes in the file, as it would be written now.</summary>
    public int EncodedSize() => SaveWriter.Write(EnsureLoaded()).Length;

    private bool TakePlayer(AllData data, PlayerData player)
    {
        _gameDataStale = true;
        if (_replaced?.PlayerData is { } standIn && ReferenceEquals(player.OtherParameters, standIn.OtherParameters))
        {
            // Made from a live record of a replaced record, the stand-in or a device's save an account's took the place
            // of (records made from one another share that map): writing it would put that player over the save now
            // loaded.
            _log.Error("SaveSystem: a change made before the save was loaded was not saved; the loaded save is kept");
            return false;
        }
        data.PlayerData = player;
        return true;
    }

    /// <summary>
    /// Writes <paramref name="data"/> to the file and, when <paramref name="saveToCloud"/>, starts its upload. When no
    /// real record is loaded, <paramref name="data"/> becomes the loaded record; a loaded one stays otherwise.
    /// </summary>
    /// <returns>False when nothing was written (the old file is untouched and no upload started).</returns>
    public bool SaveAllData(AllData data, bool saveToCloud)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.IsStandIn)
        {
            _log.Error("SaveSystem: the stand-in record made for a missing save is not written");
            return false;
        }
        if (_allData is null || IsProvisional)
            Adopt(data);

        byte[] bytes;
        try
        {
            bytes = SaveWriter.Write(data);
            WriteAtomically(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveFailed = true;
            _log.Error("SaveSystem: could not write " + SaveFormat.FileName + " (" + e.Message + "); the previous save is kept");
            return false;
        }
        LastSaveFailed = false;
        if (saveToCloud)
            Upload.StartUpload(bytes);
        return true;
    }

    /// <summary>
    /// Reads the save file. Without a file: the account's copy through the cloud fallback when
    /// <paramref name="lookInCloud"/>, else a provisional new record (nothing is written).
    /// </summary>
    public AllData LoadAllData(bool lookInCloud)
    {
        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, out var data, out var reason))
                return data;
            var aside = KeepAside(FilePath);
            _log.Error("SaveSystem: " + SaveFormat.FileName + " could not be read (" + reason + "); kept as " + (aside is null ? "it was (it could not be moved)" : Path.GetFileName(aside)));
            var backupReason = "there is none";
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var backup, out backupReason))
            {
                _log.Info("SaveSystem: loaded the backup " + SaveFormat.BackupFileName);
                LoadNotice = new SaveLoadNotice(reason, aside, SaveLoadOutcome.RestoredFromBackup);
                return backup;
            }
            if (File.Exists(BackupPath))
                _log.Error("SaveSystem: the backup could not be read either (" + backupReason + ")");
            if (lookInCloud)
            {
                var fetched = FromCloud();
                LoadNotice = new SaveLoadNotice(reason, aside, ReferenceEquals(_madeNew, fetched) ? SaveLoadOutcome.NewRecord : SaveLoadOutcome.FromCloud);
                return fetched;
            }
            LoadNotice = new SaveLoadNotice(reason, aside, SaveLoadOutcome.NewRecord);
            return NewProvisional();
        }
        // A crash between the two renames of a write leaves only the backup.
        if (File.Exists(BackupPath) && TryRead(BackupPath, out var left, out _))
        {
            _log.Info("SaveSystem: " + SaveFormat.FileName + " is missing; loaded the backup " + SaveFormat.BackupFileName);
            return left;
        }
        return lookInCloud ? FromCloud() : NewProvisional();
    }

    /// <summary>
    /// Plays on with an account's own save in place of this device's: the device's file is first copied beside it as
    /// "alldata.fun.before-login-TIME" (never overwritten), then the account's record becomes the loaded one and is
    /// written (not uploaded: it is the account's copy already). A change still held on the device's record is never
    /// saved over it. When the device's file cannot be kept aside, nothing changes.
    /// </summary>
    /// <returns>Where the device's save was kept, or null when nothing was changed.</returns>
    public string? AdoptAccountSave(AllData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string? aside = null;
        if (File.Exists(FilePath))
        {
            aside = CopyAside(FilePath, ".before-login-");
            if (aside is null) return null;
        }
        var (loaded, replaced) = (_allData, _replaced);
        if (loaded is not null && !ReferenceEquals(loaded, data)) _replaced = loaded;
        _allData = data;
        _gameDataStale = true;
        if (!SaveAllData(data, saveToCloud: false))
        {
            // the file is still the device's: so is the record played on
            (_allData, _replaced) = (loaded, replaced);
            return null;
        }
        _gameData = null;
        _log.Info("SaveSystem: playing on with the account's save; this device's save is kept as "
            + (aside is null ? "nothing (there was no file)" : Path.GetFileName(aside)));
        return aside ?? FilePath;
    }

    /// <summary>The stored player record (loading first when nothing is loaded).</summary>
    public PlayerData LoadPlayer() => EnsureLoaded().PlayerData!;

    /// <summary>The current army, slot 0.</summary>
    public ArmyData? LoadArmy() => LoadArmy(0);

    /// <summary>The army in slot <paramref name="position"/> (0 to 8), or null when the slot is empty.</summary>
    public ArmyData? LoadArmy(int position)
    {
        var data = EnsureLoaded();
        data.ToConsole(position, _log);
        return data.GetArmyData(position, _log);
    }

    /// <summary>The name of the army in slot <paramref name="position"/>, or null when the slot is empty.</summary>
    public string? ArmyName(int position)
    {
        var data = EnsureLoaded();
        if ((uint)position >= AllData.SlotCount)
            throw new ArgumentOutOfRangeException(nameof(position), position, "army slots are 0 to 8");
        return data.ArmyDatas[position]?.ArmyName;
    }

    public GameData LoadGameData() => LoadGameData(false);

    /// <summary>The open screen's live record, filled from the stored record; the same object for the whole visit
    /// to a screen, refilled after each <see cref="SavePlayer"/>.</summary>
    public GameData LoadGameData(bool lookInCloud)
    {
        var screen = _currentScreen();
        var sameScreen = _gameData is not null && ReferenceEquals(screen, _gameDataScreen);
        if (sameScreen && !_gameDataStale)
            return _gameData!;
        if (_allData is null)
            Adopt(LoadAllData(lookInCloud));
        if (!sameScreen)
        {
            _gameData = new GameData();
            _gameDataScreen = screen;
        }
        _gameData!.FillFrom(_allData!.PlayerData!);
        _gameDataStale = false;
        return _gameData;
    }

    /// <summary>Decodes and checks save bytes from anywhere (a download, another player): the same check as a
    /// loaded file. Throws <see cref="SaveFormatException"/> when they cannot be used.</summary>
    public AllData DecodeSave(byte[] bytes, string source)
    {
        var data = SaveReader.Read(bytes);
        foreach (var mend in SaveValidator.Repair(data, _clock.LocalZone))
            _log.Info("SaveSystem: " + source + ": " + mend);
        return data;
    }

    public void SaveEnemyArmy(ArmyData? army) => _enemyArmy = army;
    public ArmyData? LoadEnemyArmy() => _enemyArmy;
    public void SaveEnemyData(PlayerData? data) => _enemyData = data;
    public PlayerData? LoadEnemyData() => _enemyData;
    public void SaveEnemyName(string? name) => _enemyName = name ?? "";
    /// <summary>The tournament battle the server handed out with the opponent's save: its seed and number.</summary>
    public void SaveEnemyBattle(Marchhold.Backend.TournamentBattleTicket? battle) => _enemyBattle = battle;
    public Marchhold.Backend.TournamentBattleTicket? LoadEnemyBattle() => _enemyBattle;
    public string GetEnemyName() => _enemyName;

    /// <summary>Empties all three hand-over slots together, so an old opponent's record never meets a new army.</summary>
    public void ClearOpponent()
    {
        _enemyArmy = null;
        _enemyData = null;
        _enemyName = "";
        _enemyBattle = null;
    }

    private AllData EnsureLoaded()
    {
        if (_allData is null || IsProvisional)
            Adopt(LoadAllData(true));
        return _allData!;
    }

    private void Adopt(AllData data)
    {
        if (ReferenceEquals(_allData, data))
            return;
        // A record newly made in the stand-in's place holds nothing a change made on the stand-in could overwrite:
        // that change is applied and written. A downloaded or loaded record is kept from it.
        if (_allData is { IsStandIn: true } && !ReferenceEquals(_madeNew, data))
            _replaced = _allData;
        _gameDataStale = true;
        _allData = data;
    }

    private AllData NewProvisional()
    {
        return new AllData(_clock.UtcNow) { IsStandIn = true };
    }

    private AllData FromCloud()
    {
        var data = CloudFallback.FetchOrCreate();
        if (CloudFallback.LastMadeNew)
            _madeNew = data;
        // The copy comes from the backend: it passes the same check as a file.
        foreach (var mend in SaveValidator.Repair(data, _clock.LocalZone))
            _log.Info("SaveSystem: cloud copy: " + mend);
        return data;
    }

    private bool TryRead(string path, out AllData data, out string reason)
    {
        data = null!;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > SaveFormat.MaxFileBytes)
            {
                reason = "the file is " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a save can be";
                return false;
            }
            data = DecodeSave(File.ReadAllBytes(path), Path.GetFileName(path));
            reason = "";
            return true;
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    private void WriteAtomically(byte[] bytes) => AtomicFile.WriteAllBytes(FilePath, bytes, BackupPath, BeforeReplace);

    private string? KeepAside(string path) => MoveAside(path, ".unreadable-", copy: false);

    private string? CopyAside(string path, string why) => MoveAside(path, why, copy: true);

    private string? MoveAside(string path, string why, bool copy)
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var aside = path + why + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside))
                continue;
            try
            {
                if (copy) File.Copy(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
