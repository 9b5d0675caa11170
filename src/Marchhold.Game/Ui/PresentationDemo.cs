using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// Screens that show the cross-fade and the tutorial overlays on their own, for looking at them in a window
/// (--scene). They use a tutorial progress of their own in the data folder's "demo" folder, never the player's.
/// </summary>
public static class PresentationDemo
{
    public static void Register(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scenes = context.Engine.Scenes;
        scenes.Register(ScreenNames.DemoFade, scene =>
        {
            BuildSquare(scene, "The market square", new Color(74, 112, 64));
            // switch on its own shortly after opening, so a screenshot can catch the fade
            scene.Timers.Run(SwitchSoon(context));
        });
        scenes.Register(ScreenNames.DemoFadeTarget, scene => BuildSquare(scene, "The barracks", new Color(120, 70, 52)));
        scenes.Register(ScreenNames.DemoEffects, scene => BuildEffects(scene, context));
        scenes.Register(ScreenNames.DemoTutorial, scene =>
        {
            var (square, _) = BuildSquare(scene, "The market square", new Color(74, 112, 64));
            _ = new TutorialClick(context, square, 0, "Welcome, my lord! This is your town. Tap anywhere to go on.") { Session = DemoSession(context) };
        });
        scenes.Register(ScreenNames.DemoTutorialButton, scene =>
        {
            var (_, recruit) = BuildSquare(scene, "The market square", new Color(74, 112, 64));
            _ = new TutorialButton(context, recruit, 0, "Your army needs soldiers. Press \"Recruit\" to hire your first troops.") { Session = DemoSession(context) };
        });
    }

    // Every particle effect in a row, each kept going by an emitter, with its name under it.
    private static void BuildEffects(Scene scene, GameContext context)
    {
        scene.Background = new Color(28, 32, 44);
        scene.Camera.Position = new Vector3(0, 2.5f, -7);
        scene.Camera.Target = new Vector3(0, 0.8f, 0);
        var effects = VisualEffects.All;
        for (var i = 0; i < effects.Count; i++)
        {
            var x = ((effects.Count - 1) / 2f - i) * 1.8f; // the camera looks down +z: left to right in list order
            var node = scene.Add(new Node(effects[i].Name) { LocalPosition = new Vector3(x, 0, 0) });
            node.AddBehaviour(new EffectEmitter(context, effects[i], interval: 0.3f) { Offset = Vector3.Zero });
            if (scene.Camera.WorldToScreen(new Vector3(x, -0.3f, 0), Canvas.ReferenceWidth, Canvas.ReferenceHeight) is { } at)
                scene.Ui.Add(Theme.Text("", effects[i].Name, 18, TextAlign.Center, color: Color.White, valign: TextVAlign.Top)).At(at.X - 80, at.Y, 160, 30);
        }
    }

    private static IEnumerable<Wait> SwitchSoon(GameContext context)
    {
        yield return Wait.Real(0.4f);
        context.SceneSwitcher.LoadScene(ScreenNames.DemoFadeTarget);
    }

    private static PlayerSession DemoSession(GameContext context)
    {
        // The "demo" subfolder keeps this session apart from the player's data. Reset runs each
        // time a tutorial screen is built, so that an earlier viewing does not affect the next.
        var session = new PlayerSession(Path.Combine(context.DataDirectory, "demo"), context.Log);
        session.Reset();
        return session;
    }

    private static (Widget Square, Button Recruit) BuildSquare(Scene scene, string title, Color ground)
    {
        var ui = scene.Ui;
        scene.Background = new Color(20, 24, 32);
        var square = ui.Add(new Panel("Square", ground));
        square.Add(new Panel("Sky", new Color(120, 170, 220))).StretchX(0, 260);
        square.Add(Theme.Text("Title", title, 44, TextAlign.Center, color: Color.White, bold: true, valign: TextVAlign.Top)).StretchX(40, 60);
        string[] buildings = ["Barracks", "Blacksmith", "Mage tower", "Treasure"];
        for (var i = 0; i < buildings.Length; i++)
        {
            var house = square.Add(new Panel(buildings[i], new Color(150, 120, 90)) { CornerRadius = 6 }).At(110 + i * 280, 200, 220, 160);
            house.Add(Theme.Text("", buildings[i], 24, TextAlign.Center, color: Color.White, valign: TextVAlign.Middle)).Stretch(8);
        }
        var recruit = square.Add(Theme.Button("Recruit", "Recruit")).Anchored(Anchor.BottomRight, -60, -220, 220, 70);
        square.Add(Theme.Button("Battle", "To battle")).Anchored(Anchor.BottomLeft, 60, -220, 220, 70);
        return (square, recruit);
    }
}
