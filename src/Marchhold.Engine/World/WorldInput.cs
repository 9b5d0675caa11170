using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Input;

namespace Marchhold.Engine.World;

/// <summary>
/// The pointer on a scene's world: the presses the UI did not take become a ray from the camera, handed to the
/// nearest <see cref="PickableBehaviour"/> it hits, or to the ground point when it hits none. Once a press began
/// in the world, its moves and its release belong to the world until the release, wherever they pass.
/// </summary>
public sealed class WorldInput
{
    private readonly Scene _scene;
    private readonly List<PickableBehaviour> _pickables = [];
    private bool _pressed;
    private bool _dragging;
    private PickableBehaviour? _target;
    private Vector2 _pressAt;

    internal WorldInput(Scene scene) => _scene = scene;

    /// <summary>Height of the ground plane the ground points lie on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Movement in screen pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8;

    /// <summary>True from a press in the world to its release.</summary>
    public bool IsPressed => _pressed;

    /// <summary>The pickable the current press began on, or null (none, or the ground).</summary>
    public PickableBehaviour? Pressed => _pressed ? _target : null;

    public event Action<WorldPointerEvent>? GroundDown;
    public event Action<WorldPointerEvent>? GroundDrag;
    public event Action<WorldPointerEvent>? GroundDrop;
    public event Action<WorldPointerEvent>? GroundTap;

    /// <summary>The camera's ray through a screen point of a screen of the given size.</summary>
    public Ray RayAt(Vector2 screen, int width, int height) => _scene.Camera.ScreenPointToRay(screen, width, height);

    /// <summary>The nearest pickable the ray hits, leaving one out (the one being dragged); null when none.</summary>
    public PickableBehaviour? PickAlong(Ray ray, PickableBehaviour? except = null)
    {
        Gather();
        PickableBehaviour? best = null;
        var bestDistance = float.MaxValue;
        foreach (var p in _pickables)
        {
            if (ReferenceEquals(p, except) || !p.IsPickable) continue;
            if (p.HitDistance(ray) is { } d && d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>True when the world owns this event: a move or release of a press that began in the world.</summary>
    internal bool Captures(in InputEvent e) => _pressed && e.Kind is InputKind.PointerMove or InputKind.PointerUp;

    /// <summary>A pointer event the UI did not take (or one the world owns); true when the world used it.</summary>
    internal bool Handle(in InputEvent e, int width, int height)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown:
            {
                var ray = RayAt(e.Position, width, height);
                _target = PickAlong(ray);
                _pressed = true;
                _dragging = false;
                _pressAt = e.Position;
                var ev = Event(e.Position, ray, _target);
                if (_target is { } t) t.RaiseDown(ev);
                else GroundDown?.Invoke(ev);
                return true;
            }
            case InputKind.PointerMove when _pressed:
            {
                if (!_dragging && Vector2.Distance(e.Position, _pressAt) <= DragThreshold) return true;
                if (_target is { Draggable: false }) return true;
                _dragging = true;
                var ray = RayAt(e.Position, width, height);
                var ev = Event(e.Position, ray, PickAlong(ray, _target));
                if (_target is { } t) { if (t.IsPickable) t.RaiseDrag(ev); }
                else GroundDrag?.Invoke(ev);
                return true;
            }
            case InputKind.PointerUp when _pressed:
            {
                _pressed = false;
                var ray = RayAt(e.Position, width, height);
                var target = _target;
                _target = null;
                // a pickable switched off or destroyed under the pointer hears nothing more
                if (target is not null && !target.IsPickable) return true;
                var ev = Event(e.Position, ray, PickAlong(ray, target));
                if (_dragging)
                {
                    if (target is not null) target.RaiseDrop(ev);
                    else GroundDrop?.Invoke(ev);
                }
                else if (target is not null) target.RaiseTap(ev);
                else GroundTap?.Invoke(ev);
                return true;
            }
            default:
                return false;
        }
    }

    private WorldPointerEvent Event(Vector2 screen, Ray ray, PickableBehaviour? over) => new(screen, ray, ray.HitGround(GroundHeight), over);

    private void Gather()
    {
        _pickables.Clear();
        Collect(_scene.Root);
    }

    private void Collect(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        // index loops: an enumerator through the read-only lists would be made for every node at every move
        var behaviours = node.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is PickableBehaviour p) _pickables.Add(p);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
