namespace Marchhold.Game;

/// <summary>Registers every screen of the game with the engine under its screen name.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scenes = context.Engine.Scenes;
        Ui.Screen.Register(context, ScreenNames.Initial, Online.InitialLayout.Build, (c, s, l) => new Online.InitialController(c, s, l));
        Ui.PresentationDemo.Register(context);
        Battle.CombatScenes.RegisterAll(context);
        Ui.Screen.Register(context, ScreenNames.AdventureSelection, Town.AdventureSelectionLayout.Build, (c, s, l) => new Town.AdventureSelectionController(c, s, l));
        Content.TroopGalleryScene.Register(context);
    }
}
