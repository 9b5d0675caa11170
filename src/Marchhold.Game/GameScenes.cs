using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.Online;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game;

/// <summary>Registers every screen of the game with the engine under its screen name: one line a screen.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Screen.Register(context, ScreenNames.Initial, InitialLayout.Build, (c, s, l) => new InitialController(c, s, l));
        Screen.Register(context, ScreenNames.AdventureSelection, AdventureSelectionLayout.Build, (c, s, l) => new AdventureSelectionController(c, s, l));
        CombatScenes.RegisterAll(context);
        Screen.Register(context, ScreenNames.TroopGallery, TroopGalleryLayout.Build, (c, s, l) => new TroopGalleryController(c, s, l));
        DemoSquareController.RegisterAll(context);
    }
}
