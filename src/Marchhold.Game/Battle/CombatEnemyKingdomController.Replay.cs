using Marchhold.Game.Battle.Replays;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

// "Watch again": the battle just fought, played again from its replay file on the same field, at any speed, while
// its result waits. The battle that was fought stays the one that pays.
public sealed partial class CombatEnemyKingdomController
{
    public const string ReplayMissing = "This battle's replay could not be kept, so it cannot be shown.";
    public const string ReplayUnreadable = "This battle's replay cannot be read.";
    public const string ReplayOtherRules = "This replay was recorded under other battle rules; it would not show the battle as it was fought.";

    private Action? _watched;
    private Engine.Time.TimerHandle? _replaySlider;

    /// <summary>True while a replay plays on the field.</summary>
    public bool Watching => _watched is not null;

    /// <summary>The replay playing, or last played, on the field.</summary>
    public BattleSimulation? Replay { get; private set; }

    /// <summary>
    /// Plays the replay of this battle on the field; <paramref name="watched"/> runs when it is over or left.
    /// Returns why it cannot be shown, or null when it plays.
    /// </summary>
    public string? WatchReplay(Action watched)
    {
        ArgumentNullException.ThrowIfNull(watched);
        if (Watching) return null;
        if (ReplayPath is null) return ReplayMissing;
        BattleReplay replay;
        try
        {
            replay = ReplayJson.ReadFile(ReplayPath);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            _context.Log.Error("Replay: " + ReplayPath + ": " + e.Message);
            return ReplayUnreadable;
        }
        if (!replay.IsCurrentRules) return ReplayOtherRules;

        foreach (var node in _armies) node.Destroy();
        if (_overlay is not null) Layout.OverlayLayer.Remove(_overlay);
        var simulation = replay.Build();
        ShowArmies(simulation);
        Replay = simulation;
        _watched = watched;
        replay.StartOn(simulation);
        simulation.FactionWins += _ => _scene.Timers.After(2f, () =>
        {
            if (Replay == simulation) StopWatching();
        });
        Layout.UtilButtons.Show();
        _replaySlider = _scene.Timers.Repeat(BattleTiming.SliderPeriod, BattleTiming.SliderPeriod, UpdateSlider);
        ChangeTimeSpeed(BattleRunner.ValidPreferredSpeed(_context.Prefs.GetFloat(PrefStore.PreferredSpeed, 1)), true);
        UpdateSlider();
        return null;
    }

    /// <summary>Leaves the replay where it stands and hands back to the result.</summary>
    public void StopWatching()
    {
        if (_watched is not { } watched) return;
        _watched = null;
        Replay?.StopCombat();
        _replaySlider?.Cancel();
        UpdateSlider();
        Layout.UtilButtons.Hide();
        ChangeTimeSpeed(1, false);
        watched();
    }
}
