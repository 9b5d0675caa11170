/*
 * Drags a troop figure in the gallery through the test host, then checks its position, its caption
 * and that it can still be pressed.
 */
using System.Numerics;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;

namespace Marchhold.Game.Tests.Content;

public class TroopGalleryTests
{
    [Fact]
    public void A_figure_dragged_in_the_window_stands_where_it_was_dropped_with_its_caption_under_it()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Context);
        game.Engine.Scenes.Load(ScreenNames.TroopGallery);
        game.Host.RunFrames(1);
        var figure = game.Engine.Scenes.Active!.FindByPrefix("Spearman")!;
        var caption = game.Host.Get<Label>(TroopGalleryLayout.Names.Caption(figure.Tag, "Spearman"));

        game.Host.DragNode(figure.Name, new Vector3(5.5f, 0, -7.9f)); // onto the path between the two sides
        Assert.Equal(5.5f, figure.LocalPosition.X, 1);
        Assert.Equal(-7.9f, figure.LocalPosition.Z, 1);
        // The caption is compared only after another frame has run.
        game.Host.RunFrames(1);
        // The expected anchor is a point just below and in front of the figure, projected to a
        // 1280 by 720 screen; the caption starts 60 pixels left of it and 2 above.
        var seen = game.Engine.Scenes.Active!.Camera.WorldToScreen(figure.LocalPosition + new Vector3(0, -0.05f, 0.55f), 1280, 720)!.Value;
        Assert.Equal(seen.X - 60, caption.Bounds.X, 1);
        Assert.Equal(seen.Y - 2, caption.Bounds.Y, 1);

        game.Host.PressNode(figure.Name); // a tap where it now stands reaches it
        Assert.Null(game.Host.WhyNotPressableNode(figure.Name));
    }
}
