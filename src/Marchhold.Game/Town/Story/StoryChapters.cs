namespace Marchhold.Game.Town.Story;

/// <summary>One chapter of the story: its title, picture, one-off reward (a negative amount is a cost) and text.</summary>
/// <param name="ListTitle">The title the list of chapters already seen gives it (it differs for two chapters).</param>
public sealed record StoryChapter(int Number, string Title, string ListTitle, string Picture, string? Resource, int Amount, string Text)
{
    public bool HasReward => Resource is not null && Amount != 0;
}

/// <summary>The 21 chapters in order. After the last, the player's chapter is 22 and the story has ended.</summary>
public static class StoryChapters
{
    public const int Count = 21;

    /// <summary>The chapter a player is on once every chapter has been told.</summary>
    public const int Ended = Count + 1;

    private static readonly StoryChapter[] Table =
    [
        new(1, "Arrival to town", "Arrival to town", "town", StoryRewards.Gold, 20000, StoryTexts.Chapter1),
        new(2, "Mysterious voice", "A mysterious voice", "story1", StoryRewards.Crystals, 100, StoryTexts.Chapter2),
        new(3, "Azahl", "Azahl", "story70", StoryRewards.Gold, 1000, StoryTexts.Chapter3),
        new(4, "Butterflies", "Butterflies", "story30", StoryRewards.Wood, 300, StoryTexts.Chapter4),
        new(5, "Azahl", "Azahl", "story70", StoryRewards.Food, 250, StoryTexts.Chapter5),
        new(6, "The children", "The children", "story4", StoryRewards.Crystals, 350, StoryTexts.Chapter6),
        new(7, "A nightmare", "A nightmare", "story15", StoryRewards.Crystals, 400, StoryTexts.Chapter7),
        new(8, "Azahl", "Azahl", "story70", StoryRewards.Gold, 3500, StoryTexts.Chapter8),
        new(9, "The hidden chapel", "The hidden chapel", "story69", StoryRewards.Food, 1000, StoryTexts.Chapter9),
        new(10, "Azahl", "Azahl", "story70", StoryRewards.Gold, 1000, StoryTexts.Chapter10),
        new(11, "Azahl's house", "Azahl's house", "story74", StoryRewards.Crystals, 300, StoryTexts.Chapter11),
        new(12, "A girl", "A girl", "story31", StoryRewards.Crystals, 400, StoryTexts.Chapter12),
        new(13, "Azahl found", "Azahl found", "story69", StoryRewards.Iron, 2000, StoryTexts.Chapter13),
        new(14, "Mages help", "Mages help", "mageTower", StoryRewards.Gold, 3000, StoryTexts.Chapter14),
        new(15, "Azahl awakens", "Azahl is awaken", "story70", StoryRewards.Food, 550, StoryTexts.Chapter15),
        new(16, "Questions", "Questions", "story31", StoryRewards.Gold, -3000, StoryTexts.Chapter16),
        new(17, "A ritual", "A ritual", "story26", StoryRewards.Wood, 430, StoryTexts.Chapter17),
        new(18, "Azahl cured", "Azahl cured", "mageTower", StoryRewards.Gold, 7500, StoryTexts.Chapter18),
        new(19, "Some answers", "Some answers", "story70", null, 0, StoryTexts.Chapter19),
        new(20, "More answers", "More answers", "story31", null, 0, StoryTexts.Chapter20),
        new(21, "A list", "A list", "story70", StoryRewards.Crystals, 2500, StoryTexts.Chapter21),
    ];

    public static IReadOnlyList<StoryChapter> All => Table;

    /// <summary>The chapter of that number; null outside 1 to 21 (an empty screen, never triggered).</summary>
    public static StoryChapter? Find(int number) => number is >= 1 and <= Count ? Table[number - 1] : null;

    /// <summary>
    /// The chapters already told to a player on chapter <paramref name="currentChapter"/>, in order; a stored chapter
    /// past the story (a damaged save) lists the whole story and no more.
    /// </summary>
    public static IEnumerable<StoryChapter> Seen(int currentChapter)
    {
        var last = Math.Min(currentChapter - 1, Count);
        for (var c = 1; c <= last; c++) yield return Table[c - 1];
    }
}
