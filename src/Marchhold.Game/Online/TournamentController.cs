using System.Globalization;
using System.Numerics;
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// "TournamentScene": the player's rank in the "battles" ranking, the players near it, one opponent's details and the
/// attack, at most 25 a tournament day. Every wait for the backend is limited to 30 s and ends on the error panel.
/// Opponents are cached by account id for 300 s; one whose army has nothing deployed is left out of the list.
/// </summary>
public sealed class TournamentController : IScreenController, IHasBackAction
{
    public const int WaitLimitSeconds = 30;
    public const float RefreshPeriod = 300;
    public const float RankPeriod = 5;
    private const string RemainingKey = "remainingDailyTournamentBattles";
    private const string DayKey = "currentDayOfTournament";

    private readonly GameContext _context;
    private readonly Scene _scene;
    private readonly GameRandom _random;
    private readonly List<LeaderboardEntry> _shown = [];
    private Node? _figure;
    private bool _ownRankLoaded;
    private bool _detailsLoaded;
    private bool _leaving;

    public TournamentController(GameContext context, Scene scene, TournamentLayout layout)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Layout = layout ?? throw new ArgumentNullException(nameof(layout));
        _random = context.NewRandom();
        SoundController = SoundController.AddTo(scene, context);
    }

    public TournamentLayout Layout { get; }
    public SoundController SoundController { get; }
    public GameData GameData { get; private set; } = null!;

    public string stat = "battles";
    public string? playerAccountId;
    public int remainingDailyTournamentBattles;
    public string enemyPlayerId = "";
    public string enemyDisplayName = "";
    public int enemyPosition;
    public int enemyTrophies;

    private SessionManagement Session => _context.SessionManagement;
    private TroopsCache Cache => _context.TroopsCache;

    /// <summary>The opponents the list shows, in its order.</summary>
    public IReadOnlyList<LeaderboardEntry> Shown => _shown;

    /// <summary>True once the day's battles were read from the server.</summary>
    public bool DailyBattlesChecked { get; private set; }

    public void Open()
    {
        _context.ServerTime.GetUpdatedServerTime();
        GameData = _context.SaveSystem.LoadGameData();
        _context.Prefs.SetInt(PrefStore.RestartMusic, 1);
        SoundController.PlayMusic(Tracks.Campaign);
        _scene.Camera.Position = new Vector3(-2.1f, 1.9f, 7f);
        _scene.Camera.Target = new Vector3(-2.1f, 1.36f, 0);
        _scene.Camera.FieldOfView = 40;
        Layout.AttackButton.Interactable = false;
        Layout.OpponentName.Text = "Choose an opponent";
        if (_random.Range(0, 10) == 1) ClearOpponentsCache();
        if (Session.Client.IsLoggedIn)
        {
            CheckDailyBattles();
            return;
        }
        // the tournament needs the player's account: a game that has not logged in yet does so with its device
        ShowWait("Connecting...");
        Session.LoginWithDevice();
        OnlineWait.Start(_scene, () => Session.loginWithMobileDeviceFinished, WaitLimitSeconds, () =>
        {
            if (Session.loginWithMobileDeviceError) ShowErrorPanel("Login error", Session.ErrorMessage ?? "", retry: true);
            else CheckDailyBattles();
        }, () => ShowErrorPanel("Login error", OnlineWait.TimeoutMessage, retry: true));
    }

    /// <summary>The list, the own rank and the cache clearing run on their timers once the day is known.</summary>
    private void StartTimers()
    {
        if (_timersStarted) return;
        _timersStarted = true;
        _scene.Timers.Repeat(0, RefreshPeriod, RefreshInfo);
        _scene.Timers.Repeat(RankPeriod, RankPeriod, UpdatePlayerRankingPosition);
        _scene.Timers.Repeat(RefreshPeriod, RefreshPeriod, ClearOpponentsCache);
    }

    private bool _timersStarted;

    /// <summary>Back to the town, from a wait or an error too; the opponent handed over for a fight is let go.</summary>
    public void Back()
    {
        Layout.ErrorPanel.Hide();
        HideWait();
        LoadScene(ScreenNames.Town);
    }

    private void LoadScene(string name)
    {
        if (_leaving) return;
        if (name == ScreenNames.Town) _context.SaveSystem.ClearOpponent();
        if (_context.SceneSwitcher.LoadScene(name)) _leaving = true;
    }

    // ---- daily battles --------------------------------------------------------------------------------------------

    public void CheckDailyBattles()
    {
        Session.GetDayOfTournament();
        OnlineWait.Start(_scene, () => Session.dayOfTournamentFinished, WaitLimitSeconds, () =>
        {
            if (Session.dayOfTournamentError)
            {
                ShowErrorPanel("Tournament error", Session.ErrorMessage ?? "The tournament day could not be read.", retry: true);
                return;
            }
            ApplyDay(Session.reportedDayOfTournament);
            StartTimers();
        }, () => ShowErrorPanel("Tournament error", OnlineWait.TimeoutMessage, retry: true));
    }

    /// <summary>Reads the stored day and count; a new day (or no stored day) starts again at 25.</summary>
    public void ApplyDay(int day)
    {
        var parameters = GameData.OtherParameters;
        var storedDay = ReadInt(parameters, DayKey);
        var storedLeft = ReadInt(parameters, RemainingKey);
        if (storedDay is { } d && d != 0 && d == day)
        {
            Session.currentDayOfTournament = d;
            remainingDailyTournamentBattles = Math.Clamp(storedLeft ?? TournamentScripts.DailyBattles, 0, TournamentScripts.DailyBattles);
        }
        else
        {
            Session.currentDayOfTournament = day;
            remainingDailyTournamentBattles = TournamentScripts.DailyBattles;
        }
        var left = remainingDailyTournamentBattles.ToString(CultureInfo.InvariantCulture);
        var dayText = Session.currentDayOfTournament.ToString(CultureInfo.InvariantCulture);
        if (!parameters.TryGetValue(RemainingKey, out var oldLeft) || oldLeft != left || !parameters.TryGetValue(DayKey, out var oldDay) || oldDay != dayText)
        {
            parameters[RemainingKey] = left;
            parameters[DayKey] = dayText;
            _context.SaveSystem.SavePlayer(new PlayerData(GameData));
        }
        DailyBattlesChecked = true;
        if (remainingDailyTournamentBattles >= 1)
        {
            Layout.RemainingBattles.Text = "Remaining battles: " + left;
            return;
        }
        Layout.AttackButton.Interactable = false;
        Layout.RemainingBattles.Text = "No battles left. Time to reset: " + TimeToReset();
    }

    /// <summary>Hours and minutes to the next tournament day, midnight in server time.</summary>
    private string TimeToReset()
    {
        if (_context.ServerTime.Now is not { } now) return "-";
        var left = now.Date.AddDays(1) - now;
        return left.Hours.ToString(CultureInfo.InvariantCulture) + "h " + left.Minutes.ToString(CultureInfo.InvariantCulture) + "m ";
    }

    private static int? ReadInt(Dictionary<string, string> parameters, string key) =>
        parameters.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    // ---- the list -------------------------------------------------------------------------------------------------

    public void RefreshInfo()
    {
        ShowWait("Looking for opponents...");
        Session.LoadOpponents();
        OnlineWait.Start(_scene, () => Session.opponentsLoaded || Session.opponentsError, WaitLimitSeconds, () =>
        {
            if (Session.opponentsError)
            {
                ShowErrorPanel("Opponents error", Session.ErrorMessage ?? "", retry: true);
                return;
            }
            Session.LoadTitleIdsForOpponents();
            RedrawList();
        }, () => ShowErrorPanel("Opponents error", OnlineWait.TimeoutMessage, retry: true));
    }

    /// <summary>The list from the session's opponents, leaving out any whose army was found to have nothing deployed.</summary>
    public void RedrawList()
    {
        _shown.Clear();
        foreach (var entry in Session.opponents.Values)
        {
            if (_shown.Count == TournamentLayout.MaxItems) break;
            if (Cache.CachedArmyData.TryGetValue(entry.PlayerAccountId, out var army) && OpponentDetails.Of(army).DeployedCount == 0) continue;
            _shown.Add(entry);
        }
        for (var i = 0; i < Layout.Items.Length; i++)
        {
            var item = Layout.Items[i];
            item.Root.Visible = i < _shown.Count;
            if (i >= _shown.Count) continue;
            var entry = _shown[i];
            item.Score.Text = entry.StatValue.ToString(CultureInfo.InvariantCulture);
            item.Name.Text = ShownName(entry.DisplayName, entry.PlayerAccountId);
            item.Button.Interactable = entry.PlayerAccountId != enemyPlayerId;
        }
        Layout.NoOpponents.Visible = _shown.Count == 0;
        UpdatePlayerRankingPosition();
        HideWait();
    }

    /// <summary>A player's name as a label shows it: escaped, or the account id greyed when there is none.</summary>
    public static string ShownName(string? displayName, string accountId) =>
        string.IsNullOrEmpty(displayName) ? "<#AAFFFFFF>" + RichText.Escape(accountId) + "</color>" : RichText.Escape(displayName);

    // ---- own rank -------------------------------------------------------------------------------------------------

    public void UpdatePlayerRankingPosition()
    {
        Session.ReadOwnTournamentRank();
        OnlineWait.Start(_scene, () => Session.ownTournamentRankFinished, WaitLimitSeconds, ShowOwnRank, () => { });
    }

    private void ShowOwnRank()
    {
        if (Session.ownTournamentRankError || Session.ownTournamentRank is not { } own) return;
        playerAccountId = own.PlayerAccountId;
        Layout.PlayerName.Text = ShownName(own.DisplayName, own.PlayerAccountId);
        var p = own.Position;
        Layout.Medal.Visible = p <= 2;
        if (p <= 2) Layout.Medal.Color = p switch { 0 => Theme.Gold, 1 => new Color(200, 206, 214), _ => new Color(196, 128, 72) };
        Layout.PlayerPosition.Text = p <= 2 ? "" : (p + 1).ToString(CultureInfo.InvariantCulture);
        Layout.PlayerScore.Text = own.StatValue == 0 ? "-" : own.StatValue.ToString(CultureInfo.InvariantCulture);
        _context.Prefs.SetInt(PrefStore.PlayerPosition, p);
        _context.Prefs.SetInt(PrefStore.PlayerPoints, own.StatValue);
        // the server decides the trophies: its count is taken, and saved only when it changed
        if (stat == "battles" && GameData.Trophies != own.StatValue)
        {
            GameData.Trophies = own.StatValue;
            _context.SaveSystem.SavePlayer(new PlayerData(GameData));
        }
        _ownRankLoaded = true;
        UpdateAttack();
    }

    private void UpdateAttack() =>
        Layout.AttackButton.Interactable = _ownRankLoaded && _detailsLoaded && DailyBattlesChecked && remainingDailyTournamentBattles > 0;

    // ---- an opponent ----------------------------------------------------------------------------------------------

    public void SelectOpponent(int index)
    {
        if (index < 0 || index >= _shown.Count) return;
        var entry = _shown[index];
        for (var i = 0; i < Layout.Items.Length; i++) Layout.Items[i].Button.Interactable = i != index;
        _detailsLoaded = false;
        Layout.AttackButton.Interactable = false;
        enemyPlayerId = entry.PlayerAccountId;
        enemyDisplayName = string.IsNullOrEmpty(entry.DisplayName) ? entry.PlayerAccountId : entry.DisplayName;
        enemyPosition = entry.Position;
        enemyTrophies = entry.StatValue;
        if (Cache.CachedOpponents.ContainsKey(enemyPlayerId))
        {
            HandOver(Cache.CachedArmyData[enemyPlayerId], Cache.CachedPlayerData[enemyPlayerId]);
            ShowDetails();
            return;
        }
        ShowWait("Loading the opponent...");
        var accountId = enemyPlayerId;
        LoadOpponent(accountId, toFight: false, save =>
        {
            Cache.CachedOpponents[accountId] = true;
            Cache.CachedPlayerData[accountId] = save.PlayerData;
            Cache.CachedArmyData[accountId] = save.Army;
            if (accountId != enemyPlayerId) return;
            HandOver(save.Army, save.PlayerData);
            ShowDetails();
        });
    }

    private void LoadOpponent(string accountId, bool toFight, Action<OpponentSave> ready)
    {
        Session.CombatOtherPlayerFromPlayerId(accountId, toFight, bytes => _context.SaveSystem.DecodeSave(bytes, "opponent " + accountId),
            toFight ? OwnSide() : null);
        OnlineWait.Start(_scene, () => Session.otherPlayerReady || Session.otherPlayerError, WaitLimitSeconds, () =>
        {
            if (Session.otherPlayerError || Session.otherPlayerSave is not { } save)
            {
                ShowErrorPanel("Error loading data", Session.ErrorMessage ?? "", retry: true);
                return;
            }
            _context.Log.Info("Other player's data loaded");
            ready(save);
        }, () => ShowErrorPanel("Error loading data", OnlineWait.TimeoutMessage, retry: true));
    }

    private void HandOver(ArmyData army, PlayerData data)
    {
        _context.SaveSystem.SaveEnemyArmy(army);
        _context.SaveSystem.SaveEnemyData(data);
    }

    /// <summary>The handed-over opponent's numbers and strongest troop; one with nothing deployed leaves the list.</summary>
    public void ShowDetails()
    {
        HideWait();
        var army = _context.SaveSystem.LoadEnemyArmy();
        var data = _context.SaveSystem.LoadEnemyData();
        if (army is null || data is null) return;
        var details = OpponentDetails.Of(army);
        Layout.OpponentName.Text = RichText.Escape(enemyDisplayName);
        Layout.NumberOfTroops.Text = "Troops: " + details.TroopCount.ToString(CultureInfo.InvariantCulture);
        Layout.DeployedPower.Text = "Strength: " + details.DeployedPower.ToString(CultureInfo.InvariantCulture);
        Layout.Population.Text = "Population: " + data.Population.ToString(CultureInfo.InvariantCulture);
        Layout.StoryScenes.Text = "Story progress: " + data.CurrentChapter.ToString(CultureInfo.InvariantCulture);
        ShowStrongestTroop(details.Strongest);
        if (details.DeployedCount == 0)
        {
            // nothing to fight: a battle would be a free victory, so the player leaves the list
            _context.SaveSystem.ClearOpponent();
            ShowErrorPanel("No army", "That player has no troops on the battlefield. Choose another opponent.", retry: false);
            RedrawList();
            return;
        }
        _context.Prefs.SetInt(PrefStore.OpponentPosition, enemyPosition);
        _context.Prefs.SetInt(PrefStore.OpponentPoints, enemyTrophies);
        _detailsLoaded = true;
        UpdateAttack();
    }

    /// <summary>The strongest troop of the opponent chosen, standing in the details card with its level and name.</summary>
    public void ShowStrongestTroop(Troop? troop)
    {
        _figure?.Destroy();
        _figure = null;
        Layout.StrongestTroopCaption.Visible = true;
        Layout.StrongestTroopName.Text = troop?.TroopType ?? "None deployed";
        Layout.TroopLevel.Text = troop is null ? "" : "Level " + troop.Level.ToString(CultureInfo.InvariantCulture);
        if (troop is null || Cache.GetEnemyTemplate(troop.TroopType) is not { } template) return;
        _figure = _scene.Add(template.Instantiate());
        _figure.Name = "StrongestTroopFigure";
        _figure.LocalPosition = TournamentLayout.FigureSpot;
        _figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.5f);
        FitFigure(_figure, _scene.Camera, _context.Engine.Meshes, TournamentLayout.FigureStage);
    }

    /// <summary>
    /// Sizes and moves a figure so that all of it shows inside <paramref name="stage"/> (canvas pixels): a tall or
    /// long troop (a treeant, a lancer's horse) shrinks to fit, and every troop stands on the stage's floor, clear of
    /// the captions around it. A figure already small enough keeps its size.
    /// </summary>
    public static void FitFigure(Node figure, Engine.World.Camera camera, Engine.World.MeshLibrary meshes, RectF stage)
    {
        ArgumentNullException.ThrowIfNull(figure);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(meshes);
        if (ScreenRect(figure, camera, meshes) is not { } rect) return;
        var scale = MathF.Min(1, MathF.Min(stage.Width / rect.Width, stage.Height / rect.Height) * 0.96f);
        figure.LocalScale *= scale;
        var right = Vector3.Normalize(Vector3.Cross(camera.Forward, Vector3.UnitY));
        var up = Vector3.Cross(right, camera.Forward);
        // twice, as perspective makes the first step a little short
        for (var pass = 0; pass < 2; pass++)
        {
            if (ScreenRect(figure, camera, meshes) is not { } now) return;
            var origin = figure.Position;
            if (camera.WorldToScreen(origin, Canvas.X, Canvas.Y) is not { } o
                || camera.WorldToScreen(origin + right, Canvas.X, Canvas.Y) is not { } r
                || camera.WorldToScreen(origin + up, Canvas.X, Canvas.Y) is not { } u) return;
            var dx = stage.X + stage.Width / 2 - (now.X + now.Width / 2);
            var dy = stage.Bottom - 2 - now.Bottom;
            figure.LocalPosition += right * (dx / (r.X - o.X)) + up * (dy / (u.Y - o.Y));
        }
    }

    private static readonly Vector2 Canvas = new(1280, 720);

    /// <summary>The canvas rectangle the figure's meshes cover, or null when it has none in front of the camera.</summary>
    public static RectF? ScreenRect(Node figure, Engine.World.Camera camera, Engine.World.MeshLibrary meshes)
    {
        ArgumentNullException.ThrowIfNull(figure);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(meshes);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var stack = new Stack<Node>([figure]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!node.ActiveSelf) continue;
            foreach (var child in node.Children) stack.Push(child);
            if (node.GetBehaviour<Engine.World.MeshRenderer>() is not { } renderer) continue;
            var world = node.WorldMatrix;
            var positions = meshes[renderer.MeshId].Positions;
            for (var i = 0; i + 2 < positions.Length; i += 3)
            {
                var p = Vector3.Transform(new Vector3(positions[i], positions[i + 1], positions[i + 2]), world);
                if (camera.WorldToScreen(p, Canvas.X, Canvas.Y) is not { } s) continue;
                minX = MathF.Min(minX, s.X);
                minY = MathF.Min(minY, s.Y);
                maxX = MathF.Max(maxX, s.X);
                maxY = MathF.Max(maxY, s.Y);
            }
        }
        return minX > maxX ? null : new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    public void ClearOpponentsCache()
    {
        Cache.CachedOpponents.Clear();
        Cache.CachedPlayerData.Clear();
        Cache.CachedArmyData.Clear();
    }

    // ---- the attack -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Fetches the opponent again with a battle the server hands out (its seed), and opens a battle screen on it.
    /// </summary>
    public void FightAgainstOtherPlayer()
    {
        if (remainingDailyTournamentBattles < 1)
        {
            ShowErrorPanel("No battles left", "There are no remaining battles today. Wait until server reset time to have more battles.", retry: false);
            return;
        }
        if (string.IsNullOrEmpty(enemyPlayerId) || enemyPlayerId == playerAccountId || !Layout.AttackButton.Interactable) return;
        Layout.AttackButton.Interactable = false;
        ShowWait("Preparing the battle...");
        _context.SaveSystem.SaveEnemyName(enemyDisplayName);
        var accountId = enemyPlayerId;
        LoadOpponent(accountId, toFight: true, save =>
        {
            if (OpponentDetails.Of(save.Army).DeployedCount == 0)
            {
                Cache.CachedArmyData[accountId] = save.Army;
                ShowDetails();
                return;
            }
            HandOver(save.Army, save.PlayerData);
            _context.SaveSystem.SaveEnemyBattle(save.Ticket);
            var mode = BattleModes.Table[_random.Range(0, BattleModes.Table.Count)].Id;
            LoadScene(ScreenNames.Combat(mode));
        });
    }

    /// <summary>The player's side as the battle screen will field it: slot 0 (the starting army when it is empty) and the equipment.</summary>
    private TournamentArmy OwnSide()
    {
        var troops = _context.SaveSystem.LoadArmy(0) is { Troops.Count: > 0 } army ? army.Troops : ArmyData.StartingArmy().Troops;
        return TournamentBattle.ArmyOf(_context.SaveSystem.LoadGameData(), troops, _context.Log);
    }

    // ---- panels ---------------------------------------------------------------------------------------------------

    private void ShowWait(string text)
    {
        Layout.WaitText.Text = text;
        Layout.WaitPanel.Show();
    }

    private void HideWait() => Layout.WaitPanel.Hide();

    /// <summary>The error panel: "Retry" goes back to the town, "Accept" only closes it.</summary>
    public void ShowErrorPanel(string title, string message, bool retry)
    {
        HideWait();
        Layout.ErrorPanel.Show(title + "\n" + message, retry ? ErrorChoices.Retry : ErrorChoices.Accept,
            retry ? () => LoadScene(ScreenNames.Town) : null);
    }
}

/// <summary>What the tournament shows of an opponent's army.</summary>
public readonly record struct OpponentDetails(int TroopCount, int DeployedCount, long DeployedPower, Troop? Strongest)
{
    /// <summary>
    /// The troops, those with a cell, the deployed power (level × level × (rarity + 1) summed) and the strongest
    /// deployed troop: the first with the largest level × (rarity + 1).
    /// </summary>
    public static OpponentDetails Of(ArmyData army)
    {
        ArgumentNullException.ThrowIfNull(army);
        var troops = army.Troops ?? [];
        int deployed = 0;
        long power = 0, best = -1;
        Troop? strongest = null;
        foreach (var troop in troops.Values)
        {
            if (troop?.Position is null) continue;
            deployed++;
            power += (long)troop.Level * troop.Level * (troop.Rarity + 1);
            var strength = (long)troop.Level * (troop.Rarity + 1);
            if (strength > best)
            {
                best = strength;
                strongest = troop;
            }
        }
        return new OpponentDetails(troops.Count, deployed, power, strongest);
    }
}
