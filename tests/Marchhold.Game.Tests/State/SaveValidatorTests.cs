/*
 * Pins down what SaveValidator.Repair does to a loaded save: it mends the AllData object in place
 * and returns one text per mend, or throws when the save is beyond mending. The bad saves come
 * from the BadSaves table by name, so a theory row carries only a string and the test looks the
 * case up again. Tests that spoil a save and mend it run Repair a second time on the same object,
 * and that pass must find nothing left. The same table is also written to bytes and put through
 * the upload check, and the clients' sample files are read strictly.
 */
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public class SaveValidatorTests
{
    private static AllData Save() => BadSaves.Sound();

    public static TheoryData<string> Mending() => BadSaves.Mending();

    public static TheoryData<string> Writable() => BadSaves.Writable();

    /// <summary>Every bad save the validator meets on load is mended once, reported once, and then taken at upload.</summary>
    [Theory]
    [MemberData(nameof(Mending))]
    public void MendsTheTableOfBadSaves(string name)
    {
        var bad = BadSaves.Named(name);
        var data = bad.Data();
        var mends = SaveValidator.Repair(data, TimeZoneInfo.Utc);
        // Exactly one report is wanted, so a mend that sets off a second one fails here even if
        // the save ends up right.
        Assert.True(mends.Count == 1 && mends[0].Contains(bad.Mended!, StringComparison.Ordinal), name + ": " + string.Join(" | ", mends));
        Assert.True(bad.Holds!(data), name);
        Assert.Empty(SaveValidator.Repair(data, TimeZoneInfo.Utc));
        // Compares two booleans, so it fails both ways: a case marked StillRefused must still give
        // a refusal after mending, and an unmarked one must give null.
        Assert.True(bad.StillRefused == (SaveCheck.Refusal(data) is not null), name + ": " + SaveCheck.Refusal(data));
    }

    /// <summary>The same table as the backend sees it: written, then checked as an upload.</summary>
    [Theory]
    [MemberData(nameof(Writable))]
    public void UploadsOfTheTableAreRefusedOrTaken(string name)
    {
        var bad = BadSaves.Named(name);
        var refusal = Marchhold.Game.Online.SaveUploadCheck.Check(SaveFormat.FileName, bad.Bytes());
        // A null Refused means the upload must be taken. Otherwise the refusal has to contain the
        // text; a null refusal makes the comparison with true fail too.
        if (bad.Refused is null)
            Assert.Null(refusal);
        else
            Assert.True(refusal?.Contains(bad.Refused, StringComparison.Ordinal) == true, name + ": " + refusal);
    }

    [Theory]
    [MemberData(nameof(SaveFixtures.EveryFile), MemberType = typeof(SaveFixtures))]
    public void EveryClientsSaveHoldsNoStrayRecord(string sample, string runtime)
    {
        // Nothing is asserted on the records read: the test fails only when one of the two reads
        // throws.
        var bytes = SaveFixtures.Bytes(sample, runtime);
        // the general decoder's way as well as the quick one (samples with extreme values are refused for those)
        SaveReader.Read(bytes, quickLayout: false, strict: true);
        SaveReader.ReadStrict(bytes);
    }

    [Fact]
    public void PlainNamesKeepTextAndLoseMarkup()
    {
        Assert.Equal("Gold & glory", SaveValidator.PlainName("  <b>Gold</b> & glory "));
        Assert.Equal("a  b", SaveValidator.PlainName("a < b"));
        // Taking out the inner "<b>" could join the leftovers into a new tag; the expected text
        // has no "<" left, so none can form.
        Assert.Equal("b>bold", SaveValidator.PlainName("<<b>b>bold"));
        Assert.Equal(ArmyData.DefaultName, SaveValidator.PlainName("<color=red></color>"));
        // never half of a pair: the 24th character is the first half of an emoji
        var name = new string('x', 23) + "😀";
        Assert.Equal(new string('x', 23), SaveValidator.PlainName(name));
    }

    /// <summary>
    /// A null third value means no report is expected. With the zone nine hours east, an
    /// unspecified 09:00 stays 09:00 and is only marked UTC, while a local 09:00 becomes 00:00 UTC.
    /// DateTime's == ignores Kind, hence the separate check of it.
    /// </summary>
    public static TheoryData<string, Action<AllData>, string?, Func<AllData, bool>> TimeKinds() => new()
    {
        { "unspecified time", d => d.PlayerData!.LastCollected = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Unspecified), null,
            d => d.PlayerData!.LastCollected == new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc) && d.PlayerData.LastCollected.Kind == DateTimeKind.Utc },
        { "local time", d => d.PlayerData!.LastCollected = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Local), null,
            d => d.PlayerData!.LastCollected == new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc) && d.PlayerData.LastCollected.Kind == DateTimeKind.Utc },
    };

    /// <summary>
    /// A fixed offset without daylight saving, so the expected hours don't depend on the zone of
    /// the machine running the tests.
    /// </summary>
    private static readonly TimeZoneInfo NineHoursEast = TimeZoneInfo.CreateCustomTimeZone("nine", TimeSpan.FromHours(9), "nine", "nine");

    [Theory]
    [MemberData(nameof(TimeKinds))]
    public void ReadsStoredTimesAsUtc(string because, Action<AllData> spoil, string? reported, Func<AllData, bool> mended)
    {
        var data = Save();
        spoil(data);
        var mends = SaveValidator.Repair(data, NineHoursEast);
        // A stored time zone is read as UTC without a report; every real mend is reported once.
        if (reported is null)
            Assert.Empty(mends);
        else
            Assert.True(mends.Count == 1 && mends[0].Contains(reported, StringComparison.Ordinal), because + ": " + string.Join(" | ", mends));
        Assert.True(mended(data), because);
        Assert.Empty(SaveValidator.Repair(data, NineHoursEast));
    }

    [Fact]
    public void SoundSavesNeedNoMending()
    {
        Assert.Empty(SaveValidator.Repair(Save(), TimeZoneInfo.Utc));
        var leader = Save();
        // The leader's type is valid for a troop in an army slot and must not be mended away.
        leader.ArmyDatas[0]!.Troops[0].TroopType = SaveValidator.LeaderType;
        Assert.Empty(SaveValidator.Repair(leader, TimeZoneInfo.Utc));
    }

    /// <summary>
    /// A missing player record or slot array, or a slot count other than 9, makes Repair throw
    /// instead of filling the gap; 8 and 10 test both sides of the limit.
    /// </summary>
    public static TheoryData<string, Action<AllData>, string> Unusable() => new()
    {
        { "no player", d => d.PlayerData = null, "no player record" },
        { "no slots", d => d.ArmyDatas = null!, "no army slots" },
        { "eight slots", d => d.ArmyDatas = new ArmyData?[8], "8 army slots, not 9" },
        { "ten slots", d => d.ArmyDatas = new ArmyData?[10], "10 army slots, not 9" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void RefusesSavesThatCannotBeMended(string because, Action<AllData> spoil, string reason)
    {
        var data = Save();
        spoil(data);
        var error = Assert.Throws<SaveFormatException>(() => SaveValidator.Repair(data, TimeZoneInfo.Utc));
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), because + ": " + error.Message);
    }
}
