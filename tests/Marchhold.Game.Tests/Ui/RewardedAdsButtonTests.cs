/*
 * Covers adverts from the offer to the reward. The first class puts a fake service behind
 * RewardedAdsButton and answers its callbacks by hand, to check when a button may be pressed and
 * when it grants. The second runs AdvertReel, an advertising service that draws its advert as an
 * overlay in the game, and checks its timing and its results. The last checks how a row of buttons
 * closes up when adverts are off.
 */
using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;
using Marchhold.Game.Platform;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class RewardedAdsButtonTests : IDisposable
{
    /// <summary>An advertising service that keeps each shown advert's callback for the test to answer.</summary>
    private sealed class FakeAdverts : IAdvertisingService
    {
        /// <summary>
        /// Applies to any placement; true from the start, so a test can press without preparing
        /// anything.
        /// </summary>
        public bool Ready { get; set; } = true;
        public List<Action<AdvertResult>> Shown { get; } = [];
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => Ready;
        /// <summary>
        /// Nothing is reported here. A test calls the stored action itself, and so decides when,
        /// how often and with which result the advert ends.
        /// </summary>
        public void Show(string placementId, Action<AdvertResult> finished) => Shown.Add(finished);
    }

    private readonly TestGame _game = new();
    private readonly FakeAdverts _ads = new();
    private int _grants;
    private int _otherGrants;
    /// <summary>
    /// Null when Attach makes no offer because adverts are off; set anew each time ResultScene is
    /// built.
    /// </summary>
    private RewardedAdsButton? _ad;

    public RewardedAdsButtonTests()
    {
        // The fake has to be in place before the scene loads, because the builder attaches the
        // buttons to the context's services.
        _game.Context.Adverts = _ads;
        _game.Engine.Scenes.Register("ResultScene", scene =>
        {
            var triple = scene.Ui.Add(new Button("Victoryx3Btn", "x3")).At(100, 100, 200, 60);
            var plain = scene.Ui.Add(new Button("Victoryx3Btn2", "x3 again")).At(100, 200, 200, 60);
            _ad = RewardedAdsButton.Attach(_game.Context, scene, triple, () => _grants++);
            // A second offer on the same screen with its own counter, to catch a result that
            // reaches the wrong button.
            RewardedAdsButton.Attach(_game.Context, scene, plain, () => _otherGrants++);
        });
        _game.Engine.Scenes.Register("TownScene", _ => { });
        _game.Engine.Scenes.Load("ResultScene");
        _game.Host.RunSeconds(0.2f);
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(AdvertResult.Completed, 1)]
    [InlineData(AdvertResult.Skipped, 0)]
    [InlineData(AdvertResult.Failed, 0)]
    public void Only_an_advert_watched_to_the_end_grants_and_only_the_clicked_button(AdvertResult result, int grants)
    {
        _game.Host.Press("Victoryx3Btn");
        Assert.Single(_ads.Shown);
        _ads.Shown[0](result);
        _ads.Shown[0](result); // a service that reports twice still pays once
        Assert.Equal(grants, _grants);
        Assert.Equal(0, _otherGrants);
    }

    [Fact]
    public void Button_is_clickable_exactly_while_an_advert_is_ready_and_none_is_showing()
    {
        Assert.True(_game.Host.CanPress("Victoryx3Btn"));
        _ads.Ready = false;
        // Readiness is not seen in the same instant, so the test allows a little over a second
        // after each change of Ready.
        _game.Host.RunSeconds(1.1f);
        Assert.False(_game.Host.CanPress("Victoryx3Btn"));
        _ads.Ready = true;
        _game.Host.RunSeconds(1.1f);
        _game.Host.Press("Victoryx3Btn");
        Assert.False(_game.Host.CanPress("Victoryx3Btn"));
        // The service still says it is ready here, so the button is held back by its own open
        // advert and not by availability.
        _game.Host.RunSeconds(1.1f);
        Assert.False(_game.Host.CanPress("Victoryx3Btn")); // still waiting for the advert
        Assert.Single(_ads.Shown);
    }

    [Fact]
    public void An_advert_that_never_reports_back_times_out_as_declined_and_a_late_report_is_dropped()
    {
        _game.Host.Press("Victoryx3Btn");
        // Without this limit a service that never answers would leave the button blocked for as
        // long as the screen is open.
        _game.Host.RunSeconds(RewardedAdsButton.Timeout + 0.5f);
        Assert.False(_ad!.Waiting);
        Assert.True(_game.Host.CanPress("Victoryx3Btn")); // the player may try another advert
        // The timeout has already settled this advert as declined, so even a completed result must
        // not grant.
        _ads.Shown[0](AdvertResult.Completed);
        Assert.Equal(0, _grants);
    }

    [Fact]
    public void A_result_after_its_screen_closed_is_dropped()
    {
        _game.Host.Press("Victoryx3Btn");
        _game.Engine.Scenes.Load("TownScene");
        // The callback outlives the screen, because the service still holds it; granting now would
        // act on a result screen that is gone.
        _ads.Shown[0](AdvertResult.Completed);
        Assert.Equal(0, _grants);
    }

    [Fact]
    public void With_adverts_off_the_offer_is_hidden()
    {
        _game.Context.AdvertsEnabled = false;
        // The offer is decided while the scene is built, so the scene is loaded again after the
        // setting changes.
        _game.Engine.Scenes.Load("ResultScene");
        Assert.False(_game.Host.Find("Victoryx3Btn")!.Visible);
        Assert.Null(_ad);
    }
}

public sealed class AdvertReelTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly AdvertReel _reel;
    /// <summary>
    /// Collects each report, so that a second or contradictory one shows up as an extra entry.
    /// </summary>
    private readonly List<AdvertResult> _results = [];

    public AdvertReelTests()
    {
        _reel = new AdvertReel(_game.Engine);
        _game.Engine.Scenes.Register("ResultScene", _ => { });
        _game.Engine.Scenes.Register("TownScene", _ => { });
        _game.Engine.Scenes.Load("ResultScene");
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_reel_covers_the_screen_for_its_length_and_then_completes()
    {
        Assert.False(_reel.IsReady(RewardedAdsButton.DefaultPlacement)); // not initialised yet
        _reel.Initialize("4000001", testMode: false);
        _reel.Show(RewardedAdsButton.DefaultPlacement, _results.Add);
        // One reel at a time: it is not ready while showing and becomes ready again once it has
        // ended.
        Assert.False(_reel.IsReady(RewardedAdsButton.DefaultPlacement));
        _game.Engine.Clock.TimeScale = 0; // a paused battle does not pause the reel
        // The reel lasts ten seconds: at 9.5 nothing has been reported, at 10.5 it has completed
        // and its overlay is gone.
        _game.Host.RunSeconds(9.5f);
        Assert.Empty(_results);
        Assert.NotNull(_game.Host.Find(AdvertReel.OverlayName));
        _game.Host.RunSeconds(1f);
        Assert.Equal([AdvertResult.Completed], _results);
        Assert.Null(_game.Host.Find(AdvertReel.OverlayName));
        Assert.True(_reel.IsReady(RewardedAdsButton.DefaultPlacement));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the back key does what "Skip" does
    public void After_five_seconds_skip_ends_the_reel_as_skipped(bool backKey)
    {
        _reel.Initialize("4000001", testMode: false);
        _reel.Show(RewardedAdsButton.DefaultPlacement, _results.Add);
        _game.Host.RunSeconds(4.5f);
        Assert.False(_game.Host.CanPress(AdvertReel.SkipButtonName));
        _game.Host.Key(Key.Back); // nothing yet: the reel is not skippable before its fifth second
        _game.Host.RunFrames(2);
        Assert.NotNull(_game.Host.Find(AdvertReel.OverlayName));

        _game.Host.RunSeconds(1f);
        if (backKey) _game.Host.Key(Key.Back);
        else _game.Host.Press(AdvertReel.SkipButtonName);
        _game.Host.RunFrames(2);

        Assert.Equal([AdvertResult.Skipped], _results);
        Assert.Null(_game.Host.Find(AdvertReel.OverlayName));
        // Takes the time past the reel's natural end at ten seconds, where a skipped reel must not
        // report a completion as well.
        _game.Host.RunSeconds(6f);
        Assert.Equal([AdvertResult.Skipped], _results);
    }

    [Fact]
    public void Leaving_the_screen_during_the_reel_fails_it()
    {
        _reel.Initialize("4000001", testMode: false);
        _reel.Show(RewardedAdsButton.DefaultPlacement, _results.Add);
        _game.Host.RunSeconds(2f);
        // The overlay belongs to the screen being left, so the reel cannot finish. It still has to
        // report, or its caller would wait for a result that never comes.
        _game.Engine.Scenes.Load("TownScene");
        _game.Host.RunFrames(2);
        Assert.Equal([AdvertResult.Failed], _results);
    }
}

public sealed class AdvertPairTests
{
    [Theory]
    [InlineData(true, 30f)]
    [InlineData(false, 175f)] // the room of both, 30 to 580: the twin stands in its middle
    public void With_adverts_off_the_plain_twin_of_an_offer_moves_to_the_middle_of_their_row(bool adverts, float x)
    {
        using var game = new TestGame();
        game.Context.AdvertsEnabled = adverts;
        Button? plain = null, below = null;
        game.Engine.Scenes.Register("PairScene", scene =>
        {
            var card = scene.Ui.Add(new Panel("Card")).At(330, 100, 620, 560);
            plain = card.Add(new Button("Collect", "Collect")).At(30, 452, 260, 56);
            var offer = card.Add(new Button("CollectX2", "Collect x2")).At(320, 452, 260, 56);
            below = card.Add(new Button("Close", "Close")).At(30, 500, 260, 40); // another row: left alone
            // Attach gets the offer alone, so it has to find the twin itself among the card's
            // buttons by their row.
            RewardedAdsButton.Attach(game.Context, scene, offer, () => { });
        });
        game.Engine.Scenes.Load("PairScene");
        game.Host.RunFrames(1);

        Assert.Equal(x, plain!.Position.X);
        Assert.Equal(30f, below!.Position.X);
    }
}
