/*
 * Decides which newcomers a won battle brings to the town, and how many. A fixed table pairs each
 * battle mode with the rolls 1 to 3; Draw rolls, lets Find pick the row for that mode and roll,
 * then draws an amount between the row's two bounds. StoryController.AddPopulation shows the event
 * and hands the amount to StoryRewards.Apply as population. Nothing is remembered between calls:
 * what changes is the GameRandom the caller passes in.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Town.Story;

/// <summary>What a won battle may bring to the town: new inhabitants, with a title, a picture and a short text.</summary>
public sealed record PopulationEvent(string Mode, int Roll, string Title, string Picture, int Minimum, int Maximum, string Description);

/// <summary>Three events per battle mode, one drawn after some victories; an expedition's victory brings five times as many.</summary>
public static class PopulationEvents
{
    public const int ExpeditionFactor = 5;

    /// <summary>
    /// Each pair of mode and roll stands here once. Draw rolls only 1 to 3, so a fourth row for a
    /// mode would not come up until that range grows too, and a removed row would make its roll
    /// bring nobody.
    /// </summary>
    private static readonly PopulationEvent[] Table =
    [
        new(BattleModes.EnemyKingdom, 1, "Village liberated", "story32", 13, 34, "You capture a small enemy village and add it to your dominion. The inhabitants receive you as their saviour."),
        new(BattleModes.EnemyKingdom, 2, "Castle captured", "story65", 8, 16, "There was an enemy castle in this region. After defeating your enemies, it's virtually unprotected and you take it."),
        new(BattleModes.EnemyKingdom, 3, "Settlers arrive", "story47", 15, 19, "After so many victories, you have a lot of land available. Some settlers arrive to the region and establish there."),
        new(BattleModes.Bandits, 1, "Hostages liberated", "story38", 2, 4, "The orcs had some captives to be used as hostages. They are happy to move to your capital town."),
        new(BattleModes.Bandits, 2, "Trade routes are safer", "story46", 15, 24, "There are much less bandits in this region, and the trade routes are safer now. More and more people are arriving to your dominion."),
        new(BattleModes.Bandits, 3, "More cultivable land", "story48", 13, 16, "The land taken from the bandits can now be cultivated and your dominion can support more people."),
        new(BattleModes.Mine, 1, "Captives found", "story46", 2, 6, "The undead army was holding some captives, probably to use them as slaves in the mine. You free them and take them to your town."),
        new(BattleModes.Mine, 2, "Miners can work", "story38", 10, 19, "A big part of the mine is now free of undeads, so it can be exploited. Some miners arrive to your dominion willing to do a hard work."),
        new(BattleModes.Mine, 3, "Non-undead Undeads", "story47", 2, 6, "Some of the undead troops were in fact common people that were enchanted by some unknown dark magic. After you 'killed' their undead form,they have turned back to their true beings. You take them with you so they can live in your capital town."),
        new(BattleModes.Forest, 1, "Lost family", "story11", 3, 5, "While wandering through the woods, your army finds a terrified family that got lost in the forest. They go with you."),
        new(BattleModes.Forest, 2, "Druids' ritual", "story7", 2, 4, "You see a group of druids between the trees. After approaching them, they flee and you can see that they had some prisoners to be used as sacrifices in some kind of ritual. They thank you and agree to go to your town."),
        new(BattleModes.Forest, 3, "Forest clean", "story23", 14, 22, "This region of the forest is now safe, and some people are starting to arrive here to exploit the land."),
    ];

    public static IReadOnlyList<PopulationEvent> All => Table;

    /// <summary>
    /// The mode is compared as an exact, case-sensitive string. The search stops at the first
    /// match, so a second row with the same mode and roll would stay hidden.
    /// </summary>
    public static PopulationEvent? Find(string? mode, int roll) => Array.Find(Table, e => e.Mode == mode && e.Roll == roll);

    /// <summary>
    /// Rolls 1 to 3, looks up the event of the mode and draws its amount, both ends included; times five for an
    /// expedition. No event (null, amount 0) for anything but the four modes.
    /// </summary>
    public static (PopulationEvent? Event, int Amount) Draw(GameRandom random, string? mode, bool expedition)
    {
        ArgumentNullException.ThrowIfNull(random);
        // The upper bound is exclusive, hence 4. The roll comes before the mode is checked, so an
        // unknown mode still uses up one number of the generator.
        var roll = random.Range(1, 4);
        var found = Find(mode, roll);
        if (found is null) return (null, 0);
        // The added 1 lets the maximum itself come up: "Village liberated" calls Range(13, 35) and
        // gets 13 to 34.
        var amount = random.Range(found.Minimum, found.Maximum + 1);
        // The factor is applied after the draw, so an expedition's amounts go in steps of five: 13
        // to 34 becomes 65, 70 and so on up to 170.
        return (found, expedition ? amount * ExpeditionFactor : amount);
    }
}
