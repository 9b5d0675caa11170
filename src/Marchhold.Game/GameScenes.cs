/*
 * Ties screen names to builders, all sharing the one GameContext, partly here and partly through
 * the Register methods of other classes.
 */
namespace Marchhold.Game;

/// <summary>Registers every screen of the game with the engine under its screen name.</summary>
public static class GameScenes
{
    public const string Initial = "InitialScene";

    public static void RegisterAll(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scenes = context.Engine.Scenes;
        // Build must come first: it returns the controller with bar and label attached, which
        // StartOffline then updates.
        scenes.Register(Initial, scene => Online.InitialLayout.Build(scene, context).StartOffline(scene));
        Ui.PresentationDemo.Register(context);
        Battle.CombatScenes.RegisterAll(context);
        scenes.Register(Town.AdventureSelectionController.SceneName, scene => Town.AdventureSelectionLayout.Build(context, scene));
        Content.TroopGalleryScene.Register(context);
    }
}
