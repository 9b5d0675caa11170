/*
 * Plays a pointer in a headless host against a small 3D scene and records what the pickable nodes
 * and the ground report. A press is aimed at a node or a canvas point; the UI gets the first claim
 * on it, and otherwise the camera ray decides between the nearest pickable node and the ground.
 * The handlers attached in the constructor pass their events to Hear, which fills the fields that
 * the tests read. Tests that act twice clear _heard in between.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Hosting;
using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;

namespace Marchhold.Engine.Tests;

public class WorldInputTests
{
    private readonly List<string> _heard = [];
    private readonly HeadlessHost _host;
    private Vector3? _lastGround;
    private string? _droppedOn;

    // A camera above the origin looking down the z axis; a row of pickable posts, one behind another, and a panel.
    public WorldInputTests()
    {
        var engine = new GameEngine(new MemoryLog());
        engine.SetScreenSize(1280, 720);
        engine.Scenes.Register("Field", scene =>
        {
            scene.Camera.Position = new Vector3(0, 6, -8);
            scene.Camera.Target = new Vector3(0, 0, 2);
            Post(scene, "Spearman", new Vector3(0, 0, 0));
            Post(scene, "Archer", new Vector3(2, 0, 0));
            // Half a unit above the two posts lies one line of sight: from the camera at (0, 6,
            // -8) through (0, 0.5, 0), 1.3 times that distance gives (0, -1.15, 2.4).
            Post(scene, "BehindSpearman", new Vector3(0, -1.65f, 2.4f)); // on the ray to the spearman, farther
            // Here the node is switched off, while Asleep below keeps its node and loses only its
            // behaviour; the two are refused with different reasons.
            Post(scene, "Resting", new Vector3(-2, 0, 0)).Node.ActiveSelf = false;
            Post(scene, "Asleep", new Vector3(-3, 0, 2)).Enabled = false;
            Post(scene, "Behind", new Vector3(0, 0, -20));
            Post(scene, "UnderPanel", new Vector3(-2, 0, 4));
            scene.Add(new Node("Rock") { LocalPosition = new Vector3(1, 0, 3) });
            scene.World.GroundTap += e => Hear("ground tap", e);
            scene.World.GroundDrop += e => Hear("ground drop", e);
            // a panel over the place where "UnderPanel" is seen
            var at = scene.Camera.WorldToScreen(new Vector3(-2, 0.5f, 4), 1280, 720)!.Value;
            // The projected pixel serves directly as a canvas position because the window is 1280
            // by 720, the canvas's own size. Taking off 40 centres the 80 by 80 panel on it.
            scene.Ui.Add(new Panel("Banner")).At(at.X - 40, at.Y - 40, 80, 80);
        });
        engine.Scenes.Load("Field");
        _host = new HeadlessHost(engine);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Returns the behaviour, through which the caller can switch off either it or its node.
    /// </summary>
    private PickableBehaviour Post(Scene scene, string name, Vector3 at)
    {
        var p = scene.Add(new Node(name) { LocalPosition = at }).AddBehaviour(new PickableBehaviour { Radius = 0.45f });
        p.Down += e => Hear(name + " down", e);
        p.Drag += e => Hear(name + " drag", e);
        p.Drop += e =>
        {
            Hear(name + " drop", e);
            _droppedOn = e.Over?.Node.Name;
        };
        p.Tap += e => Hear(name + " tap", e);
        return p;
    }

    /// <summary>
    /// Repeats in a row are recorded once, so the log does not depend on how many drag events a
    /// gesture raises. The ground point is stored every time and ends up as that of the last event.
    /// </summary>
    private void Hear(string what, WorldPointerEvent e)
    {
        if (_heard.Count == 0 || _heard[^1] != what) _heard.Add(what);
        _lastGround = e.Ground;
    }

    private Scene Scene => _host.Scene!;

    [Fact]
    public void A_tap_reaches_the_nearest_node_on_the_ray_and_a_tap_beside_them_the_ground()
    {
        _host.PressNode("Spearman");
        Assert.Equal(["Spearman down", "Spearman tap"], _heard);

        _heard.Clear();
        var ground = new Vector3(1, 0, 3);
        // Rock stands at this very point, but without a pickable behaviour it does not stop the
        // tap from reaching the ground.
        _host.Click(Scene.Ui.ScreenToCanvas(Scene.Camera.WorldToScreen(ground, 1280, 720)!.Value));
        Assert.Equal(["ground tap"], _heard);
        Assert.Equal(ground.X, _lastGround!.Value.X, 2);
        Assert.Equal(ground.Z, _lastGround.Value.Z, 2);
    }

    [Fact]
    public void A_drag_carries_the_node_to_the_ground_point_and_names_what_it_was_dropped_on()
    {
        _host.DragNode("Spearman", new Vector3(1, 0, -1));
        Assert.Equal(["Spearman down", "Spearman drag", "Spearman drop"], _heard);
        Assert.Equal(1f, _lastGround!.Value.X, 2);
        Assert.Equal(-1f, _lastGround.Value.Z, 2);
        // The drop landed on bare ground, so the event's Over was null.
        Assert.Null(_droppedOn);

        _heard.Clear();
        _host.DragNode("Spearman", "Archer");
        Assert.Equal("Spearman drop", _heard[^1]);
        Assert.Equal("Archer", _droppedOn);
    }

    [Fact]
    public void The_ui_takes_its_own_presses_but_a_drag_begun_in_the_world_stays_there_over_it()
    {
        var banner = Scene.Ui.Find("Banner")!;
        // The panel has no click handler here, yet it still keeps the press from the world.
        _host.Click(banner.Bounds.X + 40, banner.Bounds.Y + 40);
        Assert.Empty(_heard);

        // The press starts on the spearman and the release comes over the panel; the drop must
        // still go to the node that took the press.
        _host.Drag(Scene.Ui.ScreenToCanvas(Scene.Camera.WorldToScreen(new Vector3(0, 0.5f, 0), 1280, 720)!.Value),
            new Vector2(banner.Bounds.X + 40, banner.Bounds.Y + 40));
        Assert.Equal(["Spearman down", "Spearman drag", "Spearman drop"], _heard);
    }

    [Theory]
    [InlineData("Nobody", "No node named \"Nobody\" in the world")]
    [InlineData("Resting", "\"Resting\" is switched off")]
    [InlineData("Rock", "\"Rock\" cannot be picked: it has no pickable behaviour")]
    [InlineData("Asleep", "\"Asleep\" cannot be picked: its pickable behaviour is switched off")]
    [InlineData("Behind", "\"Behind\" is behind the camera")]
    [InlineData("UnderPanel", "\"UnderPanel\" is under \"Banner\"")]
    [InlineData("BehindSpearman", "\"BehindSpearman\" is behind \"Spearman\"")]
    public void A_node_a_player_could_not_reach_is_refused_with_the_reason(string name, string reason)
    {
        // The query and the exception must give the same text, and the empty log shows that the
        // refusal comes before any event is sent.
        Assert.Equal(reason, _host.WhyNotPressableNode(name));
        var e = Assert.Throws<UiActionException>(() => _host.PressNode(name));
        Assert.Equal(reason, e.Message);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_node_dragged_where_the_camera_cannot_see_is_refused()
    {
        // The camera stands at z = -8 and looks towards positive z, so z = -30 is behind it. Not
        // even the press on the spearman may be heard.
        var e = Assert.Throws<UiActionException>(() => _host.DragNode("Spearman", new Vector3(0, 0, -30)));
        Assert.Contains("the drop point", e.Message, StringComparison.Ordinal);
        Assert.Empty(_heard);
    }
}
