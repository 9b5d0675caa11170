/*
 * Tests reading a save from bytes, by the quick reader that knows the usual layout and by the
 * general decoder behind it. Reference files must give the same records both ways, unusual but
 * valid files must fall through to the general decoder, and spoiled ones must be refused by both.
 * Records are compared through their JSON, and other test classes borrow AssertSameSave for that.
 */
extern alias reference;
using System.Text.Json.Nodes;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public class SaveReaderTests
{
    /// <summary>
    /// Compares parsed trees, so spacing and property order do not count; both texts go into the
    /// message because a bare true or false would not show where they differ.
    /// </summary>
    internal static void AssertSameSave(string expectedJson, string actualJson, string because)
    {
        var equal = JsonNode.DeepEquals(JsonNode.Parse(expectedJson), JsonNode.Parse(actualJson));
        Assert.True(equal, because + "\nexpected:\n" + expectedJson + "\nactual:\n" + actualJson);
    }

    /// <summary>
    /// Five samples, two runtimes and two ways of reading make twenty cases.
    /// </summary>
    public static TheoryData<string, string, bool> EveryFileBothWays()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var sample in SaveFixtures.Samples)
            foreach (var runtime in SaveFixtures.Runtimes)
                foreach (var quick in new[] { true, false })
                    data.Add(sample, runtime, quick);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryFileBothWays))]
    public void ReferenceFilesReadIntoTheRecordsTheyWereMadeFrom(string sample, string runtime, bool quick)
    {
        var bytes = SaveFixtures.Bytes(sample, runtime);
        // Every client's files take the quick way; the general decoder must agree with it.
        Assert.True(!quick || SaveLayoutReader.TryRead(bytes, out _), "the quick reader declined " + sample + " of " + runtime);
        // Read turns to the general decoder when the quick one declines, so the result alone would
        // not show which of them did the work; the check above does.
        var data = SaveReader.Read(bytes, quick);
        AssertSameSave(SaveFixtures.Json(sample), SaveJson.Write(data), $"{sample} written by {runtime}");
    }

    [Fact]
    public void AGraphWithSharedObjectsIsReadTheGeneralWayIntoSeparateRecords()
    {
        var theirs = new reference::AllData();
        var army = new reference::ArmyData { armyName = "twice" };
        var cell = new reference::GridPosition { row = 8, column = 1 };
        // Two troops stand on one cell object, and below one army fills two slots. The serialiser
        // keeps such sharing as references, a shape the quick reader does not take.
        army.troops.Add(1, new reference::Troop { id = 1, prefab = "Spearman", level = 1, position = cell });
        army.troops.Add(2, new reference::Troop { id = 2, prefab = "Grunt", level = 1, position = cell });
        theirs.armyDatas[0] = army;
        theirs.armyDatas[1] = army;
        var bytes = reference::Program.Serialise(theirs);

        Assert.False(SaveLayoutReader.TryRead(bytes, out _));
        var data = SaveReader.Read(bytes);
        // Sharing must not survive the reading, or a change to one slot or troop would also alter
        // the other.
        Assert.NotSame(data.ArmyDatas[0], data.ArmyDatas[1]);
        var troops = data.ArmyDatas[0]!.Troops;
        Assert.NotSame(troops[1].Position, troops[2].Position);
        Assert.Equal((8, 1), (troops[2].Position!.Row, troops[2].Position!.Column));
        Assert.Equal("twice", data.ArmyDatas[1]!.ArmyName);
    }

    [Fact]
    public void MapVersionAndBucketCountAreIgnored()
    {
        var bytes = SaveWriter.Write(SaveFixtures.Records("starting-army"));
        var reference = SaveJson.Write(SaveReader.Read(bytes));
        // Version and HashSize of the first map (the further values) follow its type info; change both.
        var pairType = "KeyValuePair`2[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089],[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]][]"u8;
        // Points just past the first occurrence of the type name, where the map's values begin.
        var values = bytes.AsSpan().IndexOf(pairType) + pairType.Length;
        BitConverter.GetBytes(987_654).CopyTo(bytes, values);
        // HashSize starts nine bytes in: four for the version, then five that stay untouched. A
        // negative count cannot size a map, so a reader that used it would fail here.
        BitConverter.GetBytes(-5).CopyTo(bytes, values + 9);
        foreach (var quick in new[] { true, false })
            AssertSameSave(reference, SaveJson.Write(SaveReader.Read(bytes, quick)), "quick " + quick);
    }

    /// <summary>
    /// The army's name starts with a letter that takes two bytes in UTF-8, which gives the spoiling
    /// below a sequence to break. "Ärmel" is thus six bytes long, with a single length byte before
    /// it.
    /// </summary>
    private static byte[] RealFile()
    {
        var data = AllData.NewPlayer(new DateTime(2026, 2, 2, 0, 0, 0, DateTimeKind.Utc));
        data.ArmyDatas[0]!.ArmyName = "Ärmel";
        data.PlayerData!.OtherParameters["currentDayOfTournament"] = "12";
        return SaveWriter.Write(data);
    }

    private static int At(byte[] bytes, ReadOnlySpan<byte> marker) => bytes.AsSpan().IndexOf(marker);

    /// <summary>Real files spoiled in one place: the quick reader must decline them and the general one refuse them.</summary>
    public static TheoryData<string, Action<byte[]>> Spoiled() => new()
    {
        { "invalid UTF-8 in a name", b => b[At(b, "Ärmel"u8) + 1] = 0x28 },
        { "a name longer than the file", b => b[At(b, "Ärmel"u8) - 1] = 0x86 },
        { "2^31 - 1 slots", b => BitConverter.GetBytes(int.MaxValue).CopyTo(b, At(b, SaveWriter.ArmyArrayElementType) - 4) },
        { "2^31 - 1 troops", b => BitConverter.GetBytes(int.MaxValue).CopyTo(b, At(b, SaveWriter.TroopPairArrayElementType) - 4) },
        { "a troop pointing at a slot array", b => BitConverter.GetBytes(4).CopyTo(b, At(b, SaveWriter.TroopPairTail) + SaveWriter.TroopPairTail.Length + 5) },
    };

    /// <summary>
    /// Setting the length byte to 0x86 marks the length as continued, so bytes of the name are read
    /// as part of it and the result runs far past the end of the file. The two huge counts must be
    /// refused before anything of that size is allocated.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoiled))]
    public void SpoiledFilesAreDeclinedQuicklyAndRefusedClearly(string because, Action<byte[]> spoil)
    {
        var bytes = RealFile();
        // Shows that the file was acceptable beforehand, so the refusals below come from the
        // spoiled bytes alone.
        Assert.True(SaveLayoutReader.TryRead(bytes, out _), "the unspoiled file");
        spoil(bytes);
        Assert.False(SaveLayoutReader.TryRead(bytes, out _), because);
        Assert.Throws<SaveFormatException>(() => SaveReader.Read(bytes));
        Assert.Throws<SaveFormatException>(() => SaveReader.Read(bytes, quickLayout: false));
    }
}
