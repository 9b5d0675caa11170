namespace Marchhold.Game;

/// <summary>Registers every screen of the game with the engine under its screen name.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scenes = context.Engine.Scenes;
        scenes.Register(ScreenNames.Initial, scene => Online.InitialLayout.Build(scene, context).StartOffline(scene));
        Ui.PresentationDemo.Register(context);
        Battle.CombatScenes.RegisterAll(context);
        scenes.Register(ScreenNames.AdventureSelection, scene => Town.AdventureSelectionLayout.Build(context, scene));
        Content.TroopGalleryScene.Register(context);
    }
}
