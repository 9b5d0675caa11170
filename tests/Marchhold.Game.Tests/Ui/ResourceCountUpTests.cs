/*
 * Checks the counters that run up after a reward. A grant is handed over through three stored
 * values per resource: a granted flag, the amount before and the amount after. AnimateRewards
 * reads them, removes the flag, returns the resources it will animate and then moves their labels
 * over three seconds. The tests write the values with Grant, run frames and read the label texts
 * back.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class ResourceCountUpTests : IDisposable
{
    private readonly TestGame _game = new();
    private Scene _scene = null!;

    public ResourceCountUpTests()
    {
        _game.Engine.Scenes.Register("CountScene", scene =>
        {
            _scene = scene;
            // Each label starts as a dash, which no counter ever shows, so an untouched label can
            // be told from one that counted to zero.
            foreach (var resource in PrefStore.ResourceNames) scene.Ui.Add(new Label(GameResources.Find(resource)!.LabelName, "-"));
        });
        _game.Engine.Scenes.Load("CountScene");
    }

    public void Dispose() => _game.Dispose();

    private PrefStore Prefs => _game.Context.Prefs;
    private string Shown(string resource) => _game.Host.Text(GameResources.Find(resource)!.LabelName);

    private void Grant(string resource, int before, int after)
    {
        Prefs.SetInt(PrefStore.GrantedKey(resource), 1);
        Prefs.SetInt(PrefStore.BeforeKey(resource), before);
        Prefs.SetInt(PrefStore.AfterKey(resource), after);
    }

    [Fact]
    public void A_counter_climbs_from_before_to_after_over_three_seconds_and_never_past_it()
    {
        Grant(PrefStore.Gold, 10, 15);
        Grant(PrefStore.Food, 500, 20_500);
        var due = ResourceCountUp.AnimateRewards(_scene, Prefs);
        Assert.Equal([PrefStore.Gold, PrefStore.Food], due);
        // The flag is used up at once; if it stayed, the same reward would be animated again on
        // the next screen.
        Assert.False(Prefs.HasKey(PrefStore.GoldGranted));

        var gold = new List<int>();
        // 200 frames are more than the 181 needed to reach three seconds, so the last entries also
        // show that the counter stops at its target.
        for (var frame = 0; frame < 200; frame++)
        {
            _game.Host.RunFrames(1);
            gold.Add(int.Parse(Shown(PrefStore.Gold), CultureInfo.InvariantCulture));
            if (frame == 90) Assert.Equal("10.5 K", Shown(PrefStore.Food)); // halfway, in K form
        }
        // The first frame still shows the starting amount, so entry n of the list belongs to n/60
        // s.
        Assert.Equal(10, gold[0]);
        Assert.Equal(15, gold[^1]);
        Assert.All(gold, g => Assert.InRange(g, 10, 15));
        // Equal to its own sorted copy means that the number never steps back.
        Assert.Equal(gold.Order(), gold);
        // frame n shows n/60 s of the way: 12.5 at 1.5 s goes to the even 12, 14.17 at 2.5 s shows 14
        Assert.Equal((12, 14), (gold[90], gold[150]));
        Assert.Equal("20.5 K", Shown(PrefStore.Food));
        Assert.Equal("-", Shown(PrefStore.Wood)); // nothing granted, nothing touched
    }

    [Fact]
    public void A_grant_without_values_counts_zero_and_no_counter_shows_below_zero()
    {
        // Sets the flag alone, so the missing before and after amounts must both read as zero.
        Prefs.SetInt(PrefStore.GrantedKey(PrefStore.Iron), 1);
        // The distance from -50 to int.MaxValue does not fit in an int, so this also catches a
        // difference that wraps. The start is shown as 0 and the end as 2.15 B.
        Grant(PrefStore.Crystals, -50, int.MaxValue);
        ResourceCountUp.AnimateRewards(_scene, Prefs);
        _game.Host.RunFrames(1);
        Assert.Equal("0", Shown(PrefStore.Iron));
        Assert.Equal("0", Shown(PrefStore.Crystals));
        _game.Host.RunSeconds(3.2f);
        Assert.Equal("0", Shown(PrefStore.Iron));
        Assert.Equal("2.15 B", Shown(PrefStore.Crystals));
    }

    [Fact]
    public void A_granted_resource_swells_its_chip_on_the_bar_while_it_counts_and_the_others_stay_still()
    {
        Scene bar = null!;
        _game.Engine.Scenes.Register("BarScene", scene =>
        {
            bar = scene;
            ResourceBar.Build(scene.Ui);
        });
        _game.Engine.Scenes.Load("BarScene");
        _game.Host.RunFrames(1);
        Grant(PrefStore.Wood, 0, 40);
        ResourceCountUp.AnimateRewards(bar, Prefs);
        RewardImage Chip(string resource) => (RewardImage)bar.Ui.Find(ResourceBar.AnimationName(resource))!;
        // Halfway through the three seconds the chip must be clearly enlarged; the further two
        // seconds run past the end, where the scale has to be back at exactly 1.
        _game.Host.RunSeconds(1.5f);
        Assert.True(Chip(PrefStore.Wood).IsPlaying);
        Assert.True(Chip(PrefStore.Wood).Scale > 1.2f);
        Assert.False(Chip(PrefStore.Gold).IsPlaying);
        _game.Host.RunSeconds(2f);
        Assert.False(Chip(PrefStore.Wood).IsPlaying);
        Assert.Equal(1f, Chip(PrefStore.Wood).Scale);
        Assert.Equal("40", _game.Host.Text(GameResources.Find(PrefStore.Wood)!.LabelName));
    }
}
