/*
 * Computes the pose of one figure from a few clocks and two pieces of state: a looping animation
 * and an optional one-shot that hides it. Play and Revive change that state, Update advances the
 * clocks and ends one-shots that have run out, and Pose turns the result into rotations and
 * positions for the part nodes and the whole model. Pose starts from the rest values stored by the
 * constructor, not from the last frame, so offsets do not pile up. Death does not run out and
 * blocks Play until Revive.
 */
using System.Numerics;
using Marchhold.Engine.Core;

namespace Marchhold.Game.Content;

/// <summary>
/// Moves a figure's parts for its idle, walk, attack, death and victory animations, in game time, so the battle's
/// speed controls speed the figures up and speed 0 freezes them.
/// </summary>
public sealed class TroopAnimator : Behaviour
{
    public const float AttackSeconds = 0.45f;
    /// <summary>
    /// Only sets how fast the fall plays: Update does not end a death, so after 1.2 s the progress
    /// stays clamped at 1 and the figure stays down.
    /// </summary>
    public const float DeathSeconds = 1.2f;
    public const float VictorySeconds = 0.8f;

    private readonly Node _model;
    private readonly Vector3 _modelRest;
    private readonly Node[] _nodes;
    private readonly PartRole[] _roles;
    private readonly float[] _restPitches;
    private readonly Vector3[] _restPositions;
    private readonly float _lift;
    private readonly bool _flying;
    private float _time;
    private float _shotTime;
    /// <summary>
    /// Summed up only while walking, so wheels stop at the angle they reached; taken from the
    /// clock, they would turn while idle.
    /// </summary>
    private float _wheelAngle;
    private string _loop = TroopAnimations.Idle;
    private string? _shot;

    /// <summary>
    /// Nodes must already stand at their rest positions, since these are read here, and roles and
    /// restPitches need an entry at each node's index. The phase only offsets the clock, in
    /// seconds; no pose is set until Update, Revive or a one-shot does so.
    /// </summary>
    internal TroopAnimator(TroopLook look, Node model, Node[] nodes, PartRole[] roles, float[] restPitches, float lift, bool flying, float phase)
    {
        Look = look;
        _model = model;
        _modelRest = model.LocalPosition;
        _nodes = nodes;
        _roles = roles;
        _restPitches = restPitches;
        _restPositions = new Vector3[nodes.Length];
        for (var i = 0; i < nodes.Length; i++) _restPositions[i] = nodes[i].LocalPosition;
        _lift = lift;
        _flying = flying;
        _time = phase;
    }

    public TroopLook Look { get; }

    /// <summary>The animation showing now: a one-shot (attack, death, victory) or the loop under it.</summary>
    public string Current => _shot ?? _loop;

    public bool IsDead => _shot == TroopAnimations.Death;

    /// <summary>
    /// Plays an animation by name; a name listing several, separated by ",", plays the first this animator knows.
    /// Unknown names are ignored; after death only <see cref="Revive"/> brings the figure back.
    /// </summary>
    public void Play(string? names)
    {
        if (names is null || IsDead) return;
        var rest = names.AsSpan();
        while (rest.Length > 0)
        {
            // For "Roar, Walk" the first pass cuts out "Roar", which Known turns into null, so no
            // case matches and the next pass tries "Walk" with its space trimmed.
            var comma = rest.IndexOf(',');
            var one = (comma < 0 ? rest : rest[..comma]).Trim();
            rest = comma < 0 ? default : rest[(comma + 1)..];
            var raw = Known(one);
            switch (raw)
            {
                case TroopAnimations.Idle or TroopAnimations.Walk or TroopAnimations.Cheer:
                    _loop = raw;
                    // A loop request cuts a victory short but lets a running attack finish; the
                    // new loop shows once the attack ends.
                    if (_shot == TroopAnimations.Victory) _shot = null;
                    return;
                case TroopAnimations.Attack or TroopAnimations.Death or TroopAnimations.Victory:
                    _shot = raw;
                    _shotTime = 0;
                    // Leaves the figure cheering when the victory shot runs out after 0.8 s;
                    // without it the earlier loop would return.
                    if (raw == TroopAnimations.Victory) _loop = TroopAnimations.Cheer;
                    // Shows the first frame at once, because Update does nothing while time is
                    // stopped.
                    Pose();
                    return;
            }
        }
    }

    /// <summary>Stands a fallen figure up again (a figure made for another battle from the same node).</summary>
    public void Revive()
    {
        // Clearing the shot makes Play listen again, and Pose then puts the model back upright at
        // its rest position.
        _shot = null;
        _loop = TroopAnimations.Idle;
        Pose();
    }

    protected override void Update(float deltaTime)
    {
        if (deltaTime <= 0) return;
        _time += deltaTime;
        if (_shot is not null)
        {
            _shotTime += deltaTime;
            var length = _shot switch { TroopAnimations.Attack => AttackSeconds, TroopAnimations.Victory => VictorySeconds, _ => float.MaxValue };
            if (_shotTime >= length) _shot = null;
        }
        if (Current == TroopAnimations.Walk) _wheelAngle += deltaTime * 6f;
        Pose();
    }

    private void Pose()
    {
        var state = Current;
        var t = _time;
        var k = _shot switch
        {
            TroopAnimations.Attack => Math.Clamp(_shotTime / AttackSeconds, 0, 1),
            TroopAnimations.Death => Math.Clamp(_shotTime / DeathSeconds, 0, 1),
            TroopAnimations.Victory => Math.Clamp(_shotTime / VictorySeconds, 0, 1),
            _ => 0f,
        };
        var walking = state == TroopAnimations.Walk;
        var attacking = state == TroopAnimations.Attack;
        var cheering = state is TroopAnimations.Cheer or TroopAnimations.Victory;
        var gait = MathF.Sin(t * 9f);
        // Rises from 0 to 1 at half the attack and returns to 0, so parts driven by it leave and
        // rejoin their other motion without a jump.
        var strike = attacking ? MathF.Sin(MathF.PI * k) : 0;

        for (var i = 0; i < _nodes.Length; i++)
        {
            var angleX = 0f;
            var angleY = 0f;
            var angleZ = 0f;
            var offset = Vector3.Zero;
            switch (_roles[i])
            {
                case PartRole.Body:
                    offset.Y = walking ? MathF.Abs(gait) * 0.04f : MathF.Sin(t * 2f) * (_flying ? 0.06f : 0.012f);
                    angleX = 0.3f * strike + (walking ? 0.06f : 0);
                    break;
                case PartRole.Head:
                    angleX = 0.35f * strike + MathF.Sin(t * 1.7f) * 0.05f;
                    offset.Z = 0.12f * strike;
                    break;
                // A rest pitch below -1 radian, about -57 degrees, is what marks this arm as
                // holding an aimed weapon.
                case PartRole.ArmRight:
                    // an aimed weapon (bow, crossbow) kicks back; anything else is swung
                    angleX = attacking ? (_restPitches[i] < -1 ? 0.3f * strike : Swing(k)) : cheering ? -2.6f + MathF.Sin(t * 8f) * 0.2f : walking ? -gait * 0.4f : MathF.Sin(t * 1.5f) * 0.05f;
                    break;
                case PartRole.ArmLeft:
                    angleX = attacking ? -0.4f * strike : cheering ? -2.6f - MathF.Sin(t * 8f) * 0.2f : walking ? gait * 0.4f : -MathF.Sin(t * 1.5f) * 0.05f;
                    break;
                case PartRole.LegLeft:
                    angleX = walking ? gait * 0.55f : 0;
                    break;
                case PartRole.LegRight:
                    angleX = walking ? -gait * 0.55f : 0;
                    break;
                case PartRole.FrontLegLeft or PartRole.HindLegRight:
                    angleX = walking ? gait * 0.5f : attacking ? -0.5f * strike : 0;
                    break;
                case PartRole.FrontLegRight or PartRole.HindLegLeft:
                    angleX = walking ? -gait * 0.5f : 0;
                    break;
                case PartRole.WingLeft or PartRole.WingRight:
                {
                    // Beating wings swing between -0.35 and 0.85 radians, resting ones only
                    // between -0.35 and -0.15.
                    var flap = _flying || walking || attacking
                        ? 0.25f + 0.6f * MathF.Sin(t * (_flying ? 10f : 7f))
                        : 0.1f * MathF.Sin(t * 2f) - 0.25f;
                    angleZ = _roles[i] == PartRole.WingLeft ? flap : -flap;
                    break;
                }
                case PartRole.Wheel:
                    angleX = _wheelAngle;
                    break;
                case PartRole.Tail:
                    angleY = MathF.Sin(t * (walking ? 8f : 2f)) * 0.35f;
                    break;
                case PartRole.Sling:
                    // Reaches 2.1 radians at k = 0.35, then falls back evenly: k = 0.675 gives 2.1
                    // * (1 - 0.5) = 1.05. Both halves meet at 2.1, so the sling does not jump.
                    angleX = attacking ? (k < 0.35f ? k / 0.35f * 2.1f : 2.1f * (1 - (k - 0.35f) / 0.65f)) : 0;
                    break;
            }
            // Replaces the node's whole rotation, so the rest pitch has to be added again here; a
            // rest yaw or roll would be lost.
            _nodes[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(angleY, angleX + _restPitches[i], angleZ);
            _nodes[i].LocalPosition = _restPositions[i] + offset;
        }

        // the whole model: falls on its side and sinks when dead, hops when cheering
        var model = _modelRest;
        var tilt = 0f;
        if (state == TroopAnimations.Death)
        {
            // The fall is over at k = 1 / 2.2, about 0.55 s in. The extra sinking below starts
            // later, at k = 0.55 (0.66 s), and ends 0.36 lower.
            var fall = Ease(Math.Clamp(k * 2.2f, 0, 1));
            tilt = -MathF.PI / 2 * fall;
            model.Y -= _lift * fall + Math.Max(0, k - 0.55f) * 0.8f;
        }
        else if (cheering)
        {
            model.Y += MathF.Abs(MathF.Sin(t * 6f)) * 0.15f;
        }
        _model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        _model.LocalPosition = model;
    }

    // the constant for a known name, without making a string per call
    private static string? Known(ReadOnlySpan<char> name) =>
        name.SequenceEqual(TroopAnimations.Idle) ? TroopAnimations.Idle
        : name.SequenceEqual(TroopAnimations.Walk) ? TroopAnimations.Walk
        : name.SequenceEqual(TroopAnimations.Attack) ? TroopAnimations.Attack
        : name.SequenceEqual(TroopAnimations.Death) ? TroopAnimations.Death
        : name.SequenceEqual(TroopAnimations.Victory) ? TroopAnimations.Victory
        : name.SequenceEqual(TroopAnimations.Cheer) ? TroopAnimations.Cheer
        : null;

    // wind up over the head, strike down, return
    private static float Swing(float k) => k switch
    {
        < 0.4f => -2.4f * Ease(k / 0.4f),
        < 0.6f => -2.4f + 1.9f * Ease((k - 0.4f) / 0.2f),
        _ => -0.5f * (1 - Ease((k - 0.6f) / 0.4f)),
    };

    /// <summary>
    /// Smoothstep: 0, 0.5 and 1 map to themselves and the slope is zero at both ends. Callers keep
    /// x within 0..1.
    /// </summary>
    private static float Ease(float x) => x * x * (3 - 2 * x);
}
