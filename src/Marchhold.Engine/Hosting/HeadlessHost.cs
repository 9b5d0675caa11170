using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Input;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;
using KeyCode = Marchhold.Engine.Input.Key;

namespace Marchhold.Engine.Hosting;

/// <summary>
/// Runs the engine with no window: fixed frame deltas and scripted input, for tests and tools. The actions go through
/// the same input path as the window's (screen-pixel events, then a frame), and fail with a clear reason when a player
/// could not do them. Coordinates given to the pointer actions are canvas units (1280 by 720).
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameEngine engine, float frameDelta = 1f / 60)
    {
        Engine = engine;
        FrameDelta = frameDelta;
    }

    public GameEngine Engine { get; }
    public float FrameDelta { get; set; }
    public Scene? Scene => Engine.Scenes.Active;

    private Canvas CurrentCanvas => Scene?.Ui ?? throw new UiActionException("No scene is loaded");

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(FrameDelta);
    }

    /// <summary>
    /// Runs frames (each drains the main thread's queue first: backend answers, loads) until the condition holds,
    /// for at most the given seconds of frames; past that it fails, naming what it waited for and what is visible.
    /// Returns the seconds of frames it took.
    /// </summary>
    public float RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = 0;
        var limit = (int)Math.Ceiling(maxSeconds / FrameDelta);
        while (!condition())
        {
            if (frames >= limit)
                throw new UiActionException($"Waited {maxSeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s for {what}; on \"{Scene?.Name ?? "no scene"}\". {VisibleList()}");
            Engine.Frame(FrameDelta);
            frames++;
        }
        return frames * FrameDelta;
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameDelta));

    public Widget? Find(string name) => Scene?.Ui.Find(name);

    public T Get<T>(string name) where T : Widget =>
        Find(name) as T ?? throw new UiActionException($"No {typeof(T).Name} named \"{name}\". {VisibleList()}");

    /// <summary>Presses and releases on a control's centre, then runs a frame.</summary>
    public void Press(string name)
    {
        var w = Pressable(name);
        Click(w.Bounds.X + w.Bounds.Width / 2, w.Bounds.Y + w.Bounds.Height / 2);
    }

    /// <summary>Why a player could not press this control now, or null when they could.</summary>
    public string? WhyNotPressable(string name) => WhyNot(() => Pressable(name));

    private static string? WhyNot(Action check)
    {
        try
        {
            check();
            return null;
        }
        catch (UiActionException e)
        {
            return e.Message;
        }
    }

    public bool CanPress(string name) => WhyNotPressable(name) is null;

    /// <summary>Clicks a slider's track where the value lies, as a player sets it; returns the value it took.</summary>
    public float SetSlider(string name, float value)
    {
        var slider = Pressable(name) as Slider ?? throw new UiActionException($"\"{name}\" is not a slider");
        var track = slider.TrackRect;
        var t = slider.Max > slider.Min ? Math.Clamp((value - slider.Min) / (slider.Max - slider.Min), 0, 1) : 0;
        Click(track.X + track.Width * t, track.Y + track.Height / 2);
        return slider.Value;
    }

    /// <summary>Clicks an input field, moves to its end (or selects all to replace), and types the text.</summary>
    public void Type(string name, string text, bool replace = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var field = Pressable(name) as InputField ?? throw new UiActionException($"\"{name}\" is not an input field");
        Press(name);
        if (!field.IsFocused) throw new UiActionException($"Input field \"{name}\" did not take the focus");
        Queue(replace ? InputEvent.Press(KeyCode.A, KeyModifiers.Control) : InputEvent.Press(KeyCode.End));
        foreach (var c in text) Queue(InputEvent.Type(c));
        RunFrames(1);
    }

    /// <summary>The plain text a player reads on a label, a button, a toggle or an input field.</summary>
    public string Text(string name) => Find(name) switch
    {
        Label l => l.PlainText,
        Button b => b.Label.PlainText,
        Toggle t => t.Label.PlainText,
        InputField f => f.Text,
        null => throw new UiActionException($"No widget named \"{name}\". {VisibleList()}"),
        var other => throw new UiActionException($"\"{name}\" is a {other.GetType().Name}, which shows no text"),
    };

    public void Click(float x, float y) => Click(new Vector2(x, y));

    public void Click(Vector2 p)
    {
        var s = CurrentCanvas.CanvasToScreen(p);
        Queue(InputEvent.Move(s));
        Queue(InputEvent.Down(s));
        Queue(InputEvent.Up(s));
        RunFrames(1);
    }

    /// <summary>Presses at one point, moves in even steps (a frame each) and releases at the other.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        var ui = CurrentCanvas;
        DragScreen(ui.CanvasToScreen(from), ui.CanvasToScreen(to), steps);
    }

    /// <summary>Turns the wheel over a widget's centre (positive scrolls up), then runs a frame.</summary>
    public void Scroll(string name, float amount)
    {
        var w = Visible(name);
        var c = new Vector2(w.Bounds.X + w.Bounds.Width / 2, w.Bounds.Y + w.Bounds.Height / 2);
        Queue(InputEvent.Move(CurrentCanvas.CanvasToScreen(c)));
        Queue(InputEvent.Scroll(CurrentCanvas.CanvasToScreen(c), amount));
        RunFrames(1);
    }

    /// <summary>Presses and releases a key, then runs a frame.</summary>
    public void Key(KeyCode key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Queue(InputEvent.Press(key, modifiers));
        Queue(InputEvent.Release(key, modifiers));
        RunFrames(1);
    }

    /// <summary>Taps a node of the world where the player sees it (its pick sphere's centre), then runs a frame.</summary>
    public void PressNode(string name)
    {
        var (_, at) = PickableNode(name);
        Queue(InputEvent.Move(at));
        Queue(InputEvent.Down(at));
        Queue(InputEvent.Up(at));
        RunFrames(1);
    }

    /// <summary>Why a player could not tap or drag this node now, or null when they could.</summary>
    public string? WhyNotPressableNode(string name) => WhyNot(() => PickableNode(name));

    /// <summary>Drags a node of the world to a ground point, in even steps (a frame each), and drops it there.</summary>
    public void DragNode(string name, Vector3 to, int steps = 8)
    {
        var (_, from) = PickableNode(name);
        var end = OnScreen(to, $"the drop point {to}");
        DragScreen(from, end, steps);
    }

    /// <summary>Drags a node of the world onto another node (its pick sphere's centre) and drops it there.</summary>
    public void DragNode(string name, string onto, int steps = 8)
    {
        var (_, from) = PickableNode(name);
        var (_, end) = PickableNode(onto);
        DragScreen(from, end, steps);
    }

    private void DragScreen(Vector2 from, Vector2 to, int steps)
    {
        steps = Math.Max(1, steps);
        Queue(InputEvent.Move(from));
        Queue(InputEvent.Down(from));
        RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            Queue(InputEvent.Move(Vector2.Lerp(from, to, i / (float)steps)));
            RunFrames(1);
        }
        Queue(InputEvent.Up(to));
        RunFrames(1);
    }

    /// <summary>The pickable node a player would reach by pressing where it is drawn, and that point, or the reason they cannot.</summary>
    private (PickableBehaviour Pickable, Vector2 Screen) PickableNode(string name)
    {
        var scene = Scene ?? throw new UiActionException("No scene is loaded");
        var node = scene.Find(name) ?? throw new UiActionException($"No node named \"{name}\" in the world");
        if (!node.ActiveInHierarchy) throw new UiActionException($"\"{name}\" is switched off");
        var pickable = node.GetBehaviour<PickableBehaviour>() ?? throw new UiActionException($"\"{name}\" cannot be picked: it has no pickable behaviour");
        if (!pickable.IsPickable) throw new UiActionException($"\"{name}\" cannot be picked: its pickable behaviour is switched off");
        var at = OnScreen(pickable.PickCentre, $"\"{name}\"");
        var ui = scene.Ui;
        ui.TargetAt(ui.ScreenToCanvas(at), out var hit);
        if (hit is not null) throw new UiActionException($"\"{name}\" is under {Describe(hit)}");
        var first = scene.World.PickAlong(scene.World.RayAt(at, Engine.ScreenWidth, Engine.ScreenHeight));
        if (!ReferenceEquals(first, pickable)) throw new UiActionException($"\"{name}\" is behind \"{first?.Node.Name}\"");
        return (pickable, at);
    }

    private Vector2 OnScreen(Vector3 world, string what)
    {
        var scene = Scene ?? throw new UiActionException("No scene is loaded");
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        var at = scene.Camera.WorldToScreen(world, w, h) ?? throw new UiActionException($"{what} is behind the camera");
        if (at.X < 0 || at.Y < 0 || at.X >= w || at.Y >= h) throw new UiActionException($"{what} is off the screen at {at}");
        return at;
    }

    /// <summary>Names of the widgets a player can see, in tree order.</summary>
    public List<string> VisibleNames()
    {
        var names = new List<string>();
        if (Scene is not { } scene) return names;
        scene.Ui.Layout();
        foreach (var w in scene.Ui.Descendants())
        {
            if (w.Name.Length > 0 && w is not Canvas && w.VisibleInHierarchy) names.Add(w.Name);
        }
        return names;
    }

    private string VisibleList()
    {
        var names = VisibleNames();
        return names.Count == 0 ? "Nothing named is visible." : "Visible: " + string.Join(", ", names);
    }

    private void Queue(InputEvent e) => Engine.QueueInput(e);

    private Widget Visible(string name)
    {
        var ui = CurrentCanvas;
        ui.Layout();
        var all = ui.FindAll(name);
        if (all.Count == 0) throw new UiActionException($"No widget named \"{name}\". {VisibleList()}");
        return all.Find(w => w.VisibleInHierarchy)
            ?? throw new UiActionException($"\"{name}\" is hidden ({HiddenBy(all[0])}). {VisibleList()}");
    }

    /// <summary>The control a player would reach by pressing where it is drawn, or the reason they cannot.</summary>
    private Widget Pressable(string name)
    {
        var ui = CurrentCanvas;
        var w = Visible(name);
        var b = w.Bounds;
        if (b.Width <= 0 || b.Height <= 0) throw new UiActionException($"\"{name}\" has no size on screen");
        var c = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        if (!Canvas.IsInsideMasks(w, c)) throw new UiActionException($"\"{name}\" is scrolled out of view");
        if (!Canvas.ReferenceRect.Contains(c.X, c.Y)) throw new UiActionException($"\"{name}\" is off the screen at {c}");
        if (!w.BlocksPointer) throw new UiActionException($"\"{name}\" does not take the pointer");
        var target = ui.TargetAt(c, out var hit);
        if (hit is null || !hit.IsSelfOrDescendantOf(w)) throw new UiActionException($"\"{name}\" is covered by {Describe(hit)}");
        if (!ReferenceEquals(target, w)) throw new UiActionException($"\"{name}\" is covered by {Describe(target)}, inside it");
        if (!w.InteractableInHierarchy) throw new UiActionException($"\"{name}\" is disabled");
        return w;
    }

    private static string HiddenBy(Widget w)
    {
        for (var a = w; a is not null; a = a.Parent)
        {
            if (!a.Visible) return ReferenceEquals(a, w) ? "itself" : $"inside hidden {Describe(a)}";
        }
        return "not shown";
    }

    private static string Describe(Widget? w)
    {
        if (w is null) return "nothing";
        for (var a = w; a is not null; a = a.Parent)
        {
            if (a.Name.Length > 0 && a is not Canvas) return ReferenceEquals(a, w) ? $"\"{a.Name}\"" : $"a {w.GetType().Name} in \"{a.Name}\"";
        }
        return $"an unnamed {w.GetType().Name}";
    }
}
