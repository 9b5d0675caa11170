using System.Globalization;
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Online;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The leaderboard ("LeaderboardScene", the town's "Ranking"): four rankings, each the top 100 with medals for the
/// first three and the player's own row below; "battles" is the tournament, with the time left until it starts again
/// measured on the server's clock. A ranking not answered within 14 s, or refused, says so and clears the wait.
/// </summary>
public sealed class LeaderboardController : IScreenController, IHasBackAction
{
    public const int RankingLimitSeconds = 14;

    public const string OverallInfo = "This ranking shows the players' progress in the game and takes into account levels, improvements, story scenes and troops, among other aspects.";
    public const string LevelsInfo = "This ranking shows the number of levels that each player has passed, adding up all of the scenarios.";
    public const string PowerInfo = "This ranking shows a measure of the power of your army as a whole, not only the deployed troops but also the troops that are not used at this moment.";
    public const string OfflineInfo = "The rankings need a connection to the server.";

    private readonly GameContext _context;
    private readonly Scene _scene;
    private TimerHandle? _poll;
    private int _shown;

    public LeaderboardController(GameContext context, Scene scene, LeaderboardLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
    }

    public LeaderboardLayout Layout { get; }

    /// <summary>The ranking on show.</summary>
    public string Stat { get; private set; } = "battles";

    public void Open() => ShowLeaderboardScreen();

    public void ShowLeaderboardScreen()
    {
        var registered = !string.IsNullOrEmpty(_context.Prefs.GetString(PrefStore.DisplayName));
        Layout.BackButton.Visible = registered;
        Layout.NotRegisteredBackButton.Visible = !registered;
        Layout.RegisterButton.Visible = !registered;
        ClickRankingType("battles");
    }

    public void HideLeaderboardScreen()
    {
        _poll?.Cancel();
        Layout.Wait.Hide();
        _context.SceneSwitcher.LoadScene(ScreenNames.Town);
    }

    public void Back() => HideLeaderboardScreen();

    public void ShowRegisterScreen() => _context.SceneSwitcher.LoadScene(ScreenNames.Account);

    public void ClickTournamentButton()
    {
        if (_context.Engine.Scenes.IsRegistered(ScreenNames.Tournament)) _context.SceneSwitcher.LoadScene(ScreenNames.Tournament);
    }

    public void ClickRankingType(string stat)
    {
        // a name that is none of the four rankings changes no tab and reads nothing
        if (!Layout.Tabs.ContainsKey(stat ?? "")) return;
        foreach (var (name, tab) in Layout.Tabs) tab.Interactable = name != stat;
        Stat = stat!;
        Layout.TournamentButton.Visible = stat == "battles" && _context.Engine.Scenes.IsRegistered(ScreenNames.Tournament);
        Layout.InfoMessage.Text = stat switch
        {
            "overall" => OverallInfo,
            "levels" => LevelsInfo,
            "power" => PowerInfo,
            _ => "",
        };
        _poll?.Cancel();
        if (!_context.Backend.IsLoggedIn)
        {
            Fill(_context.Statistics.ReadRanking(stat!));
            // after the list: the tournament's would put the time left (of no known reset) over the reason it is empty
            Layout.InfoMessage.Text = OfflineInfo;
            return;
        }
        Layout.Wait.Show();
        var ranking = _context.Statistics.ReadRanking(stat!);
        var shown = ++_shown;
        _poll = _scene.Timers.Run(Poll());

        IEnumerable<Wait> Poll()
        {
            for (var waited = 0; waited < RankingLimitSeconds && !ranking.Updated; waited++)
            {
                _context.Log.Info(char.ToUpperInvariant(stat![0]) + stat[1..] + " ranking not updated yet");
                yield return Engine.Time.Wait.Real(1f);
            }
            if (shown != _shown) yield break;
            // the wait ends in every case: filled, refused or timed out
            Layout.Wait.Hide();
            if (!ranking.Updated)
            {
                Layout.InfoMessage.Text = OnlineWait.TimeoutMessage;
                yield break;
            }
            if (ranking.Error) Layout.InfoMessage.Text = "The ranking could not be read: " + _context.Statistics.ErrorMessage;
            Fill(ranking);
        }
    }

    private void Fill(Ranking ranking)
    {
        var entries = ranking.Entries;
        for (var i = 0; i < Layout.Rows.Count; i++)
        {
            var row = Layout.Rows[i];
            row.Root.Visible = i < entries.Count;
            if (i < entries.Count) ShowEntry(row, entries[i], ranking.Stat);
        }
        Layout.List.Content.At(0, 0, 730, Math.Max(1, entries.Count) * 46);
        Layout.NoEntries.Visible = entries.Count == 0;
        Layout.PlayerRow.Root.Visible = ranking.Own is not null;
        if (ranking.Own is { } own)
        {
            ShowEntry(Layout.PlayerRow, own, ranking.Stat);
            if (string.IsNullOrEmpty(own.DisplayName)) Layout.PlayerRow.Name.Text = _context.SessionManagement.playerAccountId ?? own.PlayerAccountId;
            if (ranking.Stat == "battles" && !ranking.Error && !ranking.Cached) TakeTrophies(own.StatValue);
        }
        if (ranking.Stat == "battles" && !ranking.Error)
            Layout.InfoMessage.Text = TimeLeft(_context.Statistics.nextLeaderboardReset, _context.ServerTime.Now);
    }

    /// <summary>
    /// The server counts the trophies: its count, just received, replaces the player's and is saved when it differs.
    /// A cached ranking may be older than the player's last battle, so it never does.
    /// </summary>
    private void TakeTrophies(int trophies)
    {
        var saves = _context.SaveSystem;
        if (saves.IsProvisional) return;
        var data = saves.LoadGameData();
        if (data.Trophies == trophies) return;
        data.Trophies = trophies;
        saves.SavePlayer(new PlayerData(data));
    }

    /// <summary>"Tournament finishes in: 2d 5h 3m " from the next reset and the server's clock; empty without either.</summary>
    public static string TimeLeft(DateTime? reset, DateTime? now)
    {
        if (reset is not { } r || now is not { } n) return "";
        var left = r - n;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"Tournament finishes in: {left.Days}d {left.Hours}h {left.Minutes}m ");
    }

    /// <summary>One entry into a row: medals for the first three places, the name (or the account, dimmed), "-" for 0.</summary>
    public static void ShowEntry(RankingRow row, LeaderboardEntry entry, string stat)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(entry);
        var medal = entry.Position is >= 0 and < 3;
        row.Medal.Visible = medal;
        row.Medal.ImageKey = medal ? RankingPictures.Medal(entry.Position) : "";
        row.Position.Text = medal ? "" : (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
        var named = !string.IsNullOrEmpty(entry.DisplayName);
        row.Name.Text = named ? entry.DisplayName! : entry.PlayerAccountId;
        row.Name.Color = named ? Theme.Ink : Theme.Ink.WithAlpha(0.67f);
        row.Score.Text = entry.StatValue == 0 ? "-" : entry.StatValue.ToString(CultureInfo.InvariantCulture);
        row.Icon.ImageKey = RankingPictures.Icon(stat);
    }
}
