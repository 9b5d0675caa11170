/*
 * Shows a battle by copying the simulation's state onto scene nodes and turning its events into
 * short effects. BuildFigures fills arrays that share the simulation's figure index, so it has to
 * run before the observer methods or DrawOverlay use them. Each Update then advances a private
 * clock, syncs the figures and moves the projectiles. Observer calls such as Attacked,
 * ProjectileFired and Died stamp what they start with that clock, and later frames work out
 * progress and expiry from it. BattleOverlay calls DrawOverlay to paint health bars and rewards in
 * the canvas's reference units.
 */
using System.Globalization;
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;
using Marchhold.Game.Content;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Battle;

/// <summary>
/// Shows a battle: a figure node from the type's template for every figure of the simulation, moved, turned and
/// animated after each frame from the simulation's state; projectiles in flight, effects on hits and spells,
/// health bars and the floating kill rewards. It only reads the battle; the rules live in the simulation.
/// </summary>
public sealed class BattlefieldView : Behaviour, IBattleObserver
{
    private const float ProjectileSpeed = 14f;
    private const float RewardSeconds = 1.2f;

    private readonly GameContext _context;
    private readonly BattleSimulation _simulation;
    /// <summary>
    /// A slot is null when the figure got no template, and becomes null again once the simulation
    /// marks the figure destroyed.
    /// </summary>
    private Node?[] _nodes = [];
    private TroopAnimator?[] _animators = [];
    private TroopLook?[] _looks = [];
    /// <summary>
    /// Latches, like the celebrating flags below: Sync runs every frame but must ask for the death
    /// or victory animation only once.
    /// </summary>
    private bool[] _deathShown = [];
    private bool[] _celebrating = [];
    /// <summary>
    /// The moment on the view's clock until which Sync leaves a figure's attack animation alone;
    /// without it the next frame would put run or idle over the blow.
    /// </summary>
    private float[] _attackUntil = [];
    private float _time;
    private readonly List<Flight> _flights = [];
    /// <summary>
    /// One stack per projectile kind, in the order of TroopEffects.ProjectileKinds. Landed nodes
    /// wait here hidden, still in the scene, for the next shot of their kind.
    /// </summary>
    private readonly Stack<Node>[] _projectilePool;
    private readonly List<Floating> _floating = [];
    /// <summary>
    /// Scratch space reused between frames; only the first entries, one per floating text, belong
    /// to the current frame.
    /// </summary>
    private RectF[] _floatingRects = new RectF[16];
    private const float FloatingTextSize = 20;
    // a bold letter at that size is about this wide: enough to keep neighbours apart
    private const float FloatingCharWidth = 10.5f;

    private sealed class Flight
    {
        public required Node Node;
        public required int Kind;
        public Vector3 From;
        public Vector3 To;
        public float Start;
        public float Duration;
        public ParticleEffect? Impact;
    }

    /// <summary>
    /// At is the world position where the text starts. It is never updated: the rise, the fade and
    /// the removal all follow from Start.
    /// </summary>
    private readonly record struct Floating(Vector3 At, string Text, Color Color, float Start);

    public BattlefieldView(GameContext context, BattleSimulation simulation)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _projectilePool = new Stack<Node>[TroopEffects.ProjectileKinds.Count];
        for (var i = 0; i < _projectilePool.Length; i++) _projectilePool[i] = new Stack<Node>();
    }

    /// <summary>Figures' nodes by the simulation's index; null where a type has no template.</summary>
    public IReadOnlyList<Node?> FigureNodes => _nodes;

    public int ProjectilesInFlight => _flights.Count;

    /// <summary>
    /// Read from the preferences at each use, so switching effects off or on takes hold in the
    /// middle of a battle.
    /// </summary>
    private bool EffectsOn => _context.Prefs.GetInt(State.PrefStore.EffectsOn, 1) == 1;

    /// <summary>Makes the figure nodes once both sides stand on the field.</summary>
    public void BuildFigures(Node playerParent, Node enemyParent)
    {
        ArgumentNullException.ThrowIfNull(playerParent);
        ArgumentNullException.ThrowIfNull(enemyParent);
        var n = _simulation.FigureCount;
        _nodes = new Node?[n];
        _animators = new TroopAnimator?[n];
        _looks = new TroopLook?[n];
        _deathShown = new bool[n];
        _celebrating = new bool[n];
        _attackUntil = new float[n];
        var figures = _simulation.Figures;
        for (var i = 0; i < n; i++)
        {
            var f = figures[i];
            var tag = f.Side == BattleSide.Player ? TroopsInfo.PlayerTag : TroopsInfo.EnemyTag;
            // the army's leader has a figure but no numbers: it stands with no health, and falls at the first blow
            var type = TroopCatalogue.HasAnyFigure(f.Name) ? f.Name : TroopCatalogue.FindType(f.Name);
            // A skipped figure keeps null in all three arrays; the other methods test for that,
            // and Top falls back to a height of 1.
            if (type is null || _context.TroopsCache.GetTemplate(type, tag) is not { } template) continue;
            var node = template.Instantiate();
            (f.Side == BattleSide.Player ? playerParent : enemyParent).AddChild(node);
            node.LocalPosition = new Vector3(f.X, 0, f.Z);
            node.LocalRotation = Facing(f.FaceX, f.FaceZ);
            // the grid's level labels stay hidden in battle
            if (node.Find("TroopLevel") is { } level) level.ActiveSelf = false;
            _nodes[i] = node;
            _animators[i] = node.GetBehaviour<TroopAnimator>();
            _looks[i] = _animators[i]?.Look;
        }
    }

    /// <summary>
    /// Yaw from a direction on the ground, which need not be of unit length: (0, 1) gives no turn
    /// and (1, 0) a quarter turn. A direction too short to have an angle gives no turn.
    /// </summary>
    private static Quaternion Facing(float x, float z) =>
        x * x + z * z < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(x, z));

    protected override void Update(float deltaTime)
    {
        // The clock moves first, so figures and projectiles are judged against the same moment.
        _time += deltaTime;
        Sync();
        MoveProjectiles();
    }

    /// <summary>Mirrors every figure's place, facing and animation from the battle.</summary>
    public void Sync()
    {
        var figures = _simulation.Figures;
        for (var i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i] is not { IsDestroyed: false } node) continue;
            ref readonly var f = ref figures[i];
            if (f.Destroyed)
            {
                node.Destroy();
                _nodes[i] = null;
                continue;
            }
            node.ActiveSelf = f.Shown;
            node.LocalPosition = new Vector3(f.X, 0, f.Z);
            // The fallen keep the facing they had when they died.
            if (f.IsAlive) node.LocalRotation = Facing(f.FaceX, f.FaceZ);
            var animator = _animators[i];
            if (animator is null) continue;
            var look = _looks[i]!;
            // The order of these cases is the priority: death overrides victory, victory overrides
            // a blow in progress, and only a figure with none of them runs or idles.
            if (!f.IsAlive)
            {
                if (!_deathShown[i]) animator.Play(look.DieAnimation);
                _deathShown[i] = true;
            }
            else if (f.Celebrating)
            {
                if (!_celebrating[i]) animator.Play(look.VictoryAnimation);
                _celebrating[i] = true;
            }
            else if (_time >= _attackUntil[i])
            {
                animator.Play(f.Running && !f.Paralyzed ? look.RunAnimation : look.IdleAnimation);
            }
        }
    }

    public void Attacked(int attacker, int target)
    {
        _attackUntil[attacker] = _time + TroopAnimator.AttackSeconds;
        if (_looks[attacker] is { } look) _animators[attacker]?.Play(look.AttackAnimation);
    }

    public void ProjectileFired(int attacker, int target, ProjectileKind kind)
    {
        if (_looks[attacker]?.ProjectileKind is not { } name) return;
        var k = IndexOf(name);
        if (k < 0 || Scene is not { } scene) return;
        var from = _nodes[attacker]?.Find("BulletSpawn")?.Position ?? Top(attacker, 0.6f);
        // The aim is taken once, at the shot; the projectile does not follow a target that moves
        // on.
        var to = Top(target, 0.5f);
        // A node is made only when no landed one of this kind is free, so their number grows no
        // further than the most that were in flight at once.
        if (!_projectilePool[k].TryPop(out var node))
        {
            if (_context.Engine.Templates.Get(TroopEffects.ProjectilesFolder + name) is not ProjectileTemplate template) return;
            node = scene.Add(template.Instantiate());
        }
        node.ActiveSelf = true;
        node.LocalPosition = from;
        node.LocalRotation = Facing(to.X - from.X, to.Z - from.Z);
        var impact = (_context.Engine.Templates.Get(TroopEffects.ProjectilesFolder + name) as ProjectileTemplate)?.Impact;
        // Seven units take 0.5 s. One unit would take about 0.07 s and is raised to 0.08, which
        // also keeps MoveProjectiles from dividing by zero when both ends coincide.
        _flights.Add(new Flight
        {
            Node = node, Kind = k, From = from, To = to, Start = _time,
            Duration = MathF.Max(0.08f, Vector3.Distance(from, to) / ProjectileSpeed), Impact = impact,
        });
    }

    private static int IndexOf(string kind)
    {
        var kinds = TroopEffects.ProjectileKinds;
        for (var i = 0; i < kinds.Count; i++)
        {
            if (kinds[i] == kind) return i;
        }
        return -1;
    }

    private void MoveProjectiles()
    {
        // Backwards, because landing removes the entry and shifts only those already handled.
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var flight = _flights[i];
            var t = (_time - flight.Start) / flight.Duration;
            if (t >= 1)
            {
                flight.Node.ActiveSelf = false;
                _projectilePool[flight.Kind].Push(flight.Node);
                if (flight.Impact is { } impact && EffectsOn) Scene?.Particles.Emit(impact, flight.To);
                _flights.RemoveAt(i);
                continue;
            }
            // a low arc over the field
            var p = Vector3.Lerp(flight.From, flight.To, t);
            // The sine is zero at both ends and highest half-way. The peak is twice the duration,
            // at most 1.5: a 0.5 s flight rises 1 unit, and flights of 0.75 s or longer reach the
            // cap.
            p.Y += MathF.Sin(t * MathF.PI) * MathF.Min(1.5f, flight.Duration * 2);
            flight.Node.LocalPosition = p;
        }
    }

    public void MagicEffect(int attacker, int target, float delay)
    {
        if (!EffectsOn || _looks[attacker]?.MagicEffect is not { } effect || Scene is not { } scene) return;
        // Fixed before the delay, so the effect appears where the target stood when the spell was
        // cast.
        var at = Top(target, 0.3f);
        scene.Timers.After(delay, () => scene.Particles.Emit(effect, at));
    }

    public void Hit(int figure, int healthLost)
    {
        if (EffectsOn) Scene?.Particles.Emit(VisualEffects.HitSparks, Top(figure, 0.6f), 4);
    }

    public void Died(int figure)
    {
        if (EffectsOn) Scene?.Particles.Emit(VisualEffects.DeathDust, Top(figure, 0.2f));
        ref readonly var f = ref _simulation.Figures[figure];
        // Dust rises for either side, but only an enemy of a known type shows a reward.
        if (f.Side != BattleSide.Enemy || !f.KnownType) return;
        // the kill reward rises over the fallen enemy, in what it pays
        var r = f.Reward;
        var text = "";
        // The bonus is added before the test for zero, so it shows even for an enemy whose own
        // gold is 0. With 5 gold, a bonus of 2 and 3 food the text is "+7 gold +3 food".
        Append(ref text, r.Gold + _simulation.ExtraGoldPerDeadEnemy, "gold");
        Append(ref text, r.Food, "food");
        Append(ref text, r.Wood, "wood");
        Append(ref text, r.Iron, "iron");
        Append(ref text, r.Crystals, "crystals");
        if (text.Length > 0) _floating.Add(new Floating(Top(figure, 1.2f), text, Theme.Gold, _time));
    }

    private static void Append(ref string text, int amount, string what)
    {
        if (amount <= 0) return;
        text += (text.Length > 0 ? " " : "") + "+" + amount.ToString(CultureInfo.InvariantCulture) + " " + what;
    }

    public void Paralyzed(int figure, float seconds)
    {
        if (EffectsOn && _looks[figure] is not null) Scene?.Particles.Emit(VisualEffects.MagicEffect, Top(figure, 1f), 6);
    }

    /// <summary>
    /// A point above the figure's place in the simulation, not its node's, so it works for figures
    /// without a node. A share of 0 is the ground, 1 the full height, and more lies above the head.
    /// </summary>
    private Vector3 Top(int figure, float share)
    {
        ref readonly var f = ref _simulation.Figures[figure];
        var height = _looks[figure]?.Height ?? 1f;
        return new Vector3(f.X, height * share, f.Z);
    }

    /// <summary>Health bars over the living and the rewards floating up, drawn over the world.</summary>
    public void DrawOverlay(DrawList list, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(camera);
        var figures = _simulation.Figures;
        for (var i = 0; i < figures.Length; i++)
        {
            ref readonly var f = ref figures[i];
            // The test of the initial health leaves out figures that stand without any, such as
            // the leader, and guards the division below.
            if (!f.IsAlive || !f.Shown || f.InitialHealth <= 0 || _nodes[i] is null) continue;
            if (camera.WorldToScreen(Top(i, 1f) + new Vector3(0, 0.25f, 0), Canvas.ReferenceWidth, Canvas.ReferenceHeight) is not { } p) continue;
            // The cast avoids whole-number division: 15 of 60 health gives 0.25, a fill 7.5 wide
            // out of 30. The clamp keeps the fill inside the bar.
            var share = Math.Clamp(f.CurrentHealth / (float)f.InitialHealth, 0, 1);
            // square corners: at five pixels high nobody sees a rounding, and a rounded rectangle costs the
            // rasteriser dozens of triangles where a plain one costs two, for every figure on the field
            var bar = new RectF(p.X - 16, p.Y - 3, 32, 5);
            list.Rect(bar, new Color(20, 20, 24, 200));
            var fill = f.Side == BattleSide.Player ? new Color(90, 200, 110) : new Color(230, 80, 60);
            list.Rect(new RectF(bar.X + 1, bar.Y + 1, 30 * share, 3), fill);
        }
        // Expired texts go before anything is drawn, which also keeps the fade below from passing
        // under zero.
        for (var i = _floating.Count - 1; i >= 0; i--)
        {
            if (_time - _floating[i].Start > RewardSeconds) _floating.RemoveAt(i);
        }
        // oldest first, each lifted clear of those already placed, so texts of enemies that fell together stay readable
        if (_floatingRects.Length < _floating.Count) _floatingRects = new RectF[_floating.Count * 2];
        var placed = 0;
        foreach (var fl in _floating)
        {
            var age = _time - fl.Start;
            var p = camera.WorldToScreen(fl.At + new Vector3(0, age * 0.9f, 0), Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            var width = fl.Text.Length * FloatingCharWidth;
            // A text with no point on the screen still takes a slot, marked by NaN, so that
            // rectangle i stays that of text i in the drawing loop.
            _floatingRects[placed++] = p is { } at ? new RectF(at.X - width / 2, at.Y, width, FloatingTextSize + 2) : new RectF(float.NaN, 0, 0, 0);
        }
        FloatingTextLayout.Place(_floatingRects.AsSpan(0, placed));
        for (var i = 0; i < placed; i++)
        {
            var r = _floatingRects[i];
            if (float.IsNaN(r.X)) continue;
            var fl = _floating[i];
            // Opacity falls evenly over the text's life: after 0.6 of its 1.2 seconds it is half.
            list.Text(new Vector2(r.X, r.Y), fl.Text, FloatingTextSize, fl.Color.WithAlpha(1 - (_time - fl.Start) / RewardSeconds), bold: true);
        }
    }
}

/// <summary>The canvas layer that draws the battle's health bars and floating rewards, under the controls.</summary>
public sealed class BattleOverlay(BattlefieldView view, Camera camera) : Widget("BattleOverlay")
{
    /// <summary>
    /// Expired rewards are dropped only while drawing, so the view's list shrinks only as long as
    /// this layer is drawn.
    /// </summary>
    public override void Draw(DrawList list) => view.DrawOverlay(list, camera);
}
