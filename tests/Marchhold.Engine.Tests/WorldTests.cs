/*
 * Checks the camera's projections, the walking of a NavAgent and the life of particles. The camera
 * tests call a Camera directly and compare what it gives for a point with the way back or with the
 * canvas. The others register a scene, load it and call Frame with a fixed step, so the time that
 * passes is the number of frames times the step and no real clock is involved. Loading runs the
 * scene's builder, and that is where the agents and emitters under test are created and captured.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.World;

namespace Marchhold.Engine.Tests;

public class WorldTests
{
    // a battle view: high behind the player's rows, looking down the field
    private static Camera BattleCamera(float fov = 50) => new()
    {
        Position = new Vector3(504, 14, 1040),
        Target = new Vector3(504, 0, 1060),
        FieldOfView = fov,
    };

    /// <summary>
    /// The points cover the middle, places near the edges, and both a narrower and an upright
    /// window. Each lies low enough in the view for its ray to meet the ground.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720, 50)]
    [InlineData(10, 700, 1280, 720, 50)]
    [InlineData(1270, 400, 1280, 720, 50)]
    [InlineData(300, 500, 800, 600, 30)]
    [InlineData(200, 1000, 1080, 1920, 75)]
    public void A_screen_point_cast_onto_the_ground_lands_back_on_the_same_pixel(float x, float y, float w, float h, float fov)
    {
        // The two conversions must undo each other: pixel to ground, then ground to pixel, to
        // within a tenth of a pixel.
        var camera = BattleCamera(fov);
        var ground = camera.ScreenPointToGround(new Vector2(x, y), w, h);
        Assert.NotNull(ground);
        Assert.Equal(0, ground.Value.Y, 3);

        var back = camera.WorldToScreen(ground.Value, w, h);
        Assert.NotNull(back);
        Assert.Equal(x, back.Value.X, 1);
        Assert.Equal(y, back.Value.Y, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void A_point_placed_on_the_canvas_lies_over_the_same_world_point_in_a_window_of_any_shape(int w, int h)
    {
        // a caption over a figure is placed by projecting onto the 1280 by 720 canvas; the window draws the world at
        // its own size, with the canvas scaled and centred in it
        var camera = BattleCamera();
        var canvas = new Ui.Canvas(new Rendering.EstimatingTextMeasurer());
        canvas.SetScreenSize(w, h);
        foreach (var world in new[] { new Vector3(504, 0, 1060), new Vector3(500, 1.8f, 1050), new Vector3(508, 0, 1070), new Vector3(501, 0.5f, 1081) })
        {
            var onCanvas = camera.WorldToScreen(world, Ui.Canvas.ReferenceWidth, Ui.Canvas.ReferenceHeight)!.Value;
            // The same point is projected twice, onto the canvas and onto the window, and the two
            // must meet after the canvas is fitted. In a 720 by 1280 window the canvas is scaled
            // by 0.5625 to 720 by 405 with 437.5 pixels above it, so the camera has to shrink the
            // world by that same factor and not fill the height.
            var inWindow = camera.WorldToScreen(world, w, h)!.Value;
            var placed = canvas.CanvasToScreen(onCanvas);
            // A float as third argument is a tolerance, not a number of decimals: one hundredth of
            // the window's width, or 8 pixels at 800.
            Assert.Equal(inWindow.X, placed.X, 0.01f * w);
            Assert.Equal(inWindow.Y, placed.Y, 0.01f * h);
        }
        // and a tap there picks that point: the ground under the canvas's centre is the one under the window's
        var ground = camera.ScreenPointToGround(canvas.CanvasToScreen(new Vector2(640, 360)), w, h)!.Value;
        Assert.Equal(0, Vector3.Distance(ground, camera.ScreenPointToGround(new Vector2(640, 360), 1280, 720)!.Value), 2);
    }

    [Fact]
    public void The_screen_centre_looks_at_the_target_and_points_behind_the_camera_do_not_show()
    {
        var camera = BattleCamera();
        var centre = camera.WorldToScreen(camera.Target, 1280, 720);
        Assert.Equal(640, centre!.Value.X, 2);
        Assert.Equal(360, centre.Value.Y, 2);

        var ray = camera.ScreenPointToRay(new Vector2(640, 360), 1280, 720);
        Assert.Equal(0, Vector3.Distance(Vector3.Normalize(camera.Target - camera.Position), ray.Direction), 4);

        // This point is level with the camera but 40 units behind it; without a check on depth,
        // the division by depth would mirror it onto the screen.
        Assert.Null(camera.WorldToScreen(new Vector3(504, 14, 1000), 1280, 720));
        // the top of the screen looks above the horizon: no ground there
        var sky = new Camera { Position = new Vector3(0, 2, 0), Target = new Vector3(0, 2, 10) };
        Assert.Null(sky.ScreenPointToGround(new Vector2(640, 10), 1280, 720));
    }

    [Fact]
    public void A_camera_looking_straight_down_or_at_itself_still_gives_finite_rays()
    {
        // The view direction is parallel to the vertical axis here, so its cross product with that
        // axis is zero and gives no sideways direction to build a ray from.
        var down = new Camera { Position = new Vector3(5, 20, 5), Target = new Vector3(5, 0, 5) };
        var hit = down.ScreenPointToGround(new Vector2(640, 360), 1280, 720);
        Assert.Equal(5, hit!.Value.X, 3);
        Assert.Equal(5, hit.Value.Z, 3);

        // With position and target equal the view direction has no length, and normalizing it
        // would give NaN.
        var same = new Camera { Position = Vector3.One, Target = Vector3.One };
        var ray = same.ScreenPointToRay(new Vector2(100, 100), 1280, 720);
        Assert.True(float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Direction.Y) && float.IsFinite(ray.Direction.Z));
        Assert.Throws<ArgumentOutOfRangeException>(() => down.ScreenPointToRay(Vector2.Zero, 0, 720));
    }

    /// <summary>
    /// The agent is assigned inside the builder, so it exists only once Load has run; that is why
    /// it is returned after Load.
    /// </summary>
    private static (GameEngine Engine, NavAgent Agent) Walker(Vector3 start, float speed, float stopping = 0)
    {
        var engine = new GameEngine(new MemoryLog());
        NavAgent? agent = null;
        engine.Scenes.Register("Field", s =>
        {
            var node = s.Add(new Node("Spearman") { Position = start });
            agent = node.AddBehaviour(new NavAgent { Speed = speed, StoppingDistance = stopping });
        });
        engine.Scenes.Load("Field");
        return (engine, agent!);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(200)]
    public void An_agent_walks_at_its_speed_and_stops_at_the_stopping_distance_without_overshooting(int fps)
    {
        var (engine, agent) = Walker(new Vector3(500, 0, 1050), speed: 2, stopping: 1);
        // The destination lies 5 units up, but the agent stays at height 0 and still comes within
        // 1 of it, so height does not count in the distance.
        agent.SetDestination(new Vector3(500, 5, 1060));
        var closest = float.MaxValue;

        for (var i = 0; i < fps * 2; i++)
        {
            engine.Frame(1f / fps);
            closest = Math.Min(closest, agent.RemainingDistance);
        }
        // two seconds at 2 units a second, the same at every frame rate
        // floats near z = 1050 hold about four decimals, so the walk is exact to a hundredth
        Assert.Equal(1054, agent.Node.Position.Z, 2);
        Assert.Equal(0, agent.Node.Position.Y);
        Assert.False(agent.HasArrived);

        // The stopping point is 9 units from the start, or 4.5 seconds at speed 2. These 5 seconds
        // make 7 in all, so the agent also spends some time standing.
        for (var i = 0; i < fps * 5; i++)
        {
            engine.Frame(1f / fps);
            closest = Math.Min(closest, agent.RemainingDistance);
        }
        Assert.True(agent.HasArrived);
        Assert.Equal(1, agent.RemainingDistance, 3);
        // The smallest distance is taken after every frame, so a step too far that was later
        // corrected would still show up here.
        Assert.True(closest >= 1 - 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_destination_where_the_agent_stands_arrives_at_once_and_a_zero_speed_stands_still()
    {
        var (engine, agent) = Walker(new Vector3(3, 0, 3), speed: 0);
        agent.SetDestination(new Vector3(3, 0, 3));
        // No frame has run since the destination was set; arrival must be known at once.
        Assert.True(agent.HasArrived);
        engine.Frame(0.1f);
        Assert.Equal(new Vector3(3, 0, 3), agent.Node.Position);

        agent.SetDestination(new Vector3(10, 0, 3));
        for (var i = 0; i < 10; i++) engine.Frame(0.1f);
        Assert.Equal(new Vector3(3, 0, 3), agent.Node.Position);
        Assert.False(agent.HasArrived);

        // A negative speed is stored as 0, so the agent cannot walk away from its destination.
        agent.Speed = -5;
        Assert.Equal(0, agent.Speed);
        Assert.False(float.IsNaN(agent.Node.Position.X));
    }

    [Fact]
    public void A_stopped_or_disabled_agent_keeps_its_place_and_a_surface_keeps_it_on_the_field()
    {
        var (engine, agent) = Walker(new Vector3(0, 0, 0), speed: 5);
        agent.Surface = new NavSurface(-2, -2, 2, 2);
        agent.SetDestination(new Vector3(100, 0, 0));
        // The destination is cut to the surface when it is set, 100 becoming 2, so the surface has
        // to be assigned first.
        Assert.Equal(new Vector3(2, 0, 0), agent.Destination);

        agent.IsStopped = true;
        // Half a second at speed 5 is 2.5 units, enough to reach the destination, so any movement
        // while stopped or disabled would be plain to see.
        engine.Frame(0.5f);
        Assert.Equal(Vector3.Zero, agent.Node.Position);

        agent.IsStopped = false;
        agent.Enabled = false;
        engine.Frame(0.5f);
        Assert.Equal(Vector3.Zero, agent.Node.Position);

        agent.Enabled = true;
        // The destination has outlived both pauses. A second allows 5 units for a way of 2, and
        // the agent must end exactly on the point.
        engine.Frame(1f);
        Assert.Equal(new Vector3(2, 0, 0), agent.Node.Position);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void Particles_follow_game_time_and_play_the_same_for_the_same_seed_at_any_frame_rate()
    {
        var spark = new ParticleEffect { Name = "Spark", Count = 30, Lifetime = 1f };
        Vector3[] RunAt(int fps)
        {
            var engine = new GameEngine(new MemoryLog());
            engine.Scenes.Register("Field", s => s.Particles.Emit(spark, new Vector3(1, 0, 1)));
            engine.Scenes.Load("Field");
            // Half a second in either run, as 15 frames or as 100, and within the one-second
            // lifetime, so no particle has gone yet.
            for (var i = 0; i < fps / 2; i++) engine.Frame(1f / fps);
            return engine.Scenes.Active!.Particles.Live.Select(p => p.Position).ToArray();
        }

        var at30 = RunAt(30);
        Assert.Equal(30, at30.Length);
        // The positions are compared exactly, with no tolerance, so even rounding that differs
        // with the frame step would fail.
        Assert.Equal(at30, RunAt(200));

        var engine = new GameEngine(new MemoryLog());
        engine.Scenes.Register("Field", s => s.Particles.Emit(spark, Vector3.Zero));
        engine.Scenes.Load("Field");
        engine.Clock.TimeScale = 0;
        // Two seconds of frames go by, twice the lifetime, but at time scale 0 the particles do
        // not age. One second at normal scale then uses up the whole lifetime.
        for (var i = 0; i < 120; i++) engine.Frame(1f / 60);
        Assert.Equal(30, engine.Scenes.Active!.Particles.Live.Count);
        engine.Clock.TimeScale = 1;
        for (var i = 0; i < 60; i++) engine.Frame(1f / 60);
        Assert.Empty(engine.Scenes.Active.Particles.Live);
    }

    [Fact]
    public void An_emitter_streams_while_it_plays_and_stops_by_itself_after_its_duration()
    {
        // With Count at 0 the particles come from Rate alone: 50 a second for 1 second makes 50.
        // The lifetime of 10 outlasts the 2 seconds run, so the total does not fall.
        var glow = new ParticleEffect { Name = "Glow", Count = 0, Rate = 50, Duration = 1, Lifetime = 10 };
        var engine = new GameEngine(new MemoryLog());
        ParticleEmitter? emitter = null;
        engine.Scenes.Register("Field", s => emitter = s.Add(new Node("CanBeUpgraded")).AddBehaviour(new ParticleEmitter(glow, playOnStart: true)));
        engine.Scenes.Load("Field");

        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.False(emitter!.IsPlaying);
        Assert.Equal(50, engine.Scenes.Active!.Particles.Live.Count);
        // Another second adds nothing, which shows that the stream itself has ended along with the
        // playing flag.
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.Equal(50, engine.Scenes.Active.Particles.Live.Count);
    }
}
