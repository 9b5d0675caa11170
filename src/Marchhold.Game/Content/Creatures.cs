/*
 * Builds beasts, winged creatures, walking plants and stones, and war machines by adding parts to
 * a Rig, each with a parent index, a pivot, a role and a callback that draws its mesh. Coordinates
 * inside a callback are relative to the part's pivot, with +Y up, +Z forward and +X on the
 * creature's left. Add returns the index that children need, so a parent has to be added first; -1
 * marks a part without one. Quadruped returns its body index so that BeastHead, Wings or a rider
 * can be attached, while the other public builders make a whole figure and set its Footprint and
 * Height. Pivot heights and the lowest points drawn are matched by hand, which keeps feet and
 * wheels on the ground.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;
using static Marchhold.Game.Content.Paint;

namespace Marchhold.Game.Content;

/// <summary>
/// Deer shares the Stag's size, hide and tail but gets neither head nor saddle, which leaves its
/// front free for a torso. Lion and Drake also leave Quadruped without a head; theirs is a separate
/// part made by BeastHead. A kind added here falls to the default size, barrel and tail below, and
/// has no head until Head gets a case for it.
/// </summary>
internal enum Beast { Horse, Stag, Boar, BoneHorse, Deer, Lion, Drake }

/// <summary>Four-legged bodies (mounts and beasts), winged beasts, walking plants and stones, and war machines.</summary>
internal static class Creatures
{
    /// <summary>A four-legged body; returns the body part, which a rider or a torso can sit on.</summary>
    public static int Quadruped(Rig rig, Beast kind, bool barding = false, bool wings = false, bool saddle = true)
    {
        // Hip is both the height of the body's pivot and the length of the legs, so changing it
        // keeps the feet on the ground. Length and width also place the legs, the tail, the neck
        // and the wing roots. Horse takes the default row.
        var (hip, length, width, hide) = kind switch
        {
            Beast.Boar => (0.32f, 0.8f, 0.38f, S(95, 70, 55)),
            Beast.Stag or Beast.Deer => (0.5f, 0.8f, 0.28f, S(150, 105, 60)),
            Beast.BoneHorse => (0.52f, 0.92f, 0.26f, Bone),
            Beast.Lion => (0.42f, 0.85f, 0.34f, Tan),
            Beast.Drake => (0.36f, 1.0f, 0.4f, S(70, 110, 60)),
            _ => (0.52f, 0.95f, 0.3f, S(120, 80, 50)),
        };
        // The pivot sits at hip height and the trunk is drawn mostly above it, so that the legs
        // can hang from y = 0 of this part. Its index is what the method returns.
        var body = rig.Add("Mount", -1, new(0, hip, 0), PartRole.Body, m =>
        {
            switch (kind)
            {
                case Beast.Boar:
                    m.Ball(new(0, 0.14f, 0), new(width / 2, 0.22f, length / 2), hide, 3, 7);
                    // Bristles run from front to back along the spine, at z = 0.2, 0.09, -0.02 and
                    // -0.13.
                    for (var i = 0; i < 4; i++) m.Box(new(0, 0.36f, 0.2f - i * 0.11f), new(0.05f, 0.08f, 0.06f), Black);
                    break;
                case Beast.BoneHorse:
                    m.Box(new(0, 0.2f, 0), new(0.06f, 0.06f, length), Bone);
                    // Four rib slabs stand at z = 0.25, 0.12, -0.01 and -0.14 under the spine bar;
                    // the box after them closes the hindquarters at z = -0.32.
                    for (var i = 0; i < 4; i++) m.Box(new(0, 0.08f, 0.25f - i * 0.13f), new(width, 0.22f, 0.04f), Bone);
                    m.Box(new(0, 0.08f, -0.32f), new(width * 0.9f, 0.14f, 0.2f), Bone);
                    break;
                case Beast.Drake:
                    m.Ball(new(0, 0.12f, 0), new(width / 2, 0.2f, length / 2), hide, 3, 7);
                    // The pale belly is narrower than the hide but reaches lower: its underside is
                    // at 0.04 - 0.14 = -0.10 against 0.12 - 0.20 = -0.08 for the hide, so it shows
                    // from below and not along the back.
                    m.Ball(new(0, 0.04f, 0.02f), new(width / 2 * 0.85f, 0.14f, length / 2 * 0.9f), S(180, 170, 110), 2, 7);
                    for (var i = 0; i < 5; i++) m.Spike(new(0, 0.3f, 0.3f - i * 0.15f), new(0, 0.42f, 0.26f - i * 0.15f), 0.04f, S(150, 60, 40), 3);
                    break;
                default:
                    // The barrel spans y = -0.03 to 0.27. The two balls sit on its end faces with
                    // a vertical radius of 0.15, half the barrel's height, so they round off the
                    // ends without a step.
                    m.Box(new(0, 0.12f, 0), new(width, 0.3f, length), hide);
                    m.Ball(new(0, 0.12f, -length / 2), new(width / 2, 0.15f, 0.12f), hide, 2, 6);
                    m.Ball(new(0, 0.12f, length / 2), new(width / 2, 0.15f, 0.12f), hide, 2, 6);
                    break;
            }
            // This head becomes part of the body mesh, so it moves with the body and not by
            // itself, unlike the separate Head part that BeastHead adds.
            Head(m, kind, length, hide);
            // The cloth is wider than the body by 0.06 and the gold hem by 0.07. That extra 0.01
            // keeps the hem's sides out of the cloth's plane, where the two would flicker against
            // each other.
            if (barding)
            {
                m.Box(new(0, 0.05f, 0), new(width + 0.06f, 0.3f, length * 0.85f), Team);
                m.Box(new(0, -0.09f, 0), new(width + 0.07f, 0.04f, length * 0.86f), Gold);
            }
            // The blanket's underside, at 0.29 - 0.025 = 0.265, sinks just below the barrel's top
            // at 0.27, so no gap shows. The leather seat tops out at 0.36, the height a rider's
            // seat has to suit. A Deer gets no saddle even when the caller asks for one.
            if (saddle && kind != Beast.Deer)
            {
                m.Box(new(0, 0.29f, 0), new(width + 0.04f, 0.05f, 0.3f), Team);
                m.Box(new(0, 0.33f, -0.02f), new(width * 0.6f, 0.06f, 0.22f), Leather);
            }
        });
        // Legs stand inside the outline of the trunk, at 70% of the half width and 75% of the half
        // length. For a horse that is x = 0.15 * 0.7 = 0.105 and z = 0.475 * 0.75 = 0.356.
        var legX = width / 2 * 0.7f;
        var legZ = length / 2 * 0.75f;
        Action<MeshBuilder> leg = m =>
        {
            var thick = kind is Beast.Lion or Beast.Drake or Beast.Boar ? 0.11f : 0.075f;
            var legColor = kind is Beast.Drake ? S(60, 95, 55) : kind == Beast.BoneHorse ? Bone : hide;
            // The box is centred half a hip down and is one hip tall, so it runs from the pivot to
            // the ground. For a horse it spans 0 to -0.52 below a pivot that is 0.52 up.
            m.Box(new(0, -hip / 2, 0), new(thick, hip, thick), legColor);
            // Lion and Drake get broad paws in the leg's own colour. The others, the thick-legged
            // Boar included, get a black hoof 0.02 wider than the leg.
            var foot = kind is Beast.Lion or Beast.Drake ? new Vector3(0.13f, 0.05f, 0.16f) : new Vector3(thick + 0.02f, 0.06f, thick + 0.02f);
            m.Box(new(0, -hip + 0.03f, 0.02f), foot, kind is Beast.Lion or Beast.Drake ? legColor : Black);
        };
        // The four legs use one shape under one mesh name, and differ just in pivot and role. A
        // leg that needs its own shape needs its own name too.
        rig.Add("FrontLegLeft", body, new(legX, 0, legZ), PartRole.FrontLegLeft, leg, "Leg");
        rig.Add("FrontLegRight", body, new(-legX, 0, legZ), PartRole.FrontLegRight, leg, "Leg");
        rig.Add("HindLegLeft", body, new(legX, 0, -legZ), PartRole.HindLegLeft, leg, "Leg");
        rig.Add("HindLegRight", body, new(-legX, 0, -legZ), PartRole.HindLegRight, leg, "Leg");
        // The tail hinges at the rear end of the trunk, so its shapes are drawn backwards, towards
        // -Z, from the origin.
        rig.Add("Tail", body, new(0, 0.2f, -length / 2), PartRole.Tail, m => Tail(m, kind, hide));
        // A Drake gets bat-like wings with a larger span; other kinds get pale feathered ones. The
        // root lies at the trunk's side, at half its width, and slightly ahead of the middle.
        if (wings) Wings(rig, body, new(width / 2, 0.3f, 0.08f), kind == Beast.Drake ? S(150, 60, 40) : S(235, 225, 205), kind == Beast.Drake ? 0.85f : 0.75f, kind == Beast.Drake);
        // Taking the maximum keeps a greater height that was set earlier on the same rig, for
        // example for a tall rider. Footprint is simply overwritten.
        rig.Height = Math.Max(rig.Height, hip + 0.7f);
        rig.Footprint = 0.5f;
        return body;
    }

    /// <summary>
    /// Draws neck and head for Horse, Stag, BoneHorse and Boar. The other kinds match no case and
    /// add nothing, which leaves room for a torso or for BeastHead.
    /// </summary>
    private static void Head(MeshBuilder m, Beast kind, float length, Color hide)
    {
        // Both the neck and the boar's head are measured from this point at the front of the
        // trunk, so they follow a change of length.
        var front = new Vector3(0, 0.22f, length / 2);
        switch (kind)
        {
            case Beast.Horse:
            case Beast.Stag:
            {
                var top = front + new Vector3(0, 0.38f, 0.16f);
                m.Rod(front, top, 0.13f, hide);
                // A positive turn about X swings +Z downwards, so this box dips its nose by 0.5
                // radians, about 29 degrees.
                m.Box(top + new Vector3(0, -0.02f, 0.12f), new(0.12f, 0.13f, 0.3f), hide, Matrix4x4.CreateRotationX(0.5f));
                m.Box(top + new Vector3(0, 0.06f, -0.06f), new(0.04f, 0.14f, 0.22f), kind == Beast.Horse ? DarkWood : hide);
                m.Spike(top + new Vector3(0.04f, 0.06f, 0), top + new Vector3(0.06f, 0.15f, -0.02f), 0.025f, hide, 3);
                m.Spike(top + new Vector3(-0.04f, 0.06f, 0), top + new Vector3(-0.06f, 0.15f, -0.02f), 0.025f, hide, 3);
                if (kind == Beast.Stag)
                {
                    // Each antler is a main beam with two tines. The tines leave the beam at 40%
                    // and 70% of its way, on the right side at root + (-0.08, 0.14, -0.032) and
                    // root + (-0.14, 0.245, -0.056), but their far ends are measured from the
                    // root. Moving the tip therefore bends the tines as well as the beam.
                    foreach (var side in new[] { -1f, 1f })
                    {
                        var root = top + new Vector3(side * 0.05f, 0.08f, 0);
                        var tip = root + new Vector3(side * 0.2f, 0.35f, -0.08f);
                        m.Rod(root, tip, 0.025f, Tan);
                        m.Rod(root + (tip - root) * 0.4f, root + new Vector3(side * 0.05f, 0.3f, 0.1f), 0.02f, Tan);
                        m.Rod(root + (tip - root) * 0.7f, root + new Vector3(side * 0.3f, 0.28f, 0.04f), 0.02f, Tan);
                    }
                }
                break;
            }
            case Beast.BoneHorse:
            {
                var top = front + new Vector3(0, 0.36f, 0.14f);
                m.Rod(front, top, 0.06f, Bone);
                m.Box(top + new Vector3(0, -0.02f, 0.12f), new(0.12f, 0.12f, 0.28f), Bone, Matrix4x4.CreateRotationX(0.5f));
                // The skull's side is at x = 0.06. An eye centred at 0.062 and 0.02 wide reaches
                // 0.072, so it stands out from the bone and can be seen from the side.
                m.Box(top + new Vector3(0.062f, 0.0f, 0.07f), new(0.02f, 0.04f, 0.04f), GhostGreen);
                m.Box(top + new Vector3(-0.062f, 0.0f, 0.07f), new(0.02f, 0.04f, 0.04f), GhostGreen);
                m.Box(top + new Vector3(0, 0.07f, -0.06f), new(0.05f, 0.12f, 0.24f), Team);
                break;
            }
            case Beast.Boar:
            {
                // The boar has no neck: the head box overlaps the front of the trunk and hangs
                // 0.06 below the usual neck root.
                var head = front + new Vector3(0, -0.06f, 0.1f);
                m.Box(head, new(0.24f, 0.22f, 0.24f), hide);
                // The quarter turn about X lays the prism's upright axis along +Z, so the snout
                // points forward.
                m.Prism(head + new Vector3(0, -0.02f, 0.12f), 0.07f, 0.07f, 0.06f, 6, S(200, 140, 130), Matrix4x4.CreateRotationX(MathF.PI / 2));
                m.Spike(head + new Vector3(0.09f, -0.07f, 0.1f), head + new Vector3(0.15f, 0.09f, 0.22f), 0.03f, Bone, 4);
                m.Spike(head + new Vector3(-0.09f, -0.07f, 0.1f), head + new Vector3(-0.15f, 0.09f, 0.22f), 0.03f, Bone, 4);
                m.Box(head + new Vector3(0.07f, 0.05f, 0.12f), new(0.03f, 0.03f, 0.02f), Black);
                m.Box(head + new Vector3(-0.07f, 0.05f, 0.12f), new(0.03f, 0.03f, 0.02f), Black);
                break;
            }
        }
    }

    /// <summary>
    /// Draws around the tail part's own pivot. Stag and Deer share the default, a short white tail
    /// that points slightly up.
    /// </summary>
    private static void Tail(MeshBuilder m, Beast kind, Color hide)
    {
        switch (kind)
        {
            case Beast.Horse: m.Spike(new(0, 0, 0), new(0, -0.4f, -0.15f), 0.06f, DarkWood, 4); break;
            case Beast.BoneHorse: m.Spike(new(0, 0, 0), new(0, -0.3f, -0.2f), 0.03f, Bone, 4); break;
            case Beast.Boar: m.Spike(new(0, 0, 0), new(0, -0.12f, -0.1f), 0.02f, hide, 3); break;
            case Beast.Lion:
                m.Rod(new(0, 0, 0), new(0, 0.15f, -0.45f), 0.04f, hide);
                m.Ball(new(0, 0.16f, -0.48f), new(0.06f, 0.06f, 0.08f), Fur, 2, 5);
                break;
            case Beast.Drake:
                m.Spike(new(0, -0.05f, 0), new(0, -0.1f, -0.8f), 0.12f, hide, 5);
                // An upright fin in the plane x = 0. It starts at z = -0.65, before the tail's end
                // at -0.8, so the two overlap and stay joined.
                m.Sheet(new(0, -0.06f, -0.65f), new(0, -0.12f, -0.85f), new(0, 0.12f, -0.85f), 0.02f, S(150, 60, 40));
                break;
            default: m.Spike(new(0, 0, 0), new(0, 0.06f, -0.12f), 0.04f, White, 3); break;
        }
    }

    /// <summary>Two wing parts at the body's shoulders; the membrane kind has ribs like a bat's.</summary>
    public static void Wings(Rig rig, int body, Vector3 root, Color color, float span, bool membrane)
    {
        // The shape reaches out along +X and serves the left side as it is. Only its x coordinates
        // scale with span; heights and depths are fixed, so a longer wing becomes flatter in
        // proportion.
        Action<MeshBuilder> wing = m =>
        {
            if (membrane)
            {
                // Two bones form the leading edge, bending at 60% of the span. The three sheets
                // behind them meet in one trailing point at 45% of the span, so that corner has to
                // be moved in every sheet together or the membrane tears open.
                m.Rod(new(0, 0, 0), new(span * 0.6f, 0.25f, 0), 0.04f, DarkStone);
                m.Rod(new(span * 0.6f, 0.25f, 0), new(span, 0.05f, -0.1f), 0.03f, DarkStone);
                m.Sheet(new(0, 0, 0), new(span * 0.6f, 0.25f, 0), new(span * 0.45f, -0.15f, -0.32f), 0.015f, color);
                m.Sheet(new(span * 0.6f, 0.25f, 0), new(span, 0.05f, -0.1f), new(span * 0.45f, -0.15f, -0.32f), 0.015f, color);
                m.Sheet(new(0, 0, 0), new(span * 0.45f, -0.15f, -0.32f), new(0.05f, -0.1f, -0.3f), 0.015f, color);
            }
            else
            {
                m.Sheet(new(0, 0.02f, 0.06f), new(span, 0.12f, -0.05f), new(span * 0.2f, -0.05f, -0.35f), 0.03f, color);
                // The second layer keeps its own brown whatever colour the caller passes, so the
                // feathers stand out against the main sheet.
                m.Sheet(new(span * 0.3f, 0.06f, 0), new(span * 0.95f, 0.1f, -0.1f), new(span * 0.7f, 0.0f, -0.35f), 0.03f, S(150, 120, 90));
            }
        };
        // the left wing is the right one mirrored; the mesh builder keeps the faces outward either way
        rig.Add("WingLeft", body, root, PartRole.WingLeft, wing, "Wing");
        // The right wing takes the root with x negated and the same shape scaled by -1 in x, so
        // that it also reaches outwards. It carries another mesh name because its geometry differs
        // from the left one.
        rig.Add("WingRight", body, new(-root.X, root.Y, root.Z), PartRole.WingRight,
            m => m.With(Matrix4x4.CreateScale(-1, 1, 1), () => wing(m)), "WingMirrored");
    }

    /// <summary>A griffin's eagle head on a lion's body; a drake's long neck and horned head.</summary>
    public static void BeastHead(Rig rig, int body, Beast kind)
    {
        // Lion is the one kind tested for; any other value gets the drake's neck and head. The
        // pivots, z = 0.42 and 0.45, are fixed numbers chosen near the front of the two trunks
        // (half lengths 0.425 and 0.5), so they don't follow a change of length in Quadruped.
        if (kind == Beast.Lion)
        {
            rig.Add("Head", body, new(0, 0.3f, 0.42f), PartRole.Head, m =>
            {
                m.Ball(new(0, 0.14f, 0.04f), new(0.16f, 0.17f, 0.16f), White, 3, 7);
                // The beak's root at z = 0.18 lies inside the skull, whose front is at 0.04 + 0.16
                // = 0.20, so no gap opens between them.
                m.Spike(new(0, 0.13f, 0.18f), new(0, 0.06f, 0.36f), 0.06f, Gold, 4);
                m.Box(new(0.09f, 0.18f, 0.13f), new(0.03f, 0.03f, 0.02f), Black);
                m.Box(new(-0.09f, 0.18f, 0.13f), new(0.03f, 0.03f, 0.02f), Black);
                m.Spike(new(0.06f, 0.25f, -0.06f), new(0.1f, 0.36f, -0.2f), 0.04f, White, 3);
                m.Spike(new(-0.06f, 0.25f, -0.06f), new(-0.1f, 0.36f, -0.2f), 0.04f, White, 3);
                m.Box(new(0, -0.02f, -0.02f), new(0.3f, 0.06f, 0.1f), Team);
            });
            rig.Height = Math.Max(rig.Height, 1.15f);
        }
        else
        {
            rig.Add("Head", body, new(0, 0.25f, 0.45f), PartRole.Head, m =>
            {
                // This repeats the Drake's hide from Quadruped, and the jaw repeats its belly
                // colour. Change them together, or neck and body won't match.
                var hide = S(70, 110, 60);
                m.Spike(new(0, 0, 0), new(0, 0.45f, 0.25f), 0.12f, hide, 6, 0.07f);
                // The skull's centre lies just past the end of the neck at (0, 0.45, 0.25). Jaw,
                // horns and eyes are offsets from it, so the whole head moves with this one point.
                var h = new Vector3(0, 0.5f, 0.3f);
                m.Box(h + new Vector3(0, 0, 0.1f), new(0.16f, 0.13f, 0.3f), hide);
                m.Box(h + new Vector3(0, -0.08f, 0.12f), new(0.12f, 0.05f, 0.24f), S(180, 170, 110));
                m.Spike(h + new Vector3(0.06f, 0.05f, -0.02f), h + new Vector3(0.1f, 0.14f, -0.25f), 0.03f, Bone, 4);
                m.Spike(h + new Vector3(-0.06f, 0.05f, -0.02f), h + new Vector3(-0.1f, 0.14f, -0.25f), 0.03f, Bone, 4);
                m.Box(h + new Vector3(0.082f, 0.03f, 0.12f), new(0.02f, 0.03f, 0.04f), Ember);
                m.Box(h + new Vector3(-0.082f, 0.03f, 0.12f), new(0.02f, 0.03f, 0.04f), Ember);
                m.Box(new(0, 0.1f, 0.04f), new(0.26f, 0.07f, 0.1f), Team);
            });
            rig.Height = Math.Max(rig.Height, 1.2f);
        }
    }

    /// <summary>
    /// A hovering figure without leg parts: the body's pivot is 0.78 up and the talon tips end at
    /// 0.78 - 0.6 = 0.18 above the ground. Legs, talons and face belong to the body mesh, so the
    /// two wings are the only parts that can move against it.
    /// </summary>
    public static void Owl(Rig rig)
    {
        rig.Footprint = 0.4f;
        rig.Flying = true;
        var body = rig.Add("Body", -1, new(0, 0.78f, 0), PartRole.Body, m =>
        {
            m.Ball(new(0, 0, 0), new(0.27f, 0.34f, 0.25f), S(130, 95, 60), 3, 7);
            m.Ball(new(0, -0.05f, 0.1f), new(0.2f, 0.25f, 0.17f), S(215, 195, 160), 3, 7);
            m.Ball(new(0, 0.3f, 0.02f), new(0.22f, 0.19f, 0.2f), S(130, 95, 60), 3, 7);
            // The eye is built in layers from back to front: pale disc at z = 0.17, yellow iris at
            // 0.20, black pupil at 0.22. Bringing a back layer forward would hide the ones before
            // it.
            m.Prism(new(0.08f, 0.32f, 0.17f), 0.07f, 0.07f, 0.03f, 7, S(240, 225, 200), Matrix4x4.CreateRotationX(MathF.PI / 2));
            m.Prism(new(-0.08f, 0.32f, 0.17f), 0.07f, 0.07f, 0.03f, 7, S(240, 225, 200), Matrix4x4.CreateRotationX(MathF.PI / 2));
            m.Ball(new(0.08f, 0.32f, 0.2f), new(0.04f, 0.04f, 0.02f), S(250, 200, 40), 2, 5);
            m.Ball(new(-0.08f, 0.32f, 0.2f), new(0.04f, 0.04f, 0.02f), S(250, 200, 40), 2, 5);
            m.Box(new(0.08f, 0.32f, 0.22f), new(0.025f, 0.03f, 0.01f), Black);
            m.Box(new(-0.08f, 0.32f, 0.22f), new(0.025f, 0.03f, 0.01f), Black);
            m.Spike(new(0, 0.27f, 0.19f), new(0, 0.19f, 0.26f), 0.03f, Gold, 3);
            m.Spike(new(0.12f, 0.42f, 0), new(0.2f, 0.62f, -0.05f), 0.05f, S(110, 80, 50), 3);
            m.Spike(new(-0.12f, 0.42f, 0), new(-0.2f, 0.62f, -0.05f), 0.05f, S(110, 80, 50), 3);
            // a war harness in the army's colour
            m.Box(new(0, 0.08f, 0), new(0.56f, 0.07f, 0.5f), Team);
            foreach (var side in new[] { -1f, 1f })
            {
                m.Rod(new(side * 0.08f, -0.3f, 0.04f), new(side * 0.1f, -0.52f, 0.06f), 0.04f, Gold);
                m.Spike(new(side * 0.1f, -0.52f, 0.06f), new(side * 0.1f, -0.6f, 0.16f), 0.025f, Black, 3);
            }
        });
        Wings(rig, body, new(0.22f, 0.1f, -0.02f), S(120, 88, 55), 0.7f, membrane: false);
        rig.Height = 1.45f;
        rig.FallHeight = 0.5f;
        // Muzzle is given from the rig's origin on the ground and not from the body's pivot, so it
        // has to be moved by hand if the body is raised.
        rig.Muzzle = new(0, 0.9f, 0.3f);
    }

    /// <summary>
    /// The legs have no parent, so they don't follow the body; both therefore repeat the hip height
    /// of 0.31, which must stay equal in all three calls.
    /// </summary>
    public static void Gargoyle(Rig rig)
    {
        rig.Footprint = 0.42f;
        var stone = Stone;
        Action<MeshBuilder> leg = m =>
        {
            // The negative turn brings the lower end of the thigh forward for a crouch. The foot's
            // underside is at -0.29 - 0.02 = -0.31, which cancels the pivot height.
            m.Box(new(0, -0.08f, 0.06f), new(0.12f, 0.18f, 0.2f), stone, Matrix4x4.CreateRotationX(-0.6f));
            m.Box(new(0, -0.22f, 0.02f), new(0.1f, 0.14f, 0.1f), stone);
            m.Box(new(0, -0.29f, 0.06f), new(0.13f, 0.04f, 0.18f), DarkStone);
        };
        rig.Add("LegLeft", -1, new(0.12f, 0.31f, 0), PartRole.LegLeft, leg, "Leg");
        rig.Add("LegRight", -1, new(-0.12f, 0.31f, 0), PartRole.LegRight, leg, "Leg");
        var body = rig.Add("Body", -1, new(0, 0.31f, 0), PartRole.Body, m =>
        {
            // Torso, head and tail lean forward together by 0.5 radians about the hips. The tail
            // is drawn sloping down to (0, -0.2, -0.6), but the lean lifts its tip to about y =
            // 0.11, z = -0.62.
            m.With(Matrix4x4.CreateRotationX(0.5f), () =>
            {
                m.Box(new(0, 0.2f, 0), new(0.36f, 0.38f, 0.26f), stone);
                m.Box(new(0, 0.15f, 0.13f), new(0.26f, 0.2f, 0.02f), Team);
                var c = new Vector3(0, 0.5f, 0.05f);
                m.Box(c, new(0.2f, 0.18f, 0.2f), stone);
                m.Box(c + new Vector3(0, -0.04f, 0.12f), new(0.14f, 0.08f, 0.08f), DarkStone);
                m.Box(c + new Vector3(0.05f, 0.03f, 0.1f), new(0.03f, 0.03f, 0.02f), Ember);
                m.Box(c + new Vector3(-0.05f, 0.03f, 0.1f), new(0.03f, 0.03f, 0.02f), Ember);
                m.Spike(c + new Vector3(0.07f, 0.08f, 0), c + new Vector3(0.16f, 0.3f, -0.12f), 0.04f, DarkStone, 4);
                m.Spike(c + new Vector3(-0.07f, 0.08f, 0), c + new Vector3(-0.16f, 0.3f, -0.12f), 0.04f, DarkStone, 4);
                m.Spike(new(0, 0.02f, -0.12f), new(0, -0.2f, -0.6f), 0.06f, stone, 4);
            });
        });
        Action<MeshBuilder> arm = m =>
        {
            m.Box(new(0, -0.16f, 0.02f), new(0.1f, 0.32f, 0.1f), stone);
            for (var i = -1; i <= 1; i++) m.Spike(new(i * 0.03f, -0.32f, 0.03f), new(i * 0.05f, -0.42f, 0.16f), 0.02f, DarkStone, 3);
        };
        // Arms and wings are separate parts, so the lean above doesn't reach them and their pivots
        // allow for it by hand: a point 0.4 up the torso ends near y = 0.35, z = 0.19, close to
        // these shoulders. Changing the lean means moving these pivots.
        rig.Add("ArmRight", body, new(-0.22f, 0.36f, 0.16f), PartRole.ArmRight, arm, "Arm");
        rig.Add("ArmLeft", body, new(0.22f, 0.36f, 0.16f), PartRole.ArmLeft, arm, "Arm");
        Wings(rig, body, new(0.14f, 0.42f, -0.1f), DarkStone, 0.8f, membrane: true);
        rig.Height = 1.15f;
    }

    public static void Treeant(Rig rig)
    {
        rig.Footprint = 0.46f;
        Action<MeshBuilder> root = m =>
        {
            m.Prism(new(0, -0.42f, 0), 0.1f, 0.12f, 0.42f, 5, Bark);
            for (var i = 0; i < 3; i++)
            {
                // Steps of 2.1 radians are close to a third of a turn, so the three toes spread
                // evenly. Their tips are shifted 0.05 forward and end at y = -0.44, which is
                // ground level under a pivot at 0.44.
                var a = i * 2.1f;
                m.Spike(new(0, -0.38f, 0), new(MathF.Cos(a) * 0.2f, -0.44f, MathF.Sin(a) * 0.2f + 0.05f), 0.04f, DarkWood, 3);
            }
        };
        rig.Add("LegLeft", -1, new(0.13f, 0.44f, 0), PartRole.LegLeft, root, "Root");
        rig.Add("LegRight", -1, new(-0.13f, 0.44f, 0), PartRole.LegRight, root, "Root");
        var body = rig.Add("Body", -1, new(0, 0.44f, 0), PartRole.Body, m =>
        {
            // The trunk starts 0.05 below the hips to cover the tops of the legs, and at 0.85 tall
            // ends at y = 0.80, inside the lowest foliage.
            m.Prism(new(0, -0.05f, 0), 0.25f, 0.19f, 0.85f, 6, Bark);
            m.Box(new(0.07f, 0.5f, 0.19f), new(0.05f, 0.04f, 0.03f), GhostGreen);
            m.Box(new(-0.07f, 0.5f, 0.19f), new(0.05f, 0.04f, 0.03f), GhostGreen);
            m.Box(new(0, 0.36f, 0.2f), new(0.14f, 0.03f, 0.03f), Black);
            m.Box(new(0, 0.15f, 0), new(0.48f, 0.08f, 0.42f), Team);
            var top = new Vector3(0, 0.85f, 0);
            m.Ball(top + new Vector3(0, 0.12f, 0), new(0.32f, 0.26f, 0.3f), Leaf, 3, 7);
            m.Ball(top + new Vector3(0.24f, -0.02f, 0.04f), new(0.2f, 0.18f, 0.2f), DarkLeaf, 2, 6);
            m.Ball(top + new Vector3(-0.22f, 0.0f, -0.06f), new(0.2f, 0.18f, 0.2f), DarkLeaf, 2, 6);
            m.Ball(top + new Vector3(0.02f, 0.3f, -0.08f), new(0.18f, 0.15f, 0.18f), Leaf, 2, 6);
        });
        // The forked twigs are nearly symmetric in x, so both sides can use the same shape without
        // mirroring.
        Action<MeshBuilder> branch = m =>
        {
            m.Rod(new(0, 0, 0), new(0, -0.42f, 0.12f), 0.09f, Bark);
            m.Rod(new(0, -0.42f, 0.12f), new(0.08f, -0.6f, 0.24f), 0.05f, Bark);
            m.Rod(new(0, -0.42f, 0.12f), new(-0.08f, -0.62f, 0.2f), 0.05f, Bark);
            m.Ball(new(0, -0.2f, 0.1f), new(0.09f, 0.07f, 0.09f), Leaf, 2, 5);
        };
        rig.Add("ArmRight", body, new(-0.25f, 0.6f, 0), PartRole.ArmRight, branch, "Branch");
        rig.Add("ArmLeft", body, new(0.25f, 0.6f, 0), PartRole.ArmLeft, branch, "Branch");
        rig.Height = 1.85f;
    }

    public static void Golem(Rig rig)
    {
        rig.Footprint = 0.5f;
        // The foot slab's underside is at -0.34 - 0.04 = -0.38, matching the pivot height of 0.38.
        Action<MeshBuilder> leg = m =>
        {
            m.Box(new(0, -0.17f, 0), new(0.2f, 0.34f, 0.22f), Stone);
            m.Box(new(0, -0.34f, 0.03f), new(0.24f, 0.08f, 0.28f), DarkStone);
        };
        rig.Add("LegLeft", -1, new(0.17f, 0.38f, 0), PartRole.LegLeft, leg, "Leg");
        rig.Add("LegRight", -1, new(-0.17f, 0.38f, 0), PartRole.LegRight, leg, "Leg");
        var body = rig.Add("Body", -1, new(0, 0.38f, 0), PartRole.Body, m =>
        {
            m.Ball(new(0, 0.32f, 0), new(0.42f, 0.36f, 0.32f), Stone, 3, 7);
            m.Ball(new(0.18f, 0.52f, -0.12f), new(0.18f, 0.14f, 0.16f), DarkStone, 2, 5);
            m.Ball(new(-0.2f, 0.5f, 0.1f), new(0.1f, 0.08f, 0.1f), Moss, 2, 5);
            m.Box(new(0, 0.32f, 0.3f), new(0.3f, 0.1f, 0.04f), Team);
            m.Box(new(0, 0.65f, 0.18f), new(0.2f, 0.16f, 0.18f), DarkStone);
            m.Box(new(0.05f, 0.67f, 0.28f), new(0.04f, 0.03f, 0.02f), S(90, 230, 255));
            m.Box(new(-0.05f, 0.67f, 0.28f), new(0.04f, 0.03f, 0.02f), S(90, 230, 255));
        });
        Action<MeshBuilder> arm = m =>
        {
            m.Ball(new(0, -0.05f, 0), new(0.16f, 0.15f, 0.16f), DarkStone, 2, 6);
            m.Box(new(0, -0.28f, 0.03f), new(0.17f, 0.28f, 0.17f), Stone);
            m.Ball(new(0, -0.5f, 0.05f), new(0.16f, 0.14f, 0.16f), Stone, 2, 6);
            m.Ball(new(0.05f, -0.2f, 0.1f), new(0.06f, 0.05f, 0.05f), Moss, 2, 4);
        };
        rig.Add("ArmRight", body, new(-0.45f, 0.5f, 0.02f), PartRole.ArmRight, arm, "Arm");
        rig.Add("ArmLeft", body, new(0.45f, 0.5f, 0.02f), PartRole.ArmLeft, arm, "Arm");
        rig.Height = 1.35f;
        // The x of -0.45 is that of the right arm's pivot, so the point lies in front of that
        // shoulder.
        rig.Muzzle = new(-0.45f, 1.0f, 0.3f);
    }

    /// <summary>Wheels along both sides, each spinning as the machine rolls.</summary>
    private static void Wheels(Rig rig, int chassis, float radius, float x, float y, float[] zs, Color rim, bool spiked)
    {
        // One wheel, drawn around its hub with the outer face towards +X. The callers pass y equal
        // to radius, which makes the rim touch the ground, and the pivot at the hub lets the wheel
        // turn in place.
        Action<MeshBuilder> wheel = m =>
        {
            // The prism's axis runs along Y, so a quarter turn about Z lays it along the axle.
            var axis = Matrix4x4.CreateRotationZ(MathF.PI / 2);
            m.Prism(new(-0.04f, 0, 0), radius, radius, 0.08f, 8, DarkWood, axis);
            m.Prism(new(-0.05f, 0, 0), radius * 0.3f, radius * 0.3f, 0.1f, 6, rim, axis);
            // This bar across the disc, 85% of its diameter long, breaks up the round outline so
            // that turning can be seen.
            m.Box(new(0, 0, 0), new(0.09f, radius * 1.7f, 0.04f), rim);
            if (spiked)
                m.Spike(new(0.02f, 0, 0), new(0.3f, 0, 0), 0.04f, Steel, 4);
        };
        // The counter makes part names distinct: WheelLeft0 and WheelRight0 form the first pair in
        // zs, and so on.
        var i = 0;
        foreach (var z in zs)
        {
            rig.Add("WheelLeft" + i, chassis, new(x, y, z), PartRole.Wheel, wheel, "Wheel");
            // Mirroring keeps the outer face outwards. Without it the spikes on the right-hand
            // wheels would point in under the chassis.
            rig.Add("WheelRight" + i, chassis, new(-x, y, z), PartRole.Wheel,
                m => m.With(Matrix4x4.CreateScale(-1, 1, 1), () => wheel(m)), "WheelMirrored");
            i++;
        }
    }

    public static void Catapult(Rig rig)
    {
        rig.Footprint = 0.6f;
        // The chassis has its pivot at the rig's origin, so the heights in its mesh are heights
        // above the ground. The same holds for the other two machines.
        var chassis = rig.Add("Chassis", -1, new(0, 0, 0), PartRole.Static, m =>
        {
            var wood = DarkWood;
            m.Box(new(0.25f, 0.28f, 0), new(0.08f, 0.08f, 1.1f), wood);
            m.Box(new(-0.25f, 0.28f, 0), new(0.08f, 0.08f, 1.1f), wood);
            m.Box(new(0, 0.28f, 0.45f), new(0.58f, 0.07f, 0.08f), wood);
            m.Box(new(0, 0.28f, -0.45f), new(0.58f, 0.07f, 0.08f), wood);
            foreach (var side in new[] { -1f, 1f })
            {
                // On both sides two struts meet at y = 0.78, z = -0.05, where the steel crossbar
                // lies.
                m.Rod(new(side * 0.25f, 0.3f, 0.2f), new(side * 0.22f, 0.78f, -0.05f), 0.07f, wood);
                m.Rod(new(side * 0.25f, 0.3f, -0.3f), new(side * 0.22f, 0.78f, -0.05f), 0.07f, wood);
            }
            m.Box(new(0, 0.78f, -0.05f), new(0.52f, 0.06f, 0.06f), Steel);
            m.Box(new(0, 0.4f, -0.45f), new(0.4f, 0.14f, 0.08f), Team);
            m.Ball(new(0.3f, 0.36f, 0.52f), new(0.07f, 0.08f, 0.07f), Bone, 2, 5);
            m.Ball(new(-0.3f, 0.36f, 0.52f), new(0.07f, 0.08f, 0.07f), Bone, 2, 5);
            m.Rod(new(0.28f, 0.3f, -0.5f), new(0.28f, 1.25f, -0.5f), 0.03f, wood);
            m.Sheet(new(0.28f, 1.22f, -0.5f), new(0.28f, 0.95f, -0.5f), new(0.28f, 1.08f, -0.15f), 0.02f, Team);
        });
        Wheels(rig, chassis, 0.2f, 0.33f, 0.2f, [0.38f, -0.38f], Steel, spiked: false);
        // The throwing arm pivots exactly on the crossbar, so a change to one needs the same
        // change to the other. The counterweight is in front of the pivot and the cup with its
        // stone behind it, at 0.78 - 0.23 = 0.55 above the ground and z = -0.71.
        rig.Add("Sling", chassis, new(0, 0.78f, -0.05f), PartRole.Sling, m =>
        {
            m.Rod(new(0, 0, 0.2f), new(0, -0.2f, -0.62f), 0.07f, Wood);
            m.Box(new(0, 0.02f, 0.25f), new(0.2f, 0.18f, 0.16f), DarkStone);
            m.Box(new(0, -0.23f, -0.66f), new(0.2f, 0.06f, 0.2f), Wood);
            m.Ball(new(0, -0.15f, -0.66f), new(0.1f, 0.09f, 0.1f), Stone, 2, 5);
        });
        rig.Height = 1.3f;
        rig.Muzzle = new(0, 1.0f, -0.4f);
    }

    public static void Wagon(Rig rig)
    {
        rig.Footprint = 0.6f;
        var chassis = rig.Add("Chassis", -1, new(0, 0, 0), PartRole.Static, m =>
        {
            m.Box(new(0, 0.42f, 0), new(0.6f, 0.26f, 1.0f), Wood);
            m.Box(new(0, 0.3f, 0), new(0.64f, 0.04f, 1.04f), DarkWood);
            // Turned to lie along Z, the barrel starts at z = -0.48 and runs 0.9 forward. The
            // hoops at z = -0.4, -0.02 and 0.36 have a radius of 0.32 against its 0.30, so they
            // stand proud of it.
            m.Prism(new(0, 0.55f, -0.48f), 0.3f, 0.3f, 0.9f, 7, Team, Matrix4x4.CreateRotationX(MathF.PI / 2));
            for (var i = 0; i < 3; i++)
                m.Prism(new(0, 0.55f, -0.4f + i * 0.38f), 0.32f, 0.32f, 0.04f, 7, Leather, Matrix4x4.CreateRotationX(MathF.PI / 2));
            for (var i = -1; i <= 1; i++)
                m.Spike(new(i * 0.2f, 0.42f, 0.5f), new(i * 0.24f, 0.46f, 0.85f), 0.05f, Steel, 4);
            m.Prism(new(0, 0.86f, 0.15f), 0.07f, 0.06f, 0.12f, 6, DarkSteel);
            // The extra last argument gives the spike a blunt end, so it reads as a nozzle and not
            // as a point. It ends at (0, 1.02, 0.55), and Muzzle below lies just in front, so move
            // both together.
            m.Spike(new(0, 0.94f, 0.1f), new(0, 1.02f, 0.55f), 0.07f, DarkSteel, 6, 0.06f);
            m.Spike(new(0.22f, 0.82f, -0.2f), new(0.3f, 1.05f, -0.3f), 0.04f, Bone, 4);
            m.Spike(new(-0.22f, 0.82f, -0.2f), new(-0.3f, 1.05f, -0.3f), 0.04f, Bone, 4);
        });
        Wheels(rig, chassis, 0.23f, 0.35f, 0.23f, [0.32f, -0.32f], DarkSteel, spiked: true);
        rig.Height = 1.2f;
        rig.Muzzle = new(0, 1.0f, 0.6f);
    }

    public static void SteamTank(Rig rig)
    {
        rig.Footprint = 0.6f;
        var chassis = rig.Add("Chassis", -1, new(0, 0, 0), PartRole.Static, m =>
        {
            m.Box(new(0, 0.3f, 0), new(0.6f, 0.12f, 1.05f), DarkSteel);
            m.Prism(new(0, 0.55f, -0.35f), 0.25f, 0.25f, 0.75f, 8, Brass, Matrix4x4.CreateRotationX(MathF.PI / 2));
            m.Prism(new(0, 0.55f, 0.42f), 0.2f, 0.12f, 0.08f, 8, DarkSteel, Matrix4x4.CreateRotationX(MathF.PI / 2));
            // Bands at z = -0.25, -0.03 and 0.19 are 0.02 larger in radius than the boiler they
            // wrap.
            for (var i = 0; i < 3; i++)
                m.Prism(new(0, 0.55f, -0.25f + i * 0.22f), 0.27f, 0.27f, 0.03f, 8, DarkSteel, Matrix4x4.CreateRotationX(MathF.PI / 2));
            m.Prism(new(0, 0.75f, 0.05f), 0.08f, 0.11f, 0.55f, 7, DarkSteel);
            m.Prism(new(0, 1.28f, 0.05f), 0.12f, 0.12f, 0.05f, 7, Black);
            m.Box(new(0, 0.62f, -0.44f), new(0.5f, 0.4f, 0.24f), Team);
            m.Box(new(0, 0.8f, -0.44f), new(0.54f, 0.04f, 0.28f), DarkSteel);
            // The gun ends at (0, 0.62, 0.85); Muzzle repeats its height and lies 0.05 further
            // forward.
            m.Spike(new(0, 0.58f, 0.45f), new(0, 0.62f, 0.85f), 0.08f, DarkSteel, 7, 0.07f);
            m.Ball(new(0.27f, 0.6f, 0.1f), new(0.06f, 0.1f, 0.1f), Gold, 2, 6);
        });
        Wheels(rig, chassis, 0.17f, 0.33f, 0.17f, [0.36f, 0, -0.36f], Brass, spiked: false);
        rig.Height = 1.35f;
        rig.Muzzle = new(0, 0.62f, 0.9f);
    }
}
