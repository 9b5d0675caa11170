/*
 * Builds the News and Account buttons and three dialogs (news list, news item, rewards) on the
 * town's scene, and fills them from the statistics object. Attach constructs the widgets, then
 * hands Start to the scene's timers. Reward calls follow one pattern: start the request, let
 * OnlineWait watch a success and an error flag, then act in the callback or report a timeout. A
 * claim changes the town's game data, which is then saved and published. News has no such wait: a
 * timer and the dialogs read whatever list the statistics object holds, and the read marks live in
 * the preferences.
 */
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The town's online side: as the town opens it publishes the statistics and asks for the tournament rewards (the
/// panel shows when there are some; a claim pays once, what the server answers it paid); the news list with its
/// read marks, asked every 3 s after the first 2.5 s; and the ways to the account screen. Offline it stays quiet.
/// </summary>
public sealed class TownOnline
{
    /// <summary>
    /// These constants are the first argument given to each widget. Their casing is not uniform, so
    /// refer to a constant instead of retyping its text.
    /// </summary>
    public static class Names
    {
        public const string NewsButton = "NewsButton";
        public const string NewsAlert = "newsAlert";
        public const string AccountButton = "AccountButton";
        public const string NewsScreen = "newsScreen";
        public const string NewsContent = "newsContent";
        public const string NewsItem = "NewsItem";
        public const string NewsTitle = "NewsTitle";
        public const string NewsIcon = "NewsIcon";
        public const string NewsDetail = "newsDetail";
        public const string DetailTitle = "Title";
        public const string DetailMessage = "NewsDetailMessage";
        public const string CloseNews = "CloseNewsButton";
        public const string HideNews = "HideNewsButton";
        public const string RewardsScreen = "rewardsInfoScreen";
        public const string RewardGold = "rewardGoldAmount";
        public const string RewardCrystals = "rewardCrystalsAmount";
        public const string Claim = "ClaimRewardsButton";
        public const string Later = "HideRewardsButton";
    }

    /// <summary>
    /// Ten rows placed 40 apart fill the 400-high content area exactly: the last starts at 360 and
    /// ends at 396. Raising the count needs a taller area or tighter rows.
    /// </summary>
    public const int NewsRows = 10;
    public const int LimitSeconds = 30;
    /// <summary>
    /// A prefix, not the whole message: a space and then either the backend's error or the timeout
    /// text are appended before it is shown.
    /// </summary>
    public const string RewardsError = "There was an error retrieving rewards info.";
    public const string ClaimError = "There was an error claiming the rewards.";

    private readonly TownController _town;
    private readonly GameContext _context;
    private readonly Scene _scene;
    /// <summary>
    /// Runs parallel to NewsItems: entry i is what row i displays, so a clicked row's index is
    /// looked up here and not in the full list of received news. RebuildNews refills it, with at
    /// most NewsRows entries.
    /// </summary>
    private readonly List<TitleNewsItem> _shownNews = [];
    /// <summary>
    /// True from the claim press until the answer or the timeout. Meanwhile it blocks a second
    /// claim and keeps the rewards dialog from being hidden.
    /// </summary>
    private bool _claiming;
    private TitleNewsItem? _open;

    private TownOnline(TownController town)
    {
        _town = town;
        _context = town.Context;
        _scene = town.Scene;
        var ui = _scene.Ui;
        // the two buttons join the town's small ones, under every panel the town made before them
        NewsButton = ui.AddAfter(town.Layout.ExitButton, Theme.SecondaryButton(Names.NewsButton, "News", 20)).At(420, 80, 100, 44);
        // The radius is half of 18, which makes the square a dot. It overlaps the button's top
        // right corner, so it must not block the pointer, or clicks on that corner would miss the
        // button.
        NewsAlert = NewsButton.Add(new Panel(Names.NewsAlert, new Color(220, 50, 40)) { CornerRadius = 9, BlocksPointer = false }).At(84, -6, 18, 18);
        NewsAlert.Visible = false;
        AccountButton = ui.AddAfter(NewsButton, Theme.SecondaryButton(Names.AccountButton, "Account", 20)).At(530, 80, 120, 44);

        (NewsScreen, var newsCard) = Theme.Dialog(ui, Names.NewsScreen, 700, 560);
        newsCard.Add(Theme.Title("", "News", 36)).StretchX(14, 50);
        var content = newsCard.Add(new Widget(Names.NewsContent)).StretchX(72, 400, 30, 30);
        var items = new List<(Button, Label, Label)>();
        for (var i = 0; i < NewsRows; i++)
        {
            var row = content.Add(Theme.SecondaryButton(Names.NewsItem, "", 18)).StretchX(i * 40, 36);
            // Titles come from the backend, so rich text is off and any markup in them appears as
            // plain characters.
            var title = row.Add(Theme.Text(Names.NewsTitle, "", 20, TextAlign.Left, wrap: false, rich: false)).At(16, 0, 520, 36);
            var icon = row.Add(Theme.Text(Names.NewsIcon, "", 16, TextAlign.Right, Theme.Muted, wrap: false)).At(540, 0, 84, 36);
            row.Visible = false;
            // The lambda needs its own copy. A for loop has a single i shared by its closures, so
            // after the loop each row would call OpenNews(10), which the range check there
            // ignores.
            var index = i;
            row.OnClick += () => OpenNews(index);
            items.Add((row, title, icon));
        }
        NewsItems = items;
        NoNews = newsCard.Add(Theme.Text("", "No news yet.", 22, color: Theme.Muted)).StretchX(200, 40);
        var hideNews = newsCard.Add(Theme.PrimaryButton(Names.HideNews, "Close", 22)).At(260, 486, 180, 54);
        hideNews.OnClick += HideNewsScreen;
        NewsScreen.OnBack = HideNewsScreen;

        (NewsDetail, var detailCard) = Theme.Dialog(ui, Names.NewsDetail, 760, 520);
        DetailTitle = detailCard.Add(Theme.Title(Names.DetailTitle, "", 32)).StretchX(14, 50);
        // Theme.Title is called without a rich text choice, so it is switched off here, in line
        // with the list titles and the message body.
        DetailTitle.RichText = false;
        DetailMessage = detailCard.Add(Theme.Text(Names.DetailMessage, "", 21, TextAlign.Left, valign: TextVAlign.Top, rich: false)).StretchX(76, 340, 36, 36);
        var close = detailCard.Add(Theme.PrimaryButton(Names.CloseNews, "Close", 22)).At(290, 446, 180, 54);
        close.OnClick += CloseNews;
        // Going back from an item leaves the list too, because CloseNews hides both dialogs.
        NewsDetail.OnBack = CloseNews;

        (RewardsScreen, var rewardsCard) = Theme.Dialog(ui, Names.RewardsScreen, 600, 380);
        rewardsCard.Add(Theme.Title("", "Tournament rewards", 34)).StretchX(14, 50);
        rewardsCard.Add(Theme.Text("", "The tournament has ended. Your place in it earned you:", 20, color: Theme.Muted)).StretchX(70, 50, 30, 30);
        rewardsCard.Add(new Image("", Content.ResourceIcons.Key("gold")) { PreserveAspect = true }).At(130, 140, 56, 56);
        RewardGold = rewardsCard.Add(Theme.Text(Names.RewardGold, "", 30, TextAlign.Left, Theme.Gold, bold: true)).At(196, 140, 150, 56);
        rewardsCard.Add(new Image("", Content.ResourceIcons.Key("crystals")) { PreserveAspect = true }).At(330, 140, 56, 56);
        RewardCrystals = rewardsCard.Add(Theme.Text(Names.RewardCrystals, "", 30, TextAlign.Left, Theme.Gold, bold: true)).At(396, 140, 150, 56);
        ClaimButton = rewardsCard.Add(Theme.PrimaryButton(Names.Claim, "Claim", 24)).At(70, 290, 220, 60);
        var later = rewardsCard.Add(Theme.SecondaryButton(Names.Later, "Later", 22)).At(310, 290, 220, 60);
        ClaimButton.OnClick += ClickClaimRewards;
        later.OnClick += HideRewardsInfoScreen;
        RewardsScreen.OnBack = HideRewardsInfoScreen;

        NewsButton.OnClick += ShowNewsScreen;
        AccountButton.OnClick += () => _town.LoadScene(ScreenNames.Account);
    }

    public Button NewsButton { get; }
    public Panel NewsAlert { get; }
    public Button AccountButton { get; }
    public Modal NewsScreen { get; }
    public IReadOnlyList<(Button Row, Label Title, Label Icon)> NewsItems { get; }
    public Label NoNews { get; }
    public Modal NewsDetail { get; }
    public Label DetailTitle { get; }
    public Label DetailMessage { get; }
    public Modal RewardsScreen { get; }
    public Label RewardGold { get; }
    public Label RewardCrystals { get; }
    public Button ClaimButton { get; }

    /// <summary>Adds the online side to the town and starts what the town's opening asks of the backend.</summary>
    public static TownOnline Attach(TownController town)
    {
        ArgumentNullException.ThrowIfNull(town);
        var online = new TownOnline(town);
        town.Scene.Timers.After(0f, online.Start);
        return online;
    }

    private void Start()
    {
        // Tested once, with no second try: if the player is not logged in or the town is not
        // initialised at this moment, nothing below starts for this object, the news timer
        // included.
        if (!_context.Backend.IsLoggedIn || !_town.Initialised) return;
        _context.Statistics.StartCloudUpdatePlayerStats(forceUpdate: true);
        GetRewardsInfo();
        _scene.Timers.Repeat(2.5f, 3f, ReadNews);
    }

    // ---- tournament rewards ----------------------------------------------------------------------------------

    private void GetRewardsInfo()
    {
        var stats = _context.Statistics;
        stats.GetRewardsInfo();
        // Either flag ends the wait, so the callback runs for failures as well and has to check
        // the error flag before it uses any result.
        OnlineWait.Start(_scene, () => stats.rewardsInfoRetrieved || stats.rewardsInfoError, LimitSeconds, () =>
        {
            if (stats.rewardsInfoError)
            {
                _town.ShowErrorPanel(RewardsError + " " + stats.ErrorMessage, retry: false, exit: false);
                return;
            }
            // the server's trophies replace the live record's too, or the town's next save would write the old count back
            if (stats.ServerTrophies is { } trophies) _town.gameData.Trophies = trophies;
            // One positive amount is enough: 0 gold and 5 crystals still open the dialog. With
            // neither, nothing is shown, but the trophies above have already been replaced.
            if (stats.rewardsInfoGoldAmount > 0 || stats.rewardsInfoCrystalsAmount > 0)
            {
                RewardGold.Text = "x" + AbbrevationUtility.AbbreviateNumber(stats.rewardsInfoGoldAmount);
                RewardCrystals.Text = "x" + AbbrevationUtility.AbbreviateNumber(stats.rewardsInfoCrystalsAmount);
                // A claim leaves the button off however it ends, so each new offer has to turn it
                // on again.
                ClaimButton.Interactable = true;
                RewardsScreen.Show();
            }
        }, () => _town.ShowErrorPanel(RewardsError + " " + OnlineWait.TimeoutMessage, retry: false, exit: false));
    }

    public void HideRewardsInfoScreen()
    {
        // During a claim, Later and back do nothing; the claim's own callbacks hide the dialog.
        // Hiding it otherwise claims nothing.
        if (!_claiming) RewardsScreen.Hide();
    }

    /// <summary>Claims once: the button is off until the answer, and what the server paid is added exactly once.</summary>
    public void ClickClaimRewards()
    {
        // The disabled button stops further clicks, but this method is public, so the flag also
        // covers direct calls.
        if (_claiming) return;
        _claiming = true;
        ClaimButton.Interactable = false;
        var stats = _context.Statistics;
        stats.MarkRewardsAsClaimed();
        OnlineWait.Start(_scene, () => stats.markRewardsAsClaimed || stats.markRewardsAsClaimedError, LimitSeconds, () =>
        {
            // Released before the outcome is examined, so the error path's early return cannot
            // leave the dialog locked.
            _claiming = false;
            RewardsScreen.Hide();
            if (stats.markRewardsAsClaimedError)
            {
                _town.ShowErrorPanel(ClaimError + " " + stats.ErrorMessage, retry: false, exit: false);
                return;
            }
            // The payout is read from the claim's answer, not from the amounts shown in the
            // dialog, which came from the earlier request.
            var (gold, crystals) = stats.ClaimedAmounts;
            var data = _town.gameData;
            // Saturating addition keeps a large balance plus the payout from wrapping round to a
            // negative number.
            data.Gold = Rewards.SaturatingAdd(data.Gold, gold);
            data.Crystals = Rewards.SaturatingAdd(data.Crystals, crystals);
            // Claiming also puts the trophies back to the count a new player starts with.
            data.Trophies = PlayerStatisticsTrophies;
            // All three fields are changed before this, so a single save holds both the payout and
            // the trophy reset.
            _town.SaveGameData();
            stats.StartCloudUpdatePlayerStats(forceUpdate: true);
            _town.UpdateTexts();
        }, () =>
        {
            // On a timeout no resources are added and the trophies stay as they were; only the
            // latch and the dialog are released.
            _claiming = false;
            RewardsScreen.Hide();
            _town.ShowErrorPanel(ClaimError + " " + OnlineWait.TimeoutMessage, retry: false, exit: false);
        });
    }

    private const int PlayerStatisticsTrophies = Online.PlayerStatistics.INITIAL_TROPHIES_FOR_NEW_PLAYER;

    // ---- news ----------------------------------------------------------------------------------------------

    private void ReadNews()
    {
        // Checked on each tick, since the timer keeps running if the login ends after Start.
        if (!_context.Backend.IsLoggedIn) return;
        var news = _context.Statistics.ReadTitleNews();
        // An empty list leaves the rows and the alert as they are. ShowNewsScreen rebuilds even
        // then, which is how the "No news yet." label gets updated.
        if (news.Count > 0) RebuildNews(news);
    }

    /// <summary>
    /// The newest items fill the rows (news received later join the end of what the session keeps, so the order
    /// received would push them off the list); the alert counts every item received, shown or not.
    /// </summary>
    private void RebuildNews(IReadOnlyList<TitleNewsItem> news)
    {
        _shownNews.Clear();
        // The sort is stable, so items with equal timestamps keep the order they were received in.
        _shownNews.AddRange(news.OrderByDescending(n => n.Timestamp).Take(NewsRows));
        for (var i = 0; i < NewsItems.Count; i++)
        {
            var (row, title, icon) = NewsItems[i];
            // With 3 items, rows 0 to 2 show and rows 3 to 9 are hidden. Hidden rows keep their
            // old text, which is overwritten before they are shown again.
            row.Visible = i < _shownNews.Count;
            if (i >= _shownNews.Count) continue;
            title.Text = _shownNews[i].Title;
            var read = IsRead(_shownNews[i]);
            icon.Text = read ? "read" : "new";
            icon.Color = read ? Theme.Muted : Theme.Gold;
        }
        NoNews.Visible = news.Count == 0;
        NewsAlert.Visible = news.Any(n => !IsRead(n));
    }

    /// <summary>
    /// The news id itself is the preference key. An id never stored gives the default 0, so new
    /// items count as unread until OpenNews writes 1.
    /// </summary>
    private bool IsRead(TitleNewsItem item) => _context.Prefs.GetInt(item.NewsId, 0) == 1;

    public void ShowNewsScreen()
    {
        // Rebuilt before showing, so the list does not wait for the next timer tick.
        RebuildNews(_context.Statistics.ReadTitleNews());
        NewsScreen.Show();
    }

    public void HideNewsScreen() => NewsScreen.Hide();

    public void OpenNews(int index)
    {
        // Valid indexes depend on how many items are listed now, not on the ten rows; anything
        // outside is ignored.
        if (index < 0 || index >= _shownNews.Count) return;
        _open = _shownNews[index];
        DetailTitle.Text = _open.Title;
        DetailMessage.Text = _open.Body;
        // The mark has to be written before the rebuild below, which reads it to turn the row to
        // "read" and to recompute the alert.
        _context.Prefs.SetInt(_open.NewsId, 1);
        NewsDetail.Show();
        RebuildNews(_context.Statistics.ReadTitleNews());
    }

    /// <summary>Closes the item and the list.</summary>
    public void CloseNews()
    {
        NewsDetail.Hide();
        NewsScreen.Hide();
    }
}
