/*
 * Holds the long text of each story chapter as a compile-time constant. The table in StoryChapters
 * pairs each constant with its number, title, picture and reward, and StoryController.ShowChapter
 * puts the text into one of the two scroll views. The texts carry no amounts, so a reward can
 * change in the table without touching them, but some passages describe the payment or refer back
 * to earlier chapters and should be kept in step. Each constant is a single paragraph joined from
 * pieces, where a piece that runs on must end with a space or two words would merge.
 */
namespace Marchhold.Game.Town.Story;

/// <summary>The words of the story's 21 chapters.</summary>
internal static class StoryTexts
{
    /// <summary>
    /// Told while the current chapter is 1; showing it moves the live record on to 2. It pays 20000
    /// gold, the largest amount in the chapter table.
    /// </summary>
    public const string Chapter1 =
        "The king's seal is still warm on your letter of office when the gates of Marchhold open before you. The " +
        "dominion of the March is yours to rule now: its fields, its walls and its restless borders. The people " +
        "crowd the high street to see their new lord arrive.";

    /// <summary>
    /// The lost children named here are explained in chapter 5 and brought home in chapter 6, so a
    /// change to the voice's plea reaches both.
    /// </summary>
    public const string Chapter2 =
        "Your army camps at the edge of the old wood after the battle. At night a voice drifts between the trees, " +
        "soft as wind in the leaves: \"Lord of the March, my children are lost. Find them, and the forest will " +
        "remember you.\" Then there is only silence.";

    /// <summary>
    /// Introduces Azahl, who carries much of the later plot. He refuses payment in the text, and
    /// the table agrees: its 1000 gold is positive, so it goes to the player.
    /// </summary>
    public const string Chapter3 =
        "An old man in a travel-stained robe is waiting at your gate. \"My name is Azahl,\" he says, leaning on a " +
        "staff carved with runes. \"I served the lords of this March before you, and I hear the forest has spoken " +
        "to you. Voices like that do not speak to just anyone. Let me help you, and keep your gold for soldiers: I " +
        "ask only a roof and a fire.\"";

    /// <summary>
    /// Chapter 5 starts from these butterflies having followed the army home, so the last sentence
    /// has to stay true.
    /// </summary>
    public const string Chapter4 =
        "Deep in the forest, when the fighting is over, a cloud of blue butterflies rises from the ferns. They " +
        "circle your banner, settle on the shoulders of your soldiers and will not leave. They follow your army all " +
        "the way home.";

    /// <summary>
    /// Reveals that the butterflies are the children from chapter 2 and sets the task that chapter
    /// 6 completes.
    /// </summary>
    public const string Chapter5 =
        "Azahl watches the butterflies dance above the market square, and his face turns grave. \"These are no " +
        "ordinary insects, my lord. They are the children the voice was speaking of. They must go back to the " +
        "forest before the moon turns, or it will not forgive us.\"";

    /// <summary>
    /// The gift the voice speaks of matches the 350 crystals the table pays with this chapter.
    /// </summary>
    public const string Chapter6 =
        "You march the butterflies back to the edge of the old wood. As the last of them drifts into the shade, the " +
        "trees sigh and the voice speaks once more: \"You kept your word, Lord of the March. Take this gift, and " +
        "remember that the forest keeps its promises too.\" The leaves fall still.";

    /// <summary>
    /// The white flowers and blue wings are quoted by Azahl in chapter 8, and chapter 15 says who
    /// the woman is. Change these images in all three places.
    /// </summary>
    public const string Chapter7 =
        "That night you dream of a woman standing in a field of white flowers. Her face is hidden by the light " +
        "behind her, but her voice is one you have known all your life without remembering it. \"Come to me,\" she " +
        "says, \"before they find you. Follow the blue wings, follow the old stones.\" You wake with the taste of " +
        "ash in your mouth and her words still ringing in your ears, and you do not sleep again until dawn.";

    /// <summary>
    /// The purse of old coins stands for the table's 3500 gold; with another resource there, the
    /// sentence would no longer fit the reward picture.
    /// </summary>
    public const string Chapter8 =
        "You tell Azahl of the dream. The old mage listens without a word, his fingers tight around his staff. " +
        "\"White flowers and blue wings,\" he murmurs at last. \"I had hoped I would never hear of them again.\" He " +
        "will say no more tonight, but before he leaves he presses a heavy purse of old coins into your hand, " +
        "\"for what is coming\".";

    /// <summary>
    /// The burning candles are the clue the girl gives in chapter 12, and chapter 13 returns to
    /// this chapel.
    /// </summary>
    public const string Chapter9 =
        "In the deepest gallery of the mine your soldiers break through a wall of rubble into a hidden chapel. Its " +
        "pillars are carved with vines and butterflies, and candles still burn on the altar, though no one has " +
        "walked these halls for centuries. Someone, or something, has been keeping them lit.";

    /// <summary>
    /// Sets up the meeting at the house by the north gate, which chapter 11 finds empty.
    /// </summary>
    public const string Chapter10 =
        "A raven brings a message sealed with Azahl's rune: \"My lord, I have found something in the old books " +
        "that you must see with your own eyes. Meet me at my house by the north gate when the evening bells ring. " +
        "Tell no one. Come alone, and come soon.\"";

    /// <summary>
    /// One of the shorter texts; the view height does not depend on length but on the reward, so
    /// with 300 crystals to pay it still uses the lower view.
    /// </summary>
    public const string Chapter11 =
        "Azahl's house by the north gate stands open and empty. His books lie scattered on the floor, the fire is " +
        "cold and his staff is gone. On the table, a single blue wing glitters in the dust.";

    /// <summary>
    /// Her hint points back to the candles of chapter 9. She returns in chapters 16 to 18, and
    /// chapter 20 explains her.
    /// </summary>
    public const string Chapter12 =
        "When the bandits are beaten, a girl steps out from among the freed captives. She cannot be more than " +
        "twelve, yet when she speaks it is with the voice of the forest: \"The old man went looking for the chapel " +
        "beneath the mountain. He found it, and the chapel found him. If you want him back, Lord of the March, look " +
        "where the candles burn.\" Then she blinks, looks around at the soldiers, and is only a frightened child " +
        "again, asking for her mother.";

    /// <summary>
    /// Pays 2000 iron, the one iron reward among the chapters. Azahl's state here is what chapters
    /// 14 to 18 set out to cure.
    /// </summary>
    public const string Chapter13 =
        "You go back down to the hidden chapel in the mine. Azahl lies before the altar, his eyes open and fixed " +
        "on nothing, breathing slowly as if in a deep sleep. The candles flare as you come near. Your soldiers carry " +
        "him out on a shield, and the chapel's light goes dark behind you.";

    /// <summary>
    /// Pays 3000 gold, the same amount that chapter 16 takes away again.
    /// </summary>
    public const string Chapter14 =
        "The mages of the tower take Azahl into their care. They lay him on a bed of warm stones and sit with him " +
        "day and night. \"He is far away,\" says the eldest, \"but he is not lost.\"";

    /// <summary>
    /// Names the woman of chapter 7 as the player's mother, which chapters 19 and 20 build on.
    /// </summary>
    public const string Chapter15 =
        "Azahl opens his eyes at dawn. He is weak, but he grips your hand and will not let go. \"I saw her, my " +
        "lord. In the chapel, in the light. The woman from your dream is your mother. She was no farmer's wife, as " +
        "you were told, but a keeper of the old forest, and she hid you among men to keep you from those who " +
        "hunted her kind. They are hunting still.\" Then he sleeps again.";

    /// <summary>
    /// The one chapter that costs something: its amount is -3000 gold, which the reward row shows
    /// with its minus sign. A player with 5000 gold keeps 2000; one with 2000 ends at 0, and the
    /// story goes on all the same.
    /// </summary>
    public const string Chapter16 =
        "The girl with the forest's voice comes to your hall. \"The mage will not wake fully on his own,\" she " +
        "says. \"There is a ritual that can bring him back, but it needs things only gold can buy: silver bowls, " +
        "rare oils, a bell cast by the dwarves.\" You open the treasury. She counts the coins carefully, thanks you " +
        "with a bow far older than her years, and promises to return when the moon is full.";

    /// <summary>
    /// Uses up the bowls, oils and bell bought in chapter 16. The two carved faces come back in the
    /// list of chapter 21.
    /// </summary>
    public const string Chapter17 =
        "When the moon is full, the girl leads you deep into the forest, to a clearing you have never seen on any " +
        "map. Two great faces are carved into the trunks of twin oaks, one smiling, one weeping, both older than the " +
        "March itself. She sets the silver bowls between them, pours the oils and rings the dwarven bell three " +
        "times. The sound does not fade; it grows, until the trees themselves seem to hum with it. Blue butterflies " +
        "pour out of the dark by the thousand and settle on the carved faces until the bark is hidden beneath their " +
        "wings. The girl speaks words you do not understand, in a language that sounds like running water. When she " +
        "falls silent, the butterflies lift all at once and fly north, towards the town. \"It is done,\" she " +
        "whispers. \"Go home. Your mage is waiting for you.\"";

    /// <summary>
    /// Closes the cure begun in chapter 14 and pays 7500 gold. Azahl's promise to explain leads
    /// into chapter 19.
    /// </summary>
    public const string Chapter18 =
        "You ride back to Marchhold through the night. In the mage tower Azahl is sitting up in bed, drinking broth " +
        "and complaining about its taste, and the mages are laughing for the first time in weeks. The girl stands " +
        "at the window with a single blue butterfly on her finger. \"The forest pays its debts,\" she says, and sets " +
        "it free. Azahl takes your hand. \"I owe my life to you both,\" he says. \"When I have my strength back, I " +
        "will tell you everything. You have waited long enough.\"";

    /// <summary>
    /// Has no resource in the table, so the reward row is hidden and the text gets the taller view,
    /// 470 instead of 360, even on first telling.
    /// </summary>
    public const string Chapter19 =
        "Azahl keeps his promise. In his study, by the light of a single candle, he tells you the truth. \"Long " +
        "ago the keepers of the forest and the kings of men made a pact: the forest would guard the March, and the " +
        "March would guard the forest. Your mother was the last of the keepers. When the hunters came, men who " +
        "wanted the old magic for themselves, she gave you to a family of farmers and led the hunters away. I was " +
        "there. I carried you out of the forest myself, wrapped in a cloak, with a blue butterfly asleep on your " +
        "blanket. The king never knew who you were when he gave you this dominion. Or perhaps he knew exactly, and " +
        "that is why he sent you here, to the edge of the old wood.\"";

    /// <summary>
    /// Also without a reward, so it uses the taller view as well. It explains why Azahl lay in the
    /// chapel in chapter 13, and the prison it describes is the one the list in chapter 21 is meant
    /// to open.
    /// </summary>
    public const string Chapter20 =
        "\"And my mother?\" you ask. Azahl lowers his eyes. \"She is not dead, my lord. The hunters could not kill " +
        "her, so they bound her. Somewhere beyond the mountains there is a prison with no doors, where time does not " +
        "pass, and she waits there, neither asleep nor awake. The dream you had was her voice reaching for you " +
        "across that distance. The chapel in the mine is one of the old doors the keepers used to walk between " +
        "their places of power. When I touched its altar it pulled me halfway through, and I saw her. She is alive, " +
        "and she is calling you. The girl is no ordinary child either: the forest chose her to speak for it when its " +
        "keeper was taken. She is the nearest thing to a keeper the forest has left. Between the two of you, there " +
        "may be a way to open that prison.\"";

    /// <summary>
    /// The last chapter, paying 2500 crystals. Showing it sets the current chapter to 22, for which
    /// StoryChapters.Find gives null, so a further visit shows an empty screen. A chapter added
    /// after it needs a new table row and a higher StoryChapters.Count.
    /// </summary>
    public const string Chapter21 =
        "Azahl unrolls a yellowed parchment across the table. \"The keepers wrote this before the binding,\" he " +
        "says. \"To break a prison of their making, one needs what they used to build it.\" The list is short, but " +
        "every line is a journey: a feather of the great owl that nests above the clouds; a shard of the first " +
        "crystal from the bottom of the mine; the horn of a drake that has never lost a battle; water from the " +
        "spring beneath the two faces; and the name of the hunter who bound her, spoken aloud where it was done. " +
        "You read it twice and roll it up. The road ahead is long, and the March will need a strong army to walk it.";
}
