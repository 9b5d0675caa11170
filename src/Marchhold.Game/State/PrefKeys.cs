using System.Collections.Frozen;

namespace Marchhold.Game.State;

// Every key the game keeps in the preference store, by its stored name.
public sealed partial class PrefStore
{
    // Settings
    public const string SoundOn = "soundOn";
    public const string MusicOn = "musicOn";
    public const string EffectsOn = "effectsOn";
    public const string FanfareOn = "fanfareOn";
    public const string PreferredSpeed = "preferredSpeed";

    // Login state
    public const string AlreadyAccessed = "AlreadyAccessed";
    public const string AuthenticationType = "AuthenticationType";
    public const string FacebookAccountLinked = "FacebookAccountLinked";
    public const string DisplayName = "DISPLAYNAME";
    public const string UserName = "USERNAME";
    public const string Email = "EMAIL";

    /// <summary>
    /// Never kept in the preference file: reads and writes of this key go to the secure store under the same name,
    /// and a value found in an older file is moved there when the store loads.
    /// </summary>
    public const string Password = "PASSWORD";

    public const string AuthenticationGuest = "Guest";
    public const string AuthenticationFacebook = "Facebook";

    // Screen hand-over
    public const string PreviousScene = "previousScene";
    public const string NextScene = "nextScene";
    public const string RestartMusic = "restartMusic";
    public const string PlayScenesMusic = "playScenesMusic";
    public const string PlayCloseDoor = "PlayCloseDoor";
    public const string ChapterToShow = "chapterToShow";
    public const int NoChapterToShow = -1;
    public const string ComesFromABuilding = "ComesFromABuilding";
    public const string TypeOfCombat = "typeOfCombat";
    public const string IsExpedition = "isExpedition";
    public const string TrainingLevel = "TrainingLevel";
    public const string RemainingExpeditionBattles = "RemainingExpeditionBattles";
    public const string ExpeditionVictories = "ExpeditionVictories";
    public const string ExpeditionDefeats = "ExpeditionDefeats";
    public const string RewardsGranted = "RewardsGranted";
    public const string PlayerPoints = "PlayerPoints";
    public const string PlayerPosition = "PlayerPosition";
    public const string OpponentPoints = "OpponentPoints";
    public const string OpponentPosition = "OpponentPosition";

    // Resource families: the resource name followed by "Granted", "Before" or "After"
    public const string Gold = "Gold";
    public const string Wood = "Wood";
    public const string Food = "Food";
    public const string Iron = "Iron";
    public const string Crystals = "Crystals";
    public const string Population = "Population";

    public const string GoldGranted = "GoldGranted";
    public const string WoodGranted = "WoodGranted";
    public const string FoodGranted = "FoodGranted";
    public const string IronGranted = "IronGranted";
    public const string CrystalsGranted = "CrystalsGranted";
    public const string PopulationGranted = "PopulationGranted";

    public const string GoldBefore = "GoldBefore";
    public const string WoodBefore = "WoodBefore";
    public const string FoodBefore = "FoodBefore";
    public const string IronBefore = "IronBefore";
    public const string CrystalsBefore = "CrystalsBefore";
    public const string PopulationBefore = "PopulationBefore";

    public const string GoldAfter = "GoldAfter";
    public const string WoodAfter = "WoodAfter";
    public const string FoodAfter = "FoodAfter";
    public const string IronAfter = "IronAfter";
    public const string CrystalsAfter = "CrystalsAfter";
    public const string PopulationAfter = "PopulationAfter";

    /// <summary>The resources in the order of the town's display.</summary>
    public static IReadOnlyList<string> ResourceNames { get; } = [Gold, Wood, Food, Iron, Crystals, Population];

    public static string GrantedKey(string resource) => resource + "Granted";
    public static string BeforeKey(string resource) => resource + "Before";
    public static string AfterKey(string resource) => resource + "After";

    /// <summary>Every named key above (not the news-item marks).</summary>
    public static IReadOnlySet<string> GameKeys { get; } = BuildGameKeys();

    /// <summary>
    /// True for a key the game itself uses. News items are marked read under their bare identifier; an identifier
    /// equal to one of these must be ignored, or opening that item would overwrite a setting.
    /// </summary>
    public static bool IsGameKey(string key) => GameKeys.Contains(key);

    // Written at once: losing these in a crash leaves the login or a running expedition out of step with the save.
    private static readonly FrozenSet<string> FlushAtOnceKeys = new[]
    {
        AlreadyAccessed, AuthenticationType, FacebookAccountLinked, DisplayName, UserName, Email,
        RemainingExpeditionBattles, ExpeditionVictories, ExpeditionDefeats, IsExpedition,
    }.ToFrozenSet(StringComparer.Ordinal);

    private static FrozenSet<string> BuildGameKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal)
        {
            SoundOn, MusicOn, EffectsOn, FanfareOn, PreferredSpeed,
            AlreadyAccessed, AuthenticationType, FacebookAccountLinked, DisplayName, UserName, Email, Password,
            PreviousScene, NextScene, RestartMusic, PlayScenesMusic, PlayCloseDoor, ChapterToShow, ComesFromABuilding,
            TypeOfCombat, IsExpedition, TrainingLevel, RemainingExpeditionBattles, ExpeditionVictories,
            ExpeditionDefeats, RewardsGranted, PlayerPoints, PlayerPosition, OpponentPoints, OpponentPosition,
        };
        foreach (var resource in new[] { Gold, Wood, Food, Iron, Crystals, Population })
        {
            keys.Add(GrantedKey(resource));
            keys.Add(BeforeKey(resource));
            keys.Add(AfterKey(resource));
        }
        return keys.ToFrozenSet(StringComparer.Ordinal);
    }
}
