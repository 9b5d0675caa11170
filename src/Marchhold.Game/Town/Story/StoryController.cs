using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town.Story;

/// <summary>
/// The story screen ("StoryScene") and the population screen ("AddPopulationScene"). The story shows the player's
/// next chapter and pays its reward once, or a chapter chosen from the list of chapters seen, to be read again
/// without any reward; the population screen tells what a victory brought and grants the new inhabitants. The
/// reward and the chapter's advance reach the save file when the player continues, so a chapter left before that
/// is told again at its next trigger and still paid only once.
/// </summary>
public sealed class StoryController : IScreenController, IHasBackAction
{
    private readonly GameContext _context;
    private readonly Scene _scene;
    private bool _leaving;

    public StoryController(GameContext context, Scene scene, StoryLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
        SoundController = SoundController.AddTo(scene, context);
        Random = context.NewRandom();
    }

    public StoryLayout Layout { get; }
    public SoundController SoundController { get; }
    public GameData gameData { get; private set; } = new();

    /// <summary>The next chapter to tell (1 for a new player; 22 once the story has ended).</summary>
    public int currentChapter => gameData.CurrentChapter;

    /// <summary>Draws the population event; replaceable so a test can fix it.</summary>
    public GameRandom Random { get; set; }

    /// <summary>The developer's chapter viewer: opens at <see cref="testLevel"/>, pays and saves nothing.</summary>
    public bool test { get; set; }

    public int testLevel { get; set; } = 1;

    /// <summary>The chapter on screen (0 on the population screen).</summary>
    public int ShownChapter { get; private set; }

    /// <summary>The picture on screen, as the chapter or event names it.</summary>
    public string Picture { get; private set; } = "";

    /// <summary>The amount paid or shown on screen; 0 when nothing is.</summary>
    public int RewardShown { get; private set; }

    /// <summary>The composed picture's figures and pieces.</summary>
    internal StoryStage? Stage { get; private set; }

    public bool IsPopulationScreen => _scene.Name == ScreenNames.AddPopulation;

    public void Open()
    {
        var prefs = _context.Prefs;
        gameData = _context.SaveSystem.LoadGameData();
        if (IsPopulationScreen)
        {
            AddPopulation();
        }
        else if (test)
        {
            Layout.ButtonLeft.Show();
            Layout.ButtonRight.Show();
            ShowChapter(testLevel, rewards: true);
        }
        else
        {
            var chapterToShow = prefs.GetInt(PrefStore.ChapterToShow, PrefStore.NoChapterToShow);
            if (chapterToShow == PrefStore.NoChapterToShow)
            {
                SoundController.PlayMusic(Tracks.Story);
                ShowChapter(currentChapter, rewards: true);
            }
            else
            {
                ShowChapter(chapterToShow, rewards: false);
                prefs.DeleteKey(PrefStore.PlayScenesMusic);
            }
        }
        prefs.SetInt(PrefStore.RestartMusic, 1);
    }

    /// <summary>Shows a chapter: its title, picture and text, and its reward when <paramref name="rewards"/> is set.</summary>
    public void ShowChapter(int chapter, bool rewards)
    {
        Layout.StoryScreen.Show();
        var found = StoryChapters.Find(chapter);
        ShownChapter = chapter;
        var amount = rewards && found is not null ? found.Amount : 0;
        Layout.StoryTitle.Text = found?.Title ?? "";
        ShowPicture(found?.Picture ?? "");
        Layout.StoryDescription.Hide();
        var withReward = amount != 0;
        Layout.ScrollViewForLongDescription.Visible = !withReward;
        Layout.ScrollViewForLongDescriptionWithReward.Visible = withReward;
        (withReward ? Layout.StoryLongDescriptionWithReward : Layout.StoryLongDescription).Text = found?.Text ?? "";
        Layout.ScrollViewForLongDescription.ScrollPosition = default;
        Layout.ScrollViewForLongDescriptionWithReward.ScrollPosition = default;
        Layout.Caption.Text = found is null ? ""
            : "Chapter " + Number(chapter) + " of " + Number(StoryChapters.Count) + (rewards ? "" : " · read again");

        ApplyReward(rewards ? found?.Resource : null, amount);
        // the advance is the live record's until the player continues; an ended story stays ended
        if (rewards && !test && found is not null) gameData.CurrentChapter = Math.Min(chapter + 1, StoryChapters.Ended);
        _context.Prefs.SetInt(PrefStore.ChapterToShow, PrefStore.NoChapterToShow);
    }

    /// <summary>The event a victory brought, by the mode of the battle won; five times the people after an expedition.</summary>
    public void AddPopulation()
    {
        var prefs = _context.Prefs;
        var expedition = prefs.GetInt(PrefStore.IsExpedition, 0) == 1;
        if (expedition) prefs.DeleteKey(PrefStore.IsExpedition);
        var (found, amount) = PopulationEvents.Draw(Random, prefs.GetString(PrefStore.TypeOfCombat), expedition);
        Layout.StoryScreen.Show();
        ShownChapter = 0;
        Layout.StoryTitle.Text = found?.Title ?? "";
        ShowPicture(found?.Picture ?? "");
        Layout.StoryDescription.Text = found?.Description ?? "";
        Layout.StoryDescription.Show();
        Layout.ScrollViewForLongDescription.Hide();
        Layout.ScrollViewForLongDescriptionWithReward.Hide();
        Layout.Caption.Text = found is null ? "" : "New inhabitants for your dominion";
        ApplyReward(StoryRewards.Population, amount);
    }

    private void ApplyReward(string? resource, int amount)
    {
        RewardShown = resource is null ? 0 : amount;
        if (RewardShown == 0)
        {
            // the "Before" values still go out, so the town counts from what the player holds now
            if (!test) StoryRewards.Apply(gameData, _context.Prefs, null, 0);
            Layout.RewardImage.Hide();
            return;
        }
        Layout.RewardImage.Show();
        Layout.RewardPicture.ImageKey = StoryRewards.Picture(resource!);
        Layout.RewardAmount.Text = Number(amount);
        if (!test) StoryRewards.Apply(gameData, _context.Prefs, resource, amount);
    }

    private void ShowPicture(string picture)
    {
        Picture = picture;
        Stage?.Root.Destroy();
        _scene.Particles.Clear();
        Stage = StoryPictures.Compose(_scene, _context.TroopsCache, picture);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The continue button: the state is saved with the reward and the advance, and the screen the story was opened
    /// for follows (the town when none was left, or one that does not exist).
    /// </summary>
    public void Continue()
    {
        if (test || _leaving) return;
        _context.SaveSystem.SavePlayer(new PlayerData(gameData));
        var next = _context.Prefs.GetString(PrefStore.NextScene);
        if (!_context.Engine.Scenes.IsRegistered(next)) next = ScreenNames.Town;
        if (_context.SceneSwitcher.LoadScene(next)) _leaving = true;
    }

    /// <summary>The back key goes on, as the continue button does: the chapter is never skipped unpaid.</summary>
    public void Back() => Continue();

    public void ClickLeftButton()
    {
        if (!test) return;
        testLevel = testLevel <= 1 ? StoryChapters.Ended : testLevel - 1;
        ShowChapter(testLevel, rewards: true);
    }

    public void ClickRightButton()
    {
        if (!test) return;
        testLevel = testLevel >= StoryChapters.Ended ? 1 : testLevel + 1;
        ShowChapter(testLevel, rewards: true);
    }

    public void PlaySound(int sound) => SoundController.PlaySound(sound);
}
