/*
 * Turns an AllData into indented JSON text and back. Write walks from the save down to the player,
 * the army slots and their troops, and Read goes down the same tree to rebuild the records. The
 * player's number and flag fields come from the PlayerFields tables in both directions, but the
 * army and troop member names are spelled out once in WriteArmy and again in ReadArmy, so a change
 * to one needs the same change in the other. Null and empty are kept apart throughout. Read checks
 * shape and type only; slot count, troop levels, rarities and grid bounds are tested by SaveCheck.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marchhold.Game.State;

/// <summary>
/// The save as JSON, for the save tool and for comparing saves in tests: every player field by its stored name,
/// the date-time as ticks and kind, the slots in order and each army's troops in stored order.
/// </summary>
public static class SaveJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(AllData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner using must end before the stream is read
        // below: disposing the writer is what flushes the last bytes into the stream.
        using (var json = new Utf8JsonWriter(stream, WriterOptions))
        {
            json.WriteStartObject();
            json.WritePropertyName("playerData");
            WritePlayer(json, data.PlayerData);
            json.WritePropertyName("armyDatas");
            // A missing slot array is written as null and an empty one as [], so that Read can
            // restore exactly the one it was.
            if (data.ArmyDatas is null)
            {
                json.WriteNullValue();
            }
            else
            {
                json.WriteStartArray();
                foreach (var army in data.ArmyDatas)
                    WriteArmy(json, army);
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The member order here shapes only the text, as ReadPlayer looks members up by name. It stays
    /// stable so that two saves can be compared line by line.
    /// </summary>
    private static void WritePlayer(Utf8JsonWriter json, PlayerData? player)
    {
        if (player is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        // Names and getters come from the table, and ReadPlayer uses the same table with its
        // setters; a field added there is written and required on reading without a change here.
        foreach (var field in PlayerFields.Ints)
            json.WriteNumber(field.Name, field.Get(player));
        json.WriteStartObject(PlayerFields.LastCollected);
        // Ticks and kind are stored apart, with no conversion to a time zone, so the value reads
        // back the same on a machine in another zone.
        json.WriteNumber("ticks", player.LastCollected.Ticks);
        json.WriteString("kind", player.LastCollected.Kind.ToString());
        json.WriteEndObject();
        foreach (var field in PlayerFields.Bools)
            json.WriteBoolean(field.Name, field.Get(player));
        json.WritePropertyName(PlayerFields.OtherParameters);
        if (player.OtherParameters is null)
        {
            json.WriteNullValue();
        }
        else
        {
            json.WriteStartObject();
            foreach (var (key, value) in player.OtherParameters)
                json.WriteString(key, value);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// An empty slot becomes null instead of being left out, because a slot's number is nothing but
    /// its place in the array: skipping slot 2 would turn slot 3 into slot 2.
    /// </summary>
    private static void WriteArmy(Utf8JsonWriter json, ArmyData? army)
    {
        if (army is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString("armyName", army.ArmyName);
        json.WriteNumber("savePosition", army.SavePosition);
        json.WritePropertyName("troops");
        if (army.Troops is null)
        {
            json.WriteNullValue();
        }
        else
        {
            json.WriteStartArray();
            foreach (var (key, troop) in army.Troops)
            {
                json.WriteStartObject();
                // The map key is written beside the troop's own id because the two are separate
                // values in the record and nothing here requires them to agree.
                json.WriteNumber("key", key);
                // An entry without a troop is written as its key and "troop": null. An entry with
                // one has no "troop" member at all, its fields standing directly beside the key,
                // and ReadArmy tells the two forms apart by that.
                if (troop is null)
                {
                    json.WriteNull("troop");
                    json.WriteEndObject();
                    continue;
                }
                json.WriteNumber("id", troop.Id);
                json.WriteString("troopType", troop.TroopType);
                json.WriteNumber("level", troop.Level);
                json.WriteNumber("rarity", troop.Rarity);
                json.WritePropertyName("position");
                if (troop.Position is null)
                {
                    json.WriteNullValue();
                }
                else
                {
                    json.WriteStartObject();
                    json.WriteNumber("row", troop.Position.Row);
                    json.WriteNumber("column", troop.Position.Column);
                    json.WriteEndObject();
                }
                json.WriteNumber("amount", troop.Amount);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>Reads the JSON of <see cref="Write"/> back into records. Every member must be present with its
    /// type; a mistake is a <see cref="SaveFormatException"/> naming where it is.</summary>
    public static AllData Read(string text)
    {
        JsonDocument document;
        try
        {
            // The deepest value Write produces is a troop's position, six levels down: save, slot
            // array, army, troop array, troop, position. Text nested deeper than 16 raises a
            // JsonException and is reported as "not JSON" like a syntax error.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new SaveFormatException("not JSON: " + e.Message, e);
        }
        // The elements read below are views into the document, so the records must be fully built
        // before it is disposed; they keep only numbers and strings of their own.
        using (document)
        {
            var root = Object(document.RootElement, "the save");
            var data = new AllData { PlayerData = ReadPlayer(Member(root, "playerData", "the save")) };
            var slots = Member(root, "armyDatas", "the save");
            if (slots.ValueKind == JsonValueKind.Null)
            {
                data.ArmyDatas = null!;
            }
            else
            {
                // The kind is tested first because EnumerateArray throws InvalidOperationException
                // on anything but an array, and callers are promised a SaveFormatException. Any
                // number of slots is accepted.
                if (slots.ValueKind != JsonValueKind.Array)
                    throw new SaveFormatException("armyDatas: expected an array or null");
                var list = new List<ArmyData?>();
                var index = 0;
                // The counter serves the error text alone: a mistake in the fourth slot is
                // reported under "armyDatas[3]".
                foreach (var slot in slots.EnumerateArray())
                    list.Add(ReadArmy(slot, "armyDatas[" + index++ + "]"));
                data.ArmyDatas = [.. list];
            }
            return data;
        }
    }

    private static PlayerData? ReadPlayer(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Null)
            return null;
        // Called for its check, not its result: looking up a member of something that is no object
        // would throw InvalidOperationException instead of the promised exception.
        Object(element, "playerData");
        var player = new PlayerData();
        foreach (var field in PlayerFields.Ints)
            field.Set(player, Int(Member(element, field.Name, "playerData"), "playerData." + field.Name));
        foreach (var field in PlayerFields.Bools)
        {
            var value = Member(element, field.Name, "playerData");
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new SaveFormatException("playerData." + field.Name + ": expected true or false");
            field.Set(player, value.GetBoolean());
        }
        var stamp = Object(Member(element, PlayerFields.LastCollected, "playerData"), "playerData.lastCollected");
        var ticksElement = Member(stamp, "ticks", "playerData.lastCollected");
        // The kind test must come first, since TryGetInt64 throws on a non-number; it returns
        // false for 1.5 or a value beyond 64 bits. The range test keeps the DateTime constructors
        // below from throwing.
        if (ticksElement.ValueKind != JsonValueKind.Number || !ticksElement.TryGetInt64(out var ticks) || ticks < 0 || ticks > DateTime.MaxValue.Ticks)
            throw new SaveFormatException("playerData.lastCollected.ticks: expected a whole number from 0 to " + DateTime.MaxValue.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var kindElement = Member(stamp, "kind", "playerData.lastCollected");
        // A kind that is not text becomes null here and so ends in the switch's last arm, with the
        // same message as an unknown word. The words are matched with their exact case: "utc" is
        // refused.
        var kind = kindElement.ValueKind == JsonValueKind.String ? kindElement.GetString() : null;
        player.LastCollected = kind switch
        {
            "Utc" => new DateTime(ticks, DateTimeKind.Utc),
            "Local" => new DateTime(ticks, DateTimeKind.Local),
            "Unspecified" => new DateTime(ticks, DateTimeKind.Unspecified),
            _ => throw new SaveFormatException("playerData.lastCollected.kind: expected \"Utc\", \"Local\" or \"Unspecified\""),
        };
        var map = Member(element, PlayerFields.OtherParameters, "playerData");
        if (map.ValueKind == JsonValueKind.Null)
        {
            player.OtherParameters = null!;
        }
        else
        {
            Object(map, "playerData.otherParameters");
            // Entries are added to the map a new PlayerData already holds, so this relies on its
            // constructor or initialiser creating one.
            foreach (var entry in map.EnumerateObject())
            {
                // Null is refused along with numbers and objects, so each value taken into the map
                // is real text.
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new SaveFormatException("playerData.otherParameters." + entry.Name + ": expected text");
                // A JSON document keeps repeated names, and enumerating it yields both. TryAdd
                // turns the second into an error, where an indexer would silently let the last one
                // win.
                if (!player.OtherParameters.TryAdd(entry.Name, entry.Value.GetString()!))
                    throw new SaveFormatException("playerData.otherParameters: key \"" + entry.Name + "\" appears twice");
            }
        }
        return player;
    }

    private static ArmyData? ReadArmy(JsonElement element, string where)
    {
        if (element.ValueKind == JsonValueKind.Null)
            return null;
        Object(element, where);
        var name = Member(element, "armyName", where);
        // The name is taken as it stands, without a length check; SaveCheck.Refusal applies the
        // 256-character limit.
        var army = new ArmyData
        {
            ArmyName = name.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => name.GetString(),
                _ => throw new SaveFormatException(where + ".armyName: expected text or null"),
            },
            SavePosition = Int(Member(element, "savePosition", where), where + ".savePosition"),
        };
        var troops = Member(element, "troops", where);
        if (troops.ValueKind == JsonValueKind.Null)
        {
            // Set explicitly because the loop below counts on a new ArmyData coming with a map,
            // and a null from Write must not come back as an empty one.
            army.Troops = null!;
            return army;
        }
        if (troops.ValueKind != JsonValueKind.Array)
            throw new SaveFormatException(where + ".troops: expected an array or null");
        var index = 0;
        foreach (var entry in troops.EnumerateArray())
        {
            var at = where + ".troops[" + index++ + "]";
            Object(entry, at);
            var key = Int(Member(entry, "key", at), at + ".key");
            Troop? troop = null;
            // Only "troop": null marks an entry without a troop. When the member is absent, or
            // holds something else, the troop's own fields are required, so {"key": 5} alone fails
            // with missing "troopType".
            if (!(entry.TryGetProperty("troop", out var nullTroop) && nullTroop.ValueKind == JsonValueKind.Null))
            {
                var type = Member(entry, "troopType", at);
                troop = new Troop
                {
                    Id = Int(Member(entry, "id", at), at + ".id"),
                    TroopType = type.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => type.GetString(),
                        _ => throw new SaveFormatException(at + ".troopType: expected text or null"),
                    },
                    Level = Int(Member(entry, "level", at), at + ".level"),
                    Rarity = Int(Member(entry, "rarity", at), at + ".rarity"),
                    Amount = Int(Member(entry, "amount", at), at + ".amount"),
                };
                var cell = Member(entry, "position", at);
                if (cell.ValueKind != JsonValueKind.Null)
                {
                    Object(cell, at + ".position");
                    // Any two 32-bit numbers make a position here, also one off the grid;
                    // SaveCheck.Refusal tests IsOnGrid.
                    troop.Position = new GridPosition(Int(Member(cell, "row", at + ".position"), at + ".position.row"), Int(Member(cell, "column", at + ".position"), at + ".position.column"));
                }
            }
            // A null troop is stored under its key, so the entry survives the round trip. Entries
            // are added in array order, and a repeated key stops the read.
            if (!army.Troops.TryAdd(key, troop!))
                throw new SaveFormatException(at + ": key " + key + " appears twice");
        }
        return army;
    }

    private static JsonElement Object(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.Object ? element : throw new SaveFormatException(where + ": expected an object");

    /// <summary>
    /// The element must already have passed Object, as TryGetProperty throws on other kinds.
    /// Members nobody asks for are ignored, and of a repeated name the last one counts.
    /// </summary>
    private static JsonElement Member(JsonElement element, string name, string where) =>
        element.TryGetProperty(name, out var value) ? value : throw new SaveFormatException(where + ": missing \"" + name + "\"");

    /// <summary>
    /// The kind is tested before TryGetInt32, which throws on a non-number. 2147483648 and 1.5 are
    /// both numbers but fail the conversion, so they are refused rather than cut down.
    /// </summary>
    private static int Int(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) ? value : throw new SaveFormatException(where + ": expected a 32-bit whole number");
}
