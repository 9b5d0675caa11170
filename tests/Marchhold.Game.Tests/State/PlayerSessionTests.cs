/*
 * Checks that the tutorial step kept by PlayerSession outlives the object that holds it, and what
 * happens when its file is damaged or cannot be written. xUnit builds a new instance of the class
 * for each test, so every test gets its own temporary folder and log. Calling Open() a second time
 * on the same folder plays the part of a restart: the new session has no memory of the first and
 * must answer from disk.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public sealed class PlayerSessionTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    private PlayerSession Open() => new(_folder.Path, _log);

    [Fact]
    public void Steps_survive_a_restart_and_a_reset()
    {
        var session = Open();
        Assert.Equal(0, session.GetTutorialStep());
        Assert.False(File.Exists(session.Filepath));

        session.IncrementTutorialStep();
        session.IncrementTutorialStep();
        Assert.Equal(2, Open().GetTutorialStep());
        Assert.Equal("{\n  \"TutorialStep\": 2\n}", File.ReadAllText(session.Filepath).ReplaceLineEndings("\n"));

        // Reset answers from the cache, without reading the file again.
        var restarted = Open();
        restarted.Reset();
        File.WriteAllText(restarted.Filepath, "{\"TutorialStep\": 9}");
        Assert.Equal(0, restarted.GetTutorialStep());
        Assert.Equal(9, Open().GetTutorialStep());
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_step_readable()
    {
        var session = Open();
        session.IncrementTutorialStep();
        // A folder sitting on the temporary name makes the next write fail before the real file is
        // replaced, so memory moves on to 2 while disk stays at 1.
        Directory.CreateDirectory(session.Filepath + Marchhold.Game.Platform.AtomicFile.TemporarySuffix);

        session.IncrementTutorialStep();

        Assert.Equal(2, session.GetTutorialStep());
        Assert.Equal(1, Open().GetTutorialStep());
        Assert.Contains(_log.ErrorLines, l => l.Contains("cannot write", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"TutorialStep\": 3")]
    [InlineData("{\"TutorialStep\": \"three\"}")]
    [InlineData("{\"TutorialStep\": 2.5}")]
    [InlineData("{\"TutorialStep\": -4}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_file_that_is_not_a_valid_record_is_reported_and_read_as_step_0(string content)
    {
        var path = Path.Combine(_folder.Path, PlayerSession.FileName);
        File.WriteAllText(path, content);

        var session = Open();

        Assert.Equal(0, session.GetTutorialStep());
        Assert.Single(_log.ErrorLines);
        // The rejected text must survive unchanged under the ".bad" name, and counting starts
        // again from 0, so one increment gives 1 after a restart.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        session.IncrementTutorialStep();
        Assert.Equal(1, Open().GetTutorialStep());
    }

    [Fact]
    public void Advancing_from_a_step_happens_only_while_it_is_the_current_step()
    {
        var session = Open();
        // The step starts at 0, so this call moves it to 1. Repeating it from 0, or calling from
        // 5, no longer matches and changes nothing.
        Assert.True(session.AdvanceFrom(0));
        Assert.False(session.AdvanceFrom(0));
        Assert.False(session.AdvanceFrom(5));
        Assert.Equal(1, Open().GetTutorialStep());
    }
}
