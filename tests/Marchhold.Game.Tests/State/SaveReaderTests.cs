using System.Text.Json.Nodes;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public class SaveReaderTests
{
    internal static void AssertSameSave(string expectedJson, string actualJson, string because)
    {
        var equal = JsonNode.DeepEquals(JsonNode.Parse(expectedJson), JsonNode.Parse(actualJson));
        Assert.True(equal, because + "\nexpected:\n" + expectedJson + "\nactual:\n" + actualJson);
    }

    [Theory]
    [MemberData(nameof(SaveFixtures.EveryFile), MemberType = typeof(SaveFixtures))]
    public void ReferenceFilesReadIntoTheRecordsTheyWereMadeFrom(string sample, string runtime)
    {
        var data = SaveReader.Read(SaveFixtures.Bytes(sample, runtime));
        AssertSameSave(SaveFixtures.Json(sample), SaveJson.Write(data), $"{sample} written by {runtime}");
    }
}
