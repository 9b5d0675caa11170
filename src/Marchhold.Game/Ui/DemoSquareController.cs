using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Time;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>What a presentation demo shows over the square.</summary>
public enum DemoShow
{
    /// <summary>Nothing: the square the cross-fade arrives at.</summary>
    Nothing,

    /// <summary>The cross-fade, started on its own shortly after opening so a screenshot can catch it.</summary>
    CrossFade,

    /// <summary>A tutorial message dismissed by a tap anywhere.</summary>
    TutorialClick,

    /// <summary>A tutorial highlight on the "Recruit" button, which must be pressed.</summary>
    TutorialButton,
}

/// <summary>
/// Screens that show the cross-fade and the tutorial overlays on their own, for looking at them in a window
/// (--scene). They use a tutorial progress of their own in the data folder's "demo" folder, never the player's.
/// </summary>
public sealed class DemoSquareController(GameContext context, Scene scene, DemoSquareLayout layout, DemoShow show) : IScreenController
{
    public static readonly Color Market = new(74, 112, 64);
    public static readonly Color Barracks = new(120, 70, 52);

    public DemoSquareLayout Layout { get; } = layout;

    public void Open()
    {
        switch (show)
        {
            case DemoShow.CrossFade:
                scene.Timers.Run(SwitchSoon());
                break;
            case DemoShow.TutorialClick:
                _ = new TutorialClick(context, Layout.Square, 0, "Welcome, my lord! This is your town. Tap anywhere to go on.") { Session = DemoSession() };
                break;
            case DemoShow.TutorialButton:
                _ = new TutorialButton(context, Layout.Recruit, 0, "Your army needs soldiers. Press \"Recruit\" to hire your first troops.") { Session = DemoSession() };
                break;
        }
    }

    private IEnumerable<Wait> SwitchSoon()
    {
        yield return Wait.Real(0.4f);
        context.SceneSwitcher.LoadScene(ScreenNames.DemoFadeTarget);
    }

    private PlayerSession DemoSession()
    {
        var session = new PlayerSession(Path.Combine(context.DataDirectory, "demo"), context.Log);
        session.Reset();
        return session;
    }

    /// <summary>The four square demos and the effects demo, one registration line each.</summary>
    public static void RegisterAll(GameContext context)
    {
        Screen.Register(context, ScreenNames.DemoFade, s => DemoSquareLayout.Build(s, "The market square", Market), (c, s, l) => new DemoSquareController(c, s, l, DemoShow.CrossFade));
        Screen.Register(context, ScreenNames.DemoFadeTarget, s => DemoSquareLayout.Build(s, "The barracks", Barracks), (c, s, l) => new DemoSquareController(c, s, l, DemoShow.Nothing));
        Screen.Register(context, ScreenNames.DemoTutorial, s => DemoSquareLayout.Build(s, "The market square", Market), (c, s, l) => new DemoSquareController(c, s, l, DemoShow.TutorialClick));
        Screen.Register(context, ScreenNames.DemoTutorialButton, s => DemoSquareLayout.Build(s, "The market square", Market), (c, s, l) => new DemoSquareController(c, s, l, DemoShow.TutorialButton));
        Screen.Register(context, ScreenNames.DemoEffects, DemoEffectsLayout.Build, (c, s, l) => new DemoEffectsController(c, s, l));
    }
}
