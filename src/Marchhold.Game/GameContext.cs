using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game;

/// <summary>
/// One running game: the engine and the services every screen reaches (save system, session, preference store,
/// scene switcher, caches) as instances, so tests can run many games side by side.
/// </summary>
public sealed class GameContext
{
    public GameContext(GameEngine engine, string dataDirectory)
    {
        Engine = engine;
        DataDirectory = dataDirectory;
        Platform.AtomicFile.CreateOwnerOnlyFolder(dataDirectory);
    }

    public GameEngine Engine { get; }
    public ILog Log => Engine.Log;

    /// <summary>The persistent data folder ("Marchhold" under the user's data folder, or --data-dir).</summary>
    public string DataDirectory { get; }

    /// <summary>The device's wall clock, for stamps only (tests set a fixed one); play runs on game and server time.</summary>
    public ISystemClock Clock { get; init; } = SystemClock.Instance;

    private ISecureStore? _secureStore;
    private PrefStore? _prefs;
    private PrefStore? _storedSettings;

    /// <summary>The device's secure credential storage (the password, the preference key). Replaceable before first use.</summary>
    public ISecureStore SecureStore
    {
        get => _secureStore ??= FileSecureStore.InDataFolder(DataDirectory, Log);
        set => _secureStore = value;
    }

    /// <summary>The preference store ("prefs.dat" in the data folder).</summary>
    public PrefStore Prefs => _prefs ??= new PrefStore(Path.Combine(DataDirectory, PrefStore.FileName), Log, SecureStore);

    /// <summary>The engine's own stored settings: a separate store, used by the marketplace for its reward hand-over.</summary>
    public PrefStore StoredSettings => _storedSettings ??= new PrefStore(Path.Combine(DataDirectory, "settings.dat"), Log);

    private SaveSystem? _saveSystem;

    /// <summary>The save file "alldata.fun" in the data folder, the loaded record and the opponent hand-over.</summary>
    public SaveSystem SaveSystem
    {
        get
        {
            if (_saveSystem is not null) return _saveSystem;
            _saveSystem = new SaveSystem(DataDirectory, Log, Clock, () => Engine.Scenes.Active);
            // every save's bytes go to the account's copy
            _saveSystem.Upload = CloudSave;
            return _saveSystem;
        }
    }

    private Online.CloudSave? _cloudSave;
    private Online.PlayerStatistics? _statistics;

    /// <summary>The save's copy on the account: the upload queue and the download at start-up.</summary>
    public Online.CloudSave CloudSave => _cloudSave ??= new Online.CloudSave(Backend, SaveSystem, Log, Clock);

    /// <summary>The published statistics, the leaderboards, the tournament rewards, the title data and the news.</summary>
    public Online.PlayerStatistics Statistics => _statistics ??= new Online.PlayerStatistics(Backend, SaveSystem, Log, () => Engine.Clock.RealTime);

    private PlayerSession? _playerSession;

    /// <summary>The tutorial progress ("player-session.json" in the data folder).</summary>
    public PlayerSession PlayerSession => _playerSession ??= new PlayerSession(DataDirectory, Log);

    private SceneSwitcher? _sceneSwitcher;

    /// <summary>Switches screens by name with the cross-fade and records "previousScene".</summary>
    public SceneSwitcher SceneSwitcher => _sceneSwitcher ??= new SceneSwitcher(this);

    private IBackendClient? _backend;

    /// <summary>
    /// The backend client, set by the host before first use (the desktop runs the backend in its own process, or
    /// reaches a server). Unset, every call fails as an unreachable backend would, so the game plays offline.
    /// </summary>
    public IBackendClient Backend
    {
        get => _backend ??= new BackendClient(new UnreachableBackendTransport(), Engine.MainThread, InlineBackendRunner.Instance);
        set => _backend = value;
    }

    private Online.SessionManagement? _session;

    /// <summary>The gateway to the backend: logins, statistics, files and opponents.</summary>
    public Online.SessionManagement SessionManagement =>
        _session ??= new Online.SessionManagement(Backend, Prefs, Log, () => DeviceIdentity.Get(SecureStore));

    /// <summary>Whether the device is online; the backend inside the game always is.</summary>
    public INetworkStatus Network { get; set; } = new AlwaysOnline();

    /// <summary>The social network a player may tie the account to; none configured hides the social login.</summary>
    public Online.Social.ISocialProvider? SocialProvider { get; set; }

    private Online.Social.FacebookLogin? _facebookLogin;

    /// <summary>The social login and linking, when a social network is configured.</summary>
    public Online.Social.FacebookLogin? FacebookLogin =>
        SocialProvider is null ? null : _facebookLogin ??= new Online.Social.FacebookLogin(SocialProvider, SessionManagement, Log, Engine.Timers);

    /// <summary>The controller of the screen that opened last (the first-run tutorial watches what it does).</summary>
    public object? OpenController { get; internal set; }

    private Online.IServerTime? _serverTime;

    /// <summary>
    /// The backend's clock, carried forward by run time: the treasure and the building clocks read it, never the
    /// device clock. Replaceable before first use (tests).
    /// </summary>
    public Online.IServerTime ServerTime
    {
        get => _serverTime ??= new Online.ServerClock(Backend, () => Engine.Clock.RealTime, Log);
        set => _serverTime = value;
    }

    /// <summary>The welcome-back panel has had its one showing of this run.</summary>
    public bool WelcomeBackShown { get; set; }

    private IAdvertisingService? _adverts;

    /// <summary>The rewarded-video service; by default our own reel. Replaceable before first use.</summary>
    public IAdvertisingService Adverts
    {
        get => _adverts ??= new AdvertReel(Engine);
        set => _adverts = value;
    }

    /// <summary>Adverts switched off: the offers that need one are hidden.</summary>
    public bool AdvertsEnabled { get; set; } = true;

    /// <summary>The advertising service's game identifier, a build setting.</summary>
    public string AdvertGameId { get; init; } = "4000001";

    private ILinkOpener? _links;

    /// <summary>Opens links in the device's browser or mail program; by default only logs them. Replaceable before first use.</summary>
    public ILinkOpener Links
    {
        get => _links ??= new LoggedLinkOpener(Log);
        set => _links = value;
    }

    /// <summary>The support address and the community's invite link, settings of the build.</summary>
    public Town.Information.ContactLinks Contact { get; init; } = Town.Information.ContactLinks.Default;

    private SoundService? _sound;
    private SoundPlayer? _soundPlayer;

    /// <summary>The game's sound: the clips, the sound switches, the music. Replaceable before first use (tests).</summary>
    public SoundService Sound
    {
        get => _sound ??= new SoundService(this);
        set => _sound = value;
    }

    /// <summary>The light sound player that lasts the whole run.</summary>
    public SoundPlayer SoundPlayer => _soundPlayer ??= new SoundPlayer(this);

    /// <summary>
    /// Writes the preference stores to the device: the host calls it when the game is suspended or closed, so the
    /// settings and hand-over keys written since the last flush are not lost.
    /// </summary>
    public void FlushStores()
    {
        _prefs?.Flush();
        _storedSettings?.Flush();
    }

    private TroopsInfo? _troopsInfo;

    /// <summary>The troop catalogue, reading the save system's live record and the opponent's handed-over one.</summary>
    public TroopsInfo TroopsInfo => _troopsInfo ??= new TroopsInfo(() => SaveSystem.LoadGameData(), () => SaveSystem.LoadEnemyData());

    private TroopFigures? _troopFigures;
    private TroopsCache? _troopsCache;

    /// <summary>Makes the troop figures, projectiles and list icons, answering the engine's template paths.</summary>
    public TroopFigures TroopFigures => _troopFigures ??= new TroopFigures(Engine);

    /// <summary>Figure and icon templates by troop type for the whole run, and the tournament opponents fetched.</summary>
    public TroopsCache TroopsCache => _troopsCache ??= new TroopsCache(Engine.Templates, TroopFigures.LoadIcon, Log);

    /// <summary>Tells the backend of trophies won or lost against another player (at once and without error offline).</summary>
    public Battle.Outcome.ITrophyReport TrophyReport
    {
        get => _trophyReport ??= new Online.OnlineTrophyReport(Backend, Statistics, Log);
        set => _trophyReport = value;
    }

    private Battle.Outcome.ITrophyReport? _trophyReport;

    /// <summary>The run's seed: the host draws one per run, tests fix it, so every generator below is repeatable.</summary>
    public int RandomSeed { get; init; } = 12345;

    private int _randomsMade;

    /// <summary>A generator of its own for one use (a battle's population draw, a recruitment), seeded from the run's seed.</summary>
    public GameRandom NewRandom() => new(unchecked(RandomSeed * 31 + ++_randomsMade));

    /// <summary>The game's version text, shown on the start-up screen and checked against the backend.</summary>
    public static string VersionText => typeof(GameContext).Assembly.GetName().Version?.ToString(3) ?? "0.1.0";

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Marchhold");
}
