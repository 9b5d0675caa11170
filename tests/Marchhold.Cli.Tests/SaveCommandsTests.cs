/*
 * Exercises save show, check and write with good saves, damaged ones and hand-made byte streams.
 * Good samples are shown as JSON, written back to binary and shown again; bad input has to end in
 * exit code 1 with a reason. Fixtures finds the samples in the source tree, while files made by
 * the tests go to a temporary directory that Dispose deletes. The nested Nrbf class builds streams
 * record by record: Begin opens one, chained calls append bytes in the order called, and End
 * closes it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Marchhold.Game.State;

namespace Marchhold.Cli.Tests;

public sealed class SaveCommandsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("marchhold-cli-save-");

    public void Dispose() => _dir.Delete(true);

    private static string Fixtures()
    {
        // Walks up from the directory of the built tests until a parent holds tests/fixtures/save,
        // so the working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "save");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures/save");
    }

    private string Temp(string name) => Path.Combine(_dir.FullName, name);

    [Theory]
    [InlineData("full-slots", "mono")]
    [InlineData("text-and-extremes", "dotnet")]
    public void ShowPrintsWhatTheFileHoldsAndWriteMakesTheSameFileFromIt(string sample, string runtime)
    {
        var file = Path.Combine(Fixtures(), sample + "." + runtime + ".fun");
        var (code, shown, error) = Run("save", "show", file);
        Assert.Equal((0, ""), (code, error));
        // The expected JSON is named by the sample alone, whatever runtime the save's name
        // carries; DeepEquals ignores whitespace and property order.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(File.ReadAllText(Path.Combine(Fixtures(), sample + ".json"))), JsonNode.Parse(shown)));

        var json = Temp("save.json");
        File.WriteAllText(json, shown);
        var written = Temp("alldata.fun");
        Assert.Equal((0, "", ""), Run("save", "write", json, written));
        // Compared with the library's own writing of the same JSON, not with the bytes of the
        // sample file.
        Assert.Equal(SaveWriter.Write(SaveJson.Read(shown)), File.ReadAllBytes(written));
        Assert.Equal(shown, Run("save", "show", written).Out);
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.tmp"));
    }

    [Fact]
    public void CheckSaysOkForASoundSaveAndNamesTheFirstFault()
    {
        var sound = Temp("sound.fun");
        File.WriteAllBytes(sound, SaveWriter.Write(AllData.NewPlayer(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc))));
        Assert.Equal((0, "ok\n", ""), Run("save", "check", sound));

        var data = AllData.NewPlayer(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Puts troop 2 on a cell that another troop of the new player's army already holds.
        data.ArmyDatas[0]!.Troops[2].Position = new GridPosition(8, 5);
        var faulty = Temp("faulty.fun");
        File.WriteAllBytes(faulty, SaveWriter.Write(data));
        var (code, output, error) = Run("save", "check", faulty);
        Assert.Equal((1, ""), (code, output));
        Assert.Equal($"save check: {faulty}: armyDatas[0] troop 2 shared the cell (8, 5), moved to the reserve\n", error);
    }

    public static TheoryData<string> BadSaveNames() => BadSaves.Writable();

    /// <summary>The table of bad saves: what the backend refuses is named as such, the rest by its first mend.</summary>
    [Theory]
    [MemberData(nameof(BadSaveNames))]
    public void CheckNamesWhatIsWrongWithEachBadSave(string name)
    {
        var bad = BadSaves.Named(name);
        var file = Temp("bad.fun");
        File.WriteAllBytes(file, bad.Bytes());
        var (code, output, error) = Run("save", "check", file);
        Assert.Equal((1, ""), (code, output));
        Assert.Contains(bad.Refused ?? bad.Mended!, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a JSON text with a piece of the expected error. 4294967296 is 2^32, one past
    /// what 32 bits hold; cut to 32 bits it would become 0 and look valid.
    /// </summary>
    public static TheoryData<string, string> BadJson() => new()
    {
        { "{", "not JSON" },
        { "{\"playerData\": null}", "missing \"armyDatas\"" },
        { "{\"playerData\": null, \"armyDatas\": [{\"armyName\": 3, \"savePosition\": 0, \"troops\": []}]}", "armyDatas[0].armyName: expected text or null" },
        { "{\"playerData\": null, \"armyDatas\": [{\"armyName\": \"a\", \"savePosition\": 4294967296, \"troops\": []}]}", "savePosition: expected a 32-bit whole number" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void WriteRefusesJsonThatIsNotASaveAndWritesNothing(string json, string reason)
    {
        var input = Temp("bad.json");
        File.WriteAllText(input, json);
        var output = Temp("out.fun");
        var (code, _, error) = Run("save", "write", input, output);
        Assert.Equal(1, code);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    /// <summary>Files no client wrote: each must be refused with a clear reason, never a crash, a hang or a huge
    /// allocation.</summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        // Object ids tie the records together: 1 is the root, 2 the library, 3 the player data, 4
        // the army array, 5 the map and 6 its pair array. The huge lengths are only claimed, with
        // few bytes behind them, so a reader that allocates by the claim would fail. In the
        // invalid text, 0xC3 opens a two-byte character that 0x28 cannot continue.
        var data = new TheoryData<string, byte[]>
        {
            { "zero bytes", [] },
            { "random bytes", Random(4096, 11) },
            { "a header and then random bytes", [.. Nrbf.Begin().Bytes, .. Random(4096, 12)] },
            { "a root of another class", Nrbf.Begin().Class(1, "GridPosition", ("row", Nrbf.Int32), ("column", Nrbf.Int32)).Int(1).Int(2).End() },
            { "a member of the wrong type", Nrbf.Begin().AllDataRoot(playerData: n => n.Str(3, "gold"), armyDatas: n => n.Null()).End() },
            { "a player field of the wrong type", Nrbf.Begin().AllDataRoot(n => n.Ref(3), n => n.Null()).PlayerData(3, wrongFirstField: true).End() },
            { "2^31 - 1 army slots", Nrbf.Begin().AllDataRoot(n => n.Ref(3), n => n.Ref(4)).PlayerData(3).ClassArray(4, int.MaxValue, "ArmyData").NullRun(int.MaxValue).End() },
            { "2^31 - 1 map entries", Nrbf.Begin().AllDataRoot(n => n.Ref(3), n => n.Null()).PlayerData(3, otherParameters: 5)
                .TextMap(5, pairs: 6).PairArray(6, int.MaxValue).NullRun(int.MaxValue).End() },
            { "a text of 2^31 - 1 bytes", [.. Nrbf.Begin().AllDataRoot(n => n.Ref(3), n => n.Null()).PlayerData(3, otherParameters: 5).TextMap(5, pairs: 6).PairArray(6, 1)
                .Pair(-7).Raw(6).Int(8).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Bytes, .. "abc"u8.ToArray()] },
            { "invalid UTF-8 in a text", Nrbf.Begin().AllDataRoot(n => n.Ref(3), n => n.Null()).PlayerData(3, otherParameters: 5).TextMap(5, pairs: 6).PairArray(6, 1)
                .Pair(-7).Raw(6).Int(8).Raw(2, 0xC3, 0x28).Str(9, "v").End() },
            { "a reference to an id that never comes", Nrbf.Begin().AllDataRoot(n => n.Ref(99), n => n.Null()).End() },
            { "a self-referencing map", Nrbf.Begin().AllDataRoot(n => n.Ref(3), n => n.Null()).PlayerData(3, otherParameters: 5).TextMap(5, pairs: 5).End() },
            { "10,000 nested arrays", Nested(10_000) },
            { "no end record", Nrbf.Begin().AllDataRoot(n => n.Null(), n => n.Null()).Bytes },
        };

        // The writer fills starts with byte offsets into the file, and each yields a file that
        // ends there. Offset 0 is left out, since it would repeat the row with zero bytes.
        var starts = new List<int>();
        var real = SaveWriter.Write(AllData.NewPlayer(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc)), starts);
        foreach (var cut in starts.Where(s => s > 0))
            data.Add($"a real file cut at byte {cut}", real[..cut]);
        return data;
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Nested(int depth)
    {
        // The slots are declared as a plain object so that id 3 can be an object array. With depth
        // 2, array 3 holds array 4, which holds the final null. A reader that recurses per level
        // without a limit could exhaust its stack.
        var n = Nrbf.Begin().AllDataRoot(n => n.Null(), n => n.Ref(3), slotsAsObject: true);
        for (var i = 0; i < depth; i++)
            n.Raw(16).Int(3 + i).Int(1); // an array of one object holding the next array
        n.Null();
        return n.End();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedWithOneLine(string because, byte[] bytes)
    {
        // Both ways of reading, with the default layout setting and with quickLayout off, have to
        // refuse the bytes with the same exception type.
        Assert.Throws<SaveFormatException>(() => SaveReader.Read(bytes));
        Assert.Throws<SaveFormatException>(() => SaveReader.Read(bytes, quickLayout: false));

        var file = Temp("bad.fun");
        File.WriteAllBytes(file, bytes);
        foreach (var command in new[] { "show", "check" })
        {
            var (code, output, error) = Run("save", command, file);
            Assert.True(code == 1, $"{because}: save {command} exited {code}");
            Assert.Equal("", output);
            // The first newline is also the last character, so the error is exactly one line, and
            // it starts with the command and the file.
            Assert.True(error.EndsWith('\n') && error.IndexOf('\n') == error.Length - 1 && error.StartsWith($"save {command}: {file}: ", StringComparison.Ordinal),
                $"{because}: save {command} wrote {error}");
        }
    }

    [Fact]
    public void AMissingFileIsOneLineToo()
    {
        var (code, _, error) = Run("save", "show", Temp("none.fun"));
        Assert.Equal((1, $"save show: {Temp("none.fun")}: no such file\n"), (code, error));
    }

    /// <summary>A few MS-NRBF records by hand, for streams no serialiser would write.</summary>
    private sealed class Nrbf
    {
        public const byte Int32 = 8;
        private readonly List<byte> _bytes = [];

        public byte[] Bytes => [.. _bytes];

        public static Nrbf Begin()
        {
            var n = new Nrbf();
            // The header names object 1 as the root, the id AllDataRoot uses; the library record
            // takes id 2, which the class records refer to.
            n.Raw(0).Int(1).Int(-1).Int(1).Int(0);
            n.Raw(12).Int(2).Text(SaveFormat.Library);
            return n;
        }

        public Nrbf Raw(params byte[] bytes)
        {
            _bytes.AddRange(bytes);
            return this;
        }

        public Nrbf Int(int value) => Raw(BitConverter.GetBytes(value));

        public Nrbf Text(string text)
        {
            var utf8 = Encoding.UTF8.GetBytes(text);
            // The length counts UTF-8 bytes, not characters, and is written seven bits at a time,
            // low bits first, with the high bit set while more follow. 300 bytes give 0xAC 0x02:
            // the low byte of 300 | 0x80 is 0xAC, then 300 >> 7 is 2.
            var length = (uint)utf8.Length;
            while (length >= 0x80)
            {
                _bytes.Add((byte)(length | 0x80));
                length >>= 7;
            }
            _bytes.Add((byte)length);
            _bytes.AddRange(utf8);
            return this;
        }

        public Nrbf Ref(int id) => Raw(9).Int(id);
        public Nrbf Null() => Raw(10);
        public Nrbf Str(int id, string text) => Raw(6).Int(id).Text(text);

        /// <summary>
        /// One record of five bytes stands for count nulls, so a small stream can supply all the
        /// elements of an array of 2^31 - 1.
        /// </summary>
        public Nrbf NullRun(int count) => Raw(14).Int(count);

        /// <summary>
        /// Appends the end record to this builder itself, so call it once, as the last step.
        /// </summary>
        public byte[] End() => [.. Raw(11)._bytes];

        /// <summary>A class record of primitive members (type and primitive kind).</summary>
        public Nrbf Class(int id, string name, params (string Name, byte Primitive)[] members)
        {
            // Names come first, then one type code per member, then the primitive kinds, then
            // library id 2. The caller has to write the values next, in member order.
            Raw(5).Int(id).Text(name).Int(members.Length);
            foreach (var m in members)
                Text(m.Name);
            foreach (var _ in members)
                Raw(0);
            foreach (var m in members)
                Raw(m.Primitive);
            return Int(2);
        }

        public Nrbf AllDataRoot(Action<Nrbf> playerData, Action<Nrbf> armyDatas, bool slotsAsObject = false)
        {
            Raw(5).Int(1).Text("AllData").Int(2).Text("playerData").Text("armyDatas");
            // Code 4, a class, must be followed by the class name and library id; code 2, an
            // object, takes nothing more. playerData is declared as an object in both cases.
            Raw(2, slotsAsObject ? (byte)2 : (byte)4);
            if (!slotsAsObject)
                Text("ArmyData[]").Int(2);
            Int(2);
            playerData(this);
            armyDatas(this);
            return this;
        }

        public Nrbf PlayerData(int id, bool wrongFirstField = false, int? otherParameters = null)
        {
            // This order governs the names, types, kinds and values below: the integers, the
            // collection time, the booleans, the map. Changing one loop alone would shift the
            // fields behind it.
            var names = PlayerFields.Ints.Select(f => f.Name).Append(PlayerFields.LastCollected).Concat(PlayerFields.Bools.Select(f => f.Name)).Append(PlayerFields.OtherParameters).ToArray();
            Raw(5).Int(id).Text("PlayerData").Int(names.Length);
            foreach (var name in names)
                Text(name);
            Raw(wrongFirstField ? (byte)1 : (byte)0);
            for (var i = 1; i < names.Length - 1; i++)
                Raw(0);
            Raw(3);
            // A text member has no primitive kind, so with wrongFirstField the byte is left out
            // and a string record stands as the value further down.
            if (!wrongFirstField)
                Raw(Int32);
            for (var i = 1; i < PlayerFields.Ints.Count; i++)
                Raw(Int32);
            Raw(13);
            foreach (var _ in PlayerFields.Bools)
                Raw(1);
            Text(SaveFormat.TextMap).Int(2);
            if (wrongFirstField)
                Str(id + 100, "one");
            else
                Int(1);
            for (var i = 1; i < PlayerFields.Ints.Count; i++)
                Int(1);
            Raw(new byte[8]);
            foreach (var _ in PlayerFields.Bools)
                Raw(0);
            return otherParameters is { } map ? Ref(map) : Null();
        }

        public Nrbf TextMap(int id, int pairs)
        {
            Raw(4).Int(id).Text(SaveFormat.TextMap).Int(4).Text("Version").Text("Comparer").Text("HashSize").Text("KeyValuePairs");
            Raw(0, 2, 0, 3).Raw(Int32).Raw(Int32).Text(SaveFormat.TextPair + "[]");
            // The values follow the order of the four member names, with no comparer. Passing the
            // map's own id as pairs makes it refer to itself.
            return Int(1).Null().Int(3).Ref(pairs);
        }

        /// <summary>
        /// Writes just the array's head; the caller supplies the elements, and length need not
        /// match them.
        /// </summary>
        public Nrbf ClassArray(int id, int length, string className) => Raw(7).Int(id).Raw(0).Int(1).Int(length).Raw(4).Text(className).Int(2);

        public Nrbf PairArray(int id, int length) => Raw(7).Int(id).Raw(0).Int(1).Int(length).Raw(3).Text(SaveFormat.TextPair);

        /// <summary>
        /// Declares key and value as texts; the caller writes the two string records next.
        /// </summary>
        public Nrbf Pair(int id) => Raw(4).Int(id).Text(SaveFormat.TextPair).Int(2).Text("key").Text("value").Raw(1, 1);
    }
}
