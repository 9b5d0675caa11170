// Writes a save graph as the JSON of "marchhold save show", by hand so that Mono's compiler needs no JSON library.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

/// <summary>
/// Json walks the graph from the top, and every helper appends to the one StringBuilder it passes
/// down. Members are listed by hand, so a field added to the records stays out of the output until
/// a line is added here, and the order of these calls is the order of the JSON keys.
/// </summary>
public static class Dump
{
    /// <summary>
    /// Expects a non-null graph; a null player, army array, army, troop or position inside it is
    /// written as the JSON literal null.
    /// </summary>
    public static string Json(AllData data)
    {
        var s = new StringBuilder();
        s.Append("{\"playerData\":");
        Player(s, data.playerData);
        s.Append(",\"armyDatas\":");
        if (data.armyDatas == null) s.Append("null");
        else
        {
            s.Append('[');
            // Empty slots are written as null rather than skipped, so an element's index in the
            // JSON equals its index in armyDatas.
            for (int i = 0; i < data.armyDatas.Length; i++)
            {
                if (i > 0) s.Append(',');
                Army(s, data.armyDatas[i]);
            }
            s.Append(']');
        }
        s.Append('}');
        return s.ToString();
    }

    static void Player(StringBuilder s, PlayerData p)
    {
        if (p == null) { s.Append("null"); return; }
        s.Append('{');
        // Int and Bool each end with a comma, so these members can be reordered freely among
        // themselves, but something without a trailing comma has to close the object.
        // otherParameters does that and must stay last.
        Int(s, "levelEnemies", p.levelEnemies);
        Int(s, "levelBandits", p.levelBandits);
        Int(s, "levelMonsters", p.levelMonsters);
        Int(s, "levelMagic", p.levelMagic);
        Int(s, "battlesLost", p.battlesLost);
        Int(s, "trophies", p.trophies);
        Int(s, "gold", p.gold);
        Int(s, "iron", p.iron);
        Int(s, "wood", p.wood);
        Int(s, "food", p.food);
        Int(s, "crystals", p.crystals);
        Int(s, "population", p.population);
        Int(s, "blacksmithLevel", p.blacksmithLevel);
        Int(s, "longbowsLevel", p.longbowsLevel);
        Int(s, "arrowsLevel", p.arrowsLevel);
        Int(s, "swordsLevel", p.swordsLevel);
        Int(s, "spearsLevel", p.spearsLevel);
        Int(s, "armorLevel", p.armorLevel);
        Int(s, "longbowsGold", p.longbowsGold);
        Int(s, "longbowsWood", p.longbowsWood);
        Int(s, "arrowsWood", p.arrowsWood);
        Int(s, "arrowsIron", p.arrowsIron);
        Int(s, "swordsGold", p.swordsGold);
        Int(s, "swordsIron", p.swordsIron);
        Int(s, "spearsWood", p.spearsWood);
        Int(s, "spearsIron", p.spearsIron);
        Int(s, "armorGold", p.armorGold);
        Int(s, "armorIron", p.armorIron);
        Int(s, "horsesLevel", p.horsesLevel);
        Int(s, "horsesFood", p.horsesFood);
        Int(s, "horsesIron", p.horsesIron);
        Int(s, "beastAgilityLevel", p.beastAgilityLevel);
        Int(s, "beastAgilityFood", p.beastAgilityFood);
        Int(s, "beastAgilityCrystals", p.beastAgilityCrystals);
        Int(s, "beastAttackLevel", p.beastAttackLevel);
        Int(s, "beastAttackCrystals", p.beastAttackCrystals);
        Int(s, "beastAttackGold", p.beastAttackGold);
        Int(s, "beastDefenceLevel", p.beastDefenceLevel);
        Int(s, "beastDefenceIron", p.beastDefenceIron);
        Int(s, "beastDefenceGold", p.beastDefenceGold);
        Int(s, "offensiveSpellsLevel", p.offensiveSpellsLevel);
        Int(s, "offensiveSpellsGold", p.offensiveSpellsGold);
        Int(s, "offensiveSpellsCrystals", p.offensiveSpellsCrystals);
        Int(s, "defensiveSpellsLevel", p.defensiveSpellsLevel);
        Int(s, "defensiveSpellsGold", p.defensiveSpellsGold);
        Int(s, "defensiveSpellsCrystals", p.defensiveSpellsCrystals);
        Int(s, "supportSpellsLevel", p.supportSpellsLevel);
        Int(s, "supportSpellsGold", p.supportSpellsGold);
        Int(s, "supportSpellsCrystals", p.supportSpellsCrystals);
        Int(s, "magicWandsLevel", p.magicWandsLevel);
        Int(s, "magicWandsWood", p.magicWandsWood);
        Int(s, "magicWandsCrystals", p.magicWandsCrystals);
        Int(s, "robesLevel", p.robesLevel);
        Int(s, "robesFood", p.robesFood);
        Int(s, "robesCrystals", p.robesCrystals);
        Int(s, "currentChapter", p.currentChapter);
        Int(s, "sliderGoldValue", p.sliderGoldValue);
        Int(s, "sliderFoodValue", p.sliderFoodValue);
        Int(s, "sliderWoodValue", p.sliderWoodValue);
        Int(s, "sliderIronValue", p.sliderIronValue);
        // The mask on the next line clears the two kind bits that RawDate put on top, which leaves
        // the plain tick count. For a Local date the raw value is negative, because kind 2 shifted
        // by 62 sets the sign bit; after masking it is the positive Ticks again.
        long raw = RawDate(p.lastCollected);
        s.Append("\"lastCollected\":{\"ticks\":").Append((raw & 0x3FFFFFFFFFFFFFFFL).ToString(CultureInfo.InvariantCulture));
        // The kind is written by its enum name, such as "Utc" or "Local", and the closing brace
        // brings its own comma because the Bool lines follow.
        s.Append(",\"kind\":").Append(Str(p.lastCollected.Kind.ToString())).Append("},");
        Bool(s, "barracksEnabled", p.barracksEnabled);
        Bool(s, "blacksmithEnabled", p.blacksmithEnabled);
        Bool(s, "beastTrainerEnabled", p.beastTrainerEnabled);
        Bool(s, "mageTowerEnabled", p.mageTowerEnabled);
        Bool(s, "headHunterEnabled", p.headHunterEnabled);
        Bool(s, "gruntEnabled", p.gruntEnabled);
        Bool(s, "warlockEnabled", p.warlockEnabled);
        Bool(s, "berserkerEnabled", p.berserkerEnabled);
        Bool(s, "hogRiderEnabled", p.hogRiderEnabled);
        Bool(s, "minionEnabled", p.minionEnabled);
        Bool(s, "bandwagonEnabled", p.bandwagonEnabled);
        Bool(s, "drakeEnabled", p.drakeEnabled);
        Bool(s, "crossbowmanEnabled", p.crossbowmanEnabled);
        Bool(s, "skeletonWarriorEnabled", p.skeletonWarriorEnabled);
        Bool(s, "lichEnabled", p.lichEnabled);
        Bool(s, "deathKnightEnabled", p.deathKnightEnabled);
        Bool(s, "deathRiderEnabled", p.deathRiderEnabled);
        Bool(s, "slaveEnabled", p.slaveEnabled);
        Bool(s, "siegeEngineEnabled", p.siegeEngineEnabled);
        Bool(s, "gargolyeEnabled", p.gargolyeEnabled);
        Bool(s, "elfRangerEnabled", p.elfRangerEnabled);
        Bool(s, "treeantEnabled", p.treeantEnabled);
        Bool(s, "druidEnabled", p.druidEnabled);
        Bool(s, "demonHunterEnabled", p.demonHunterEnabled);
        Bool(s, "dryadEnabled", p.dryadEnabled);
        Bool(s, "knomeEnabled", p.knomeEnabled);
        Bool(s, "rockGolemEnabled", p.rockGolemEnabled);
        Bool(s, "battleOwlEnabled", p.battleOwlEnabled);
        s.Append("\"otherParameters\":");
        if (p.otherParameters == null) s.Append("null");
        else
        {
            s.Append('{');
            bool first = true;
            // Pairs come out in the dictionary's own enumeration order, not sorted, so two
            // dictionaries with equal contents can still print differently.
            foreach (var kv in p.otherParameters)
            {
                if (!first) s.Append(',');
                first = false;
                s.Append(Str(kv.Key)).Append(':').Append(kv.Value == null ? "null" : Str(kv.Value));
            }
            s.Append('}');
        }
        s.Append('}');
    }

    static void Army(StringBuilder s, ArmyData a)
    {
        if (a == null) { s.Append("null"); return; }
        s.Append("{\"armyName\":").Append(a.armyName == null ? "null" : Str(a.armyName));
        s.Append(",\"savePosition\":").Append(a.savePosition.ToString(CultureInfo.InvariantCulture));
        s.Append(",\"troops\":");
        // A null dictionary ends the army object here, brace included, while an empty one goes on
        // and prints as [].
        if (a.troops == null) { s.Append("null}"); return; }
        s.Append('[');
        bool first = true;
        // Troops become an array of objects, in enumeration order, instead of an object keyed by
        // number. The dictionary key and the troop's own id are written separately, so a mismatch
        // between them shows.
        foreach (var kv in a.troops)
        {
            if (!first) s.Append(',');
            first = false;
            s.Append("{\"key\":").Append(kv.Key.ToString(CultureInfo.InvariantCulture));
            var t = kv.Value;
            // This entry has to close its own brace before continue skips the rest. As first is
            // already false by then, the next entry still gets its comma.
            if (t == null) { s.Append(",\"troop\":null}"); continue; }
            s.Append(",\"id\":").Append(t.id.ToString(CultureInfo.InvariantCulture));
            // The field is called prefab in the records but troopType in the JSON.
            s.Append(",\"troopType\":").Append(t.prefab == null ? "null" : Str(t.prefab));
            s.Append(",\"level\":").Append(t.level.ToString(CultureInfo.InvariantCulture));
            s.Append(",\"rarity\":").Append(t.rarity.ToString(CultureInfo.InvariantCulture));
            s.Append(",\"position\":");
            // A troop without a position gives "position":null, which stays distinct from row 0,
            // column 0.
            if (t.position == null) s.Append("null");
            else s.Append("{\"row\":").Append(t.position.row.ToString(CultureInfo.InvariantCulture)).Append(",\"column\":").Append(t.position.column.ToString(CultureInfo.InvariantCulture)).Append('}');
            s.Append(",\"amount\":").Append(t.amount.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        s.Append("]}");
    }

    /// <summary>
    /// Writes one member plus a trailing comma, so it can't be used for the last member of an
    /// object. The invariant culture keeps the minus sign the same on every machine: int.MinValue
    /// gives -2147483648.
    /// </summary>
    static void Int(StringBuilder s, string name, int value)
    {
        s.Append(Str(name)).Append(':').Append(value.ToString(CultureInfo.InvariantCulture)).Append(',');
    }

    static void Bool(StringBuilder s, string name, bool value)
    {
        // The literals are spelled out because bool.ToString would give "True" and "False", which
        // are not JSON.
        s.Append(Str(name)).Append(':').Append(value ? "true" : "false").Append(',');
    }

    // The stored 64 bits: ticks below, kind in the top two bits; read through the public ticks and kind only.
    public static long RawDate(DateTime d)
    {
        // Kind is 0 for Unspecified, 1 for Utc and 2 for Local. DateTime.MaxValue has about
        // 3.16e18 ticks, below 2^62 (about 4.61e18), so the two parts never overlap. The cast to
        // long must come before the shift: on an int, C# would reduce the count 62 to 30.
        return d.Ticks | ((long)(int)d.Kind << 62);
    }

    /// <summary>
    /// Quotes and escapes one string. Null would throw in the loop, so callers with a nullable
    /// value test it first and write null themselves.
    /// </summary>
    static string Str(string text)
    {
        var s = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c == '"') s.Append("\\\"");
            else if (c == '\\') s.Append("\\\\");
            else if (c < ' ') s.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else s.Append(c);
        }
        return s.Append('"').ToString();
    }
}
