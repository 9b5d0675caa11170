/*
 * Composes each distinct picture named by a story chapter or population event as a scene of its
 * own, and checks its light, people and camera.
 */
using Marchhold.Game.Content;
using Marchhold.Game.Town.Story;

namespace Marchhold.Game.Tests.Content;

public sealed class StoryPicturesTests
{
    public static TheoryData<string> Pictures() =>
        [.. StoryChapters.All.Select(c => c.Picture).Concat(PopulationEvents.All.Select(e => e.Picture)).Distinct()];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_chapter_and_event_has_a_lit_picture_with_people_in_it(string picture)
    {
        using var game = new TestGame();
        Assert.True(StoryPictures.Has(picture));
        game.Engine.Scenes.Register("Picture", scene =>
        {
            // These checks run inside the scene's builder, so only when Load below calls it.
            var stage = StoryPictures.Compose(scene, game.Context.TroopsCache, picture);
            Assert.NotNull(scene.Lighting);
            // People may be stage figures or root children named as villagers; one of either is
            // enough.
            Assert.True(stage.Figures.Count + stage.Root.Children.Count(c => c.Name.StartsWith("villager", StringComparison.Ordinal)) > 0);
            Assert.NotEqual(scene.Camera.Position, scene.Camera.Target);
        });
        Assert.True(game.Engine.Scenes.Load("Picture"), string.Join("\n", game.Log.ErrorLines));
    }
}
