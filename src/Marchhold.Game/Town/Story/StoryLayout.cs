/*
 * Builds the widget tree that the story and population screens share, and hands it over as one
 * record of named parts. Build creates and places the widgets with empty texts; the
 * StoryController takes the finished layout in its constructor, and Bind then connects the buttons
 * to it. Several text areas occupy the same part of the card, so the controller decides through
 * ShowChapter, AddPopulation and ApplyReward which of them are visible.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town.Story;

/// <summary>
/// The story screen's and the population screen's widgets: the picture's window onto the 3D tableau in its frame,
/// and beside it the card with the title, the text (long, in a scroll view, with or without the reward beside it;
/// or the short event text), the reward's picture and amount, and the continue button. The developer's chapter
/// viewer adds two arrows under the picture.
/// </summary>
public sealed record StoryLayout : IScreenLayout<StoryController>
{
    public static class Names
    {
        public const string StoryScreen = "storyScreen";
        public const string StoryImage = "storyImage";
        public const string FrameImage = "frameImage";
        public const string StoryTitle = "storyTitle";
        public const string StoryDescription = "storyDescription";
        public const string ScrollViewForLongDescription = "scrollViewForLongDescription";
        public const string StoryLongDescription = "storyLongDescription";
        public const string ScrollViewForLongDescriptionWithReward = "scrollViewForLongDescriptionWithReward";
        public const string StoryLongDescriptionWithReward = "storyLongDescriptionWithReward";
        public const string RewardImage = "rewardImage";
        public const string RewardAmount = "rewardAmount";
        public const string AcceptButton = "acceptButton";
        public const string ButtonLeft = "buttonLeft";
        public const string ButtonRight = "buttonRight";
        public const string Caption = "storyCaption";
    }

    public required Widget StoryScreen { get; init; }
    public required Widget StoryImage { get; init; }
    public required Panel FrameImage { get; init; }
    public required Label StoryTitle { get; init; }
    public required Label StoryDescription { get; init; }
    public required ScrollView ScrollViewForLongDescription { get; init; }
    public required Label StoryLongDescription { get; init; }
    public required ScrollView ScrollViewForLongDescriptionWithReward { get; init; }
    public required Label StoryLongDescriptionWithReward { get; init; }
    public required Widget RewardImage { get; init; }
    public required Image RewardPicture { get; init; }
    public required Label RewardAmount { get; init; }
    public required Button AcceptButton { get; init; }
    public required Button ButtonLeft { get; init; }
    public required Button ButtonRight { get; init; }
    public required Label Caption { get; init; }

    /// <summary>
    /// Adds the widgets to the scene's own UI, so a second call on the same scene would add a
    /// second set. The title, texts, caption and amount stay empty until the controller fills them.
    /// </summary>
    public static StoryLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        var screen = ui.Add(new Widget(Names.StoryScreen)).Stretch();
        var (image, frame) = PictureFrame.Add(screen, Names.StoryImage, Names.FrameImage);
        // The caption and the arrows are placed from the picture's window, so they follow it when
        // it is moved or resized.
        var (x, y, w, h) = StoryStage.Window;
        var caption = screen.Add(Theme.Text(Names.Caption, "", 20, color: Theme.Muted)).At(x, y + h + 16, w, 36);

        // Inside the card, 640 high, the rows are spaced by hand: the reward row runs from 466 to
        // 550 and the button from 566 to 626. Moving one means checking the others.
        var card = screen.Add(Theme.CardPanel("storyCard")).At(760, 40, 490, 640);
        var title = card.Add(Theme.Title(Names.StoryTitle, "", 38)).StretchX(18, 56, 20, 20);
        // Shares its place with the two scroll views. It starts visible; ShowChapter hides it and
        // AddPopulation shows it.
        var description = card.Add(Theme.Text(Names.StoryDescription, "", 24, TextAlign.Left, valign: TextVAlign.Top)).StretchX(92, 330, 28, 28);
        // The heights keep the text clear of what lies below. Without a reward it runs from 88 to
        // 558, just above the button at 566; with one it ends at 448, above the reward row at 466.
        var (longView, longText) = LongText(card, Names.ScrollViewForLongDescription, Names.StoryLongDescription, 470);
        var (rewardView, rewardText) = LongText(card, Names.ScrollViewForLongDescriptionWithReward, Names.StoryLongDescriptionWithReward, 360);

        // Not hidden here: ApplyReward shows or hides the whole row, picture and amount included,
        // each time a chapter or event is displayed.
        var reward = card.Add(new Panel(Names.RewardImage, new Color(40, 32, 26)) { CornerRadius = 12, OutlineColor = Theme.CardOutline, OutlineWidth = 2 })
            .StretchX(466, 84, 90, 90);
        var picture = reward.Add(new Image("rewardPicture") { PreserveAspect = true }).At(22, 10, 64, 64);
        var amount = reward.Add(Theme.Text(Names.RewardAmount, "", 34, TextAlign.Left, Theme.Gold, bold: true)).Stretch(104, 0, 12, 0);
        var accept = card.Add(Theme.PrimaryButton(Names.AcceptButton, "Continue", 28)).StretchX(566, 60, 110, 110);

        // The arrows mirror each other about the middle of the picture: this one covers 150 to 90
        // left of it, the other 90 to 150 right of it.
        var left = screen.Add(Theme.SecondaryButton(Names.ButtonLeft, "<", 30)).At(x + w / 2 - 150, y + h + 12, 60, 44);
        var right = screen.Add(Theme.SecondaryButton(Names.ButtonRight, ">", 30)).At(x + w / 2 + 90, y + h + 12, 60, 44);
        // StoryController.Open shows the arrows again only when its test flag is set, and their
        // click handlers do nothing without it.
        left.Hide();
        right.Hide();

        return new StoryLayout
        {
            StoryScreen = screen, StoryImage = image, FrameImage = frame, StoryTitle = title, StoryDescription = description,
            ScrollViewForLongDescription = longView, StoryLongDescription = longText,
            ScrollViewForLongDescriptionWithReward = rewardView, StoryLongDescriptionWithReward = rewardText,
            RewardImage = reward, RewardPicture = picture, RewardAmount = amount, AcceptButton = accept,
            ButtonLeft = left, ButtonRight = right, Caption = caption,
        };
    }

    /// <summary>
    /// Makes one scrolling text area. It is called twice with different heights, and ShowChapter
    /// fills and shows one of the two, depending on whether an amount is paid.
    /// </summary>
    private static (ScrollView View, Label Text) LongText(Widget card, string viewName, string textName, float height)
    {
        var view = card.Add(new ScrollView(viewName)).StretchX(88, height, 28, 18);
        // The content grows with the label stacked in it, and the label grows with its text
        // through AutoHeight below; together they give the view its scrolling length.
        view.Content.Stack = new StackLayout { Direction = StackDirection.Vertical, FitContent = true, Padding = new Edges(0, 0, 16, 0) };
        var text = view.Content.Add(Theme.Text(textName, "", 22, TextAlign.Left, valign: TextVAlign.Top));
        text.AutoHeight = true;
        text.LineSpacing = 1.3f;
        // Both views start hidden, so they do not overlap the short description before the
        // controller chooses.
        view.Hide();
        return (view, text);
    }

    /// <summary>
    /// Call it once per layout and controller: the handlers are added, not replaced, so after a
    /// second call one click on an arrow would move two chapters.
    /// </summary>
    public void Bind(StoryController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        AcceptButton.OnClick += controller.Continue;
        ButtonLeft.OnClick += controller.ClickLeftButton;
        ButtonRight.OnClick += controller.ClickRightButton;
    }
}
