/*
 * Builds three command groups whose handlers all take the same path: check the option texts, then
 * hand SaveOperation.Run a callback that works on the loaded save. The callback changes the player
 * through the game's own rule classes and returns a JSON writer, a refusal text or both. Bad
 * option text ends in SaveOperation.Usage before any save is touched. Nothing is shared between
 * commands except the two text writers passed in at creation.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Marchhold.Game.Online;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Cli;

/// <summary>
/// The town's economy on a save file, running the screens' own rules: <c>treasure collect SAVE OUT --hours H</c>,
/// <c>market trade SAVE OUT --from R --to R --percent P</c> and <c>building upgrade SAVE OUT --element NAME
/// [--times N]</c>.
/// </summary>
public static class EconomyCommands
{
    public static IEnumerable<Command> Create(TextWriter output, TextWriter error) =>
        [CreateTreasure(output, error), CreateMarket(output, error), CreateBuilding(output, error)];

    /// <summary>
    /// Options are declared as strings and not marked required, so a missing one reaches the
    /// handler as null and a malformed one as its raw text; Collect then words both errors itself.
    /// The two file arguments are required by the parser, hence the null-forgiving marks on them
    /// alone.
    /// </summary>
    private static Command CreateTreasure(TextWriter output, TextWriter error)
    {
        var (save, @out) = Files();
        var hours = new Option<string>("--hours") { Description = "hours of server time since the last collection (a decimal, possibly negative)" };
        var collect = new Command("collect", "the treasure's collect button; prints the amount added to each resource") { save, @out, hours };
        collect.SetAction(r => Collect(r.GetValue(save)!, r.GetValue(@out)!, r.GetValue(hours), output, error));
        return new Command("treasure", "the treasure building") { collect };
    }

    private static Command CreateMarket(TextWriter output, TextWriter error)
    {
        var (save, @out) = Files();
        var from = new Option<string>("--from") { Description = "the resource sold: gold, food, wood, iron or crystals" };
        var to = new Option<string>("--to") { Description = "the resource bought: gold, food, wood, iron or crystals" };
        var percent = new Option<string>("--percent") { Description = "the part of the stock sold, 0 to 100 (truncated to a whole percent)" };
        var trade = new Command("trade", "one confirmed trade; prints both stocks after it") { save, @out, from, to, percent };
        trade.SetAction(r => Trade(r.GetValue(save)!, r.GetValue(@out)!, r.GetValue(from), r.GetValue(to), r.GetValue(percent), output, error));
        return new Command("market", "the marketplace") { trade };
    }

    private static Command CreateBuilding(TextWriter output, TextWriter error)
    {
        var (save, @out) = Files();
        var element = new Option<string>("--element") { Description = "the equipment to upgrade, e.g. Swords, BeastAgility, Robes" };
        var times = new Option<string>("--times") { Description = "how many upgrades in a row (default 1)" };
        var upgrade = new Command("upgrade", "confirmed equipment upgrades; prints the prices paid") { save, @out, element, times };
        upgrade.SetAction(r => Upgrade(r.GetValue(save)!, r.GetValue(@out)!, r.GetValue(element), r.GetValue(times), output, error));
        return new Command("building", "the buildings that sell equipment") { upgrade };
    }

    /// <summary>
    /// Makes a new pair on each call, so each command owns its arguments. The same instances must
    /// be added to the command and used in its action, because GetValue looks a value up by the
    /// symbol object.
    /// </summary>
    private static (Argument<string> Save, Argument<string> Out) Files() =>
        (new Argument<string>("SAVE") { Description = "the save file to start from" },
         new Argument<string>("OUT") { Description = "where the save is written after (may be SAVE)" });

    private static int Collect(string save, string outPath, string? hoursText, TextWriter output, TextWriter error)
    {
        const string command = "treasure collect";
        if (hoursText is null) return SaveOperation.Usage(error, command, "--hours H is required");
        // NumberStyles.Float takes a sign, a decimal point and an exponent, so "-1.5" and "1e2"
        // pass. The parser also accepts NaN and infinity, which IsFinite turns away because no
        // moment can be computed from them.
        if (!double.TryParse(hoursText, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || !double.IsFinite(hours))
            return SaveOperation.Usage(error, command, "--hours wants a decimal number of hours, not \"" + hoursText + "\"");

        return SaveOperation.Run(command, save, outPath, output, error, data =>
        {
            var player = data.PlayerData!;
            // The clock is fixed relative to the player's own last collection, so the elapsed time
            // depends on --hours alone and the machine's date plays no part. The same collector
            // must begin before it completes.
            var collector = new TreasureCollector(new FixedServerTime(After(player.LastCollected, hours)), handOver: null);
            collector.TryBegin(1);
            var paid = collector.Complete(player, TreasureShares.Of(player), out var refusal);
            // No amounts means the collection was refused: there is no JSON to write, only the
            // reason.
            if (paid is not { } amounts) return new(null, refusal);
            return new(json =>
            {
                json.WriteStartObject();
                json.WriteNumber("gold", amounts.Gold);
                json.WriteNumber("iron", amounts.Iron);
                json.WriteNumber("wood", amounts.Wood);
                json.WriteNumber("food", amounts.Food);
                // Crystals and population are constants here, since the collected amounts written
                // cover only the other four resources; the keys stay so the object has a fixed
                // shape.
                json.WriteNumber("crystals", 0);
                json.WriteNumber("population", 0);
                json.WriteEndObject();
            });
        });
    }

    /// <summary>A moment some hours from another, kept inside the calendar.</summary>
    private static DateTime After(DateTime from, double hours)
    {
        // An hour is 36,000,000,000 ticks, so 1.5 hours adds 54,000,000,000 and a negative value
        // moves the moment back before the last collection.
        var ticks = Math.Clamp(from.Ticks + hours * TimeSpan.TicksPerHour, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime((long)ticks, DateTimeKind.Utc);
    }

    private static int Trade(string save, string outPath, string? from, string? to, string? percentText, TextWriter output, TextWriter error)
    {
        const string command = "market trade";
        if (from is null || to is null || percentText is null)
            return SaveOperation.Usage(error, command, "--from RESOURCE, --to RESOURCE and --percent P are required");
        foreach (var name in new[] { from, to })
        {
            if (!Resources.IsTradeable(name))
                return SaveOperation.Usage(error, command, "a resource is one of " + string.Join(", ", Resources.Tradeable) + ", not \"" + name + "\"");
        }
        // The range test is written as a negated match so that NaN, which fails both comparisons,
        // is rejected too.
        if (!double.TryParse(percentText, NumberStyles.Float, CultureInfo.InvariantCulture, out var percent) || !(percent is >= 0 and <= 100))
            return SaveOperation.Usage(error, command, "--percent wants a number from 0 to 100, not \"" + percentText + "\"");

        return SaveOperation.Run(command, save, outPath, output, error, data =>
        {
            var player = data.PlayerData!;
            // The cast drops the fraction: 12.9 sells 12 percent and 0.5 sells 0. The range check
            // above keeps the value within 0 to 100.
            Market.Trade(player, from, to, (int)percent);
            return new(json =>
            {
                json.WriteStartObject();
                json.WriteNumber("from", Resources.Get(player, from));
                json.WriteNumber("to", Resources.Get(player, to));
                json.WriteEndObject();
            });
        });
    }

    private static int Upgrade(string save, string outPath, string? element, string? timesText, TextWriter output, TextWriter error)
    {
        const string command = "building upgrade";
        if (element is null) return SaveOperation.Usage(error, command, "--element NAME is required");
        var item = EquipmentItems.Find(element);
        if (item is null)
            return SaveOperation.Usage(error, command, "--element is one of " + string.Join(", ", EquipmentItems.All.Select(i => i.Name)) + ", not \"" + element + "\"");
        var times = 1;
        // NumberStyles.None allows digits only, so "+3" and " 3" are errors. Without the option
        // the parse is skipped and the default of 1 stands.
        if (timesText is not null && (!int.TryParse(timesText, NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1))
            return SaveOperation.Usage(error, command, "--times wants a whole number of 1 or more, not \"" + timesText + "\"");

        return SaveOperation.Run(command, save, outPath, output, error, data =>
        {
            var player = data.PlayerData!;
            // Filled in buying order and captured by the JSON writers, so a closed building prints
            // an empty array beside its refusal.
            var paid = new List<ResourcePrice>();
            // the town keeps the player out of a building his levels have not opened, and so nothing of it is sold
            if (TownButtons.WhyClosed(item.Building, player) is { } closed) return new(json => WritePrices(json, paid), closed);
            string? refusal = null;
            for (var i = 0; i < times; i++)
            {
                // Checked anew on each round, because the purchase before it has changed the
                // player. Buy's result is unwrapped without a test, relying on this check having
                // just passed.
                var why = EquipmentUpgrade.Check(item, player);
                if (why != UpgradeRefusal.None)
                {
                    refusal = EquipmentUpgrade.Describe(why, item.Name) + " (after " + paid.Count.ToString(CultureInfo.InvariantCulture) + " paid)";
                    break;
                }
                paid.Add(EquipmentUpgrade.Buy(item, player)!.Value);
            }
            // A run stopped partway still counts: with --times 5 and a refusal on the third, two
            // prices are printed, the text ends in "(after 2 paid)" and KeepChanges is true. If
            // the first is refused, nothing was paid and it is false.
            return new(json => WritePrices(json, paid), refusal, KeepChanges: paid.Count > 0);
        });
    }

    private static void WritePrices(Utf8JsonWriter json, List<ResourcePrice> paid)
    {
        json.WriteStartArray();
        foreach (var price in paid)
        {
            json.WriteStartObject();
            json.WriteNumber("gold", price.Gold);
            json.WriteNumber("iron", price.Iron);
            json.WriteNumber("wood", price.Wood);
            json.WriteNumber("food", price.Food);
            json.WriteNumber("crystals", price.Crystals);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
