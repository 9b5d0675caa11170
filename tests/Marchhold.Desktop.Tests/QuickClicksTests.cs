/*
 * Feeds a QuickClicks scripted frames of raw press counts and shown presses, and checks how many
 * clicks it returns to be added in each. A row passes only if the answers match frame by frame,
 * since a raw press is given one further frame to show up in the states before it is added.
 */
using Marchhold.Desktop.Platform;

namespace Marchhold.Desktop.Tests;

public class QuickClicksTests
{
    // Each frame: raw presses read, a press shown by the states; and the clicks to add.
    public static TheoryData<string, (int Raw, bool Shown, int Added)[]> Runs => new()
    {
        { "a slow click the states saw: nothing added", [(1, true, 0), (0, false, 0), (0, false, 0), (0, false, 0)] },
        { "the states saw the press a frame after the raw stream", [(1, false, 0), (0, true, 0), (0, false, 0)] },
        { "a quick click inside one frame: added the frame after", [(1, false, 0), (0, false, 1), (0, false, 0)] },
        { "two quick clicks in one frame", [(2, false, 0), (0, false, 2)] },
        { "a quick click, then a held press the states saw", [(1, false, 0), (1, true, 1), (0, false, 0)] },
        { "a press the raw stream missed is forgotten, so a later quick click still counts",
            [(0, true, 0), (0, false, 0), (0, false, 0), (0, false, 0), (1, false, 0), (0, false, 1)] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Clicks_the_states_missed_are_added_once_and_no_click_is_added_twice(string run, (int Raw, bool Shown, int Added)[] frames)
    {
        // One instance serves the whole row, because what it remembers from one frame decides its
        // answer in the next.
        var quick = new QuickClicks();
        for (var i = 0; i < frames.Length; i++)
        {
            var (raw, shown, added) = frames[i];
            Assert.True(added == quick.Frame(raw, shown), $"{run}: frame {i}");
        }
    }
}
