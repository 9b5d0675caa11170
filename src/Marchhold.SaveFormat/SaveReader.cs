using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection.Metadata;

namespace Marchhold.Game.State;

/// <summary>
/// Reads a save file's MS-NRBF object stream into our records. Files come from other players' devices, so the bytes
/// are only ever decoded into plain records (no type is loaded) and then mapped class by class onto what the save
/// may hold: the five save classes, the two maps and the slot array, by name and member type. Any valid stream of
/// these classes is taken, whichever record kinds the writing serialiser chose; a map's version counter, bucket
/// count and comparer are ignored. Sizes are bounded before anything is allocated: the file, every array and map
/// against the bytes that could hold it, and the record graph may not loop back on itself.
/// </summary>
public static class SaveReader
{
    public static AllData Read(byte[] bytes) => Read(bytes, quickLayout: true);

    /// <summary>
    /// Reads a save as <see cref="Read(byte[])"/> does and also refuses a stream holding any record the save does not
    /// use: one of another class (other clients' serialisers would build it), or one no member refers to. The
    /// backend reads uploads this way, since other players' clients decode what it keeps.
    /// </summary>
    public static AllData ReadStrict(byte[] bytes) => Read(bytes, quickLayout: true, strict: true);

    /// <param name="quickLayout">False decodes with the general decoder even when the quick reader would do
    /// (tests compare the two).</param>
    /// <param name="strict">Refuse records of other classes and records not reachable from the root. The quick
    /// reader takes only the writer's own records, each referred to once, so it needs no further look.</param>
    internal static AllData Read(byte[] bytes, bool quickLayout, bool strict = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
            throw new SaveFormatException("the file is empty");
        if (bytes.Length > SaveFormat.MaxFileBytes)
            throw new SaveFormatException($"the file is {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than a save can be ({SaveFormat.MaxFileBytes.ToString(CultureInfo.InvariantCulture)})");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new SaveFormatException("not a save file: no object-stream header");
        // The general decoder is slower than the platform's serialiser; the layout every client writes has a
        // quick way in, and any other stream takes the general way.
        if (quickLayout && SaveLayoutReader.TryRead(bytes, out var quick))
            return quick;

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, out records, Options, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveFormatException("not a readable object stream: " + e.Message, e);
        }
        try
        {
            var data = new Mapper(bytes.Length).AllData(root);
            if (strict)
                StrayRecords.Check(root, records);
            return data;
        }
        catch (Exception e) when (e is not (SaveFormatException or OutOfMemoryException))
        {
            // References are resolved as members are read: a dangling one surfaces here.
            throw new SaveFormatException("not a readable save: " + e.Message, e);
        }
    }

    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
    };

    private sealed class Mapper(int fileBytes)
    {
        // Records being mapped on the way down from the root: meeting one again is a loop in the graph.
        private readonly HashSet<SerializationRecordId> _path = [];

        // The smallest record an array element or a map entry can be is a one-byte null or a five-byte reference,
        // so no array in this file can be longer than this.
        private int MaxElements => fileBytes;

        public AllData AllData(SerializationRecord root)
        {
            var record = Class(root, SaveFormat.AllDataClass, "the save");
            Enter(record, "the save");
            var data = new AllData
            {
                PlayerData = PlayerData(Member(record, "playerData", "the save")),
                ArmyDatas = ArmySlots(Member(record, "armyDatas", "the save"))!,
            };
            Leave(record);
            return data;
        }

        private PlayerData? PlayerData(SerializationRecord? value)
        {
            if (value is null)
                return null;
            const string where = "playerData";
            var record = Class(value, SaveFormat.PlayerDataClass, where);
            Enter(record, where);
            var player = new PlayerData();
            foreach (var field in PlayerFields.Ints)
                field.Set(player, Int(record, field.Name, where));
            player.LastCollected = Get(record, PlayerFields.LastCollected, where, "a date-time", static (r, m) => r.GetDateTime(m));
            foreach (var field in PlayerFields.Bools)
                field.Set(player, Get(record, field.Name, where, "true or false", static (r, m) => r.GetBoolean(m)));
            player.OtherParameters = TextMap(Member(record, PlayerFields.OtherParameters, where), where + ".otherParameters")!;
            Leave(record);
            return player;
        }

        private ArmyData?[]? ArmySlots(SerializationRecord? value)
        {
            if (value is null)
                return null;
            var slots = Array(value, "armyDatas", 64);
            var armies = new ArmyData?[slots.Length];
            for (var i = 0; i < slots.Length; i++)
                armies[i] = ArmyData(slots[i], "armyDatas[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            return armies;
        }

        private ArmyData? ArmyData(SerializationRecord? value, string where)
        {
            if (value is null)
                return null;
            var record = Class(value, SaveFormat.ArmyDataClass, where);
            Enter(record, where);
            var army = new ArmyData
            {
                ArmyName = Text(record, "armyName", where),
                SavePosition = Int(record, "savePosition", where),
                Troops = TroopMap(Member(record, "troops", where), where + ".troops")!,
            };
            Leave(record);
            return army;
        }

        private Dictionary<string, string>? TextMap(SerializationRecord? value, string where)
        {
            if (value is null)
                return null;
            var record = Map(value, "System.String", "System.String", where);
            Enter(record, where);
            var pairs = Pairs(record, where, SaveFormat.MaxOtherParameters);
            var map = new Dictionary<string, string>(pairs.Length);
            for (var i = 0; i < pairs.Length; i++)
            {
                var at = where + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                var pair = Pair(pairs[i], "System.String", "System.String", at);
                var key = Text(pair, "key", at) ?? throw new SaveFormatException(at + ": the key is null");
                var text = Text(pair, "value", at) ?? throw new SaveFormatException(at + ": the value of \"" + key + "\" is null");
                if (!map.TryAdd(key, text))
                    throw new SaveFormatException(where + ": key \"" + key + "\" appears twice");
                Leave(pair);
            }
            Leave(record);
            return map;
        }

        private Dictionary<int, Troop>? TroopMap(SerializationRecord? value, string where)
        {
            if (value is null)
                return null;
            var record = Map(value, "System.Int32", SaveFormat.TroopClass, where);
            Enter(record, where);
            var pairs = Pairs(record, where, SaveFormat.MaxTroopsPerArmy);
            var map = new Dictionary<int, Troop>(pairs.Length);
            for (var i = 0; i < pairs.Length; i++)
            {
                var at = where + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                var pair = Pair(pairs[i], "System.Int32", SaveFormat.TroopClass, at);
                var key = Int(pair, "key", at);
                var troop = Troop(Member(pair, "value", at), at);
                if (!map.TryAdd(key, troop!))
                    throw new SaveFormatException(where + ": troop key " + key.ToString(CultureInfo.InvariantCulture) + " appears twice");
                Leave(pair);
            }
            Leave(record);
            return map;
        }

        private Troop? Troop(SerializationRecord? value, string where)
        {
            if (value is null)
                return null;
            var record = Class(value, SaveFormat.TroopClass, where);
            Enter(record, where);
            var troop = new Troop
            {
                Id = Int(record, "id", where),
                TroopType = Text(record, SaveFormat.TroopTypeMember, where),
                Level = Int(record, "level", where),
                Rarity = Int(record, "rarity", where),
                Amount = Int(record, "amount", where),
            };
            if (Member(record, "position", where) is { } cellValue)
            {
                var cell = Class(cellValue, SaveFormat.GridPositionClass, where + ".position");
                troop.Position = new GridPosition(Int(cell, "row", where + ".position"), Int(cell, "column", where + ".position"));
            }
            Leave(record);
            return troop;
        }

        /// <summary>The pairs of a serialised map; a map that never held an entry has no pair array at all.</summary>
        private SerializationRecord?[] Pairs(ClassRecord map, string where, int limit)
        {
            if (!map.HasMember("KeyValuePairs"))
                return [];
            var value = Member(map, "KeyValuePairs", where);
            return value is null ? [] : Array(value, where, limit);
        }

        private SerializationRecord?[] Array(SerializationRecord value, string where, int limit)
        {
            if (value is not ArrayRecord array || array.Rank != 1)
                throw new SaveFormatException(where + ": expected a one-dimensional array");
            var length = array.Lengths[0];
            if (length < 0 || length > Math.Min(limit, MaxElements))
                throw new SaveFormatException(where + ": an array of " + length.ToString(CultureInfo.InvariantCulture) + " elements is more than a save holds");
            if (array is not SZArrayRecord<SerializationRecord> records)
                throw new SaveFormatException(where + ": expected an array of records, not of " + array.TypeName.FullName);
            return records.GetArray();
        }

        private static ClassRecord Map(SerializationRecord value, string keyType, string valueType, string where)
        {
            if (value is not ClassRecord record || !IsGeneric(record.TypeName, "System.Collections.Generic.Dictionary`2", keyType, valueType))
                throw new SaveFormatException(where + ": expected a map of " + keyType + " to " + valueType + ", found " + Describe(value));
            return record;
        }

        private ClassRecord Pair(SerializationRecord? value, string keyType, string valueType, string where)
        {
            if (value is not ClassRecord record || !IsGeneric(record.TypeName, "System.Collections.Generic.KeyValuePair`2", keyType, valueType))
                throw new SaveFormatException(where + ": expected a map entry, found " + Describe(value));
            Enter(record, where);
            return record;
        }

        private static bool IsGeneric(TypeName name, string definition, string first, string second)
        {
            if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != definition)
                return false;
            var arguments = name.GetGenericArguments();
            return arguments.Length == 2 && arguments[0].FullName == first && arguments[1].FullName == second;
        }

        private static ClassRecord Class(SerializationRecord value, string className, string where)
        {
            if (value is ClassRecord record && record.TypeName.FullName == className
                && string.Equals(record.TypeName.AssemblyName?.Name, SaveFormat.LibraryShortName, StringComparison.Ordinal))
                return record;
            throw new SaveFormatException(where + ": expected " + className + " of " + SaveFormat.LibraryShortName + ", found " + Describe(value));
        }

        private static string Describe(SerializationRecord? value) => value switch
        {
            null => "null",
            ClassRecord c => c.TypeName.AssemblyQualifiedName,
            ArrayRecord a => "an array of " + a.TypeName.FullName,
            _ => value.RecordType.ToString(),
        };

        private void Enter(SerializationRecord record, string where)
        {
            if (!_path.Add(record.Id))
                throw new SaveFormatException(where + ": the record refers back to itself");
        }

        private void Leave(SerializationRecord record) => _path.Remove(record.Id);

        private static SerializationRecord? Member(ClassRecord record, string member, string where)
        {
            if (!record.HasMember(member))
                throw new SaveFormatException(where + ": missing member \"" + member + "\"");
            try
            {
                return record.GetSerializationRecord(member);
            }
            catch (InvalidOperationException)
            {
                throw new SaveFormatException(where + "." + member + ": expected a record, found a plain value");
            }
        }

        private static int Int(ClassRecord record, string member, string where) =>
            Get(record, member, where, "a 32-bit integer", static (r, m) => r.GetInt32(m));

        private static string? Text(ClassRecord record, string member, string where) =>
            Get(record, member, where, "text", static (r, m) => r.GetString(m));

        private static T Get<T>(ClassRecord record, string member, string where, string expected, Func<ClassRecord, string, T> read)
        {
            if (!record.HasMember(member))
                throw new SaveFormatException(where + ": missing member \"" + member + "\"");
            try
            {
                return read(record, member);
            }
            catch (InvalidOperationException)
            {
                throw new SaveFormatException(where + "." + member + ": expected " + expected);
            }
        }
    }
}
