/*
 * Drives a GameEngine by hand to pin down how scenes, nodes, behaviours and timers live and die
 * together. A typical test registers scene factories, loads one by name, steps time with Frame and
 * then compares a log of calls with the exact order expected. Probe writes that log from its
 * lifecycle methods, and its OnUpdate hook lets a test change the tree in the middle of an update.
 * Errors are read from the MemoryLog that NewEngine returns beside the engine. The last tests
 * cover the node tree itself, partly without an engine.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;

namespace Marchhold.Engine.Tests;

public class SceneTests
{
    /// <summary>Writes what happens to it into a shared log.</summary>
    private sealed class Probe(List<string> log, string name) : Behaviour
    {
        /// <summary>
        /// Invoked after the update line is logged, so whatever the hook causes, such as a destroy,
        /// comes later in the log.
        /// </summary>
        public Action? OnUpdate;
        protected override void Start() => log.Add($"{name} start");
        protected override void Update(float deltaTime) { log.Add($"{name} update"); OnUpdate?.Invoke(); }
        protected override void FixedUpdate(float fixedDeltaTime) => log.Add($"{name} fixed");
        protected override void OnDestroy() => log.Add($"{name} destroy");

        /// <summary>
        /// Starts a timer through the behaviour's own Repeat, with a first delay of zero, so a test
        /// can compare its lifetime with that of a timer taken from the scene.
        /// </summary>
        public TimerHandle Every(float period, Action action) => Repeat(0, period, action);
    }

    /// <summary>
    /// Gives each caller a fresh engine with its own log, so error counts cover just that test.
    /// </summary>
    private static (GameEngine Engine, MemoryLog Log) NewEngine()
    {
        var log = new MemoryLog();
        return (new GameEngine(log), log);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_with_its_behaviours_and_timers()
    {
        var (engine, _) = NewEngine();
        var log = new List<string>();
        var oldTimerFired = 0;
        TimerHandle? oldTimer = null;
        engine.Scenes.Register("TownScene", s =>
        {
            s.Add(new Node("Hall")).AddBehaviour(new Probe(log, "hall"));
            // Kept outside the factory so the handle can still be inspected after its scene is
            // gone.
            oldTimer = s.Timers.Repeat(0.1f, 0.1f, () => oldTimerFired++);
        });
        engine.Scenes.Register("BarracksScene", s => s.Add(new Node("Gate")).AddBehaviour(new Probe(log, "gate")));

        Assert.True(engine.Scenes.Load("TownScene"));
        // Held here because Active points at the new scene after the next load, and the old one is
        // examined below.
        var town = engine.Scenes.Active!;
        engine.Frame(0.02f);
        // Read after 0.02 s, before the timer's first due time of 0.1 s. The 20 frames after the
        // switch cover 0.4 s, long enough for a surviving timer to fire and change the count.
        var firedInTown = oldTimerFired;
        Assert.True(engine.Scenes.Load("BarracksScene"));
        for (var i = 0; i < 20; i++) engine.Frame(0.02f);

        Assert.True(town.IsDestroyed);
        Assert.Equal("BarracksScene", engine.Scenes.Active!.Name);
        Assert.Contains("hall destroy", log);
        Assert.True(oldTimer!.IsCancelled);
        Assert.Equal(firedInTown, oldTimerFired);
        Assert.Null(engine.Scenes.Active.Find("Hall"));
        // whoever still holds the old scene cannot start timers on it that would never run
        Assert.True(town.Timers.IsClosed);
        // A closed timer set neither throws nor returns null: the caller gets a handle that is
        // already cancelled.
        Assert.True(town.Timers.Repeat(0, 1, () => { }).IsCancelled);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_refused_and_the_current_one_stays()
    {
        var (engine, log) = NewEngine();
        engine.Scenes.Register("TownScene", _ => { });
        engine.Scenes.Load("TownScene");
        var town = engine.Scenes.Active;

        Assert.False(engine.Scenes.Load("NoSuchScene"));
        Assert.False(engine.Scenes.LoadNextFrame("NoSuchScene"));
        // Runs a frame because a deferred request would only take effect here; without it a
        // wrongly queued switch would go unnoticed.
        engine.Frame(0.02f);

        Assert.Same(town, engine.Scenes.Active);
        Assert.False(town!.IsDestroyed);
        // One error for each refused call, so both the immediate and the deferred path report the
        // missing name.
        Assert.Equal(2, log.ErrorLines.Count(l => l.Contains("NoSuchScene", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_registered_twice_is_refused_and_replace_swaps_the_factory()
    {
        var (engine, _) = NewEngine();
        var built = new List<string>();
        engine.Scenes.Register("TownScene", _ => built.Add("first"));

        // The refused call must also leave the first factory in place, which the "first" entry in
        // the final list proves.
        var e = Assert.Throws<InvalidOperationException>(() => engine.Scenes.Register("TownScene", _ => built.Add("second")));
        Assert.Contains("TownScene", e.Message, StringComparison.Ordinal);
        engine.Scenes.Load("TownScene");
        engine.Scenes.Replace("TownScene", _ => built.Add("stub"));
        // Replace is not limited to known names: StoryScene was never registered, yet it can be
        // loaded afterwards.
        engine.Scenes.Replace("StoryScene", _ => built.Add("story"));
        // TownScene is already active, but loading it again still runs its factory, now the stub.
        engine.Scenes.Load("TownScene");
        engine.Scenes.Load("StoryScene");

        Assert.Equal(["first", "stub", "story"], built);
    }

    [Fact]
    public void Load_next_frame_switches_at_the_start_of_the_next_frame_and_the_last_request_wins()
    {
        var (engine, _) = NewEngine();
        var seenBy = new List<string>();
        engine.Scenes.Register("A", s => s.Add(new Node("a")).AddBehaviour(new Probe(seenBy, "a")));
        engine.Scenes.Register("B", _ => { });
        engine.Scenes.Register("C", s => s.Add(new Node("c")).AddBehaviour(new Probe(seenBy, "c")));
        // No frame runs while A is active, so an "a update" entry could only come from the frame
        // that performs the switch.
        engine.Scenes.Load("A");

        engine.Scenes.LoadNextFrame("B");
        // Overwrites the pending B instead of queueing behind it; until the frame starts, A stays
        // active and Pending names C.
        engine.Scenes.LoadNextFrame("C");
        Assert.Equal("A", engine.Scenes.Active!.Name);
        Assert.Equal("C", engine.Scenes.Pending);

        engine.Frame(0.02f);

        Assert.Equal("C", engine.Scenes.Active!.Name);
        Assert.Null(engine.Scenes.Pending);
        // the new scene ran the whole frame, the old one none of it
        Assert.DoesNotContain("a update", seenBy);
        Assert.Contains("c update", seenBy);
    }

    [Fact]
    public void A_switch_asked_for_by_a_completion_from_another_thread_waits_for_the_frame_after_it_ran()
    {
        var (engine, _) = NewEngine();
        engine.Scenes.Register("InitialScene", _ => { });
        engine.Scenes.Register("TownScene", _ => { });
        engine.Scenes.Load("InitialScene");

        var worker = new Thread(() => engine.MainThread.Post(() => engine.Scenes.LoadNextFrame("TownScene")));
        worker.Start();
        // Joining guarantees that the action is posted before the frame runs, which makes the
        // outcome independent of thread timing.
        worker.Join();

        // This frame runs the posted action, but the point where scenes are switched has already
        // passed, so the request stays pending and the second frame carries it out.
        engine.Frame(0.02f);
        Assert.Equal("InitialScene", engine.Scenes.Active!.Name);
        engine.Frame(0.02f);
        Assert.Equal("TownScene", engine.Scenes.Active!.Name);
    }

    [Fact]
    public void A_figure_made_during_an_update_joins_from_the_next_pass()
    {
        var (engine, _) = NewEngine();
        var log = new List<string>();
        engine.Scenes.Register("Field", s =>
        {
            var spawner = s.Add(new Node("Barracks")).AddBehaviour(new Probe(log, "barracks"));
            spawner.OnUpdate = () =>
            {
                // The lookup keeps it to one recruit, since the hook runs again in the second
                // frame and finds the node already in the tree.
                if (s.Find("Recruit") is null) s.Add(new Node("Recruit")).AddBehaviour(new Probe(log, "recruit"));
            };
        });
        engine.Scenes.Load("Field");

        engine.Frame(0.01f);
        // The recruit is in the tree by now but has no entry, not even a start: a pass does not
        // pick up behaviours added while it runs.
        Assert.Equal(["barracks start", "barracks update"], log);
        log.Clear();
        engine.Frame(0.02f);
        // The fixed pass comes before the update pass. The recruit therefore starts inside the
        // fixed pass, right before its first fixed call, and does not wait for an update.
        Assert.Equal(["barracks fixed", "recruit start", "recruit fixed", "barracks update", "recruit update"], log);
    }

    [Fact]
    public void A_factory_that_throws_is_logged_and_the_previous_scene_is_opened_again()
    {
        var (engine, log) = NewEngine();
        var built = new List<string>();
        engine.Scenes.Register("TownScene", s => { built.Add("town"); s.Add(new Node("Hall")); });
        // Adds a node and a timer before throwing, so the test can tell whether a half-built scene
        // is taken down completely.
        engine.Scenes.Register("BrokenScene", s =>
        {
            s.Add(new Node("Half")).AddBehaviour(new Probe(built, "half"));
            s.Timers.Repeat(0, 0.1f, () => built.Add("half timer"));
            throw new InvalidOperationException("no troops");
        });
        engine.Scenes.Load("TownScene");

        Assert.False(engine.Scenes.Load("BrokenScene"));
        // Half a second is well past the timer's due times, so a leftover "half timer" would show
        // up in the list.
        engine.Frame(0.5f);

        Assert.Equal("TownScene", engine.Scenes.Active!.Name);
        Assert.NotNull(engine.Scenes.Active.Find("Hall"));
        // The second "town" shows that the earlier scene is rebuilt by running its factory again,
        // not kept alive. It comes after "half destroy", so the broken scene is torn down first.
        // That behaviour is destroyed without ever having started.
        Assert.Equal(["town", "half destroy", "town"], built);
        Assert.Contains(log.ErrorLines, l => l.Contains("BrokenScene", StringComparison.Ordinal) && l.Contains("no troops", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no earlier scene to go back to, Active stays null, and Frame must cope with that
    /// without logging a second error.
    /// </summary>
    [Fact]
    public void A_factory_that_throws_on_the_first_load_leaves_no_scene_and_frames_still_run()
    {
        var (engine, log) = NewEngine();
        engine.Scenes.Register("BrokenScene", _ => throw new InvalidOperationException("boom"));

        Assert.False(engine.Scenes.Load("BrokenScene"));
        engine.Frame(0.02f);

        Assert.Null(engine.Scenes.Active);
        Assert.Single(log.ErrorLines);
    }

    [Fact]
    public void A_load_asked_for_inside_a_factory_waits_for_the_next_frame()
    {
        var (engine, _) = NewEngine();
        // This Load is called while Splash is still being built. Switching at once would replace a
        // scene whose own load has not finished, so the call acts like LoadNextFrame.
        engine.Scenes.Register("Splash", s => s.Engine.Scenes.Load("TownScene"));
        engine.Scenes.Register("TownScene", _ => { });

        Assert.True(engine.Scenes.Load("Splash"));
        Assert.Equal("Splash", engine.Scenes.Active!.Name);
        engine.Frame(0.02f);
        Assert.Equal("TownScene", engine.Scenes.Active!.Name);
    }

    [Fact]
    public void Behaviours_start_once_before_their_first_update_and_inactive_subtrees_get_no_updates()
    {
        var (engine, _) = NewEngine();
        var log = new List<string>();
        Node? sleeping = null;
        engine.Scenes.Register("Field", s =>
        {
            s.Add(new Node("Awake")).AddBehaviour(new Probe(log, "awake"));
            // Only Camp is inactive; Tent below it keeps its own ActiveSelf, so the test shows
            // that an inactive ancestor silences the whole subtree.
            sleeping = s.Add(new Node("Camp") { ActiveSelf = false });
            sleeping.AddChild(new Node("Tent")).AddBehaviour(new Probe(log, "tent"));
        });
        engine.Scenes.Load("Field");

        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.Equal(["awake start", "awake fixed", "awake update", "awake fixed", "awake update"], log);

        log.Clear();
        sleeping!.ActiveSelf = true;
        engine.Frame(0.01f);
        // The 0.01 s frame has no fixed pass, so Tent starts in the update pass instead. A
        // behaviour starts in whichever pass reaches it first, and one that was asleep is not
        // started until it wakes.
        Assert.Equal(["awake update", "tent start", "tent update"], log);
    }

    [Fact]
    public void Destroying_nodes_during_an_update_is_safe_and_the_destroyed_get_no_further_calls()
    {
        var (engine, _) = NewEngine();
        var log = new List<string>();
        engine.Scenes.Register("Field", s =>
        {
            var killer = new Probe(log, "killer");
            s.Add(new Node("Killer")).AddBehaviour(killer);
            var squad = s.Add(new Node("Squad"));
            squad.AddChild(new Node("Spearman 1")).AddBehaviour(new Probe(log, "spear1"));
            squad.AddChild(new Node("Spearman 2")).AddBehaviour(new Probe(log, "spear2"));
            // Destroys nodes that this same pass has yet to reach, then the node whose update is
            // still running. The second frame would reveal any call that still got through.
            killer.OnUpdate = () => { s.Find("Squad")?.Destroy(); s.Find("Killer")?.Destroy(); };
        });
        engine.Scenes.Load("Field");

        engine.Frame(0.01f);
        engine.Frame(0.01f);

        // Children are torn down last to first, hence spear2 before spear1. Both get OnDestroy
        // although they never started, so cleanup code must not assume that Start has run.
        Assert.Equal(["killer start", "killer update", "spear2 destroy", "spear1 destroy", "killer destroy"], log);
        Assert.Empty(engine.Scenes.Active!.Root.Children);
    }

    [Fact]
    public void An_on_destroy_that_destroys_a_sibling_does_not_break_the_teardown()
    {
        var parent = new Node("Army");
        var a = parent.AddChild(new Node("A"));
        var b = parent.AddChild(new Node("B"));
        var c = parent.AddChild(new Node("C"));
        var log = new List<string>();
        // C is the last child and teardown goes from last to first, so A is still alive when C's
        // OnDestroy removes it. The parent's child list thus shrinks while the parent is working
        // through it.
        var probe = c.AddBehaviour(new SiblingKiller(a, log));

        parent.Destroy();

        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Empty(parent.Children);
        Assert.Equal(["C destroys A"], log);
        Assert.True(probe.IsDestroyed);
    }

    private sealed class SiblingKiller(Node victim, List<string> log) : Behaviour
    {
        protected override void OnDestroy()
        {
            // Reads Node.Name during OnDestroy, so the behaviour must still be attached to its
            // node at that moment.
            log.Add($"{Node.Name} destroys {victim.Name}");
            victim.Destroy();
        }
    }

    [Fact]
    public void A_behaviour_loses_its_own_timers_when_its_node_is_destroyed_and_the_scene_keeps_the_rest()
    {
        var (engine, _) = NewEngine();
        int own = 0, scene = 0;
        Node? figure = null;
        engine.Scenes.Register("Battle", s =>
        {
            figure = s.Add(new Node("Archer"));
            var probe = figure.AddBehaviour(new Probe([], "archer"));
            // This timer belongs to the behaviour and ends with the node; the next one belongs to
            // the scene and outlives it.
            probe.Every(0.25f, () => own++);
            s.Timers.Repeat(0, 0.25f, () => scene++);
        });
        engine.Scenes.Load("Battle");
        // Fifty frames of 0.02 s make one second, both before and after the node is destroyed.
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        figure!.Destroy();
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);

        // both first at 0, then every quarter: 0 to 1 s for the archer's, 0 to 2 s for the scene's
        Assert.Equal(5, own);
        Assert.Equal(9, scene);
    }

    [Fact]
    public void Lookups_find_by_exact_name_and_by_name_prefix_in_tree_order_inactive_nodes_included()
    {
        var (engine, _) = NewEngine();
        engine.Scenes.Register("Battle", s =>
        {
            var player = s.Add(new Node("PlayerArmy"));
            player.AddChild(new Node("Spearman(Clone)") { Tag = "Player" });
            player.AddChild(new Node("Battle owl 2") { Tag = "Player", ActiveSelf = false });
            var enemy = s.Add(new Node("EnemyArmy"));
            enemy.AddChild(new Node("Spearman 7") { Tag = "Enemy" });
        });
        engine.Scenes.Load("Battle");
        var scene = engine.Scenes.Active!;

        Assert.Equal("Player", scene.Find("Spearman(Clone)")!.Tag);
        // Null although two names begin with this text: Find compares the whole name, and only the
        // prefix lookups accept a partial one.
        Assert.Null(scene.Find("Spearman"));
        Assert.Equal("Spearman(Clone)", scene.FindByPrefix("Spearman")!.Name);
        // PlayerArmy was added before EnemyArmy, so its child comes first; FindByPrefix returns
        // that same first match.
        Assert.Equal(["Spearman(Clone)", "Spearman 7"], scene.FindAllByPrefix("Spearman").Select(n => n.Name));
        Assert.NotNull(scene.Find("Battle owl 2"));
        Assert.Empty(scene.FindAllByPrefix("Dragon"));
    }

    [Fact]
    public void A_node_cannot_be_made_a_child_of_its_own_subtree()
    {
        var army = new Node("Army");
        var squad = army.AddChild(new Node("Squad"));
        Assert.Throws<InvalidOperationException>(() => squad.AddChild(army));
        // A node counts as part of its own subtree. Either link would close a loop, and a walk
        // through the tree would then have no end.
        Assert.Throws<InvalidOperationException>(() => army.AddChild(army));
    }

    [Fact]
    public void Moving_a_node_keeps_its_world_position_through_a_parent()
    {
        var parent = new Node("Row") { LocalPosition = new Vector3(500, 0, 1050) };
        var child = parent.AddChild(new Node("Cell"));
        child.Position = new Vector3(503, 0, 1058);
        // Setting Position stores the offset from the parent: 503 - 500 = 3 and 1058 - 1050 = 8.
        Assert.Equal(new Vector3(3, 0, 8), child.LocalPosition);
    }
}
