/*
 * Adds four subcommands that load a save's army, change it in memory and hand the result back to
 * be saved. Create builds them all: it parses the options, then gives SaveOperation.Run a callback
 * that wraps the current army in a WorkingArmy and applies the operation. The operation answers
 * with an Outcome holding either a JSON writer or a refusal text. The changed army is put back
 * into slot 0 only when there is no refusal.
 */
using System.CommandLine;
using System.Text.Json;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// The army screen's operations on slot 0 of a save file, running the screen's own code:
/// <c>army upgrade-all SAVE OUT --level L</c>, <c>army auto-deploy SAVE OUT --rule NAME</c>,
/// <c>army merge SAVE OUT --id A --onto B</c> and <c>army split SAVE OUT --id A</c>. An empty slot 0 gets the starting
/// army first, as the screen would make it.
/// </summary>
internal static class ArmyOperationCommands
{
    public static void AddTo(Command army, TextWriter output, TextWriter error)
    {
        // The upgrade runs while the anonymous object is being built, so the merges are finished
        // before Create copies the army back; only the serializing waits until the outcome's JSON
        // is asked for.
        army.Subcommands.Add(Create("upgrade-all", "merge equal troops in passes up to level L; prints {\"merges\": n}",
            [("--level", "the level to upgrade to (the highest level a merge may reach; above 15 counts as 15)")], output, error,
            (working, values) => Outcome(new { merges = working.UpgradeAllTroops(values[0]) })));

        var rule = new Option<string>("--rule") { Description = "\"smart\", \"level\", or any other text for rarity order" };
        // Passing null as the operation selects the auto-deploy branch inside Create, which needs
        // the rule text; the other operations take only integers.
        var autoDeploy = Create("auto-deploy", "clear the grid and deploy again by a rule; prints {\"deployed\": n}", [], output, error,
            null, rule);
        army.Subcommands.Add(autoDeploy);

        // Merge returns false when it declines, and MergeRefusal then works out the reason. After
        // a success the troop is looked up under B's id, the one that stays in the army.
        army.Subcommands.Add(Create("merge", "merge troop A into troop B (B goes up a level); prints the merged troop",
            [("--id", "the troop that leaves the army"), ("--onto", "the troop that goes up a level")], output, error,
            (working, values) => working.Merge(values[0], values[1])
                ? Done(TroopsJson([working.Find(values[1])!]))
                : Refuse(MergeRefusal(working, values[0], values[1]))));

        // A successful split leaves one half under the id that was given and returns the other, so
        // the two are printed in that order. A null result means either an unknown id or a level 1
        // troop, and the lookup tells them apart.
        army.Subcommands.Add(Create("split", "split troop A (level 2 or more) into two of the level below; prints both",
            [("--id", "the troop to split")], output, error,
            (working, values) => working.SplitOneTroop(values[0]) is { } split
                ? Done(TroopsJson([working.Find(values[0])!, split]))
                : Refuse(working.Find(values[0]) is null ? NoTroop(values[0]) : "troop " + Text(values[0]) + " is level 1 and cannot be split")));
    }

    /// <summary>
    /// The entries of ints become required options, and their parsed values reach the operation in
    /// the same order, so values[0] is the first one listed. Pass either an operation or a
    /// ruleOption: with a null operation the army is auto-deployed by the rule.
    /// </summary>
    private static Command Create(string name, string description, (string Name, string Description)[] ints,
        TextWriter output, TextWriter error, Func<WorkingArmy, int[], SaveOperation.Outcome>? operation, Option<string>? ruleOption = null)
    {
        var save = new Argument<string>("SAVE") { Description = "the save file to read" };
        var outFile = new Argument<string>("OUT") { Description = "the save file to write (may be SAVE)" };
        var command = new Command(name, description) { save, outFile };
        var options = ints.Select(o => new Option<string>(o.Name) { Description = o.Description }).ToArray();
        foreach (var option in options) command.Options.Add(option);
        if (ruleOption is not null) command.Options.Add(ruleOption);
        var label = "army " + name;
        command.SetAction(result =>
        {
            var values = new int[options.Length];
            for (var i = 0; i < options.Length; i++)
            {
                if (result.GetValue(options[i]) is not { } text)
                {
                    error.WriteLine(label + ": " + options[i].Name + " is required");
                    return CliArgs.UsageError;
                }
                if (!CliArgs.TryInt(options[i].Name, text, error, out values[i])) return CliArgs.UsageError;
            }
            string? rule = null;
            // The assignment inside the condition reads the rule and tests it at once; a command
            // without a rule option skips the test and leaves rule null.
            if (ruleOption is not null && (rule = result.GetValue(ruleOption)) is null)
            {
                error.WriteLine(label + ": " + ruleOption.Name + " is required");
                return CliArgs.UsageError;
            }
            return SaveOperation.Run(label, result.GetValue(save)!, result.GetValue(outFile)!, output, error, data =>
            {
                var working = new WorkingArmy(CurrentArmy.Load(data));
                var outcome = operation is not null ? operation(working, values) : Outcome(new { deployed = working.AutoDeploy(rule) });
                // A refused operation leaves the save data's slot 0 as it was loaded, even if the
                // working copy was touched.
                if (outcome.Refusal is null) data.ArmyDatas[0] = working.ToArmyData();
                return outcome;
            });
        });
        return command;
    }

    private static SaveOperation.Outcome Outcome(object value) => new(json => JsonSerializer.Serialize(json, value));

    private static SaveOperation.Outcome Done(Action<Utf8JsonWriter> json) => new(json);

    private static SaveOperation.Outcome Refuse(string reason) => new(null, reason);

    /// <summary>
    /// Called after Merge has returned false. The order matters: both troops must exist before they
    /// are compared, and the maximum level is named last because it is what remains once a missing
    /// troop, the same id twice and a mismatch are ruled out. A new reason for Merge to decline
    /// needs its own test above that line.
    /// </summary>
    private static string MergeRefusal(WorkingArmy army, int id, int onto)
    {
        if (army.Find(id) is not { } a) return NoTroop(id);
        if (army.Find(onto) is not { } b) return NoTroop(onto);
        if (id == onto) return "a troop cannot merge with itself";
        if (a.TroopType != b.TroopType || a.Level != b.Level) return "troops " + Text(id) + " and " + Text(onto) + " are not of the same type and level";
        return "troops at level " + Text(WorkingArmy.MaxTroopLevel) + " cannot merge";
    }

    private static string NoTroop(int id) => "slot 0 has no troop " + Text(id);

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Troops as "save show" prints them.</summary>
    private static Action<Utf8JsonWriter> TroopsJson(IReadOnlyList<Troop> troops) => json =>
        {
            // This body runs when the outcome is written, not when TroopsJson is called, but the
            // list of troops was already gathered by the caller. A troop that is not on the grid
            // gets a null position, so the property is present either way.
            json.WriteStartArray();
            foreach (var troop in troops)
            {
                json.WriteStartObject();
                json.WriteNumber("key", troop.Id);
                json.WriteNumber("id", troop.Id);
                json.WriteString("troopType", troop.TroopType);
                json.WriteNumber("level", troop.Level);
                json.WriteNumber("rarity", troop.Rarity);
                json.WritePropertyName("position");
                if (troop.Position is { } cell)
                {
                    json.WriteStartObject();
                    json.WriteNumber("row", cell.Row);
                    json.WriteNumber("column", cell.Column);
                    json.WriteEndObject();
                }
                else
                {
                    json.WriteNullValue();
                }
                json.WriteNumber("amount", troop.Amount);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        };
}
