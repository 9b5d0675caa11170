using Marchhold.Game.Battle;

namespace Marchhold.Game;

/// <summary>
/// Every screen name of the game, in one place: the controllers, the result flow, the start-up, the layouts and the
/// hosts write these, never a literal. The names are stored (under "previousScene" and "nextScene"), so they never change.
/// </summary>
public static class ScreenNames
{
    public const string Initial = "InitialScene";
    public const string Town = "TownScene";
    public const string AdventureSelection = "AdventureSelectionScene";
    public const string ManageArmy = "ManageArmyScene";
    public const string RecruitTroops = "RecruitTroopsScene";

    // the building screens
    public const string Barracks = "BarracksScene";
    public const string Blacksmith = "BlacksmithScene";
    public const string BeastTrainer = "BeastTrainerScene";
    public const string MageTower = "MageTowerScene";
    public const string Treasure = "TreasureScene";
    public const string Marketplace = "MarketplaceScene";

    public const string Tournament = "TournamentScene";
    public const string Leaderboard = "LeaderboardScene";
    public const string Account = "AccountScene";
    public const string Story = "StoryScene";
    public const string AddPopulation = "AddPopulationScene";
    public const string StoryScenes = "StoryScenesScene";
    public const string Attributions = "AttributionsScene";
    public const string GameTips = "GameTipsScene";
    public const string TroopsInfo = "TroopsInfoScene";
    public const string Adventure = "AdventureScene";

    // screens that take no part in play: the presentation demos, the troop gallery and the render benchmark
    public const string DemoFade = "DemoFadeScene";
    public const string DemoFadeTarget = "DemoFadeTargetScene";
    public const string DemoTutorial = "DemoTutorialScene";
    public const string DemoTutorialButton = "DemoTutorialButtonScene";
    public const string DemoEffects = "DemoEffectsScene";
    public const string TroopGallery = "TroopGalleryScene";
    public const string RenderBench = "RenderBenchScene";
    public const string RecruitRevealDemo = "RecruitRevealDemoScene";

    /// <summary>"Combat" + mode + "Scene": an ordinary battle of the mode.</summary>
    public static string Combat(string mode) => "Combat" + mode + "Scene";

    /// <summary>"Train" + mode + "Scene": a training battle at the level in "TrainingLevel".</summary>
    public static string Train(string mode) => "Train" + mode + "Scene";

    /// <summary>The eight battle screens, an ordinary and a training one per mode.</summary>
    public static IEnumerable<string> Battles()
    {
        foreach (var mode in BattleModes.All)
        {
            yield return Combat(mode);
            yield return Train(mode);
        }
    }
}
