using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold recruit SAVE OUT (--option K | --building NAME) [--times N] [--seed S]</c>: N confirmed
/// recruitments of option code K, or N free troops of a building, in a row from one generator seeded with S, run by
/// the recruitment screen's own rules on the save's current army. Prints the recruited troops in recruiting order.
/// A run that cannot be completed (not enough resources, or an army that would outgrow its save) is refused whole:
/// OUT is not written.
/// </summary>
public static class RecruitCommand
{
    private const string Name = "recruit";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var save = new Argument<string>("SAVE") { Description = "the save file to start from" };
        var @out = new Argument<string>("OUT") { Description = "where the save is written after (may be SAVE)" };
        var option = new Option<string>("--option") { Description = "the option code: " + string.Join(", ", RecruitOptions.All.Select(o => o.Code)) };
        var building = new Option<string>("--building") { Description = "a building's free troop: " + string.Join(", ", RecruitableTroops.BuildingNames) };
        var times = new Option<string>("--times") { Description = "how many recruitments in a row (default 1)" };
        var seed = new Option<string>("--seed") { Description = "the generator's seed (default: the clock's tick count)" };
        var command = new Command(Name, "recruitments on a save file; prints the recruited troops as JSON") { save, @out, option, building, times, seed };
        command.SetAction(r => Run(r.GetValue(save)!, r.GetValue(@out)!, r.GetValue(option), r.GetValue(building),
            r.GetValue(times), r.GetValue(seed), output, error));
        return command;
    }

    private static int Run(string save, string outPath, string? optionText, string? building, string? timesText, string? seedText,
        TextWriter output, TextWriter error)
    {
        if ((optionText is null) == (building is null))
            return SaveOperation.Usage(error, Name, "give one of --option K and --building NAME");
        RecruitOption? option = null;
        if (optionText is not null
            && (!int.TryParse(optionText, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || (option = RecruitOptions.Find(code)) is null))
            return SaveOperation.Usage(error, Name, "--option is one of " + string.Join(", ", RecruitOptions.All.Select(o => o.Code)) + ", not \"" + optionText + "\"");
        if (building is not null && !RecruitableTroops.BuildingNames.Contains(building))
            return SaveOperation.Usage(error, Name, "--building is one of " + string.Join(", ", RecruitableTroops.BuildingNames) + ", not \"" + building + "\"");
        var times = 1;
        if (timesText is not null && (!int.TryParse(timesText, NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1))
            return SaveOperation.Usage(error, Name, "--times wants a whole number of 1 or more, not \"" + timesText + "\"");
        var seed = Environment.TickCount;
        if (seedText is not null && !int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
            return SaveOperation.Usage(error, Name, "--seed wants a whole number, not \"" + seedText + "\"");

        return SaveOperation.Run(Name, save, outPath, output, error, data =>
        {
            var player = data.PlayerData!;
            // a free troop is trained in a building the town lets the player into
            if (building is not null && Game.Ui.TownButtons.WhyClosed(building, player) is { } closed) return new(null, closed);
            if (option is not null)
            {
                // the whole run's price first, so a run that cannot be paid draws nothing
                if (option.PriceFor(times) is not { } total)
                    return new(null, "the price of " + Count(times) + " recruitments is more than any stock of resources can hold");
                if (!total.IsAffordable(player))
                    return new(null, Recruitment.Describe(RecruitRefusal.NotEnoughResources) + ": " + Count(times) + " of option "
                        + Count(option.Code) + " cost " + Describe(total));
            }

            var army = SlotZero(data);
            var random = new GameRandom(seed);
            var room = SaveRoom.Of(data);
            var recruited = new List<Troop>();
            for (var i = 0; i < times; i++)
            {
                var result = option is not null
                    ? Recruitment.Confirm(option, player, army, random, room)
                    : Recruitment.RecruitFromBuilding(building, player, army, random, room);
                if (result.IsRefused)
                    return new(null, Recruitment.Describe(result.Refusal) + " (at recruitment " + Count(i + 1) + " of " + Count(times) + "; nothing was kept)");
                recruited.AddRange(result.Troops);
            }
            return new(json => Write(json, recruited));
        });
    }

    /// <summary>Slot 0, or the starting army put there when the slot holds no troop, as the screen finds it.</summary>
    private static ArmyData SlotZero(AllData data)
    {
        if (data.ArmyDatas[0] is { Troops.Count: > 0 } army) return army;
        return data.ArmyDatas[0] = ArmyData.StartingArmy();
    }

    private static void Write(Utf8JsonWriter json, List<Troop> troops)
    {
        json.WriteStartArray();
        foreach (var troop in troops)
        {
            json.WriteStartObject();
            json.WriteString("troopType", troop.TroopType);
            json.WriteNumber("level", troop.Level);
            json.WriteNumber("rarity", troop.Rarity);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static string Describe(Game.Town.ResourcePrice price) =>
        Count(price.Gold) + " gold, " + Count(price.Wood) + " wood, " + Count(price.Iron) + " iron and " + Count(price.Crystals) + " crystals";

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
