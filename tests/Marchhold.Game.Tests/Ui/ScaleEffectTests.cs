/*
 * Checks two picture effects frame by frame: a plop that scales up, settles and blocks the list
 * meanwhile, and a picture that flips through images. The scenes are built on the spot, and the
 * headless host advances time in steps of a sixtieth of a second.
 */
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class ScaleEffectTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The builder runs during Load and fills both locals, so they are set on return. No frame has
    /// run yet, which lets the caller record the plop from its first step.
    /// </summary>
    private (PlopImage Plop, ScrollView List) PlopScreen(float initial, float middle, float final, float startScale)
    {
        PlopImage plop = null!;
        ScrollView list = null!;
        _game.Engine.Scenes.Register("PlopScene", scene =>
        {
            list = scene.Ui.Add(new ScrollView("List"));
            plop = scene.Ui.Add(new PlopImage(_game.Context, "Reward")
            {
                InitialScale = initial, MiddleScale = middle, FinalScale = final, Scale = startScale,
            }).Centered(200, 200);
            plop.Add(new Image("Chest", "icon-chest"));
        });
        _game.Engine.Scenes.Load("PlopScene");
        return (plop, list);
    }

    [Theory]
    [InlineData(0f, 1.4f, 1f, 1f)]
    [InlineData(0.5f, 2f, 0.2f, 0.8f)]
    [InlineData(3f, 0f, 3f, 1.5f)]
    public void A_plop_rises_and_settles_without_a_jump_and_ends_at_the_scale_it_had(float initial, float middle, float final, float start)
    {
        var (plop, list) = PlopScreen(initial, middle, final, start);
        var steps = new List<float>();
        // 30 frames are half a second, twice the length of the plop, so the end state is reached
        // too.
        for (var i = 0; i < 30; i++)
        {
            _game.Host.RunFrames(1);
            steps.Add(plop.Scale);
            if (plop.IsPlaying) Assert.False(list.Interactable);
        }

        Assert.False(plop.IsPlaying);
        Assert.Equal(start, plop.Scale);
        Assert.True(list.Interactable);
        Assert.Contains(steps, s => MathF.Abs(s - middle) < 0.25f * MathF.Max(1, MathF.Abs(middle - initial)));
        // at 60 frames a second over 0.25 s no frame moves more than a few frames' worth of the way
        var limit = MathF.Max(MathF.Abs(middle - initial), MathF.Abs(final - middle)) / 7f + 1e-3f;
        // In the first row the larger leg is 1.4, which allows 1.4 / 7 + 0.001, about 0.201 a
        // frame. The plop lasts 15 frames and the check stops before its end, because the return
        // to the starting scale, 0.2 to 0.8 in the second row, may be a jump.
        for (var i = 1; i < 14; i++) Assert.True(MathF.Abs(steps[i] - steps[i - 1]) <= limit, $"frame {i}: {steps[i - 1]} to {steps[i]}");
    }

    [Fact]
    public void A_plop_plays_again_each_time_it_is_switched_on()
    {
        var (plop, _) = PlopScreen(0, 1.4f, 1, 1);
        _game.Host.RunSeconds(0.5f);
        plop.Visible = false;
        _game.Host.RunFrames(3);
        plop.Visible = true;
        _game.Host.RunFrames(2);
        Assert.True(plop.IsPlaying);
        // After two frames the scale is small again, so the plop restarted from its initial 0 and
        // not from the 1 it rested at.
        Assert.InRange(plop.Scale, 0.05f, 0.5f);
    }

    [Fact]
    public void An_animated_picture_flips_at_its_speed_and_shows_nothing_without_pictures()
    {
        AnimatedGif gif = null!, empty = null!;
        _game.Engine.Scenes.Register("GifScene", scene =>
        {
            gif = scene.Ui.Add(new AnimatedGif("Torch", "torch-0", "torch-1", "torch-2") { Speed = 10 });
            empty = scene.Ui.Add(new AnimatedGif("Nothing"));
        });
        _game.Engine.Scenes.Load("GifScene");

        // Ten pictures a second: 0.25 s is 2.5 pictures in, so index 2. At 0.35 s it is 3.5, and
        // index 3 wraps round to 0.
        _game.Host.RunSeconds(0.25f);
        Assert.Equal("torch-2", gif.ImageKey);
        _game.Host.RunSeconds(0.1f);
        Assert.Equal("torch-0", gif.ImageKey);
        Assert.Equal("", empty.ImageKey);
    }
}
