using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

/// <summary>
/// Whatever bytes arrive (a file cut by a crash, a download gone wrong, another player's save made by hand), both
/// readers answer with a save or with the format's own error, never with another exception.
/// </summary>
public class SaveReaderFuzzTests
{
    private static void ReadsOrRefusesCleanly(byte[] bytes, string what)
    {
        try
        {
            SaveLayoutReader.TryRead(bytes, out _);
        }
        catch (Exception e)
        {
            Assert.Fail("the quick reader threw " + e.GetType().Name + " on " + what + ": " + e.Message);
        }
        foreach (var quick in new[] { true, false })
        {
            try
            {
                var data = SaveReader.Read(bytes, quick);
                SaveValidator.Repair(data, TimeZoneInfo.Utc);
            }
            catch (SaveFormatException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail((quick ? "the save reader" : "the general decoder") + " threw " + e.GetType().Name + " on " + what + ": " + e.Message);
            }
        }
    }

    [Theory]
    [InlineData("starting-army", "dotnet")]
    [InlineData("text-and-extremes", "mono")]
    public void A_file_cut_anywhere_is_refused_cleanly(string sample, string runtime)
    {
        var bytes = SaveFixtures.Bytes(sample, runtime);
        // every length, so every record's boundary is among the cuts
        for (var length = 0; length < bytes.Length; length++)
            ReadsOrRefusesCleanly(bytes[..length], $"{sample} cut to {length} of {bytes.Length} bytes");
    }

    [Fact]
    public void Thousands_of_seeded_corruptions_are_read_or_refused_cleanly()
    {
        var original = SaveFixtures.Bytes("full-slots", "dotnet");
        var random = new Random(20261225);
        int[] extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0x7F, 0x80, 0xFF, 0x10000];
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])original.Clone();
            var kind = round % 3;
            for (var hits = 1 + random.Next(4); hits > 0; hits--)
            {
                var at = random.Next(bytes.Length);
                switch (kind)
                {
                    case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break; // a flipped bit
                    case 1: bytes[at] = (byte)random.Next(256); break; // a byte gone wrong
                    default: // a count or reference turned extreme
                        if (at + 4 <= bytes.Length) BitConverter.GetBytes(extremes[random.Next(extremes.Length)]).CopyTo(bytes, at);
                        break;
                }
            }
            ReadsOrRefusesCleanly(bytes, "corruption " + round);
        }
    }
}
