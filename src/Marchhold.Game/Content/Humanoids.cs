/*
 * Turns a Humanoid description into rig parts for a two-legged figure. Standing adds legs (unless
 * a robe hides them), a body and arms, and sets Height and Muzzle; Seated hangs a body with
 * built-in legs on a mount's part and adds the same arms. The body mesh takes in torso, head,
 * headgear and back item, while the arm meshes take in whatever the hands hold. Shapes are drawn
 * relative to their part's pivot with +Y up, +Z forward and +X on the figure's left, and the
 * constants for hip, head and hand tie the pieces together. The description is only read, so
 * drawing a figure leaves it unchanged.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;
using static Marchhold.Game.Content.Paint;

namespace Marchhold.Game.Content;

/// <summary>
/// HeadAndGear draws these and TopOfHead gives their height, so a tall new value needs an entry in
/// both. None matches no case and leaves the head bare.
/// </summary>
internal enum Headgear { None, CrestedHelm, Helmet, GreatHelm, HornedHelm, Hood, HornedHood, PointyHat, Mitre, Crown, Mohawk, FeatherCap, MinerHelmet, LeafHair, AntlerCrown, Feathers }

/// <summary>
/// Held in the right hand. Bows are not here, since the left hand holds them: an archer combines
/// Pull, which puts an arrow in the right hand, with a bow in Offhand. A new value needs a shape in
/// WeaponInHand, and an angle in Arms unless the arm may hang almost straight.
/// </summary>
internal enum Weapon { None, Spear, Lance, Halberd, Sword, GreatSword, Axe, Claws, Staff, SkullStaff, Pickaxe, Crossbow, Grenade, Javelin, Scythe, HolySymbol, Branch, Pull }

/// <summary>
/// Held in the left hand. Bows, Axe and Claws take their colour from WeaponColor, so they match
/// whatever the right hand holds.
/// </summary>
internal enum Offhand { None, TallShield, RoundShield, KiteShield, Longbow, Bow, Axe, Claws, Herbs, Branch, Orb, Book }

/// <summary>
/// Drawn as part of the body mesh, so these lean with a hunched torso and can't move by themselves.
/// </summary>
internal enum BackItem { None, Quiver, Sack, Cape, Javelins, Pouch, Banner }

/// <summary>What a two-legged figure wears and carries; the builder turns it into parts.</summary>
internal sealed record Humanoid
{
    /// <summary>
    /// With Bones set, Skin, Sleeves and Boots go unused, and Trousers colours just a rider's
    /// thighs. Torso still counts, as the colour of the cloth on the ribs.
    /// </summary>
    public Color Skin { get; init; } = HumanSkin;
    public Color Torso { get; init; } = Team;
    public Color Sleeves { get; init; } = Team;
    public Color Trousers { get; init; } = Leather;
    public Color Boots { get; init; } = DarkWood;
    /// <summary>Width of body and limbs.</summary>
    public float Bulk { get; init; } = 1;
    public Headgear Head { get; init; }
    /// <summary>
    /// Used by the helmets other than CrestedHelm and MinerHelmet, and by hoods, pointy hat and
    /// mitre. The remaining headgear has fixed colours.
    /// </summary>
    public Color HeadColor { get; init; } = Steel;
    public Weapon Weapon { get; init; }
    public Color WeaponColor { get; init; } = Steel;
    public Offhand Offhand { get; init; }
    public BackItem Back { get; init; }
    /// <summary>
    /// When standing, replaces the legs with a skirt that reaches the ground, so the rig then has
    /// no leg parts. A seated figure ignores it and shows its legs.
    /// </summary>
    public bool Robe { get; init; }
    public Color RobeColor { get; init; } = Team;
    /// <summary>
    /// Draws a skeleton in place of flesh. This takes precedence over Belly and Armored, which are
    /// then not drawn.
    /// </summary>
    public bool Bones { get; init; }
    /// <summary>
    /// Tips the upper body forward from the hips; see the lean in Body.
    /// </summary>
    public bool Hunched { get; init; }
    public bool Armored { get; init; }
    /// <summary>
    /// Null means no beard.
    /// </summary>
    public Color? Beard { get; init; }
    public bool PointyEars { get; init; }
    public bool BigEars { get; init; }
    public bool Tusks { get; init; }
    /// <summary>
    /// Null leaves the eyes dark, or skin-coloured under a hood.
    /// </summary>
    public Color? EyeGlow { get; init; }
    /// <summary>The weapon arm is held high, ready to throw.</summary>
    public bool Raised { get; init; }
    public bool Halo { get; init; }
    public bool ShoulderSpikes { get; init; }
    /// <summary>A ragged hem and a high spiked collar.</summary>
    public bool Tattered { get; init; }
    public bool Belly { get; init; }
    /// <summary>Colour of a staff's orb or a glowing weapon.</summary>
    public Color Magic { get; init; } = GhostGreen;
}

/// <summary>Builds two-legged figures, standing or seated on a mount.</summary>
internal static class Humanoids
{
    /// <summary>
    /// Leg length and the height of the body's pivot in one: the boots' underside, at -0.41 - 0.04
    /// = -0.45, cancels it, so the soles meet the ground.
    /// </summary>
    private const float HipY = 0.45f;
    /// <summary>
    /// Measured from the hips, in the body's space. Head, headgear and halo are offsets from it,
    /// and the figures in TopOfHead assume it too.
    /// </summary>
    private static readonly Vector3 HeadCenter = new(0, 0.47f, 0);
    /// <summary>
    /// Measured from the shoulder, in the arm's space. It is where the hand is drawn, where held
    /// things start and the point about which Unturn rotates, so these three stay together.
    /// </summary>
    private static readonly Vector3 Hand = new(0, -0.32f, 0);

    /// <summary>A standing figure with its own legs.</summary>
    public static void Standing(Rig rig, Humanoid h)
    {
        var b = h.Bulk;
        // A robed figure has no legs; the skirt that Body draws fills their place.
        if (!h.Robe)
        {
            var legX = 0.085f * b;
            rig.Add("LegLeft", -1, new(legX, HipY, 0), PartRole.LegLeft, m => Leg(m, h), "Leg");
            rig.Add("LegRight", -1, new(-legX, HipY, 0), PartRole.LegRight, m => Leg(m, h), "Leg");
        }
        // The body doesn't depend on the legs, but its index has to exist before Arms can attach
        // to it.
        var body = rig.Add("Body", -1, new(0, HipY, 0), PartRole.Body, m => Body(m, h, seated: false));
        Arms(rig, body, h);
        // TopOfHead counts from the hips, so HipY is added: 0.45 + 0.62 = 1.07 with a bare head,
        // 0.45 + 0.95 = 1.40 with a pointy hat. The maximum keeps a greater height that was
        // already set.
        rig.Height = Math.Max(rig.Height, HipY + TopOfHead(h));
        // Given from the rig's origin: on the weapon side, moving outwards with Bulk just as the
        // shoulder does.
        rig.Muzzle = new(-0.2f * b, 0.85f, 0.35f);
    }

    /// <summary>A rider: upper body on the saddle at <paramref name="seat"/> of part <paramref name="mount"/>.</summary>
    public static int Seated(Rig rig, int mount, Vector3 seat, Humanoid h)
    {
        // The seat is relative to the mount part, so the rider moves with it. Height and Muzzle
        // stay as they were; a caller that wants the rider counted in has to set them.
        var body = rig.Add("Rider", mount, seat, PartRole.Static, m => Body(m, h, seated: true));
        Arms(rig, body, h);
        return body;
    }

    /// <summary>
    /// Height above the hips, rounded up a little from the shapes in HeadAndGear. The antlers reach
    /// 0.47 + 0.33 = 0.80 and get 0.82; a bare head ends at 0.47 + 0.115 = 0.585 and gets 0.62.
    /// Headgear without an entry counts as low, and Height and the halo follow from that.
    /// </summary>
    public static float TopOfHead(Humanoid h) => h.Head switch
    {
        Headgear.PointyHat => 0.95f,
        Headgear.Mitre => 0.86f,
        Headgear.AntlerCrown or Headgear.Feathers => 0.82f,
        Headgear.GreatHelm or Headgear.HornedHelm or Headgear.HornedHood => 0.7f,
        _ => 0.62f,
    };

    /// <summary>
    /// Chooses a resting pitch for each arm and draws the arm with what it holds as one part. A
    /// negative pitch swings the hanging arm forward: at -1.45 it is nearly level, at -0.1 it
    /// almost hangs straight.
    /// </summary>
    private static void Arms(Rig rig, int body, Humanoid h)
    {
        var x = 0.2f * h.Bulk;
        var right = h.Weapon switch
        {
            Weapon.Crossbow => -1.3f,
            Weapon.Pull => -1.25f,
            Weapon.Sword or Weapon.GreatSword or Weapon.Axe or Weapon.Claws => -0.45f,
            Weapon.Spear or Weapon.Halberd or Weapon.Staff or Weapon.SkullStaff or Weapon.HolySymbol or Weapon.Scythe or Weapon.Javelin => -0.3f,
            Weapon.Grenade or Weapon.Pickaxe => -0.5f,
            _ => -0.1f,
        };
        // Raised overrides the choice above: at -2.7 the hand is above the shoulder and slightly
        // in front of it.
        if (h.Raised) right = -2.7f;
        // The offhand item decides first. The guarded case comes after the listed items, so a
        // crossbow brings the left arm up to support it unless a shield, bow, orb or book already
        // sets the angle; it has to stay ahead of the plain default, which matches everything.
        var left = h.Offhand switch
        {
            Offhand.Longbow or Offhand.Bow => -1.45f,
            Offhand.TallShield or Offhand.KiteShield or Offhand.RoundShield => -0.55f,
            Offhand.Orb => -1.5f,
            Offhand.Book => -0.9f,
            _ when h.Weapon == Weapon.Crossbow => -1.1f,
            _ => -0.1f,
        };
        // weapons are drawn as they stand at rest, so the arm's rest turn is undone about the hand
        rig.Add("ArmRight", body, new(-x, 0.33f, 0), PartRole.ArmRight, m => { Arm(m, h); m.With(Unturn(right) * (h.Raised ? Unturn(-1.45f) : Matrix4x4.Identity), () => WeaponInHand(m, h)); }, restPitch: right);
        rig.Add("ArmLeft", body, new(x, 0.33f, 0), PartRole.ArmLeft, m => { Arm(m, h); m.With(Unturn(left), () => OffhandInHand(m, h)); }, restPitch: left);
    }

    /// <summary>
    /// Row vectors apply the left matrix first: move the hand to the origin, turn back by the
    /// pitch, move it out again. The hand itself stays where it is, so the grip holds. With a pitch
    /// of -0.3 a spear is turned by +0.3 here, and the arm's own turn then brings it upright again.
    /// </summary>
    private static Matrix4x4 Unturn(float pitch) =>
        Matrix4x4.CreateTranslation(-Hand) * Matrix4x4.CreateRotationX(-pitch) * Matrix4x4.CreateTranslation(Hand);

    private static void Leg(MeshBuilder m, Humanoid h)
    {
        var b = h.Bulk;
        // A skeleton's leg has a fixed thickness whatever the Bulk, though Standing still spaces
        // the legs by it.
        if (h.Bones)
        {
            m.Box(new(0, -0.2f, 0), new(0.045f, 0.4f, 0.045f), Bone);
            m.Ball(new(0, -0.2f, 0), new(0.04f, 0.04f, 0.04f), Bone, 2, 4);
            m.Box(new(0, -0.42f, 0.03f), new(0.07f, 0.05f, 0.14f), Bone);
            return;
        }
        m.Box(new(0, -0.19f, 0), new(0.115f * b, 0.38f, 0.13f * b), h.Trousers);
        m.Box(new(0, -0.41f, 0.025f), new(0.13f * b, 0.08f, 0.19f), h.Boots);
    }

    /// <summary>
    /// Drawn hanging straight down from the shoulder; the part's rest pitch does the bending. Bulk
    /// widens the arm but doesn't lengthen it, so the hand stays at its fixed place.
    /// </summary>
    private static void Arm(MeshBuilder m, Humanoid h)
    {
        var b = h.Bulk;
        if (h.Bones)
        {
            m.Box(new(0, -0.15f, 0), new(0.045f, 0.3f, 0.045f), Bone);
        }
        else
        {
            m.Box(new(0, -0.14f, 0), new(0.095f * b, 0.28f, 0.1f * b), h.Sleeves);
            if (h.Armored) m.Ball(new(0, -0.01f, 0), new(0.08f * b, 0.06f, 0.08f * b), Steel, 2, 5);
        }
        // The hand never gets smaller than 0.05 and starts to grow once Bulk passes about 1.11: at
        // 1.5 the factor is 1.35 and the radius 0.0675.
        m.Ball(Hand, new Vector3(0.05f) * MathF.Max(1, b * 0.9f), h.Bones ? Bone : h.Skin, 2, 5);
    }

    /// <summary>
    /// Draws the torso, then its fittings, head and back item under one lean, and the skirt or the
    /// rider's legs outside it. One mesh holds it all.
    /// </summary>
    private static void Body(MeshBuilder m, Humanoid h, bool seated)
    {
        var b = h.Bulk;
        // The turn comes first and the shift second. For a hunched figure this takes the head's
        // centre from (0, 0.47, 0) to about (0, 0.26, 0.42), low and well forward.
        var lean = h.Hunched ? Matrix4x4.CreateRotationX(0.75f) * Matrix4x4.CreateTranslation(0, -0.08f, 0.1f) : Matrix4x4.Identity;
        m.With(lean, () =>
        {
            if (h.Bones) Ribcage(m, h);
            else
            {
                m.Box(new(0, 0.18f, 0), new(0.32f * b, 0.36f, 0.2f * b), h.Torso);
                if (h.Belly) m.Ball(new(0, 0.12f, 0.06f), new(0.2f * b, 0.2f, 0.17f * b), h.Torso, 3, 7);
                m.Box(new(0, 0.02f, 0), new(0.34f * b, 0.06f, 0.22f * b), Leather);
                if (h.Armored)
                {
                    // The breastplate is narrower than the torso and moved 0.02 forward, so it
                    // shows on the chest and stays hidden at the sides and back. The next box
                    // hangs a strip of the torso's colour below it.
                    m.Box(new(0, 0.25f, 0.02f), new(0.3f * b, 0.2f, 0.2f * b), Steel);
                    m.Box(new(0, 0.12f, 0.11f * b), new(0.2f * b, 0.2f, 0.02f), h.Torso);
                }
            }
            m.Box(new(0, 0.37f, 0), new(0.07f, 0.05f, 0.07f), h.Bones ? Bone : h.Skin);
            if (h.ShoulderSpikes)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    m.Ball(new(side * 0.2f * b, 0.34f, 0), new(0.11f * b, 0.07f, 0.11f * b), DarkSteel, 2, 6);
                    m.Spike(new(side * 0.2f * b, 0.38f, 0), new(side * 0.34f * b, 0.56f, -0.02f), 0.04f, Steel, 4);
                }
            }
            if (h.Tattered)
            {
                // Five spikes fan out behind the neck at angles from -0.9 to 0.9 radians. Sine
                // spreads them sideways and cosine pushes the middle one furthest back, which
                // makes a curved collar.
                for (var i = 0; i < 5; i++)
                {
                    var a = (i - 2) * 0.45f;
                    m.Spike(new(MathF.Sin(a) * 0.12f, 0.34f, -0.06f - MathF.Cos(a) * 0.04f), new(MathF.Sin(a) * 0.24f, 0.7f, -0.12f - MathF.Cos(a) * 0.06f), 0.035f, h.Torso, 3);
                }
            }
            // The halo always floats 0.17 above TopOfHead, since 0.47 - 0.3 = 0.17: at 0.79 over a
            // bare head and at 1.03 over a mitre.
            if (h.Halo) m.Prism(HeadCenter + new Vector3(0, TopOfHead(h) - 0.3f, 0), 0.17f, 0.17f, 0.02f, 10, HolyLight);
            HeadAndGear(m, h);
            BackGear(m, h);
        });
        // The skirt is outside the lean so that it stays upright on the ground under a hunched
        // back. It runs from -0.44 to 0.04, overlapping the waist, and the dark hem band below
        // reaches -0.45, ground level.
        if (h.Robe && !seated)
        {
            m.Prism(new(0, -0.44f, 0), 0.25f * b, 0.16f * b, 0.48f, 7, h.RobeColor);
            m.Prism(new(0, -0.45f, 0), 0.26f * b, 0.25f * b, 0.05f, 7, TeamDark);
            // The ragged hem depends on the skirt, so Tattered without a robe, or on a rider,
            // gives just the collar.
            if (h.Tattered)
            {
                for (var i = 0; i < 7; i++)
                {
                    // Seven points at equal angles, as many as the skirt has sides. The loop stops
                    // before i = 7, which would repeat the first.
                    var (s, co) = MathF.SinCos(MathF.Tau * i / 7);
                    m.Spike(new(co * 0.2f * b, -0.3f, s * 0.2f * b), new(co * 0.36f * b, -0.48f, s * 0.36f * b), 0.05f, h.RobeColor, 3);
                }
            }
        }
        if (seated)
        {
            // legs astride the saddle
            foreach (var side in new[] { -1f, 1f })
            {
                m.Box(new(side * 0.14f * b, -0.02f, 0.06f), new(0.1f * b, 0.1f, 0.22f), h.Trousers);
                m.Box(new(side * 0.19f * b, -0.18f, 0.12f), new(0.09f * b, 0.26f, 0.1f), h.Bones ? Bone : h.Boots);
            }
        }
    }

    /// <summary>
    /// Replaces the flesh torso and has a fixed size, so Bulk doesn't change it.
    /// </summary>
    private static void Ribcage(MeshBuilder m, Humanoid h)
    {
        m.Box(new(0, 0.18f, -0.04f), new(0.04f, 0.36f, 0.04f), Bone);
        // Going down, the ribs get narrower: 0.26, 0.23 and 0.20 wide at y = 0.30, 0.22 and 0.14.
        for (var i = 0; i < 3; i++)
            m.Box(new(0, 0.3f - i * 0.08f, 0), new(0.26f - i * 0.03f, 0.035f, 0.16f), Bone);
        m.Box(new(0, 0.02f, 0), new(0.22f, 0.06f, 0.12f), Bone);
        // a scrap of the army's cloth, so skeletons still show their side
        m.Box(new(0, -0.06f, 0.065f), new(0.18f, 0.2f, 0.02f), h.Torso);
        m.Box(new(0, 0.31f, 0), new(0.3f, 0.05f, 0.18f), h.Torso);
    }

    /// <summary>
    /// Draws the skull, the features that can be combined freely (beard, ears, tusks) and then one
    /// piece of headgear over them. None of it scales with Bulk, so broad figures look
    /// small-headed.
    /// </summary>
    private static void HeadAndGear(MeshBuilder m, Humanoid h)
    {
        var c = HeadCenter;
        var skin = h.Bones ? Bone : h.Skin;
        m.Ball(c, new(0.11f, 0.115f, 0.11f), skin, 3, 6);
        // A glow colour wins over the rest; without one, sockets are black for bones and nearly
        // black for the living. Bones also get larger eyes.
        var eye = h.EyeGlow ?? (h.Bones ? Black : S(30, 30, 35));
        var eyeSize = h.Bones ? new Vector3(0.035f, 0.035f, 0.02f) : new Vector3(0.022f, 0.022f, 0.015f);
        m.Box(c + new Vector3(0.04f, 0.015f, 0.1f), eyeSize, eye);
        m.Box(c + new Vector3(-0.04f, 0.015f, 0.1f), eyeSize, eye);
        if (h.Bones) m.Box(c + new Vector3(0, -0.08f, 0.05f), new(0.1f, 0.04f, 0.08f), Bone);
        if (h.Beard is { } beard) m.Spike(c + new Vector3(0, -0.05f, 0.06f), c + new Vector3(0, -0.26f, 0.09f), 0.09f, beard, 5);
        if (h.PointyEars)
        {
            m.Spike(c + new Vector3(0.09f, 0.02f, 0), c + new Vector3(0.2f, 0.08f, -0.03f), 0.03f, skin, 3);
            m.Spike(c + new Vector3(-0.09f, 0.02f, 0), c + new Vector3(-0.2f, 0.08f, -0.03f), 0.03f, skin, 3);
        }
        if (h.BigEars)
        {
            m.Sheet(c + new Vector3(0.09f, 0.05f, 0), c + new Vector3(0.09f, -0.04f, 0), c + new Vector3(0.3f, 0.07f, -0.04f), 0.02f, skin);
            m.Sheet(c + new Vector3(-0.09f, 0.05f, 0), c + new Vector3(-0.09f, -0.04f, 0), c + new Vector3(-0.3f, 0.07f, -0.04f), 0.02f, skin);
        }
        if (h.Tusks)
        {
            m.Spike(c + new Vector3(0.05f, -0.07f, 0.08f), c + new Vector3(0.06f, 0.0f, 0.13f), 0.018f, Bone, 3);
            m.Spike(c + new Vector3(-0.05f, -0.07f, 0.08f), c + new Vector3(-0.06f, 0.0f, 0.13f), 0.018f, Bone, 3);
        }
        var g = h.HeadColor;
        switch (h.Head)
        {
            case Headgear.Helmet:
                m.Ball(c + new Vector3(0, 0.03f, 0), new(0.128f, 0.1f, 0.128f), g, 2, 7);
                m.Box(c + new Vector3(0, 0.0f, 0.12f), new(0.025f, 0.09f, 0.02f), g);
                break;
            case Headgear.CrestedHelm:
                m.Ball(c + new Vector3(0, 0.03f, 0), new(0.13f, 0.1f, 0.13f), Gold, 2, 7);
                m.Box(c + new Vector3(0.1f, -0.04f, 0.03f), new(0.02f, 0.1f, 0.08f), Gold);
                m.Box(c + new Vector3(-0.1f, -0.04f, 0.03f), new(0.02f, 0.1f, 0.08f), Gold);
                for (var i = 0; i < 6; i++)
                {
                    // Six plumes follow an arc from the back (-1.1 radians) to the front (+1.1).
                    // Cosine lifts the middle ones and sine spaces them along z, so the crest
                    // curves over the helmet.
                    var a = -1.1f + i * 0.44f;
                    m.Box(c + new Vector3(0, 0.1f + MathF.Cos(a) * 0.08f, MathF.Sin(a) * 0.12f), new(0.04f, 0.1f, 0.06f), Red);
                }
                break;
            case Headgear.GreatHelm:
                m.Prism(c + new Vector3(0, -0.12f, 0), 0.13f, 0.125f, 0.24f, 8, g);
                m.Box(c + new Vector3(0, 0.02f, 0.125f), new(0.16f, 0.025f, 0.02f), Black);
                m.Box(c + new Vector3(0, 0.16f, 0), new(0.035f, 0.08f, 0.2f), Team);
                break;
            case Headgear.HornedHelm:
                m.Ball(c + new Vector3(0, 0.03f, 0), new(0.13f, 0.11f, 0.13f), g, 2, 7);
                m.Spike(c + new Vector3(0.1f, 0.06f, 0), c + new Vector3(0.22f, 0.24f, 0.02f), 0.035f, Bone, 4);
                m.Spike(c + new Vector3(-0.1f, 0.06f, 0), c + new Vector3(-0.22f, 0.24f, 0.02f), 0.035f, Bone, 4);
                break;
            case Headgear.Hood:
            case Headgear.HornedHood:
                m.Ball(c + new Vector3(0, 0.02f, -0.015f), new(0.14f, 0.145f, 0.14f), g, 3, 6);
                m.Spike(c + new Vector3(0, 0.06f, -0.08f), c + new Vector3(0, -0.04f, -0.28f), 0.07f, g, 4);
                // The black face panel comes forward to z = 0.13 and buries the eyes drawn
                // earlier, so the next two lines draw them again in front of it.
                m.Box(c + new Vector3(0, -0.01f, 0.115f), new(0.15f, 0.13f, 0.03f), Black);
                m.Box(c + new Vector3(0.04f, 0.015f, 0.13f), new(0.025f, 0.025f, 0.01f), h.EyeGlow ?? skin);
                m.Box(c + new Vector3(-0.04f, 0.015f, 0.13f), new(0.025f, 0.025f, 0.01f), h.EyeGlow ?? skin);
                if (h.Head == Headgear.HornedHood)
                {
                    m.Spike(c + new Vector3(0.08f, 0.1f, 0), c + new Vector3(0.14f, 0.26f, -0.1f), 0.035f, Bone, 4);
                    m.Spike(c + new Vector3(-0.08f, 0.1f, 0), c + new Vector3(-0.14f, 0.26f, -0.1f), 0.035f, Bone, 4);
                }
                break;
            case Headgear.PointyHat:
                m.Prism(c + new Vector3(0, 0.04f, 0), 0.3f, 0.3f, 0.03f, 9, g);
                // A negative turn about X tips the cone's point backwards, while the brim stays
                // level.
                m.Prism(c + new Vector3(0, 0.05f, 0), 0.13f, 0, 0.42f, 6, g, Matrix4x4.CreateRotationX(-0.35f));
                break;
            case Headgear.Mitre:
                m.Prism(c + new Vector3(0, 0.06f, 0), 0.1f, 0.07f, 0.3f, 4, g);
                m.Box(c + new Vector3(0, 0.22f, 0.075f), new(0.02f, 0.12f, 0.01f), Gold);
                m.Box(c + new Vector3(0, 0.24f, 0.075f), new(0.08f, 0.02f, 0.01f), Gold);
                break;
            case Headgear.Crown:
                m.Prism(c + new Vector3(0, 0.07f, 0), 0.11f, 0.12f, 0.05f, 8, Gold);
                for (var i = 0; i < 5; i++)
                {
                    // Five points, 72 degrees apart, leaning out from a radius of 0.10 to 0.12.
                    var (s, co) = MathF.SinCos(MathF.Tau * i / 5);
                    m.Spike(c + new Vector3(co * 0.1f, 0.11f, s * 0.1f), c + new Vector3(co * 0.12f, 0.24f, s * 0.12f), 0.025f, Gold, 3);
                }
                break;
            case Headgear.Mohawk:
                for (var i = 0; i < 4; i++)
                    m.Box(c + new Vector3(0, 0.13f, 0.06f - i * 0.05f), new(0.03f, 0.09f, 0.04f), Red);
                break;
            case Headgear.FeatherCap:
                m.Prism(c + new Vector3(0, 0.05f, 0), 0.125f, 0.09f, 0.07f, 7, Team);
                m.Sheet(c + new Vector3(0.06f, 0.1f, -0.02f), c + new Vector3(0.06f, 0.1f, -0.08f), c + new Vector3(0.1f, 0.34f, -0.2f), 0.015f, White);
                break;
            case Headgear.MinerHelmet:
                m.Ball(c + new Vector3(0, 0.03f, 0), new(0.13f, 0.1f, 0.13f), Brass, 2, 7);
                m.Prism(c + new Vector3(0, 0.025f, 0), 0.16f, 0.16f, 0.015f, 8, Brass);
                m.Ball(c + new Vector3(0, 0.08f, 0.12f), new(0.035f, 0.035f, 0.03f), HolyLight, 2, 5);
                break;
            case Headgear.LeafHair:
                for (var i = 0; i < 6; i++)
                {
                    var (s, co) = MathF.SinCos(MathF.Tau * i / 6 + 0.3f);
                    // Leaves ring the head at six equal angles. Odd ones hang 0.05 lower and are
                    // darker, which breaks up the ring, and the shift of -0.03 in z draws it back
                    // from the face.
                    m.Ball(c + new Vector3(co * 0.1f, 0.09f - (i % 2) * 0.05f, s * 0.1f - 0.03f), new(0.07f, 0.07f, 0.07f), i % 2 == 0 ? Leaf : DarkLeaf, 2, 5);
                }
                break;
            case Headgear.AntlerCrown:
                foreach (var side in new[] { -1f, 1f })
                {
                    var root = c + new Vector3(side * 0.07f, 0.09f, 0);
                    var tip = c + new Vector3(side * 0.2f, 0.33f, -0.02f);
                    m.Rod(root, tip, 0.025f, Bark);
                    // The side branch leaves halfway up the antler, but its end is measured from
                    // the head's centre and not from the root.
                    m.Rod(root + (tip - root) * 0.5f, c + new Vector3(side * 0.08f, 0.3f, 0.04f), 0.02f, Bark);
                }
                break;
            case Headgear.Feathers:
                for (var i = -2; i <= 2; i++)
                {
                    var a = i * 0.35f;
                    var bottom = c + new Vector3(0, 0.06f, -0.06f);
                    // The feathers fan out from -0.7 to 0.7 radians and alternate in colour.
                    // Comparing the remainder with 0 also works for negative i, where -1 % 2 is
                    // -1.
                    m.Sheet(bottom + new Vector3(-0.025f, 0, 0), bottom + new Vector3(0.025f, 0, 0),
                        bottom + new Vector3(MathF.Sin(a) * 0.3f, MathF.Cos(a) * 0.3f, -0.05f), 0.015f, i % 2 == 0 ? Team : White);
                }
                break;
        }
    }

    /// <summary>
    /// Everything here lies behind the body at negative z except the pouch, which hangs at the
    /// front of the left hip. None draws nothing.
    /// </summary>
    private static void BackGear(MeshBuilder m, Humanoid h)
    {
        var b = h.Bulk;
        switch (h.Back)
        {
            case BackItem.Quiver:
                // The turn about Z leans the quiver towards the left shoulder. Its top comes out
                // near x = 0.16, y = 0.375, which is where the arrows are placed, so a new angle
                // needs new arrow positions.
                m.Prism(new(0.06f, 0.05f, -0.14f * b), 0.05f, 0.05f, 0.34f, 6, Leather, Matrix4x4.CreateRotationZ(-0.3f));
                for (var i = 0; i < 3; i++)
                    m.Box(new(0.16f + i * 0.02f, 0.4f, -0.14f * b - 0.02f * i), new(0.015f, 0.08f, 0.03f), White, Matrix4x4.CreateRotationZ(-0.3f));
                break;
            case BackItem.Sack:
                m.Ball(new(0, 0.3f, -0.3f), new(0.26f, 0.32f, 0.22f), Straw, 3, 6);
                m.Box(new(0, 0.2f, -0.16f), new(0.24f, 0.04f, 0.04f), Leather);
                for (var i = -2; i <= 2; i++)
                {
                    // The remainder keeps its sign in C#, so i = -1 gives z = -0.32, i = 1 gives
                    // -0.24 and even values -0.28. The flags are staggered that way instead of
                    // standing in one row.
                    var top = new Vector3(i * 0.05f, 0.78f, -0.28f + (i % 2) * 0.04f);
                    m.Rod(new(i * 0.04f, 0.4f, -0.28f), top, 0.018f, Wood);
                    m.Box(top, new(0.03f, 0.06f, 0.03f), Team);
                }
                break;
            case BackItem.Cape:
                // Three triangles make the cape: a middle one from the collar to the bottom centre
                // and one on either side. They share corners, so a shared corner must be changed
                // in each or the cloth splits.
                m.Sheet(new(-0.17f * b, 0.34f, -0.11f * b), new(0.17f * b, 0.34f, -0.11f * b), new(0, -0.3f, -0.24f), 0.02f, Team);
                m.Sheet(new(-0.17f * b, 0.34f, -0.11f * b), new(-0.2f * b, -0.28f, -0.2f), new(0, -0.3f, -0.24f), 0.02f, Team);
                m.Sheet(new(0.17f * b, 0.34f, -0.11f * b), new(0.2f * b, -0.28f, -0.2f), new(0, -0.3f, -0.24f), 0.02f, Team);
                break;
            case BackItem.Javelins:
                for (var i = -1; i <= 1; i++)
                {
                    var from = new Vector3(i * 0.05f - 0.1f, -0.05f, -0.15f);
                    var to = new Vector3(i * 0.06f + 0.18f, 0.75f, -0.17f);
                    m.Rod(from, to, 0.02f, Wood);
                    // The head continues along the shaft's own direction for 0.1, so it stays in
                    // line although the three shafts have different slants. The ends of a shaft
                    // are far apart, so normalizing is well defined.
                    m.Spike(to, to + Vector3.Normalize(to - from) * 0.1f, 0.025f, Steel, 4);
                }
                break;
            case BackItem.Banner:
                m.Rod(new(0.08f, -0.1f, -0.14f), new(0.08f, 1.05f, -0.14f), 0.03f, DarkWood);
                m.Box(new(0.08f, 1.08f, -0.14f), new(0.05f, 0.05f, 0.05f), Gold);
                // The cloth trails behind the pole, from z = -0.15 to -0.45. The gold cross is
                // shifted 0.01 towards +X and so stands out on the left face.
                m.Box(new(0.08f, 0.84f, -0.3f), new(0.02f, 0.34f, 0.3f), Team);
                m.Box(new(0.09f, 0.86f, -0.3f), new(0.02f, 0.22f, 0.06f), Gold);
                m.Box(new(0.09f, 0.9f, -0.3f), new(0.02f, 0.06f, 0.18f), Gold);
                break;
            case BackItem.Pouch:
                m.Box(new(0.15f * b, 0.04f, 0.08f), new(0.1f, 0.1f, 0.08f), Leather);
                break;
        }
    }

    /// <summary>
    /// Weapons are drawn as they should look at rest, with y up and z forward from the hand; Arms
    /// cancels the arm's pitch. Shafts reach at most 0.42 below the hand. At a pitch of -0.3 a
    /// standing hand is about 0.78 - 0.32 * cos(0.3) = 0.47 above the ground, so there is little
    /// room to lengthen them.
    /// </summary>
    private static void WeaponInHand(MeshBuilder m, Humanoid h)
    {
        var p = Hand;
        var c = h.WeaponColor;
        switch (h.Weapon)
        {
            case Weapon.Spear:
            case Weapon.Javelin:
            {
                var thin = h.Weapon == Weapon.Javelin ? 0.022f : 0.03f;
                var top = p + new Vector3(0, 0.9f, 0.08f);
                m.Rod(p - new Vector3(0, 0.35f, 0.03f), top, thin, Wood);
                m.Spike(top, top + new Vector3(0, 0.18f, 0.015f), 0.045f, c, 4);
                break;
            }
            case Weapon.Lance:
            {
                // The lance is level, from 0.3 behind the hand to 1.5 in front of it, and the
                // extra last argument leaves its tip slightly blunt. The cone after it guards the
                // hand.
                m.Spike(p + new Vector3(0, 0, -0.3f), p + new Vector3(0, 0.05f, 1.5f), 0.05f, Team, 6, 0.012f);
                m.Prism(p + new Vector3(0, 0, 0.05f), 0.09f, 0.03f, 0.15f, 6, c, Matrix4x4.CreateRotationX(MathF.PI / 2));
                break;
            }
            case Weapon.Halberd:
            {
                var top = p + new Vector3(0, 1.0f, 0.06f);
                m.Rod(p - new Vector3(0, 0.4f, 0.03f), top, 0.03f, Wood);
                m.Spike(top, top + new Vector3(0, 0.16f, 0), 0.035f, c, 4);
                m.Sheet(top - new Vector3(0, 0.05f, 0), top - new Vector3(0, 0.25f, 0), top + new Vector3(0, -0.12f, 0.22f), 0.03f, c);
                break;
            }
            case Weapon.Sword:
            case Weapon.GreatSword:
            {
                var great = h.Weapon == Weapon.GreatSword;
                // A unit vector, about (0, 0.54, 0.84), so the lengths below are true distances
                // along the blade. A sword's blade runs from 0.06 to 0.5 and its point to 0.6; a
                // great sword's point ends at 0.95.
                var dir = Vector3.Normalize(new Vector3(0, 0.55f, 0.85f));
                var length = great ? 0.85f : 0.5f;
                m.Box(p + dir * 0.06f, new(0.2f, 0.03f, 0.04f), Gold, MeshBuilder.AlignY(dir));
                m.Rod(p + dir * 0.06f, p + dir * length, great ? 0.075f : 0.05f, c);
                m.Spike(p + dir * length, p + dir * (length + 0.1f), great ? 0.05f : 0.035f, c, 4);
                break;
            }
            case Weapon.Axe:
                Axe(m, p, c);
                break;
            case Weapon.Claws:
                Claws(m, p, c);
                break;
            case Weapon.Staff:
            case Weapon.SkullStaff:
            case Weapon.HolySymbol:
            {
                // The three staffs share this shaft and differ in what sits on top. HolySymbol is
                // the final else, so a weapon added to these cases would get the cross unless it
                // is tested for first.
                var top = p + new Vector3(0, 0.75f, 0.05f);
                m.Rod(p - new Vector3(0, 0.42f, 0.02f), top, 0.035f, h.Weapon == Weapon.HolySymbol ? Gold : DarkWood);
                if (h.Weapon == Weapon.Staff)
                {
                    m.Ball(top + new Vector3(0, 0.07f, 0), new(0.075f, 0.075f, 0.075f), h.Magic, 2, 6);
                    m.Rod(top - new Vector3(0.05f, 0.02f, 0), top + new Vector3(0.05f, 0.12f, 0), 0.02f, Bark);
                }
                else if (h.Weapon == Weapon.SkullStaff)
                {
                    m.Ball(top + new Vector3(0, 0.08f, 0), new(0.08f, 0.085f, 0.08f), Bone, 2, 6);
                    m.Box(top + new Vector3(0, 0.09f, 0.07f), new(0.09f, 0.03f, 0.02f), h.Magic);
                    m.Spike(top + new Vector3(0.05f, 0.12f, 0), top + new Vector3(0.14f, 0.26f, 0), 0.025f, Bone, 3);
                    m.Spike(top + new Vector3(-0.05f, 0.12f, 0), top + new Vector3(-0.14f, 0.26f, 0), 0.025f, Bone, 3);
                }
                else
                {
                    m.Box(top + new Vector3(0, 0.12f, 0), new(0.04f, 0.26f, 0.04f), Gold);
                    m.Box(top + new Vector3(0, 0.17f, 0), new(0.18f, 0.04f, 0.04f), Gold);
                    m.Ball(top + new Vector3(0, 0.17f, 0), new(0.05f, 0.05f, 0.05f), HolyLight, 2, 5);
                }
                break;
            }
            case Weapon.Pickaxe:
            {
                var top = p + new Vector3(0, 0.45f, 0.2f);
                m.Rod(p - new Vector3(0, 0.08f, 0.03f), top, 0.035f, Wood);
                m.Spike(top, top + new Vector3(0, -0.08f, 0.22f), 0.04f, c, 4);
                m.Spike(top, top + new Vector3(0, -0.08f, -0.2f), 0.04f, c, 4);
                break;
            }
            case Weapon.Crossbow:
            {
                m.Box(p + new Vector3(0, 0.02f, 0.16f), new(0.05f, 0.06f, 0.42f), DarkWood);
                // The bow arms sweep back from here to z = 0.26 and the string runs on to 0.12, so
                // the weapon is drawn ready to shoot.
                var front = p + new Vector3(0, 0.03f, 0.34f);
                m.Rod(front, front + new Vector3(0.24f, 0, -0.08f), 0.03f, c);
                m.Rod(front, front + new Vector3(-0.24f, 0, -0.08f), 0.03f, c);
                m.Rod(front + new Vector3(0.24f, 0, -0.08f), p + new Vector3(0, 0.03f, 0.12f), 0.008f, White);
                m.Rod(front + new Vector3(-0.24f, 0, -0.08f), p + new Vector3(0, 0.03f, 0.12f), 0.008f, White);
                break;
            }
            case Weapon.Grenade:
                m.Ball(p + new Vector3(0, 0.04f, 0.06f), new(0.09f, 0.09f, 0.09f), Black, 3, 6);
                m.Box(p + new Vector3(0, 0.15f, 0.06f), new(0.02f, 0.05f, 0.02f), Ember);
                break;
            case Weapon.Scythe:
            {
                var top = p + new Vector3(0, 0.95f, 0);
                m.Rod(p - new Vector3(0, 0.4f, 0), top, 0.03f, DarkWood);
                m.Sheet(top, top - new Vector3(0, 0.1f, 0), top + new Vector3(0, -0.22f, 0.45f), 0.02f, c);
                break;
            }
            case Weapon.Branch:
                Branch(m, p, 1);
                break;
            case Weapon.Pull:
                // the drawing hand of an archer holds an arrow at the string
                m.Rod(p + new Vector3(0, 0, -0.05f), p + new Vector3(0, 0.05f, 0.45f), 0.015f, Wood);
                break;
        }
    }

    /// <summary>
    /// Works like WeaponInHand but for the left hand, where +X points away from the body; the
    /// shields are moved slightly that way.
    /// </summary>
    private static void OffhandInHand(MeshBuilder m, Humanoid h)
    {
        var p = Hand;
        switch (h.Offhand)
        {
            case Offhand.TallShield:
                m.Box(p + new Vector3(0.02f, 0.12f, 0.09f), new(0.34f, 0.62f, 0.04f), Team);
                // The board lies behind the coloured panel and is 0.03 larger both ways, so it
                // shows as a rim around it.
                m.Box(p + new Vector3(0.02f, 0.12f, 0.07f), new(0.37f, 0.65f, 0.02f), DarkWood);
                m.Ball(p + new Vector3(0.02f, 0.14f, 0.12f), new(0.05f, 0.05f, 0.03f), Steel, 2, 5);
                break;
            case Offhand.RoundShield:
                m.Prism(p + new Vector3(0.03f, 0.04f, 0.06f), 0.21f, 0.21f, 0.04f, 9, Wood, Matrix4x4.CreateRotationX(MathF.PI / 2));
                m.Prism(p + new Vector3(0.03f, 0.04f, 0.1f), 0.15f, 0.15f, 0.01f, 9, Team, Matrix4x4.CreateRotationX(MathF.PI / 2));
                m.Ball(p + new Vector3(0.03f, 0.04f, 0.12f), new(0.05f, 0.05f, 0.04f), Steel, 2, 5);
                break;
            case Offhand.KiteShield:
                m.Box(p + new Vector3(0.02f, 0.12f, 0.09f), new(0.3f, 0.36f, 0.04f), Team);
                // The point takes over at y = -0.06, exactly the lower edge of the panel above
                // (0.12 - 0.18).
                m.Spike(p + new Vector3(0.02f, -0.06f, 0.09f), p + new Vector3(0.02f, -0.3f, 0.09f), 0.15f, Team, 4);
                m.Box(p + new Vector3(0.02f, 0.1f, 0.115f), new(0.05f, 0.3f, 0.01f), Gold);
                m.Box(p + new Vector3(0.02f, 0.17f, 0.115f), new(0.22f, 0.05f, 0.01f), Gold);
                break;
            case Offhand.Longbow:
            case Offhand.Bow:
            {
                // Half the bow's height, so a longbow is 1.36 tall and a bow 0.84. The bends lie
                // at 45% of it, which keeps the curve in proportion at both sizes.
                var half = h.Offhand == Offhand.Longbow ? 0.68f : 0.42f;
                var bow = h.WeaponColor;
                var top = p + new Vector3(0, half, 0.02f);
                var bottom = p + new Vector3(0, -half, 0.02f);
                var mid = p + new Vector3(0, 0, 0.16f);
                m.Rod(bottom, mid + new Vector3(0, -half * 0.45f, 0), 0.03f, bow);
                m.Rod(mid + new Vector3(0, -half * 0.45f, 0), mid + new Vector3(0, half * 0.45f, 0), 0.035f, bow);
                m.Rod(mid + new Vector3(0, half * 0.45f, 0), top, 0.03f, bow);
                m.Rod(bottom, top, 0.008f, White);
                break;
            }
            case Offhand.Axe:
                Axe(m, p, h.WeaponColor);
                break;
            case Offhand.Claws:
                Claws(m, p, h.WeaponColor);
                break;
            case Offhand.Orb:
                m.Ball(p + new Vector3(0, 0.12f, 0.05f), new(0.09f, 0.09f, 0.09f), h.Magic, 2, 6);
                // A flat disc with the same centre and a radius of 0.13 against the orb's 0.09, so
                // it shows as a ring around it.
                m.Ball(p + new Vector3(0, 0.12f, 0.05f), new(0.13f, 0.02f, 0.13f), h.Magic, 1, 6);
                break;
            case Offhand.Book:
                m.Box(p + new Vector3(0, 0.02f, 0.1f), new(0.2f, 0.03f, 0.15f), S(120, 30, 30));
                m.Box(p + new Vector3(0, 0.04f, 0.1f), new(0.18f, 0.02f, 0.13f), White);
                break;
            case Offhand.Herbs:
                m.Ball(p + new Vector3(0, 0.02f, 0.05f), new(0.07f, 0.06f, 0.07f), Leaf, 2, 5);
                break;
            case Offhand.Branch:
                Branch(m, p, -1);
                break;
        }
    }

    /// <summary>
    /// Shared by both hands, which is why the hand's position and the colour are passed in.
    /// </summary>
    private static void Axe(MeshBuilder m, Vector3 p, Color c)
    {
        var top = p + new Vector3(0, 0.42f, 0.16f);
        m.Rod(p - new Vector3(0, 0.1f, 0.04f), top, 0.035f, Wood);
        // The blade is two triangles that share the corner at (0, -0.04, 0.24) from the top, its
        // foremost point. Move that corner in both calls.
        m.Sheet(top + new Vector3(0, 0.04f, -0.02f), top + new Vector3(0, -0.16f, -0.06f), top + new Vector3(0, -0.04f, 0.24f), 0.03f, c);
        m.Sheet(top + new Vector3(0, 0.1f, 0.05f), top + new Vector3(0, -0.04f, 0.24f), top + new Vector3(0, -0.2f, 0.14f), 0.03f, c);
    }

    private static void Claws(MeshBuilder m, Vector3 p, Color c)
    {
        // Three claws start 0.03 apart and spread to 0.06 at the tips, reaching forward and down.
        for (var i = -1; i <= 1; i++)
            m.Spike(p + new Vector3(i * 0.03f, -0.02f, 0.03f), p + new Vector3(i * 0.06f, -0.14f, 0.28f), 0.02f, c, 3);
    }

    private static void Branch(MeshBuilder m, Vector3 p, float side)
    {
        // The twigs are the same for either side, since i runs from -1 to 1; squaring it sets the
        // outer two 0.04 further forward than the middle one. Side matters for the leaves below:
        // the right hand passes 1 and the left -1, which puts them towards the body in both.
        for (var i = -1; i <= 1; i++)
            m.Rod(p, p + new Vector3(side * i * 0.08f, -0.16f, 0.1f + 0.04f * i * i), 0.035f, Bark);
        m.Ball(p + new Vector3(side * 0.05f, 0.05f, -0.02f), new(0.08f, 0.06f, 0.08f), Leaf, 2, 5);
    }
}
