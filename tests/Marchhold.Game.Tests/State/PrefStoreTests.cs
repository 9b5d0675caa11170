/*
 * Checks the preference store against restarts, damaged files, lost or locked keys and failed
 * writes, both plain and sealed. Tests write through one PrefStore, sometimes alter the files by
 * hand, then open another store on the same folder to see what a later run would read. The sealing
 * key lives in a separate secure store in that folder, so either file can be spoiled without the
 * other. Most values wait in memory until Flush, whose result tells whether they reached the disk.
 * The last class makes the same round trip through a whole game and its two stores.
 */
using System.Text;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public sealed class PrefStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly FileSecureStore _secure;

    public PrefStoreTests() => _secure = FileSecureStore.InDataFolder(_folder.Path, _log);

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File(PrefStore.FileName);

    /// <summary>
    /// The constructor loads the file before encryption is switched on. Passing false leaves the
    /// setting alone instead of switching it off, so a file that is already sealed stays sealed.
    /// </summary>
    private PrefStore Open(bool encrypted)
    {
        // A new secure store object too: a restart reads the key back from its file.
        var store = new PrefStore(PrefsPath, _log, FileSecureStore.InDataFolder(_folder.Path, _log));
        if (encrypted) store.SetEncryption(true);
        return store;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Values_survive_a_restart(bool encrypted)
    {
        var first = Open(encrypted);
        first.SetInt(PrefStore.SoundOn, 0);
        first.SetInt(PrefStore.ChapterToShow, -1);
        first.SetFloat(PrefStore.PreferredSpeed, 2.5f);
        // JSON has no number for NaN, so this value shows that the store's own way of writing
        // floats can carry it, under a key that is not one of the constants.
        first.SetFloat("odd", float.NaN);
        first.SetString(PrefStore.NextScene, "TownScene");
        first.SetString(PrefStore.DisplayName, "Ærwyn \"the bold\"");
        Assert.True(first.Flush());

        var second = Open(encrypted);
        Assert.Null(second.Problem);
        Assert.Equal(0, second.GetInt(PrefStore.SoundOn, 1));
        Assert.Equal(-1, second.GetInt(PrefStore.ChapterToShow));
        Assert.Equal(2.5f, second.GetFloat(PrefStore.PreferredSpeed, 1f));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal("TownScene", second.GetString(PrefStore.NextScene));
        Assert.Equal("Ærwyn \"the bold\"", second.GetString(PrefStore.DisplayName));

        var onDisk = File.ReadAllBytes(PrefsPath);
        // One check serves both cases: the scene name must be legible in the bytes of a plain file
        // and absent from those of a sealed one.
        Assert.Equal(!encrypted, Encoding.UTF8.GetString(onDisk).Contains("TownScene", StringComparison.Ordinal));
    }

    [Fact]
    public void Reads_follow_the_type_and_defaults_of_missing_keys()
    {
        var store = Open(encrypted: false);
        Assert.Equal(1, store.GetInt(PrefStore.MusicOn, 1));
        Assert.Equal(0, store.GetInt(PrefStore.AlreadyAccessed));
        Assert.Equal(PrefStore.NoChapterToShow, store.GetInt(PrefStore.ChapterToShow, PrefStore.NoChapterToShow));
        Assert.Equal("", store.GetString(PrefStore.Email));
        Assert.Equal(1f, store.GetFloat(PrefStore.PreferredSpeed, 1f));

        // A key holds one value: writing a text over an int replaces it, and the int read falls back to its default.
        store.SetInt(PrefStore.TypeOfCombat, 3);
        store.SetString(PrefStore.TypeOfCombat, "Bandits");
        Assert.Equal(7, store.GetInt(PrefStore.TypeOfCombat, 7));
        Assert.Equal("Bandits", store.GetString(PrefStore.TypeOfCombat));

        store.DeleteKey(PrefStore.TypeOfCombat);
        Assert.False(store.HasKey(PrefStore.TypeOfCombat));
    }

    /// <summary>
    /// Each entry pairs a description, shown if the test fails, with a function giving the bytes to
    /// write back. The first three change the array in place, while the two cuts return a shorter
    /// copy, so the caller has to use the returned array.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "a flipped byte in the sealed text", b => { b[^1] ^= 0x40; return b; } },
        { "a flipped byte in the tag", b => { b[20] ^= 0x01; return b; } },
        { "a changed header", b => { b[4] = 9; return b; } },
        { "cut in half", b => b[..(b.Length / 2)] },
        { "cut inside the header", b => b[..7] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_encrypted_file_is_detected_kept_aside_and_the_defaults_load(string damage, Func<byte[], byte[]> harm)
    {
        var first = Open(encrypted: true);
        // Both values differ from what the reads below fall back to (1 and 0), so anything leaking
        // out of the damaged file would show.
        first.SetInt(PrefStore.SoundOn, 0);
        first.SetInt(PrefStore.TrainingLevel, 12);
        first.Flush();
        var damaged = harm(File.ReadAllBytes(PrefsPath));
        File.WriteAllBytes(PrefsPath, damaged);

        var second = Open(encrypted: true);

        Assert.NotNull(second.Problem);
        Assert.Contains(_log.ErrorLines, l => l.Contains(PrefStore.FileName, StringComparison.Ordinal));
        Assert.Equal(1, second.GetInt(PrefStore.SoundOn, 1));
        Assert.Equal(0, second.GetInt(PrefStore.TrainingLevel));
        Assert.Equal(damaged, File.ReadAllBytes(PrefsPath + ".bad"));
        // The damaged file is moved aside, not copied, so nothing stands under the normal name
        // until the next flush writes a new file.
        Assert.False(File.Exists(PrefsPath), damage);

        // The store goes on working, and the kept file is not overwritten.
        second.SetInt(PrefStore.TrainingLevel, 3);
        Assert.True(second.Flush());
        Assert.Equal(3, Open(encrypted: true).GetInt(PrefStore.TrainingLevel));
        Assert.Equal(damaged, File.ReadAllBytes(PrefsPath + ".bad"));
    }

    [Fact]
    public void An_encrypted_file_whose_key_is_lost_is_reported_not_read_as_garbage()
    {
        var first = Open(encrypted: true);
        first.SetInt(PrefStore.SoundOn, 0);
        first.Flush();
        // Deleting the secure store's file loses the key for good while the sealed settings
        // remain. The problem must name the key, so that this case can be told from damaged
        // contents.
        File.Delete(_folder.File(FileSecureStore.FileName));

        var second = Open(encrypted: true);
        Assert.Contains("key", second.Problem, StringComparison.Ordinal);
        Assert.Equal(1, second.GetInt(PrefStore.SoundOn, 1));
    }

    /// <summary>A secure store that can be made unreadable or made to drop writes, as a locked keystore does.</summary>
    private sealed class FlakyStore(ISecureStore inner) : ISecureStore
    {
        /// <summary>
        /// While this is false, lookups answer as if the name did not exist. CanRead is then what
        /// tells a locked store from one that holds no key.
        /// </summary>
        public bool Readable { get; set; } = true;
        /// <summary>
        /// While this is false, Set reports failure without reaching the inner store and Delete
        /// does nothing, but reads still work.
        /// </summary>
        public bool KeepsWrites { get; set; } = true;
        public string? Get(string name) => Readable ? inner.Get(name) : null;
        public bool Contains(string name) => Readable && inner.Contains(name);
        public bool Set(string name, string value) => KeepsWrites && inner.Set(name, value);
        public void Delete(string name) { if (KeepsWrites) inner.Delete(name); }
        public bool CanRead => Readable;
    }

    [Fact]
    public void A_sealed_file_whose_key_is_out_of_reach_for_now_is_left_untouched()
    {
        var first = Open(encrypted: true);
        first.SetInt(PrefStore.TrainingLevel, 5);
        first.Flush();
        var sealedBytes = File.ReadAllBytes(PrefsPath);

        // The key still exists in the inner store but cannot be read through this wrapper. The
        // store therefore starts from defaults and refuses to flush: writing them would destroy
        // settings that become readable again once the key is back, as the 5 read at the end
        // shows.
        var locked = new PrefStore(PrefsPath, _log, new FlakyStore(_secure) { Readable = false });
        Assert.NotNull(locked.Problem);
        Assert.Equal(0, locked.GetInt(PrefStore.TrainingLevel));
        locked.SetInt(PrefStore.TrainingLevel, 1);
        Assert.False(locked.Flush());

        Assert.Equal(sealedBytes, File.ReadAllBytes(PrefsPath));
        Assert.Equal(5, Open(encrypted: true).GetInt(PrefStore.TrainingLevel));
    }

    [Fact]
    public void Nothing_is_sealed_with_a_key_the_secure_store_did_not_keep()
    {
        var plain = Open(encrypted: false);
        plain.SetInt(PrefStore.TrainingLevel, 5);
        plain.Flush();

        // The key cannot be kept here, so a file sealed with it could not be opened by a later
        // run. Flush has to fail and leave the plain file with its 5, even though memory holds 6.
        var store = new PrefStore(PrefsPath, _log, new FlakyStore(_secure) { KeepsWrites = false });
        store.SetEncryption(true);
        store.SetInt(PrefStore.TrainingLevel, 6);

        Assert.False(store.Flush());
        Assert.Equal(5, Open(encrypted: false).GetInt(PrefStore.TrainingLevel));
    }

    [Fact]
    public void Once_sealed_the_file_stays_sealed_in_runs_that_never_switch_encryption_on()
    {
        var first = Open(encrypted: true);
        first.SetString(PrefStore.Email, "ana@example.org");
        Assert.True(first.Flush());

        // a run opened straight on a screen: the start-up, which switches encryption on, never ran
        var screenRun = Open(encrypted: false);
        // Nothing called SetEncryption on this store, so it must have learned the state from what
        // the first run left in the folder. Otherwise its flush would write the email out in plain
        // text.
        Assert.True(screenRun.Encrypted);
        screenRun.SetInt(PrefStore.TrainingLevel, 4);
        Assert.True(screenRun.Flush());

        Assert.DoesNotContain("ana@example.org", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        var again = Open(encrypted: true);
        Assert.Null(again.Problem);
        Assert.Equal(("ana@example.org", 4), (again.GetString(PrefStore.Email), again.GetInt(PrefStore.TrainingLevel)));
    }

    [Fact]
    public void A_key_the_secure_store_could_not_write_seals_nothing_and_the_settings_survive()
    {
        var plain = Open(encrypted: false);
        plain.SetInt(PrefStore.TrainingLevel, 5);
        plain.Flush();
        // the secure store's file cannot be written: its temporary name is taken by a folder
        Directory.CreateDirectory(_folder.File(FileSecureStore.FileName + AtomicFile.TemporarySuffix));

        var store = Open(encrypted: true);
        store.SetInt(PrefStore.TrainingLevel, 6);
        Assert.False(store.Flush());

        // With the obstacle gone, a new run can store a key and seal the file. It finds 5 because
        // the 6 never left the memory of the store whose flush failed.
        Directory.Delete(_folder.File(FileSecureStore.FileName + AtomicFile.TemporarySuffix));
        var next = Open(encrypted: true);
        Assert.Null(next.Problem);
        Assert.Equal(5, next.GetInt(PrefStore.TrainingLevel));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_settings_readable()
    {
        var first = Open(encrypted: true);
        first.SetInt(PrefStore.TrainingLevel, 5);
        first.Flush();
        // A folder on the temporary name stops the write before the sealed file is replaced, so a
        // restart still reads 5.
        Directory.CreateDirectory(PrefsPath + AtomicFile.TemporarySuffix);

        first.SetInt(PrefStore.TrainingLevel, 6);
        Assert.False(first.Flush());
        Assert.Equal(5, Open(encrypted: true).GetInt(PrefStore.TrainingLevel));

        // the values wait in memory for the next flush that can write
        Directory.Delete(PrefsPath + AtomicFile.TemporarySuffix);
        Assert.True(first.Flush());
        Assert.Equal(6, Open(encrypted: true).GetInt(PrefStore.TrainingLevel));
    }

    [Fact]
    public void A_plain_file_put_in_place_of_a_sealed_one_is_detected()
    {
        var first = Open(encrypted: true);
        first.SetInt(PrefStore.TrainingLevel, 3);
        first.Flush();
        // This is well-formed JSON that would load as 99 if judged by its syntax alone. The store
        // has to notice that a plain file stands where a sealed one is expected, and fall back to
        // 0.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"TrainingLevel\":99}}");

        var second = Open(encrypted: true);

        Assert.NotNull(second.Problem);
        Assert.Equal(0, second.GetInt(PrefStore.TrainingLevel));
    }

    [Fact]
    public void Switching_encryption_off_writes_a_plain_file_that_reads_back()
    {
        var store = Open(encrypted: true);
        store.SetInt(PrefStore.TrainingLevel, 3);
        store.Flush();
        // No Flush follows, so the switch itself has to leave a file that the next run can open
        // without a problem.
        store.SetEncryption(false);

        var again = Open(encrypted: false);
        Assert.Null(again.Problem);
        Assert.Equal(3, again.GetInt(PrefStore.TrainingLevel));
    }

    /// <summary>
    /// The texts are JSON cut off inside a key, a word where an int belongs, the same key twice, an
    /// array instead of an object, and nothing at all. A broken file is rejected whole: in the
    /// first case soundOn is already complete as 0 before the cut, yet the read must give the
    /// default 1.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"soundOn\":0},\"texts\":{\"nextSce")]
    [InlineData("{\"ints\":{\"soundOn\":\"zero\"}}")]
    [InlineData("{\"ints\":{\"soundOn\":0,\"soundOn\":1}}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_broken_plain_file_is_kept_aside_and_the_defaults_load(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open(encrypted: false);

        Assert.NotNull(store.Problem);
        Assert.Equal(1, store.GetInt(PrefStore.SoundOn, 1));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
    }

    [Fact]
    public void Switching_encryption_on_rewrites_a_plain_file_sealed()
    {
        var plain = Open(encrypted: false);
        plain.SetString(PrefStore.Email, "ana@example.org");
        plain.Flush();
        Assert.Contains("ana@example.org", File.ReadAllText(PrefsPath), StringComparison.Ordinal);

        // Switching encryption on rewrites the file at once. No value is set and no Flush is
        // called before the checks below, and the email is already gone from the text on disk.
        var store = Open(encrypted: true);

        Assert.Equal("ana@example.org", store.GetString(PrefStore.Email));
        Assert.DoesNotContain("ana@example.org", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        Assert.Equal("ana@example.org", Open(encrypted: true).GetString(PrefStore.Email));
    }

    [Fact]
    public void A_password_in_an_older_file_moves_to_the_secure_store_and_is_never_written_again()
    {
        File.WriteAllText(PrefsPath, "{\"texts\":{\"EMAIL\":\"ana@example.org\",\"PASSWORD\":\"hunter2\"}}");

        var store = Open(encrypted: false);

        // The move happens while the store is being opened: the password is in the secure store
        // and gone from the file before anything is set or flushed.
        Assert.Equal("hunter2", _secure.Get(PrefStore.Password));
        Assert.DoesNotContain("hunter2", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        // Callers use the ordinary methods for the password, and the store passes that one key on
        // to the secure store.
        Assert.True(store.HasKey(PrefStore.Password));
        Assert.Equal("hunter2", store.GetString(PrefStore.Password));

        store.SetString(PrefStore.Password, "correct horse");
        store.SetInt(PrefStore.SoundOn, 1);
        store.Flush();
        Assert.DoesNotContain("correct horse", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        Assert.Equal("correct horse", Open(encrypted: false).GetString(PrefStore.Password));

        // No Flush follows, yet the next store no longer has the password, so the deletion goes
        // straight through to the secure store.
        store.DeleteKey(PrefStore.Password);
        Assert.False(Open(encrypted: false).HasKey(PrefStore.Password));
        // The log is checked for both passwords, because moving or changing one could otherwise
        // print it.
        Assert.DoesNotContain(_log.Lines, l => l.Line.Contains("correct horse", StringComparison.Ordinal) || l.Line.Contains("hunter2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PrefStore.AlreadyAccessed, true)]
    [InlineData(PrefStore.RemainingExpeditionBattles, true)]
    [InlineData(PrefStore.ExpeditionVictories, true)]
    [InlineData(PrefStore.TrainingLevel, false)]
    public void Login_and_expedition_state_reach_the_file_without_waiting_for_a_flush(string key, bool atOnce)
    {
        var store = Open(encrypted: true);
        store.SetInt(key, 4);

        // Keys marked true are written by SetInt itself, so a second store opened without a flush
        // reads 4. TrainingLevel is still waiting in the first store's memory, and the second
        // reads the default 0.
        Assert.Equal(atOnce ? 4 : 0, Open(encrypted: true).GetInt(key));

        store.Flush();
        store.DeleteKey(key);
        // Deletion follows the same split: an immediate key is gone from disk already, while
        // TrainingLevel still reads 4 from the flush before the delete.
        Assert.Equal(atOnce ? 0 : 4, Open(encrypted: true).GetInt(key));
    }

    [Fact]
    public void News_identifiers_that_collide_with_game_keys_are_recognised()
    {
        Assert.True(PrefStore.IsGameKey("TrainingLevel"));
        Assert.True(PrefStore.IsGameKey("PopulationAfter"));
        Assert.False(PrefStore.IsGameKey("news-2026-12-01"));
    }
}

/// <summary>
/// Runs two games one after the other on the same folder, to show that a single call to FlushStores
/// saves the preferences and the marketplace's settings alike.
/// </summary>
public sealed class GameStoresTests
{
    [Fact]
    public void Closing_the_game_writes_both_stores()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first game before the second opens the same folder.
        // TrainingLevel is not a key that is written at once, so the flush inside the block is
        // what carries the 7 across.
        using (var game = new TestGame(folder))
        {
            game.Context.Prefs.SetInt(PrefStore.TrainingLevel, 7);
            game.Context.StoredSettings.SetInt(PrefStore.GoldGranted, 1);
            game.Context.FlushStores();
        }

        using var again = new TestGame(folder);
        Assert.Equal(7, again.Context.Prefs.GetInt(PrefStore.TrainingLevel));
        // the marketplace's store is its own: the same key is another entry
        Assert.Equal(1, again.Context.StoredSettings.GetInt(PrefStore.GoldGranted));
        Assert.Equal(0, again.Context.Prefs.GetInt(PrefStore.GoldGranted));
    }
}
