/*
 * Reads a binary save by predicting it: State moves once through the bytes and compares record
 * kinds, object numbers and type descriptions with what SaveWriter's constants and its own counter
 * say must come next. Read takes the root, then works through a queue: a reference to a new object
 * creates it empty and queues it, and its record, met later in the same order, fills it in. Texts
 * and map pairs are the exception, being read in place. Mismatches are gathered in one sticky flag
 * instead of being thrown, and TryRead answers false without a reason. Reads must follow stream
 * order exactly, since each one moves the shared position and may move the numbering.
 */
using System.Buffers.Binary;
using System.Text;

namespace Marchhold.Game.State;

/// <summary>
/// The quick way in for the one layout every client writes (ours, and both runtimes' serialisers, byte for byte
/// apart from a map's version counter): it replays the writer's numbering and record order and accepts the stream
/// only when every record is the one the writer would put there. Anything else (another record kind, another
/// order, a shared object, a bad length, a stray byte) is not judged here: <see cref="SaveReader"/> then decodes the
/// stream with the general decoder, which takes any valid stream and reports what is wrong. Every length is checked
/// against the bytes left before anything is allocated; texts must be valid UTF-8.
/// </summary>
internal static class SaveLayoutReader
{
    /// <summary>
    /// With the default decoder a broken sequence would turn into replacement characters and the
    /// text would be changed unnoticed; this one throws, and LengthPrefixedText turns that into a
    /// refusal.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// Compared as one block, so a difference in any byte refuses the stream. It is a property
    /// because a span cannot be a static field of a class.
    /// </summary>
    private static ReadOnlySpan<byte> Header => [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Each value serves twice: it picks the method that reads a queued record, and it is the index
    /// into the per-class metadata arrays. TextPair and TroopPair have only the second use, since
    /// pairs are read in place and never queued.
    /// </summary>
    private enum Kind : byte
    {
        PlayerData,
        ArmySlots,
        ArmyData,
        TextMap,
        TroopMap,
        TextComparer,
        IdComparer,
        TextPairs,
        TroopPairs,
        Troop,
        GridPosition,
        TextPair,
        TroopPair,
        /// <summary>
        /// Must stay last, as the metadata arrays take their size from it.
        /// </summary>
        Count,
    }

    /// <summary>
    /// On false, data is null despite its type, so a caller must test the result before touching
    /// it.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out AllData data)
    {
        var reader = new State(bytes);
        data = reader.Read()!;
        return data is not null;
    }

    /// <summary>
    /// A ref struct because it holds a span. Its position and counters change with each read, so it
    /// has to be used through one variable; a copy would go on from its own position.
    /// </summary>
    private ref struct State
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private int _pos;
        /// <summary>
        /// The number the writer would give to the next new object. It also advances for some
        /// references to known objects, as described in Text.
        /// </summary>
        private int _nextId;
        /// <summary>
        /// The number of the object last referred to or text last read. A repeated reference to
        /// that same object uses up no number.
        /// </summary>
        private int _previousId;
        /// <summary>
        /// Once set it is never cleared. Reads after a failure go on returning harmless defaults
        /// until a loop or the end of Read looks at the flag, so a value is to be trusted only
        /// after that final test.
        /// </summary>
        private bool _failed;

        /// <summary>
        /// Texts already read, by number, so that a later reference can be resolved; created with
        /// the first text.
        /// </summary>
        private Dictionary<int, string>? _strings;
        /// <summary>
        /// Numbers of the two comparers, which all maps of one key type share; 0 until the first
        /// map refers to one.
        /// </summary>
        private int _textComparerId;
        private int _idComparerId;
        /// <summary>
        /// First in, first out, because records follow in the order in which their objects were
        /// first referred to. The target is the object, already linked to its owner, that the
        /// record will fill.
        /// </summary>
        private readonly Queue<(int Id, Kind Kind, object Target)> _pending;
        /// <summary>
        /// For each kind, the number of its latest full class record, which short records must
        /// point at; 0 means none has been seen, which works because real numbers start at 1.
        /// </summary>
        private readonly int[] _metadataId;
        /// <summary>
        /// Used for the two map kinds only: whether the latest full record listed a pairs member,
        /// which a short record does not repeat.
        /// </summary>
        private readonly bool[] _metadataWithPairs;

        public State(ReadOnlySpan<byte> bytes)
        {
            _bytes = bytes;
            _pending = new Queue<(int, Kind, object)>();
            _metadataId = new int[(int)Kind.Count + 1];
            _metadataWithPairs = new bool[(int)Kind.Count + 1];
        }

        private const int AllDataSlot = (int)Kind.Count;

        public AllData? Read()
        {
            if (!Expect(Header) || !Expect(SaveWriter.LibraryRecord))
                return null;
            // The root takes id 1 and the library id 2.
            _nextId = 3;
            _previousId = 2;
            // Kind byte 5 opens a full class record, here the root with number 1; the tail holds
            // the fixed rest of it.
            if (Byte() != 5 || Int() != 1 || !Expect(SaveWriter.AllDataTail))
                return null;
            var data = new AllData { ArmyDatas = null! };
            data.PlayerData = Reference(Kind.PlayerData, static () => new PlayerData()) as PlayerData;
            var slots = new SlotsHolder();
            // A non-null reference gives the holder, whose array is still null at this moment; the
            // loop below puts the real array in place once its record has been read.
            data.ArmyDatas = Reference(Kind.ArmySlots, () => slots) is null ? null! : slots.Slots!;

            // With all references present the numbers run like this: player 3, slots 4, the
            // player's text map 5 (found while reading the player), nine armies 6 to 14 (found
            // while reading the slots), then the map's comparer 15 and pairs 16. Changing the
            // order in which records are handled would break this count.
            while (!_failed && _pending.TryDequeue(out var next))
            {
                switch (next.Kind)
                {
                    case Kind.PlayerData: ReadPlayer(next.Id, (PlayerData)next.Target); break;
                    case Kind.ArmySlots: ReadSlots(next.Id, (SlotsHolder)next.Target); break;
                    case Kind.ArmyData: ReadArmy(next.Id, (ArmyData)next.Target); break;
                    case Kind.TextMap: ReadMap(next.Id, Kind.TextMap, next.Target); break;
                    case Kind.TroopMap: ReadMap(next.Id, Kind.TroopMap, next.Target); break;
                    case Kind.TextComparer: ReadClass(next.Id, Kind.TextComparer, SaveWriter.TextComparerTail, 4); break;
                    case Kind.IdComparer: ReadClass(next.Id, Kind.IdComparer, SaveWriter.IdComparerTail, 4); break;
                    case Kind.TextPairs: ReadTextPairs(next.Id, (Dictionary<string, string>)next.Target); break;
                    case Kind.TroopPairs: ReadTroopPairs(next.Id, (Dictionary<int, Troop>)next.Target); break;
                    case Kind.Troop: ReadTroop(next.Id, (Troop)next.Target); break;
                    case Kind.GridPosition: ReadCell(next.Id, (GridPosition)next.Target); break;
                    default: _failed = true; break;
                }
                // The slot array becomes known only once its record is read.
                if (next.Kind == Kind.ArmySlots)
                    data.ArmyDatas = slots.Slots!;
            }
            // The end record must be the very last byte. If the data stops early, Byte gives 0xFF,
            // which is not 11, and bytes left over after the end refuse the stream as well.
            if (_failed || Byte() != 11 || _pos != _bytes.Length)
                return null;
            return data;
        }

        /// <summary>
        /// Stands in the queue for the slot array, which cannot be created when it is first
        /// referred to because its length is known only from its own record.
        /// </summary>
        private sealed class SlotsHolder
        {
            public ArmyData?[]? Slots;
        }

        private void ReadPlayer(int id, PlayerData player)
        {
            if (!ReadClass(id, Kind.PlayerData, SaveWriter.PlayerDataTail, 5))
                return;
            // The stream carries values without names, so the order of the PlayerFields tables is
            // the file layout: numbers, date, flags, then the map.
            foreach (var field in PlayerFields.Ints)
                field.Set(player, Int());
            // The low 62 bits hold the ticks and the top two the kind. 0x4000000000000005, for
            // example, gives 5 ticks and top bits 1, so Utc; 2 and 3 both become Local. Sixty-two
            // bits can exceed DateTime's maximum, and the constructor would then throw, hence the
            // test.
            var raw = Long();
            var ticks = raw & 0x3FFF_FFFF_FFFF_FFFF;
            if (ticks > DateTime.MaxValue.Ticks)
            {
                _failed = true;
                return;
            }
            player.LastCollected = new DateTime(ticks, ((ulong)raw >> 62) switch { 0 => DateTimeKind.Unspecified, 1 => DateTimeKind.Utc, _ => DateTimeKind.Local });
            foreach (var field in PlayerFields.Bools)
            {
                var b = Byte();
                // Only 0 and 1 are what a writer puts for a flag; another value sets the failure
                // flag, while the loop runs on to no effect.
                if (b > 1)
                    _failed = true;
                field.Set(player, b == 1);
            }
            player.OtherParameters = (Reference(Kind.TextMap, static () => new Dictionary<string, string>()) as Dictionary<string, string>)!;
        }

        private void ReadSlots(int id, SlotsHolder holder)
        {
            var length = ArrayHeader(id, SaveWriter.ArmyArrayElementType, 64, 1);
            if (length < 0)
                return;
            var slots = new ArmyData?[length];
            // The loop has no step of its own, because one record may fill several slots. With 9
            // slots, an army in slot 0 followed by bytes 13 and 8 moves i from 1 to 9 and ends the
            // loop.
            for (var i = 0; i < length && !_failed;)
            {
                // Only peeks, since Reference must read the 9 itself; the null cases step over the
                // byte on their own. Kind 10 is one null, 13 a run with its count in one byte, 14
                // a run with a four-byte count.
                switch (Peek())
                {
                    case 9:
                        slots[i++] = Reference(Kind.ArmyData, static () => new ArmyData()) as ArmyData;
                        break;
                    case 10:
                        _pos++;
                        i++;
                        break;
                    case 13:
                        _pos++;
                        i += Run(Byte(), length - i);
                        break;
                    case 14:
                        _pos++;
                        i += Run(Int(), length - i);
                        break;
                    default:
                        _failed = true;
                        break;
                }
            }
            holder.Slots = slots;
        }

        /// <summary>
        /// A run must cover at least one slot and not reach past the array. On a bad count the rest
        /// is returned, which brings the index exactly to the end.
        /// </summary>
        private int Run(int count, int left)
        {
            if (count < 1 || count > left)
            {
                _failed = true;
                return left;
            }
            return count;
        }

        private void ReadArmy(int id, ArmyData army)
        {
            if (!ReadClass(id, Kind.ArmyData, SaveWriter.ArmyDataTail, 5))
                return;
            // The name's text lies inside the army record and takes its number before the troop
            // map does, so these reads cannot change places.
            army.ArmyName = Text();
            army.SavePosition = Int();
            army.Troops = (Reference(Kind.TroopMap, static () => new Dictionary<int, Troop>()) as Dictionary<int, Troop>)!;
        }

        private void ReadMap(int id, Kind kind, object map)
        {
            // A map's class record comes in two shapes, with a pairs member and without one for an
            // empty map, so both descriptions are at hand.
            var full = kind == Kind.TextMap ? SaveWriter.TextMapTail : SaveWriter.TroopMapTail;
            var empty = kind == Kind.TextMap ? SaveWriter.TextMapEmptyTail : SaveWriter.TroopMapEmptyTail;
            bool withPairs;
            switch (Byte())
            {
                case 4:
                    if (Int() != id)
                        return;
                    // The full shape is tried with Matches, which neither moves nor fails on a
                    // mismatch, so the empty shape can be tried at the same place.
                    withPairs = Matches(full);
                    if (!withPairs && !Expect(empty))
                        return;
                    _metadataId[(int)kind] = id;
                    _metadataWithPairs[(int)kind] = withPairs;
                    break;
                case 1:
                    // A short record holds its own number and that of the latest full record of
                    // this kind, whose shape it takes over. If the latest full record was of an
                    // empty map, this map has no pairs either.
                    if (Int() != id || _metadataId[(int)kind] == 0 || Int() != _metadataId[(int)kind])
                    {
                        _failed = true;
                        return;
                    }
                    withPairs = _metadataWithPairs[(int)kind];
                    break;
                default:
                    _failed = true;
                    return;
            }
            _ = Int(); // the runtime's version counter: it differs between runtimes and means nothing here
            var comparer = kind == Kind.TextMap ? Kind.TextComparer : Kind.IdComparer;
            // The result is dropped: the call is needed for the bytes it reads, the number it
            // checks and the record it queues.
            Reference(comparer, static () => Comparer);
            _ = Int(); // bucket count
            if (withPairs)
                Reference(kind == Kind.TextMap ? Kind.TextPairs : Kind.TroopPairs, () => map);
        }

        private static readonly object Comparer = new();

        private void ReadTextPairs(int id, Dictionary<string, string> map)
        {
            // The smallest pair after the first: a 9-byte header and two 5-byte references.
            var length = ArrayHeader(id, SaveWriter.TextPairArrayElementType, SaveFormat.MaxOtherParameters, 19);
            for (var i = 0; i < length && !_failed; i++)
            {
                if (!Pair(Kind.TextPair, SaveWriter.TextPairTail))
                    return;
                var key = Text();
                var value = Text();
                // Neither a null key nor a null value is accepted, and a repeated key refuses the
                // stream instead of replacing the earlier value.
                if (key is null || value is null || !map.TryAdd(key, value))
                    _failed = true;
            }
        }

        private void ReadTroopPairs(int id, Dictionary<int, Troop> map)
        {
            // The smallest pair takes 14 bytes: a 9-byte short header, a 4-byte key and 1 byte for
            // a null troop.
            var length = ArrayHeader(id, SaveWriter.TroopPairArrayElementType, SaveFormat.MaxTroopsPerArmy, 14);
            // Room is reserved only after ArrayHeader has held the length against the limit and
            // the bytes left, so a false length cannot claim much memory.
            if (length > 0)
                map.EnsureCapacity(length);
            for (var i = 0; i < length && !_failed; i++)
            {
                if (!Pair(Kind.TroopPair, SaveWriter.TroopPairTail))
                    return;
                var key = Int();
                var troop = Reference(Kind.Troop, static () => new Troop()) as Troop;
                // A null troop is kept under its key; only a repeated key fails.
                if (!map.TryAdd(key, troop!))
                    _failed = true;
            }
        }

        /// <summary>A pair is a value written in place: its id is the negative of the next number.</summary>
        private bool Pair(Kind kind, byte[] tail)
        {
            // With 21 as the next number, the pair must carry -21 and the counter moves to 22. The
            // previous number stays as it was, so a text that ends one pair and starts the next
            // uses up no number in between.
            var id = -_nextId++;
            return ReadClass(id, kind, tail, 4);
        }

        private void ReadTroop(int id, Troop troop)
        {
            if (!ReadClass(id, Kind.Troop, SaveWriter.TroopTail, 5))
                return;
            // Values are taken unchecked as to range; only the layout is tested here. Type name
            // and position may both be null, and the position's row and column arrive later
            // through the queue.
            troop.Id = Int();
            troop.TroopType = Text();
            troop.Level = Int();
            troop.Rarity = Int();
            troop.Position = Reference(Kind.GridPosition, static () => new GridPosition()) as GridPosition;
            troop.Amount = Int();
        }

        private void ReadCell(int id, GridPosition cell)
        {
            if (!ReadClass(id, Kind.GridPosition, SaveWriter.GridPositionTail, 5))
                return;
            cell.Row = Int();
            cell.Column = Int();
        }

        /// <summary>A full class record (the first of its class) or a short one pointing at the last full one.</summary>
        private bool ReadClass(int id, Kind kind, byte[] tail, byte fullKind)
        {
            // The full kind is 5 for the game's own classes and 4 for those of the base library. A
            // full record becomes the one later short records must name, so a short record before
            // any full one is refused.
            var recordKind = Byte();
            if (recordKind == fullKind && Int() == id && Expect(tail))
            {
                _metadataId[(int)kind] = id;
                return true;
            }
            if (recordKind == 1 && Int() == id && _metadataId[(int)kind] != 0 && Int() == _metadataId[(int)kind])
                return !_failed;
            _failed = true;
            return false;
        }

        /// <returns>The length, or -1 when the header is not the expected one.</returns>
        private int ArrayHeader(int id, byte[] elementType, int limit, int minimumElementBytes)
        {
            // Array number and the fixed parts around it must match before the length is read at
            // all.
            if (Byte() != 7 || Int() != id || Byte() != 0 || Int() != 1)
            {
                _failed = true;
                return -1;
            }
            var length = Int();
            // Bytes left are measured after the element type has been passed. The 256 spare bytes
            // make this a rough bound: 100 troops need 100 * 14 = 1400, so at least 1144 bytes
            // must remain. The exact end is caught by the reads themselves.
            if (length < 0 || length > limit || !Expect(elementType) || (long)length * minimumElementBytes > (_bytes.Length - _pos) + 256)
            {
                _failed = true;
                return -1;
            }
            return length;
        }

        /// <summary>
        /// A member that refers to an object: null, or the number the writer would hand out next (a new object,
        /// whose record comes later in order), or, for the shared comparers only, the number already given.
        /// </summary>
        private object? Reference(Kind kind, Func<object> make)
        {
            var b = Byte();
            if (b == 10)
                return null;
            if (b != 9)
            {
                _failed = true;
                return null;
            }
            var id = Int();
            if (kind is Kind.TextComparer or Kind.IdComparer)
            {
                // A ref to the field for this comparer, so that the assignment below stores the
                // number in the state and not in a local copy.
                ref var known = ref kind == Kind.TextComparer ? ref _textComparerId : ref _idComparerId;
                if (known != 0)
                {
                    // A later map must name the comparer already known. The reference uses up a
                    // number unless that comparer was also the last object referred to; nothing is
                    // queued, as its record comes only once.
                    if (id != known)
                        _failed = true;
                    else if (id != _previousId)
                        _nextId++;
                    _previousId = id;
                    return Comparer;
                }
                known = id;
            }
            // Any number other than the next is refused, which also rules out a second reference
            // to the same army, troop or map and any cycle.
            if (id != _nextId)
            {
                _failed = true;
                return null;
            }
            _nextId++;
            _previousId = id;
            // The object is created empty and handed to its owner at once; the same instance waits
            // in the queue for its values.
            var target = make();
            _pending.Enqueue((id, kind, target));
            return target;
        }

        /// <summary>A text member: null, a new text with the next number, or a reference to a text already read.</summary>
        private string? Text()
        {
            switch (Byte())
            {
                case 10:
                    return null;
                case 6:
                    // A new text stands right here rather than in the queue, so it takes its
                    // number now. A wrong number leaves the switch and ends in the failure below.
                    var id = Int();
                    if (id != _nextId)
                        break;
                    _nextId++;
                    _previousId = id;
                    var text = LengthPrefixedText();
                    if (text is null)
                        break;
                    (_strings ??= new Dictionary<int, string>())[id] = text;
                    return text;
                case 9:
                    // Only numbers already read as texts resolve; one that belongs to another kind
                    // of object fails. The reference uses up a number unless it repeats the last
                    // one: with 40 next and 39 last, a reference to text 12 makes 41 the next
                    // number.
                    var known = Int();
                    if (_strings is null || !_strings.TryGetValue(known, out var value))
                        break;
                    if (known != _previousId)
                        _nextId++;
                    _previousId = known;
                    return value;
            }
            _failed = true;
            return null;
        }

        /// <summary>
        /// Null means a bad length, missing bytes or invalid UTF-8. The flag is not set here; Text
        /// does that.
        /// </summary>
        private string? LengthPrefixedText()
        {
            var length = 0;
            // Seven bits per byte, lowest first, with the top bit saying that more follow: 0xAC
            // 0x02 gives 44 + 2 * 128 = 300. At most five bytes are taken, and the fifth can reach
            // the sign bit, hence the test for a negative length after the loop.
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28 || _pos >= _bytes.Length)
                    return null;
                var b = _bytes[_pos++];
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
            }
            if (length < 0 || length > _bytes.Length - _pos)
                return null;
            try
            {
                var text = StrictUtf8.GetString(_bytes.Slice(_pos, length));
                _pos += length;
                return text;
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
        }

        /// <summary>
        /// Moves past the bytes only when they match and leaves the failure flag alone, for places
        /// where another shape may still fit.
        /// </summary>
        private bool Matches(ReadOnlySpan<byte> expected)
        {
            if (_bytes.Length - _pos < expected.Length || !_bytes.Slice(_pos, expected.Length).SequenceEqual(expected))
                return false;
            _pos += expected.Length;
            return true;
        }

        /// <summary>
        /// The strict counterpart of Matches: a mismatch or too few bytes sets the failure flag and
        /// refuses the stream.
        /// </summary>
        private bool Expect(ReadOnlySpan<byte> expected)
        {
            if (_bytes.Length - _pos < expected.Length || !_bytes.Slice(_pos, expected.Length).SequenceEqual(expected))
            {
                _failed = true;
                return false;
            }
            _pos += expected.Length;
            return true;
        }

        /// <summary>
        /// Returns an int so that -1 at the end of the data differs from all byte values.
        /// </summary>
        private int Peek()
        {
            if (_pos >= _bytes.Length)
            {
                _failed = true;
                return -1;
            }
            return _bytes[_pos];
        }

        /// <summary>
        /// At the end of the data it gives 0xFF, which is none of the record kinds compared with
        /// here, so callers fall into their failure branch.
        /// </summary>
        private byte Byte()
        {
            if (_pos >= _bytes.Length)
            {
                _failed = true;
                return 0xFF;
            }
            return _bytes[_pos++];
        }

        private int Int()
        {
            if (_bytes.Length - _pos < 4)
            {
                _failed = true;
                // Going to the end makes the following reads fail too, instead of picking up the
                // one to three bytes left over.
                _pos = _bytes.Length;
                return 0;
            }
            var value = BinaryPrimitives.ReadInt32LittleEndian(_bytes[_pos..]);
            _pos += 4;
            return value;
        }

        private long Long()
        {
            if (_bytes.Length - _pos < 8)
            {
                _failed = true;
                _pos = _bytes.Length;
                return 0;
            }
            // Low byte first whatever the machine, as in Int; the sign bit is part of the date's
            // kind, so a negative result is valid.
            var value = BinaryPrimitives.ReadInt64LittleEndian(_bytes[_pos..]);
            _pos += 8;
            return value;
        }
    }
}
