/*
 * Drives a small shop scene through HeadlessHost, mostly by widget name, and checks what a
 * player's actions lead to. Shop builds an engine, registers and loads the scene and runs one
 * frame. The widget handlers inside the scene write into a Screen object, which the tests read
 * back after acting on the host. Each test calls Shop for itself, so no engine or widget state
 * passes from one to the next.
 */
using Marchhold.Engine.Hosting;
using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;

namespace Marchhold.Engine.Tests;

public class UiHeadlessHostTests
{
    private sealed class Screen
    {
        public int Bought;
        public string? Submitted;
        public float Share;
    }

    /// <summary>A small shop screen: a buy button, a name field, a hidden panel and a modal that can cover the button.</summary>
    private static (HeadlessHost Host, Screen Screen) Shop(int width = 1280, int height = 720)
    {
        var engine = new GameEngine(new Core.MemoryLog());
        engine.SetScreenSize(width, height);
        var screen = new Screen();
        engine.Scenes.Register("ShopScene", scene =>
        {
            var ui = scene.Ui;
            var buy = ui.Add(new Button("BuyButton", "Buy <b>10</b>")).At(100, 100, 200, 60);
            buy.OnClick += () => screen.Bought++;
            // This has a valid position and is visible, so being disabled is the one thing that
            // stops a press.
            ui.Add(new Button("LockedButton", "Locked") { Interactable = false }).At(100, 200, 200, 60);
            var hidden = ui.Add(new Panel("InfoPanel") { Visible = false }).Stretch();
            // The button's own Visible is left alone. It counts as hidden because its parent panel
            // is, so the check has to look up the tree.
            hidden.Add(new Button("CloseButton", "Close")).Centered(200, 60);
            // The range 0 to 20 is what the slider test leans on: 15 is reachable and 99 is not.
            var share = ui.Add(new Slider("GoldSlider", 0, 20) { WholeNumbers = true }).At(500, 100, 300, 30);
            share.OnChanged += v => screen.Share = v;
            var name = ui.Add(new InputField("NameField", "Your name") { CharacterLimit = 8 }).At(100, 300, 300, 50);
            name.OnSubmit += t => screen.Submitted = t;
            var modal = ui.Add(new Modal("ConfirmModal") { Visible = false });
            modal.Add(new Panel("ConfirmPanel")).Centered(400, 200).Add(new Button("OkButton", "Ok")).Anchored(Anchor.Bottom, 0, -20, 120, 50);
        });
        engine.Scenes.Load("ShopScene");
        var host = new HeadlessHost(engine);
        host.RunFrames(1);
        return (host, screen);
    }

    /// <summary>
    /// Widgets are placed in canvas units, while the window varies. 800 by 600 also has another
    /// aspect ratio, so a press that skipped the scale or the offset would miss the button.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Pressing_a_button_by_name_runs_its_operation_at_any_window_size(int width, int height)
    {
        var (host, screen) = Shop(width, height);
        host.Press("BuyButton");
        host.Press("BuyButton");
        Assert.Equal(2, screen.Bought);
        Assert.Equal("Buy 10", host.Text("BuyButton"));
    }

    [Theory]
    [InlineData("LockedButton", "disabled")]
    [InlineData("CloseButton", "hidden")]
    [InlineData("NoSuchButton", "No widget named")]
    public void A_control_a_player_cannot_press_fails_with_the_reason(string name, string reason)
    {
        var (host, _) = Shop();
        var e = Assert.Throws<UiActionException>(() => host.Press(name));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shown_modal_covers_the_screen_under_it_until_hidden()
    {
        var (host, screen) = Shop();
        host.Find("ConfirmModal")!.Show();
        var e = Assert.Throws<UiActionException>(() => host.Press("BuyButton"));
        Assert.Contains("covered by \"ConfirmModal\"", e.Message, StringComparison.Ordinal);
        // a real click where the button is drawn does not reach it either
        host.Click(200, 130);
        // The point (200, 130) is the centre of BuyButton, which spans 100..300 by 100..160. At
        // the default window size, canvas and screen units agree.
        Assert.Equal(0, screen.Bought);

        // No handler is attached to OkButton, so this press shows that the modal's own controls
        // stay reachable. It does not close the modal, hence the explicit Hide.
        host.Press("OkButton");
        host.Find("ConfirmModal")!.Hide();
        host.Press("BuyButton");
        Assert.Equal(1, screen.Bought);
    }

    [Fact]
    public void Typing_goes_through_focus_to_the_field_and_enter_submits()
    {
        var (host, screen) = Shop();
        // The field's limit is 8 characters, so "Rosalind" fits exactly and the rest of the name
        // is dropped.
        host.Type("NameField", "Rosalind the Bold");
        Assert.Equal("Rosalind", host.Text("NameField"));
        host.Key(Key.Enter);
        Assert.Equal("Rosalind", screen.Submitted);
        // Without replace the field would still be full with "Rosalind", leaving no room for
        // "Ann".
        host.Type("NameField", "Ann", replace: true);
        Assert.Equal("Ann", host.Text("NameField"));
    }

    [Fact]
    public void A_slider_is_set_by_clicking_its_track()
    {
        var (host, screen) = Shop(800, 600);
        Assert.Equal(15, host.SetSlider("GoldSlider", 15));
        Assert.Equal(15, screen.Share);
        // The result is the value the slider ended on, not the one asked for: 99 lies past the
        // maximum and gives 20.
        Assert.Equal(20, host.SetSlider("GoldSlider", 99));
    }
}
