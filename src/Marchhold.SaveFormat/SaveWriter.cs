/*
 * Turns an AllData graph into bytes in two layers: static arrays hold the fixed description of
 * each class, built once, and a Core instance per write adds the ids and values. WriteGraph puts
 * out the header, the library and the root, then drains a queue; the method for each item writes
 * its values, and WriteReference numbers what they point to and queues what is new, so records
 * come out breadth-first. Ids are drawn from one counter, so moving, adding or dropping a lookup
 * shifts the ids after it. Values carry no names in the stream: each write method must follow the
 * member order of its class's static array.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Marchhold.Game.State;

/// <summary>
/// Writes a save as the MS-NRBF object stream that the common runtimes' binary serialisers write for the same
/// records, byte for byte: object ids handed out in the serialisers' order (every reference looked up takes a
/// number, value-type pairs take negative ones), class metadata written once per class and then referenced, equal
/// strings written once, runs of empty slots as one null record, and the maps in their serialised shape (version,
/// comparer, bucket count, pairs). Only what a dictionary's history decides (its version counter, its bucket count
/// after removals) cannot be known from the records; this writes what a map built by adding its entries holds.
/// </summary>
public static class SaveWriter
{
    /// <summary>
    /// Null data throws only inside WriteGraph, after Core has rented its buffer; the finally block
    /// hands the buffer back on that path too.
    /// </summary>
    public static byte[] Write(AllData data)
    {
        var writer = new Core();
        try
        {
            writer.WriteGraph(data, null);
            return writer.ToArray();
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>Writes <paramref name="data"/> and notes the offset of each top-level record (for tests that cut
    /// a file at every record boundary).</summary>
    internal static byte[] Write(AllData data, List<int> recordStarts)
    {
        var writer = new Core();
        try
        {
            writer.WriteGraph(data, recordStarts);
            return writer.ToArray();
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// Record kinds: the first byte of a record, telling a decoder what layout follows.
    /// </summary>
    private const byte HeaderRecord = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    /// <summary>
    /// Member kinds, a separate numbering from the record kinds above: they go into class
    /// descriptions and array headers and decide what extra type information follows there.
    /// </summary>
    private const byte Primitive = 0;
    private const byte StringMember = 1;
    private const byte SystemClass = 3;
    private const byte ClassMember = 4;

    /// <summary>
    /// Primitive type codes, the extra information of a Primitive member. The values themselves are
    /// then written bare, so the code alone tells a decoder how many bytes to read.
    /// </summary>
    private const byte Boolean = 1;
    private const byte Int32 = 8;
    private const byte DateTimePrimitive = 13;

    /// <summary>
    /// Must equal the number the library takes in WriteGraph: the root's lookup takes 1, the
    /// library's takes 2. The static class descriptions have this value baked in.
    /// </summary>
    private const int LibraryId = 2;

    // Everything of a class record after its object id: name, member names, member types, library. Built once.
    internal static readonly byte[] AllDataTail = ClassTail(SaveFormat.AllDataClass,
        [("playerData", ClassMember, SaveFormat.PlayerDataClass), ("armyDatas", ClassMember, SaveFormat.ArmyDataArray)], true);

    /// <summary>
    /// The order here is the order WritePlayerData writes in: integers, the date-time, booleans,
    /// then the map. Both sides loop over the same PlayerFields lists, so a field added there stays
    /// in step. The casts to object box a byte, which ClassTail unboxes as exactly that type.
    /// </summary>
    internal static readonly byte[] PlayerDataTail = ClassTail(SaveFormat.PlayerDataClass,
        [
            .. PlayerFields.Ints.Select(f => (f.Name, Primitive, (object)Int32)),
            (PlayerFields.LastCollected, Primitive, DateTimePrimitive),
            .. PlayerFields.Bools.Select(f => (f.Name, Primitive, (object)Boolean)),
            (PlayerFields.OtherParameters, SystemClass, SaveFormat.TextMap),
        ], true);

    internal static readonly byte[] ArmyDataTail = ClassTail(SaveFormat.ArmyDataClass,
        [("armyName", StringMember, null), ("savePosition", Primitive, Int32), ("troops", SystemClass, SaveFormat.TroopMap)], true);

    /// <summary>
    /// "position" stands before "amount", and WriteTroop writes the cell's reference before the
    /// amount to match.
    /// </summary>
    internal static readonly byte[] TroopTail = ClassTail(SaveFormat.TroopClass,
        [("id", Primitive, Int32), (SaveFormat.TroopTypeMember, StringMember, null), ("level", Primitive, Int32), ("rarity", Primitive, Int32),
         ("position", ClassMember, SaveFormat.GridPositionClass), ("amount", Primitive, Int32)], true);

    internal static readonly byte[] GridPositionTail = ClassTail(SaveFormat.GridPositionClass,
        [("row", Primitive, Int32), ("column", Primitive, Int32)], true);

    /// <summary>
    /// A map without entries has a description of its own, with one member fewer. Core also uses
    /// these array instances as dictionary keys by reference, so each must stay a single shared
    /// instance; a copy with equal bytes would count as another class.
    /// </summary>
    internal static readonly byte[] TextMapTail = MapTail(SaveFormat.TextMap, SaveFormat.TextComparer, SaveFormat.TextPair, true);
    internal static readonly byte[] TextMapEmptyTail = MapTail(SaveFormat.TextMap, SaveFormat.TextComparer, SaveFormat.TextPair, false);
    internal static readonly byte[] TroopMapTail = MapTail(SaveFormat.TroopMap, SaveFormat.IdComparer, SaveFormat.TroopPair, true);
    internal static readonly byte[] TroopMapEmptyTail = MapTail(SaveFormat.TroopMap, SaveFormat.IdComparer, SaveFormat.TroopPair, false);

    internal static readonly byte[] TextComparerTail = ClassTail(SaveFormat.TextComparer, [], false);
    internal static readonly byte[] IdComparerTail = ClassTail(SaveFormat.IdComparer, [], false);

    internal static readonly byte[] TextPairTail = ClassTail(SaveFormat.TextPair, [("key", StringMember, null), ("value", StringMember, null)], false);
    internal static readonly byte[] TroopPairTail = ClassTail(SaveFormat.TroopPair, [("key", Primitive, Int32), ("value", ClassMember, SaveFormat.TroopClass)], false);

    // After the array's object id: single-dimensional, rank 1; the length follows, then the element type.
    internal static readonly byte[] ArmyArrayElementType = ArrayElementType(ClassMember, SaveFormat.ArmyDataClass);
    internal static readonly byte[] TextPairArrayElementType = ArrayElementType(SystemClass, SaveFormat.TextPair);
    internal static readonly byte[] TroopPairArrayElementType = ArrayElementType(SystemClass, SaveFormat.TroopPair);

    internal static readonly byte[] LibraryRecord = BuildLibraryRecord();

    /// <summary>
    /// Looked up only so that the library takes its number; the text itself is never written. It
    /// sits in the same table as the save's strings.
    /// </summary>
    private const string LibraryLookupKey = "___AssemblyString___" + SaveFormat.Library;

    /// <summary>The comparers every map of one kind shares, as the runtime's default comparers are shared.</summary>
    private static readonly object TextComparerObject = new();
    /// <summary>
    /// Only the identity of these two objects matters: WriteGraph recognises them by reference, and
    /// within one write each gets one id and one record however many maps point to it.
    /// </summary>
    private static readonly object IdComparerObject = new();

    /// <summary>
    /// Stands for the pair array of a map, which does not exist as an object in memory. The wrapper
    /// gives it an identity apart from the map's, so the two get separate ids and separate turns in
    /// the queue.
    /// </summary>
    private sealed class PairArray(object map)
    {
        public readonly object Map = map;
    }

    private sealed class ArmySlots(ArmyData?[] slots)
    {
        public readonly ArmyData?[] Slots = slots;
    }

    /// <summary>
    /// The state of a single write: buffer, id counter, string and object tables, queue and class
    /// metadata. Nothing resets them, so each Write call makes a new Core.
    /// </summary>
    private sealed class Core
    {
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        private int _length;

        private int _nextId = 1;
        /// <summary>
        /// The last item looked up and the id it got, kept for the rule in Lookup that an immediate
        /// repeat takes no number.
        /// </summary>
        private object? _previous;
        private int _previousId;
        /// <summary>
        /// Objects are told apart by reference, so two troops with equal contents still get a
        /// record each, while one instance met twice gets one. Strings go by their text in the
        /// table below.
        /// </summary>
        private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
        private readonly Queue<(object Item, int Id)> _pending = new();

        // The id of the last full record of each class, and its member count (a map without pairs has one less).
        private readonly Dictionary<byte[], (int Id, bool WithPairs)> _metadata = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Offsets go into recordStarts for the header, the library, the root, each queued record
        /// and the end mark. Strings and map pairs lie inside other records and are not noted. The
        /// header is one byte and four integers, so the first two offsets are 0 and 17.
        /// </summary>
        public void WriteGraph(AllData data, List<int>? recordStarts)
        {
            ArgumentNullException.ThrowIfNull(data);
            recordStarts?.Add(_length);
            WriteByte(HeaderRecord);
            // The root's id, which must match the 1 that the first lookup below hands out; then
            // the header id and the format's major and minor version.
            WriteInt(1);
            WriteInt(-1);
            WriteInt(1);
            WriteInt(0);

            // The root first and the library second: this order gives them 1 and 2, the numbers
            // already fixed in the header and in LibraryId.
            var rootId = Lookup(data, out _);
            _ = Lookup(LibraryLookupKey, out _);
            recordStarts?.Add(_length);
            WriteBytes(LibraryRecord);

            recordStarts?.Add(_length);
            WriteAllData(data, rootId);
            // Writing a record may queue more. The loop ends even when objects refer to each
            // other, because an object is queued only at its first lookup.
            while (_pending.TryDequeue(out var next))
            {
                recordStarts?.Add(_length);
                switch (next.Item)
                {
                    case PlayerData player: WritePlayerData(player, next.Id); break;
                    case ArmySlots slots: WriteArmySlots(slots.Slots, next.Id); break;
                    case ArmyData army: WriteArmyData(army, next.Id); break;
                    case Dictionary<string, string> textMap: WriteMap(next.Id, textMap.Count, textMap.Count > 0 ? TextMapTail : TextMapEmptyTail, TextComparerObject, textMap); break;
                    case Dictionary<int, Troop> troopMap: WriteMap(next.Id, troopMap.Count, troopMap.Count > 0 ? TroopMapTail : TroopMapEmptyTail, IdComparerObject, troopMap); break;
                    case PairArray { Map: Dictionary<string, string> map }: WriteTextPairs(map, next.Id); break;
                    case PairArray { Map: Dictionary<int, Troop> map }: WriteTroopPairs(map, next.Id); break;
                    case Troop troop: WriteTroop(troop, next.Id); break;
                    case GridPosition cell: WriteClassHeader(GridPositionTail, next.Id, true); WriteInt(cell.Row); WriteInt(cell.Column); break;
                    // The comparers are plain objects with no type of their own to match, so they
                    // are picked out by reference.
                    case object o when ReferenceEquals(o, TextComparerObject): WriteClassHeader(TextComparerTail, next.Id, true, SystemClassWithMembersAndTypes); break;
                    case object o when ReferenceEquals(o, IdComparerObject): WriteClassHeader(IdComparerTail, next.Id, true, SystemClassWithMembersAndTypes); break;
                    default: throw new InvalidOperationException("unexpected record in a save graph: " + next.Item.GetType().Name);
                }
            }
            recordStarts?.Add(_length);
            WriteByte(MessageEnd);
        }

        private void WriteAllData(AllData data, int id)
        {
            WriteClassHeader(AllDataTail, id, true);
            WriteReference(data.PlayerData);
            // The slots are wrapped so that the queue's switch can recognise them. A null array
            // stays null and becomes a null record.
            WriteReference(data.ArmyDatas is null ? null : new ArmySlots(data.ArmyDatas));
        }

        private void WritePlayerData(PlayerData player, int id)
        {
            WriteClassHeader(PlayerDataTail, id, true);
            foreach (var field in PlayerFields.Ints)
                WriteInt(field.Get(player));
            // The raw bits keep the kind along with the ticks, so a local time is written as
            // local.
            WriteLong(RawDateTime(player.LastCollected));
            foreach (var field in PlayerFields.Bools)
                WriteByte(field.Get(player) ? (byte)1 : (byte)0);
            WriteReference(player.OtherParameters);
        }

        private void WriteArmySlots(ArmyData?[] slots, int id)
        {
            WriteByte(BinaryArray);
            WriteInt(id);
            WriteByte(0);
            WriteInt(1);
            WriteInt(slots.Length);
            WriteBytes(ArmyArrayElementType);
            // The index moves on inside the body, by one for an army and by the whole run for
            // empty slots. With armies only in slots 0 and 4 of nine, this writes a reference, a
            // run of 3, a reference and a run of 4, which together cover the stated length.
            for (var i = 0; i < slots.Length;)
            {
                if (slots[i] is { } army)
                {
                    WriteReference(army);
                    i++;
                    continue;
                }
                var run = 1;
                while (i + run < slots.Length && slots[i + run] is null)
                    run++;
                WriteNullRun(run);
                i += run;
            }
        }

        private void WriteArmyData(ArmyData army, int id)
        {
            WriteClassHeader(ArmyDataTail, id, true);
            WriteStringMember(army.ArmyName);
            WriteInt(army.SavePosition);
            WriteReference(army.Troops);
        }

        private void WriteTroop(Troop troop, int id)
        {
            WriteClassHeader(TroopTail, id, true);
            WriteInt(troop.Id);
            WriteStringMember(troop.TroopType);
            WriteInt(troop.Level);
            WriteInt(troop.Rarity);
            WriteReference(troop.Position);
            WriteInt(troop.Amount);
        }

        /// <summary>
        /// The tail passed in must fit the count: with entries it describes four members, without
        /// them three, and then no pair array is written or numbered. The first value, the version,
        /// is the count, as after that many additions.
        /// </summary>
        private void WriteMap(int id, int count, byte[] tail, object comparer, object map)
        {
            WriteClassHeader(tail, id, count > 0, SystemClassWithMembersAndTypes);
            WriteInt(count);
            // The comparer is looked up before the pair array, so a comparer not met before gets
            // the lower id and its record comes first.
            WriteReference(comparer);
            WriteInt(count == 0 ? 0 : BucketCount(count));
            if (count > 0)
                WriteReference(new PairArray(map));
        }

        private void WriteTextPairs(Dictionary<string, string> map, int id)
        {
            WritePairArrayHeader(id, map.Count, TextPairArrayElementType);
            foreach (var (key, value) in map)
            {
                // Pairs are values held inside the array, so they are written in place and never
                // queued. Each takes the current number, negated: at 12 it writes -12 and leaves
                // 13. This bypasses Lookup, so the remembered previous item survives: a key equal
                // to the text just written before the pair is still an immediate repeat and takes
                // no number.
                WriteClassHeader(TextPairTail, -_nextId++, true, SystemClassWithMembersAndTypes);
                WriteStringMember(key);
                WriteStringMember(value);
            }
        }

        private void WriteTroopPairs(Dictionary<int, Troop> map, int id)
        {
            WritePairArrayHeader(id, map.Count, TroopPairArrayElementType);
            foreach (var (key, troop) in map)
            {
                WriteClassHeader(TroopPairTail, -_nextId++, true, SystemClassWithMembersAndTypes);
                WriteInt(key);
                // Only the reference lies inside the pair; the troop's own record follows later,
                // from the queue. A null troop becomes a null record.
                WriteReference(troop);
            }
        }

        private void WritePairArrayHeader(int id, int count, byte[] elementType)
        {
            WriteByte(BinaryArray);
            WriteInt(id);
            WriteByte(0);
            WriteInt(1);
            WriteInt(count);
            WriteBytes(elementType);
        }

        /// <summary>A full class record the first time a class (in this shape) is written, else a short record
        /// that points back at the last full one.</summary>
        private void WriteClassHeader(byte[] tail, int id, bool withPairs, byte fullKind = ClassWithMembersAndTypes)
        {
            var key = MetadataKey(tail);
            // The slot remembers only the last shape written. Two filled maps in a row give a full
            // record and a short one; filled, empty, filled gives three full ones, because the
            // empty map replaced the entry in between.
            if (_metadata.TryGetValue(key, out var known) && known.WithPairs == withPairs)
            {
                WriteByte(ClassWithId);
                WriteInt(id);
                WriteInt(known.Id);
                return;
            }
            // The id kept is that of this object, since short records name their class by pointing
            // at an object that carried the full description. For pairs it is negative.
            _metadata[key] = (id, withPairs);
            WriteByte(fullKind);
            WriteInt(id);
            WriteBytes(tail);
        }

        // Maps with and without pairs are one class to the serialiser: their metadata share one slot.
        private static byte[] MetadataKey(byte[] tail) =>
            ReferenceEquals(tail, TextMapEmptyTail) ? TextMapTail
            : ReferenceEquals(tail, TroopMapEmptyTail) ? TroopMapTail
            : tail;

        /// <summary>
        /// Null takes no number and leaves the remembered previous item alone. Anything else is
        /// looked up even when known, because the lookup itself may use up a number.
        /// </summary>
        private void WriteReference(object? item)
        {
            if (item is null)
            {
                WriteByte(ObjectNull);
                return;
            }
            var id = Lookup(item, out var isNew);
            if (isNew)
                _pending.Enqueue((item, id));
            WriteByte(MemberReference);
            WriteInt(id);
        }

        /// <summary>
        /// Unlike objects, a new string is written on the spot, not queued; later uses of the same
        /// text refer back to its id.
        /// </summary>
        private void WriteStringMember(string? text)
        {
            if (text is null)
            {
                WriteByte(ObjectNull);
                return;
            }
            var id = Lookup(text, out var isNew);
            if (!isNew)
            {
                WriteByte(MemberReference);
                WriteInt(id);
                return;
            }
            WriteByte(BinaryObjectString);
            WriteInt(id);
            WriteString(text);
        }

        /// <summary>
        /// Expects a run of at least 1. The short form counts in one byte, so it reaches 255, and
        /// longer runs need a full integer.
        /// </summary>
        private void WriteNullRun(int run)
        {
            if (run == 1)
            {
                WriteByte(ObjectNull);
            }
            else if (run < 256)
            {
                WriteByte(ObjectNullMultiple256);
                WriteByte((byte)run);
            }
            else
            {
                WriteByte(ObjectNullMultiple);
                WriteInt(run);
            }
        }

        /// <summary>
        /// The serialisers number every reference they look up, new or not, except one looked up twice in a row;
        /// new objects take the number current at the lookup. Strings count as one object per text.
        /// </summary>
        private int Lookup(object item, out bool isNew)
        {
            // With the counter at 10, the texts "a", "a", "b", "a" go as follows: "a" gets 10, its
            // repeat takes nothing, "b" gets 11, and the last "a" is found as 10 but still uses up
            // 12, so the next new item gets 13.
            if (_previous is not null && (ReferenceEquals(item, _previous) || (item is string s && _previous is string p && string.Equals(s, p, StringComparison.Ordinal))))
            {
                isNew = false;
                return _previousId;
            }
            var candidate = _nextId++;
            int id;
            if (item is string text)
            {
                // One hash probe both finds and adds. The ref points into the dictionary's
                // storage, so nothing may be added to the dictionary between this call and the
                // last use of slot.
                ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_stringIds, text, out var exists);
                if (!exists)
                    slot = candidate;
                id = slot;
                isNew = !exists;
            }
            else
            {
                ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_objectIds, item, out var exists);
                if (!exists)
                    slot = candidate;
                id = slot;
                isNew = !exists;
            }
            _previous = item;
            _previousId = id;
            return id;
        }

        /// <summary>
        /// May replace the buffer, so callers must take their span after this call, not before. At
        /// least doubling keeps the copying low on large saves.
        /// </summary>
        private void Ensure(int more)
        {
            if (_length + more <= _buffer.Length)
                return;
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = bigger;
        }

        private void WriteByte(byte value)
        {
            Ensure(1);
            _buffer[_length++] = value;
        }

        private void WriteInt(int value)
        {
            Ensure(4);
            BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
            _length += 4;
        }

        private void WriteLong(long value)
        {
            Ensure(8);
            BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
            _length += 8;
        }

        private void WriteBytes(byte[] bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(_buffer, _length);
            _length += bytes.Length;
        }

        private void WriteString(string text)
        {
            var byteCount = Encoding.UTF8.GetByteCount(text);
            // The length counts UTF-8 bytes, not characters, and its prefix takes at most 5 bytes,
            // so this room covers both writes below.
            Ensure(5 + byteCount);
            _length += WriteLengthPrefix(_buffer.AsSpan(_length), byteCount);
            _length += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(_length));
        }

        /// <summary>
        /// Copies the bytes out, since the pooled buffer may be rented by other code once Release
        /// has run. It must therefore be called before Release.
        /// </summary>
        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        public void Release()
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            // Drops Core's hold on an array that now belongs to the pool.
            _buffer = [];
        }
    }

    /// <summary>The stored 64 bits of a date-time: ticks in the low 62 bits, the kind in the top 2, exactly as held
    /// (no conversion by time zone).</summary>
    internal static long RawDateTime(DateTime value) => Unsafe.As<DateTime, long>(ref value);

    /// <summary>The bucket count of a runtime map built by adding <paramref name="count"/> entries one by one: it
    /// starts at 3 and grows to the first size-table prime of at least twice the old size.</summary>
    internal static int BucketCount(int count)
    {
        // For 10 entries: 3 is too small, the first prime from 6 up is 7, still too small, and the
        // first from 14 up is 17, which is returned. Counts up to 3 stay at 3.
        var size = 3;
        while (size < count)
            size = GetPrime(2 * size);
        return size;
    }

    /// <summary>
    /// Must stay in ascending order, as GetPrime takes the first that is large enough. These values
    /// end up in the file as bucket counts, so changing one changes the bytes written.
    /// </summary>
    private static readonly int[] Primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    ];

    private static int GetPrime(int min)
    {
        foreach (var prime in Primes)
        {
            if (prime >= min)
                return prime;
        }
        // Reached only above the table's last prime. Setting the lowest bit starts the search on
        // an odd number, and steps of 2 keep it odd; primes one above a multiple of 101 are passed
        // over.
        for (var i = min | 1; i < int.MaxValue; i += 2)
        {
            if (IsPrime(i) && (i - 1) % 101 != 0)
                return i;
        }
        return min;
    }

    /// <summary>
    /// Expects an odd candidate: division by 2 is never tried. The product is taken as a long
    /// because a divisor of 46341 squared already exceeds the int range.
    /// </summary>
    private static bool IsPrime(int candidate)
    {
        for (var divisor = 3; (long)divisor * divisor <= candidate; divisor += 2)
        {
            if (candidate % divisor == 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow. A length
    /// of 300 gives AC 02 in hex: 300 has low bits 2C, marked as AC, and 300 shifted right by 7 is
    /// 2. Zero is a single 0 byte. The target must have room for up to 5 bytes.
    /// </summary>
    private static int WriteLengthPrefix(Span<byte> target, int length)
    {
        var i = 0;
        var value = (uint)length;
        while (value >= 0x80)
        {
            target[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        target[i++] = (byte)value;
        return i;
    }

    private static void AppendString(List<byte> bytes, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Span<byte> prefix = stackalloc byte[5];
        var n = WriteLengthPrefix(prefix, utf8.Length);
        bytes.AddRange(prefix[..n]);
        bytes.AddRange(utf8);
    }

    private static void AppendInt(List<byte> bytes, int value)
    {
        Span<byte> raw = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(raw, value);
        bytes.AddRange(raw);
    }

    /// <summary>
    /// Info must suit the kind: a boxed byte for Primitive, a type name for SystemClass and
    /// ClassMember, and nothing for StringMember. Any other type fails the cast while the static
    /// fields are being built, before anything is written.
    /// </summary>
    private static byte[] ClassTail(string name, (string Name, byte Kind, object? Info)[] members, bool withLibrary)
    {
        var bytes = new List<byte>();
        AppendString(bytes, name);
        AppendInt(bytes, members.Length);
        // Three passes, because the format groups all names, then all kinds, then the extra
        // information. For ArmyDataTail the kinds are 1, 0, 3; after them the string member adds
        // nothing, the integer adds 8 and the map adds its type name.
        foreach (var member in members)
            AppendString(bytes, member.Name);
        foreach (var member in members)
            bytes.Add(member.Kind);
        foreach (var member in members)
        {
            switch (member.Kind)
            {
                case Primitive: bytes.Add((byte)member.Info!); break;
                case SystemClass: AppendString(bytes, (string)member.Info!); break;
                case ClassMember: AppendString(bytes, (string)member.Info!); AppendInt(bytes, LibraryId); break;
            }
        }
        // Must agree with the record kind given to WriteClassHeader: ClassWithMembersAndTypes ends
        // in a library id, SystemClassWithMembersAndTypes does not. A mismatch would leave a
        // decoder four bytes out of step.
        if (withLibrary)
            AppendInt(bytes, LibraryId);
        return [.. bytes];
    }

    /// <summary>
    /// WriteMap writes its values in this order. The pair array comes last, so the shape without
    /// pairs is the same list cut short.
    /// </summary>
    private static byte[] MapTail(string map, string comparer, string pair, bool withPairs)
    {
        (string, byte, object?)[] members = withPairs
            ? [("Version", Primitive, Int32), ("Comparer", SystemClass, comparer), ("HashSize", Primitive, Int32), ("KeyValuePairs", SystemClass, pair + "[]")]
            : [("Version", Primitive, Int32), ("Comparer", SystemClass, comparer), ("HashSize", Primitive, Int32)];
        return ClassTail(map, members, false);
    }

    private static byte[] ArrayElementType(byte kind, string name)
    {
        var bytes = new List<byte> { kind };
        AppendString(bytes, name);
        // As with class members, an element type from the library needs the library's id after its
        // name, while a system type is known by its name alone.
        if (kind == ClassMember)
            AppendInt(bytes, LibraryId);
        return [.. bytes];
    }

    /// <summary>
    /// A complete record, kind byte included, unlike the class arrays, which leave the kind and the
    /// object id to WriteClassHeader.
    /// </summary>
    private static byte[] BuildLibraryRecord()
    {
        var bytes = new List<byte> { BinaryLibrary };
        AppendInt(bytes, LibraryId);
        AppendString(bytes, SaveFormat.Library);
        return [.. bytes];
    }
}
