/*
 * Binds screen names to the pieces that make up a screen: a function that builds the layout and a
 * factory that makes the controller from the context, the scene and that layout. One call does it
 * all on the one context it is given, shared pictures first and screens after. Nothing is opened
 * here; the start-up controller later asks for screens by these same names through the scene
 * switcher.
 */
using Marchhold.Game.Army;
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
        // Checked before the first registration, so a null context throws with nothing half
        // registered.
        ArgumentNullException.ThrowIfNull(context);
        // pictures several screens show, painted when first drawn
        ResourceIcons.Register(context.Engine.Images);
        BuildingPictures.Register(context.Engine.Images);
        RankingPictures.Register(context.Engine.Images);
        // The start-up's "Retry" loads this name again, and a successful start ends by loading
        // Town, so both names have to stay registered.
        Screen.Register(context, ScreenNames.Initial, InitialLayout.Build, (c, s, l) => new InitialController(c, s, l));
        Screen.Register(context, ScreenNames.Town, TownLayout.Build, (c, s, l) => new TownController(c, s, l));
        Screen.Register(context, ScreenNames.Leaderboard, LeaderboardLayout.Build, (c, s, l) => new LeaderboardController(c, s, l));
        Screen.Register(context, ScreenNames.Account, AccountLayout.Build, (c, s, l) => new AccountController(c, s, l));
        Screen.Register(context, ScreenNames.AdventureSelection, AdventureSelectionLayout.Build, (c, s, l) => new AdventureSelectionController(c, s, l));
        CombatScenes.RegisterAll(context);
        Screen.Register(context, ScreenNames.RecruitTroops, RecruitTroopsLayout.Build, (c, s, l) => new RecruitTroopsController(c, s, l));
        // Same layout and controller as RecruitTroops under a second name, with
        // RecruitRevealDemo.Start as an extra argument; a change to either class reaches both
        // screens.
        Screen.Register(context, ScreenNames.RecruitRevealDemo, RecruitTroopsLayout.Build, (c, s, l) => new RecruitTroopsController(c, s, l),
            RecruitRevealDemo.Start);
        Screen.Register(context, ScreenNames.TroopGallery, TroopGalleryLayout.Build, (c, s, l) => new TroopGalleryController(c, s, l));
        DemoSquareController.RegisterAll(context);
        // The five building screens share one layout and one controller. Only the EquipmentItems
        // value differs, and it goes to the layout builder alone: the controller factory is not
        // told which building it serves. The lambda is there because Build takes that second
        // argument.
        Screen.Register(context, ScreenNames.Barracks, s => BuildingLayout.Build(s, EquipmentItems.Barracks), (c, s, l) => new BuildingController(c, s, l));
        Screen.Register(context, ScreenNames.Blacksmith, s => BuildingLayout.Build(s, EquipmentItems.Blacksmith), (c, s, l) => new BuildingController(c, s, l));
        Screen.Register(context, ScreenNames.BeastTrainer, s => BuildingLayout.Build(s, EquipmentItems.BeastTrainer), (c, s, l) => new BuildingController(c, s, l));
        Screen.Register(context, ScreenNames.MageTower, s => BuildingLayout.Build(s, EquipmentItems.MageTower), (c, s, l) => new BuildingController(c, s, l));
        Screen.Register(context, ScreenNames.Treasure, s => BuildingLayout.Build(s, EquipmentItems.Treasure), (c, s, l) => new BuildingController(c, s, l));
        Screen.Register(context, ScreenNames.ManageArmy, Army.ManageArmyLayout.Build, (c, s, l) => new Army.ManageArmyController(c, s, l));
        Screen.Register(context, ScreenNames.TroopsInfo, Army.TroopsInfoLayout.Build, (c, s, l) => new Army.TroopsInfoController(c, s, l));
        Screen.Register(context, ScreenNames.Adventure, Army.Adventure.AdventureLayout.Build, (c, s, l) => new Army.Adventure.AdventureController(c, s, l));
        Screen.Register(context, ScreenNames.Tournament, Online.TournamentLayout.Build, (c, s, l) => new Online.TournamentController(c, s, l));
        Screen.Register(context, ScreenNames.Marketplace, MarketplaceLayout.Build, (c, s, l) => new MarketplaceController(c, s, l));
        Screen.Register(context, ScreenNames.Story, Town.Story.StoryLayout.Build, (c, s, l) => new Town.Story.StoryController(c, s, l));
        // Three names, one layout and controller: neither is handed the name, so the loop passes
        // it to the registration only.
        foreach (var info in new[] { ScreenNames.StoryScenes, ScreenNames.Attributions, ScreenNames.GameTips })
            Screen.Register(context, info, Town.Information.AttributionsLayout.Build, (c, s, l) => new Town.Information.AttributionsController(c, s, l));
        // Opens the same layout and controller as Story, so a change made for one name shows under
        // the other.
        Screen.Register(context, ScreenNames.AddPopulation, Town.Story.StoryLayout.Build, (c, s, l) => new Town.Story.StoryController(c, s, l));
    }
}
