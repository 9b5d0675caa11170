using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>The first-run tutorial's progress in the tutorial file: where it stands, and whether it is over.</summary>
public static class TownTutorial
{
    /// <summary>The step after the last: the tutorial is over and never shows again.</summary>
    public const int Finished = 100;

    public static bool IsFinished(PlayerSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.GetTutorialStep() >= Finished;
    }

    /// <summary>Marks the tutorial done from wherever it stands.</summary>
    public static void Skip(PlayerSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (!IsFinished(session)) session.Session = new PlayerSessionDto { TutorialStep = Finished };
    }
}
