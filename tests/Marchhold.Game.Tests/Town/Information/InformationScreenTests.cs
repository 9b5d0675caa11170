/*
 * Drives the story list, the credits and the game tips, which share one controller and one layout
 * and differ by the scene name they are opened under. The constructor replaces those three scenes
 * with builders that keep the newest controller in a field, and `Open` writes a save with the
 * wanted chapter, loads the screen and hands that controller back. Links go to a recording fake
 * instead of the device. The remaining tests press buttons and compare the active scene, the shown
 * texts, the saved player and the stored preferences.
 */
using Marchhold.Engine.Ui;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town.Information;
using Marchhold.Game.Town.Story;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town.Information;

public sealed class InformationScreenTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly FakeLinks _links = new();
    /// <summary>
    /// Set anew whenever one of the three replaced scenes is built, so it belongs to the screen
    /// opened last.
    /// </summary>
    private AttributionsController? _controller;

    private sealed class FakeLinks : ILinkOpener
    {
        public List<string> Opened { get; } = [];
        public bool Works { get; set; } = true;

        public bool Open(string link)
        {
            // The link is recorded before the result is given, so an attempt that fails is listed
            // too.
            Opened.Add(link);
            return Works;
        }
    }

    public InformationScreenTests()
    {
        // The fake is in place before any screen opens, so no controller is built with another
        // opener.
        _game.Context.Links = _links;
        _game.RegisterScreens();
        // `Replace` comes after `RegisterScreens` so that these builders are the ones that stay
        // under the three names.
        foreach (var name in new[] { ScreenNames.StoryScenes, ScreenNames.Attributions, ScreenNames.GameTips })
            _game.Engine.Scenes.Replace(name, scene => _controller = Screen.Open(_game.Context, scene, AttributionsLayout.Build,
                (c, s, l) => new AttributionsController(c, s, l)));
    }

    public void Dispose() => _game.Dispose();

    private PrefStore Prefs => _game.Context.Prefs;
    private string? Active => _game.Engine.Scenes.Active?.Name;

    /// <summary>
    /// The chapter goes into the save before the screen is built, because the list is made from it.
    /// The controller is not null here only for the three replaced scenes; the town must be opened
    /// through `_game.OpenScreen`.
    /// </summary>
    private AttributionsController Open(string screen, int chapter = 1)
    {
        _game.OpenScreen(screen, d => d.CurrentChapter = chapter);
        return _controller!;
    }

    // stored chapter, chapters listed
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    [InlineData(22, 21)]
    [InlineData(2_000_000_000, 21)]
    public void The_list_holds_the_chapters_already_told_and_never_more_than_the_story(int chapter, int listed)
    {
        var list = Open(ScreenNames.StoryScenes, chapter);
        // The stored chapter is the next one to be told, so 7 lists chapters 1 to 6. At 1 the
        // range is empty and the hint shows instead, and a huge number stops at the story's 21.
        Assert.Equal(Enumerable.Range(1, listed), list.Listed);
        Assert.Equal(listed == 0, _game.Host.Find(AttributionsLayout.Names.EmptyHint)!.Visible);
        Assert.Equal(listed == 0 ? 0 : listed, list.Previewed);
    }

    [Fact]
    public void Every_chapter_number_reads_on_its_picture_s_sky()
    {
        // Chapter 22 lies just past the end of the story, so all 21 entries are there to be
        // measured.
        Open(ScreenNames.StoryScenes, 22);
        var content = _game.Host.Find(AttributionsLayout.Names.StoryScenesContent)!;
        var entries = content.Children.ToList();
        Assert.Equal(21, entries.Count);
        Assert.All(entries, entry =>
        {
            var sky = ((Panel)entry.Find(AttributionsLayout.Names.SceneImage)!).Color;
            var number = (Label)entry.Find(AttributionsLayout.Names.SceneNumber)!;
            // A contrast of at least 3 is demanded of each entry separately, because every picture
            // has its own sky colour behind the number.
            Assert.True(Theme.Contrast(sky, number.Color) >= 3, $"chapter {number.Text}: {number.Color} on {sky}");
        });
    }

    [Fact]
    public void An_entry_opens_its_chapter_to_read_again_and_the_story_comes_back_to_the_list()
    {
        Open(ScreenNames.StoryScenes, 9);
        var entry = _game.Host.Find(AttributionsLayout.Names.Entry(2))!;
        // The list and the story word this chapter's title differently, so the two texts compared
        // here and below are not meant to match.
        Assert.Equal("A mysterious voice", ((Engine.Ui.Label)entry.Find(AttributionsLayout.Names.SceneTitle)!).Text);
        _game.Host.Press(AttributionsLayout.Names.Entry(2));
        _game.Host.RunFrames(2);
        Assert.Equal(ScreenNames.Story, Active);
        Assert.Equal("Mysterious voice", _game.Host.Text(StoryLayout.Names.StoryTitle));
        Assert.False(_game.Host.Find(StoryLayout.Names.RewardImage)!.Visible);
        _game.Host.RunSeconds(1);
        _game.Host.Press(StoryLayout.Names.AcceptButton);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.StoryScenes, Active);
        // Reading again neither moves the story on from 9 nor pays the reward a second time.
        Assert.Equal((9, 0), (_game.Context.SaveSystem.LoadPlayer().CurrentChapter, _game.Context.SaveSystem.LoadPlayer().Crystals));
    }

    [Fact]
    public void A_chapter_chosen_and_never_opened_does_not_replace_the_next_due_one()
    {
        Prefs.SetInt(PrefStore.ChapterToShow, 2); // left over from a visit the game never finished
        Open(ScreenNames.StoryScenes, 3);
        _game.Host.RunSeconds(1);
        _game.Host.Press(AttributionsLayout.Names.ListBack);
        // Leaving the list leads to the town, which sends the player on to the chapter that is
        // due: the saved 3 has to win over the left-over 2, and its reward of 1000 shows that it
        // is told for the first time.
        _game.Host.RunUntil(() => Active == ScreenNames.Story, 4, "the town's due chapter");
        Assert.Equal("Azahl", _game.Host.Text(StoryLayout.Names.StoryTitle));
        Assert.Equal("1000", _game.Host.Text(StoryLayout.Names.RewardAmount));
    }

    [Fact]
    public void The_contact_button_opens_the_mail_to_support_and_the_community_button_the_invite()
    {
        var page = Open(ScreenNames.GameTips, 2);
        _game.Host.Press(AttributionsLayout.Names.SendEmail);
        // The mail button brings up the info panel, which is closed before the next button is
        // pressed; the last assertion finds it open again after the community button.
        _game.Host.Press(AttributionsLayout.Names.HideInfo);
        _game.Host.Press(AttributionsLayout.Names.Discord);
        var contact = page.Contact;
        Assert.Equal([contact.ContactMail, contact.CommunityLink], _links.Opened);
        Assert.StartsWith("mailto:" + contact.SupportAddress + "?subject=Contact%20about%20Marchhold&body=You%20can%20type%20", _links.Opened[0]);
        // A plain space would mean that part of the subject or body was added without escaping.
        Assert.DoesNotContain(" ", _links.Opened[0]);
        Assert.True(_game.Host.Find(AttributionsLayout.Names.InfoScreen)!.Visible);
    }

    [Fact]
    public void A_device_that_cannot_open_links_is_told_where_to_write_instead()
    {
        // The opener now reports failure, and the address has to appear as text for the player to
        // copy by hand.
        _links.Works = false;
        var page = Open(ScreenNames.Attributions, 2);
        _game.Host.Press(AttributionsLayout.Names.SendEmail);
        Assert.Contains(page.Contact.SupportAddress, _game.Host.Text(AttributionsLayout.Names.InfoText));
    }

    [Fact]
    public void The_credits_name_every_library_of_the_package_list_with_its_licence()
    {
        Open(ScreenNames.Attributions, 2);
        var credits = _game.Host.Text(AttributionsLayout.Names.AttributionsText);
        Assert.Contains("Attribution request", credits);
        foreach (var title in new[] { "Background images", "User interface", "Music and sounds", "Other unlisted assets" }) Assert.Contains(title, credits);
        var listed = PackageListed();
        // Without this, two empty lists would compare as equal below and the test would prove
        // nothing.
        Assert.NotEmpty(listed);
        // Both sides are sorted and compared whole, so a library without a credit, a credit
        // without a library and a differing version number each fail.
        Assert.Equal(listed.Order(StringComparer.Ordinal), PackageCredits.All.Select(p => p.Id + " " + p.Version).Order(StringComparer.Ordinal));
        // the tools that only build and test the game are not what a player runs
        Assert.DoesNotContain("xunit", credits);
        foreach (var p in PackageCredits.All)
        {
            Assert.False(string.IsNullOrEmpty(p.Licence), p.Id + " has no licence");
            Assert.Contains(p.Id + " " + p.Version, credits);
            Assert.Contains("(" + p.Licence + ")", credits);
        }
    }

    // the package list as the project pins it, without the tools marked as no part of the game
    private static List<string> PackageListed()
    {
        // The tests run from a build output folder, so the search climbs from there to the first
        // parent that holds the package list; reaching the root without one fails the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Packages.props"));
        // An entry with no `Credit` attribute gives null, which is not "false", so a new package
        // needs a credit unless it is expressly marked otherwise.
        return doc.Descendants("PackageVersion").Where(e => (string?)e.Attribute("Credit") != "false").Select(e => e.Attribute("Include")!.Value + " " + e.Attribute("Version")!.Value).ToList();
    }

    [Theory]
    [InlineData("GameTipsButton", "GameTipsScene")]
    [InlineData("AttributionsButton", "AttributionsScene")]
    [InlineData("StoryScenesButton", "StoryScenesScene")]
    [InlineData("libraryButton", "StoryScenesScene")]
    public void The_town_leads_to_each_information_screen_and_back(string button, string screen)
    {
        _game.OpenScreen(ScreenNames.Town, d => d.CurrentChapter = 4);
        _game.Host.RunSeconds(1);
        // The library stands in the town itself, while the other three buttons lie in the panel
        // that `InfoButton` opens.
        if (button != "libraryButton") _game.Host.Press("InfoButton");
        _game.Host.Press(button);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(screen, Active);
        // the story scenes play the story's music when they come from the town's buildings or panel
        Assert.Equal(screen == ScreenNames.StoryScenes, Prefs.HasKey(PrefStore.PlayScenesMusic));
        // The device's back key is used here instead of a button on the screen, and it has to lead
        // to the town from each of the screens.
        _game.Host.Key(Engine.Input.Key.Back);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(ScreenNames.Town, Active);
    }

    [Fact]
    public void The_tips_hold_their_eight_sections_in_order()
    {
        Open(ScreenNames.GameTips, 2);
        var tips = _game.Host.Text(AttributionsLayout.Names.AttributionsText);
        string[] titles = ["Join our community!", "General strategy", "Unlock the buildings", "Merge and split troops", "Manage resources carefully", "The story", "Enjoy", "Contact us"];
        // `IndexOf` gives -1 for a missing title, so presence is checked first: a missing first
        // title would otherwise still pass the order check.
        var at = titles.Select(t => tips.IndexOf(t, StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
    }
}
