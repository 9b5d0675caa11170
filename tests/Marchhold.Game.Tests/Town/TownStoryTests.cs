/*
 * Checks TownStory.AdvanceStory by giving it a GameData at, just below or well beyond the
 * condition of a chapter and comparing the answer with the expected one, so that a shifted
 * threshold fails.
 */
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class TownStoryTests
{
    // chapter, enemies level, bandits level, population, due
    public static TheoryData<int, int, int, int, bool> Cases => new()
    {
        { 1, 1, 1, 100, true }, { 3, 1, 1, 0, true }, { 21, 1, 1, 0, true },
        { 7, 12, 1, 125, false }, { 7, 12, 1, 126, true }, { 7, 11, 1, 999, false },
        { 8, 1, 17, 150, false }, { 8, 1, 17, 151, true }, { 8, 1, 16, 999, false },
        { 15, 1, 1, 499, false }, { 15, 1, 1, 500, true },
        { 19, 1, 1, 649, false }, { 19, 1, 1, 650, true },
        // chapters a won battle starts, and values outside the story, never come due in town
        { 2, 99, 99, 9999, false }, { 16, 99, 99, 9999, false }, { 0, 99, 99, 9999, false }, { 22, 99, 99, 9999, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_chapter_is_due_exactly_at_its_condition(int chapter, int enemies, int bandits, int population, bool due)
    {
        // Chapter 7 needs both parts: level 12 with 125 people is too few, 126 is enough, and 999
        // people at level 11 do not help. Chapter 15 comes due at exactly 500.
        var data = new GameData { CurrentChapter = chapter, LevelEnemies = enemies, LevelBandits = bandits, Population = population };
        Assert.Equal(due, TownStory.AdvanceStory(data));
    }
}
