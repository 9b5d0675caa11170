using Marchhold.Engine.Core;

namespace Marchhold.Game.Ui;

/// <summary>A screen's controller: the public operations its controls call, and what the screen does as it opens.</summary>
public interface IScreenController
{
    /// <summary>Runs once, after the layout is built and bound: loads the record, fills the texts, starts the music.</summary>
    void Open();
}

/// <summary>A screen with a back action: what the back key (Escape) does when no dialog is open.</summary>
public interface IHasBackAction
{
    void Back();
}

/// <summary>A screen's widgets, built by a static Build(Scene) that makes widgets and nothing else.</summary>
public interface IScreenLayout<in TController>
{
    /// <summary>All the wiring: every control of the layout to its controller's operation.</summary>
    void Bind(TController controller);
}

/// <summary>
/// The one way a screen is put together: its layout is built, its controller made over it, the layout bound to the
/// controller, the back key given to the controller's back action, and the controller opened.
/// </summary>
public static class Screen
{
    /// <summary>Registers a screen under its name (one of <see cref="ScreenNames"/>).</summary>
    public static void Register<TLayout, TController>(GameContext context, string name, Func<Scene, TLayout> build,
        Func<GameContext, Scene, TLayout, TController> create, Action<TController>? opened = null)
        where TLayout : IScreenLayout<TController>
        where TController : IScreenController
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Engine.Scenes.Register(name, scene =>
        {
            var controller = Open(context, scene, build, create);
            opened?.Invoke(controller);
        });
    }

    /// <summary>Builds, binds and opens the screen on a scene that is being built; returns its controller.</summary>
    public static TController Open<TLayout, TController>(GameContext context, Scene scene, Func<Scene, TLayout> build,
        Func<GameContext, Scene, TLayout, TController> create)
        where TLayout : IScreenLayout<TController>
        where TController : IScreenController
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(create);
        var layout = build(scene);
        var controller = create(context, scene, layout);
        layout.Bind(controller);
        if (controller is IHasBackAction back) scene.Ui.BackAction = back.Back;
        context.OpenController = controller;
        controller.Open();
        return controller;
    }
}
