using Marchhold.Backend;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

/// <summary>The town's news list against a scripted backend that is logged in and answers at once.</summary>
public sealed class TownNewsTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private static TitleNewsItem Item(int i) =>
        new("news-" + i, new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).AddHours(i), "Title " + i, "Body " + i);

    /// <summary>The town of a logged-in player past the first chapter, once its first news read was answered.</summary>
    private TownOnline OpenTown(int newsCount)
    {
        // the backend answers oldest first: the list must not depend on it
        _game.Backend.Answer<GetTitleNewsRequest, TitleNewsResult>(BackendApi.GetTitleNews, _ => new TitleNewsResult([.. Enumerable.Range(0, newsCount).Select(Item)]));
        _game.Context.Backend.LoginWithDevice("device-1", true, _ => { }, _ => { });
        _game.Host.RunFrames(1);
        _game.OpenScreen(ScreenNames.Town, d => d.CurrentChapter = 2);
        // asked at 2.5 s, shown by the read 3 s later
        _game.Host.RunSeconds(6);
        return ((TownController)_game.Context.OpenController!).Online!;
    }

    private static IEnumerable<string> Rows(TownOnline news) => news.NewsItems.Where(r => r.Row.Visible).Select(r => r.Title.Text + " " + r.Icon.Text);

    [Fact]
    public void Opening_an_item_marks_it_read_and_the_alert_goes_with_the_last_unread_one()
    {
        var news = OpenTown(2);
        Assert.Equal(["Title 1 new", "Title 0 new"], Rows(news));
        Assert.True(news.NewsAlert.Visible);

        news.OpenNews(0);
        Assert.True(news.NewsDetail.Visible);
        Assert.Equal(("Title 1", "Body 1"), (news.DetailTitle.Text, news.DetailMessage.Text));
        Assert.Equal(1, _game.Context.Prefs.GetInt("news-1"));
        Assert.Equal(["Title 1 read", "Title 0 new"], Rows(news));
        Assert.True(news.NewsAlert.Visible);

        news.CloseNews();
        Assert.False(news.NewsDetail.Visible || news.NewsScreen.Visible);
        news.OpenNews(1);
        Assert.False(news.NewsAlert.Visible);
        // the next rebuild, every 3 s, keeps the marks
        _game.Host.RunSeconds(3.5f);
        Assert.Equal(["Title 1 read", "Title 0 read"], Rows(news));
        Assert.False(news.NewsAlert.Visible);
    }

    [Fact]
    public void The_rows_hold_the_newest_items_and_the_alert_counts_every_item_received()
    {
        for (var i = 2; i < 12; i++) _game.Context.Prefs.SetInt("news-" + i, 1);
        var news = OpenTown(12);
        Assert.Equal(Enumerable.Range(2, TownOnline.NewsRows).Reverse().Select(i => "Title " + i + " read"), Rows(news));
        // the two oldest are unread, though no row shows them
        Assert.True(news.NewsAlert.Visible);
    }
}
