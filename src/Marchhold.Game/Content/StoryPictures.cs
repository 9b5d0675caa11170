/*
 * Composes the story's still scenes from a picture name. Compose looks the name up in one table,
 * sets the mood it finds on a new StoryStage and runs the picture's own method, which lays the
 * ground, adds pieces, figures and motes, and frames the view. Sky reads the mood from the same
 * table, so the sky and the scene agree. Small helpers scatter trees, rocks, houses and people
 * with the stage's random numbers, while mesh builders model single objects around their own
 * origin. Pictures are viewed from positive z, so a more negative z lies further back.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Content;

/// <summary>
/// The story's pictures, each a small scene of the game's own models composed, lit and framed for its chapter or
/// event: the town's houses and keep, the troops' figures, the rooms of the buildings and a few pieces of their own
/// (a chapel, carved oaks, a field of flowers). Looked up by the picture names the chapters and events give.
/// </summary>
public static class StoryPictures
{
    /// <summary>
    /// Names match by exact case. The entries hold delegates and read none of the colours or
    /// effects declared below, so the table can be initialised before them. With this indexer form,
    /// a repeated name would silently replace the earlier entry instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, (StoryMood Mood, Action<StoryStage> Compose)> Table = new(StringComparer.Ordinal)
    {
        ["town"] = (StoryMood.Day, ArrivalToTown),
        ["story1"] = (StoryMood.Night, VoiceInTheTrees),
        ["story70"] = (StoryMood.Candle, AzahlsStudy),
        ["story30"] = (StoryMood.Day, Butterflies),
        ["story4"] = (StoryMood.Evening, TheChildren),
        ["story15"] = (StoryMood.Night, Nightmare),
        ["story69"] = (StoryMood.Cavern, HiddenChapel),
        ["story74"] = (StoryMood.Candle, EmptyHouse),
        ["story31"] = (StoryMood.Evening, TheGirl),
        ["mageTower"] = (StoryMood.Candle, MagesHelp),
        ["story26"] = (StoryMood.Night, Ritual),
        ["story32"] = (StoryMood.Day, VillageLiberated),
        ["story65"] = (StoryMood.Evening, CastleCaptured),
        ["story47"] = (StoryMood.Day, Settlers),
        ["story38"] = (StoryMood.Evening, FreedPeople),
        ["story46"] = (StoryMood.Day, TradeRoad),
        ["story48"] = (StoryMood.Evening, CultivableLand),
        ["story11"] = (StoryMood.Evening, LostFamily),
        ["story7"] = (StoryMood.Night, DruidsRitual),
        ["story23"] = (StoryMood.Day, ForestClean),
    };

    /// <summary>
    /// The dictionary's own key collection, not a copy; its order is not something to rely on.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Table.Keys;

    /// <summary>The sky a picture is set under (a dim night for an unknown one).</summary>
    public static Color Sky(string? picture) =>
        StoryStage.SkyOf(picture is not null && Table.TryGetValue(picture, out var entry) ? entry.Mood : StoryMood.Night);

    /// <summary>
    /// The null test comes first because ContainsKey throws on a null key.
    /// </summary>
    public static bool Has(string? picture) => picture is not null && Table.ContainsKey(picture);

    /// <summary>Composes the picture on the scene; an unknown name leaves an empty, dim stage. Returns the stage.</summary>
    internal static StoryStage Compose(Scene scene, TroopsCache troops, string? picture)
    {
        // The number depends on nothing but the length of the name, so a picture gets the same one
        // every time: "town" gives 4 * 97 + 13 = 401 and "story1" gives 595. Names of equal length
        // share it, and null counts as length 0, giving 13.
        var stage = new StoryStage(scene, troops, (picture ?? "").Length * 97 + 13);
        if (picture is not null && Table.TryGetValue(picture, out var entry))
        {
            // The mood goes first so that the picture's method can still override part of it, as
            // Nightmare does when it sets the light's direction.
            stage.Mood(entry.Mood);
            entry.Compose(stage);
        }
        else
        {
            // The same mood that Sky falls back to for an unknown name, so the two stay in step; a
            // view is still framed though nothing stands in it.
            stage.Mood(StoryMood.Night);
            stage.Frame(new(0, 3, 10), new(0, 1, 0));
        }
        return stage;
    }

    // ---- pieces used by several pictures -----------------------------------------------------------------------

    private static readonly Color Grass = new(96, 140, 70);
    private static readonly Color DryGrass = new(140, 150, 80);
    private static readonly Color ForestFloor = new(58, 86, 48);
    private static readonly Color Moss = new(76, 106, 56);
    private static readonly Color Flagstone = new(92, 88, 84);
    private static readonly Color DarkFlagstone = new(58, 56, 58);
    private static readonly Color ButterflyBlue = new(90, 170, 255);

    /// <summary>
    /// Static fields are initialised in the order they are written, so ButterflyBlue must stay
    /// above this one; below it, EndColor would be built from an unset colour. The end alpha of 0
    /// lets the motes fade out rather than vanish. Pictures vary the effect with "with", which
    /// copies it and leaves this one unchanged.
    /// </summary>
    private static readonly ParticleEffect Wings = new()
    {
        Name = "Blue wings", Count = 3, Rate = 18, Lifetime = 2.6f, Speed = 0.7f, Spread = 1f, Gravity = 0.15f,
        StartSize = 0.06f, EndSize = 0.03f, StartColor = new Color(120, 200, 255), EndColor = ButterflyBlue.WithAlpha(0),
    };

    private static readonly ParticleEffect CandleFlames = new()
    {
        Name = "Candle flames", Count = 1, Rate = 14, Lifetime = 0.7f, Speed = 0.25f, Spread = 0.15f, Gravity = 0.6f,
        StartSize = 0.05f, EndSize = 0.01f, StartColor = new Color(255, 220, 130), EndColor = new Color(255, 120, 40, 0),
    };

    /// <summary>
    /// Pictures that recolour the glow replace both colours and keep an end alpha of 0; changing
    /// the start alone would let the motes drift back to gold as they fade.
    /// </summary>
    private static readonly ParticleEffect Glow = new()
    {
        Name = "Holy glow", Count = 2, Rate = 22, Lifetime = 1.8f, Speed = 0.5f, Spread = 1f, Gravity = 0.3f,
        StartSize = 0.09f, EndSize = 0.02f, StartColor = new Color(255, 246, 200), EndColor = new Color(255, 220, 140, 0),
    };

    /// <summary>
    /// Scatters trees behind the origin, between near and far along negative z and up to halfWidth
    /// to either side. A picture keeps its foreground clear by choosing near: 5 leaves the ground
    /// in front of z = -5 free of trunks.
    /// </summary>
    private static void Forest(StoryStage s, int trees, float near, float far, float halfWidth, bool pines)
    {
        for (var i = 0; i < trees; i++)
        {
            var x = s.Random.Range(-halfWidth, halfWidth);
            var z = -s.Random.Range(near, far);
            var size = s.Random.Range(1.1f, 1.8f);
            // The flag picks the commoner tree, not the sole one: two in three are pines when it
            // is set, one in three when not. With 26 trees and pines true that makes 17 pines and
            // 9 oaks.
            var pine = pines ? i % 3 != 0 : i % 3 == 0;
            // The key tells pine from oak, the one thing that changes the mesh; turn and size are
            // passed separately. The draws come from the stage's shared sequence, so adding or
            // reordering one moves whatever is scattered after it.
            s.Piece(pine ? "pine" : "oak", m => TownModels.Tree(m, Vector3.Zero, 1f, pine), new(x, 0, z), s.Random.Range(0f, MathF.Tau), size);
        }
    }

    /// <summary>
    /// Here halfWidth comes before near and far, while Forest takes it after them. They are all
    /// floats, so a swapped call still compiles.
    /// </summary>
    private static void Rocks(StoryStage s, int count, float halfWidth, float near, float far)
    {
        for (var i = 0; i < count; i++)
            s.Piece("rock", m => m.Ball(new(0, 0.2f, 0), new(0.6f, 0.45f, 0.5f), Paint.S(120, 116, 110), 3, 6),
                new(s.Random.Range(-halfWidth, halfWidth), 0, -s.Random.Range(near, far)), s.Random.Range(0f, 3f), s.Random.Range(0.6f, 1.4f));
    }

    private static void Houses(StoryStage s, int count, float z, float spacing)
    {
        Color[] roofs = [TownModels.RoofRed, TownModels.RoofThatch, TownModels.RoofSlate];
        for (var i = 0; i < count; i++)
        {
            // Centres the row on x = 0 for odd and even counts alike: four houses 3.4 apart stand
            // at -5.1, -1.7, 1.7 and 5.1.
            var x = (i - (count - 1) / 2f) * spacing;
            var roof = roofs[i % roofs.Length];
            // The roof's index is part of the key because the roof is what differs between these
            // meshes. The fourth house is back at index 0 and shares the first one's key.
            var key = "house/" + (i % roofs.Length).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Every second house stands 0.8 nearer the viewer and each is turned a little, so the
            // row doesn't look ruled.
            s.Piece(key, m => TownModels.House(m, Vector3.Zero, 0, 2.4f, 2.2f, 1.6f, roof, true), new(x, 0, z + (i % 2) * 0.8f), s.Random.Range(-0.3f, 0.3f));
        }
    }

    private static void Crowd(StoryStage s, int count, Vector3 centre, float radius, float facing)
    {
        for (var i = 0; i < count; i++)
        {
            var a = s.Random.Range(0f, MathF.Tau);
            // The square root spreads people evenly over the disc. A plain random radius would
            // bunch them in the middle, since the inner rings have less room: a draw of 0.25 lands
            // at half the radius, which encloses a quarter of the area.
            var r = radius * MathF.Sqrt(s.Random.Value());
            s.Villager(centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), facing + s.Random.Range(-0.5f, 0.5f), i);
        }
    }

    /// <summary>
    /// Rows of four, 1.1 apart, each further row 1.2 behind the last. The integer division i / 4 is
    /// the row number. Six figures make a full front row at x offsets -1.65, -0.55, 0.55 and 1.65,
    /// then two at the left of the second. Rows extend toward negative z whatever the facing, so
    /// turning the figures does not turn the formation.
    /// </summary>
    private static void Ranks(StoryStage s, string type, int count, Vector3 front, float facing, string animation = TroopAnimations.Idle)
    {
        for (var i = 0; i < count; i++)
            s.Figure(type, front + new Vector3((i % 4 - 1.5f) * 1.1f, 0, -(i / 4) * 1.2f), facing, animation);
    }

    /// <summary>The stone room with pillars and an altar beneath the mine.</summary>
    private static void Chapel(MeshBuilder m)
    {
        var stone = Paint.S(96, 92, 98);
        var dark = Paint.S(60, 58, 66);
        // A back wall and two side walls; the front is left open for the viewer to look in.
        m.Box(new(0, 3, -6), new(14, 6, 0.6f), dark);
        m.Box(new(-6.5f, 3, -1), new(0.6f, 6, 12), dark);
        m.Box(new(6.5f, 3, -1), new(0.6f, 6, 12), dark);
        // Six pillars, three to a side, at z = -4.5, -1.3 and 1.9. A step much above 3.2 would
        // push the third past the limit of 2 and drop a pair.
        foreach (var x in new[] { -4f, 4f })
            for (var z = -4.5f; z <= 2f; z += 3.2f)
            {
                m.Prism(new(x, 0, z), 0.45f, 0.4f, 5.2f, 8, stone);
                m.Box(new(x, 5.3f, z), new(1.1f, 0.3f, 1.1f), dark);
                // vines carved up the shaft
                m.Spike(new(x + 0.42f, 0.4f, z), new(x + 0.3f, 4.6f, z + 0.25f), 0.06f, Paint.S(70, 110, 70));
            }
        m.Box(new(0, 0.1f, -4.6f), new(4, 0.2f, 2), stone);
        m.Box(new(0, 0.7f, -4.6f), new(2.6f, 1.0f, 1.1f), Paint.S(150, 146, 140));
        m.Box(new(0, 1.24f, -4.6f), new(2.9f, 0.1f, 1.3f), Paint.S(200, 196, 186));
        // Seven candles on the altar in a zigzag, with three heights in turn. HiddenChapel repeats
        // these formulas to put a flame over each one, so the two must change together.
        for (var i = 0; i < 7; i++)
            m.Prism(new(-1.2f + i * 0.4f, 1.3f, -4.6f + (i % 2) * 0.25f), 0.06f, 0.06f, 0.22f + (i % 3) * 0.08f, 5, Paint.S(240, 232, 210));
        // a butterfly carved above the altar
        m.Sheet(new(0, 3.6f, -5.65f), new(-1.1f, 4.4f, -5.65f), new(-0.9f, 3.0f, -5.65f), 0.06f, Paint.S(120, 170, 220));
        // The right wing mirrors the left, with its last two corners swapped so that both sheets
        // wind the same way and face the room. They hang at z = -5.65, just clear of the back
        // wall's face at -5.7.
        m.Sheet(new(0, 3.6f, -5.65f), new(0.9f, 3.0f, -5.65f), new(1.1f, 4.4f, -5.65f), 0.06f, Paint.S(120, 170, 220));
    }

    /// <summary>An old oak with a great face carved in its trunk: eyes, brows and a mouth turned up or down.</summary>
    private static void CarvedOak(MeshBuilder m, bool smiling)
    {
        var bark = Paint.S(92, 66, 44);
        var hollow = Paint.S(30, 22, 18);
        m.Prism(Vector3.Zero, 1.3f, 0.9f, 5.5f, 8, bark);
        m.Ball(new(0, 6.3f, 0), new(2.6f, 2f, 2.6f), Paint.S(44, 84, 48), 3, 8);
        foreach (var x in new[] { -0.42f, 0.42f })
        {
            // The trunk narrows from 1.3 to 0.9, leaving a radius of about 1.07 at eye height, so
            // the features near z = 1 sit on its front. A change to the trunk means moving the
            // face.
            m.Ball(new(x, 3.2f, 1.02f), new(0.22f, 0.16f, 0.1f), hollow, 3, 6);
            // Multiplying by x mirrors the tilt between the two brows: at x = 0.42 it is about
            // -0.25 radians for the smiling oak and +0.25 for the other.
            m.Box(new(x, 3.5f, 1.02f), new(0.5f, 0.08f, 0.12f), hollow, Matrix4x4.CreateRotationZ(smiling ? -x * 0.6f : x * 0.6f));
        }
        m.Box(new(0, 2.75f, 1.04f), new(0.12f, 0.4f, 0.14f), bark);
        var mouthY = 2.15f;
        m.Box(new(0, mouthY, 1.0f), new(0.7f, 0.12f, 0.14f), hollow);
        // The corners sit 0.1 above the mouth's bar for a smile and 0.1 below it for a sad face.
        foreach (var x in new[] { -0.42f, 0.42f })
            m.Box(new(x, mouthY + (smiling ? 0.1f : -0.1f), 0.98f), new(0.2f, 0.1f, 0.14f), hollow);
    }

    private static void Bowl(MeshBuilder m)
    {
        m.Prism(Vector3.Zero, 0.12f, 0.28f, 0.18f, 8, Paint.S(210, 214, 222));
        // The glowing surface lies just under the rim at 0.18 and is narrower than the opening, so
        // it stays inside the bowl.
        m.Disc(new(0, 0.17f, 0), 0.24f, 8, Paint.S(255, 200, 90));
    }

    private static void Bed(MeshBuilder m)
    {
        m.Box(new(0, 0.35f, 0), new(1.2f, 0.7f, 2.4f), Paint.S(150, 140, 130));
        m.Box(new(0, 0.75f, 0.2f), new(1.1f, 0.12f, 1.9f), Paint.S(110, 90, 150));
        // The pillow marks the head end, toward negative z; MagesHelp lays its sleeper to match.
        m.Box(new(0, 0.8f, -0.95f), new(0.8f, 0.2f, 0.4f), Paint.S(236, 230, 214));
    }

    private static void Cart(MeshBuilder m)
    {
        m.Box(new(0, 0.75f, 0), new(1.4f, 0.5f, 2.2f), Paint.Wood);
        m.Ball(new(0, 1.2f, 0.2f), new(0.6f, 0.4f, 0.8f), Paint.S(200, 180, 120), 3, 6);
        // The quarter turn lays each prism on its side so that its axis runs across the cart. The
        // centre height equals the wheel's radius of 0.45, which brings the rim down to the
        // ground.
        foreach (var (x, z) in new[] { (-0.75f, -0.6f), (0.75f, -0.6f), (-0.75f, 0.6f), (0.75f, 0.6f) })
            m.Prism(new(x, 0.45f, z), 0.45f, 0.45f, 0.1f, 10, Paint.DarkWood, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        m.Rod(new(0, 0.6f, 1.1f), new(0, 0.5f, 2.2f), 0.08f, Paint.DarkWood);
    }

    private static void Tent(MeshBuilder m)
    {
        // A four-sided prism with a top radius of 0 is a pyramid. The eighth of a turn brings a
        // flat side to the front, at 1.3 * cos 45° = 0.92 from the centre, which is where the dark
        // doorway is placed.
        m.Prism(Vector3.Zero, 1.3f, 0, 1.9f, 4, Paint.S(150, 120, 86), Matrix4x4.CreateRotationY(MathF.PI / 4));
        m.Box(new(0, 0.5f, 0.92f), new(0.5f, 1f, 0.05f), Paint.S(40, 30, 24));
    }

    private static void Flowers(MeshBuilder m)
    {
        // A generator of its own with a fixed seed gives the same field every time and takes no
        // draws from the stage's sequence.
        var random = new GameRandom(77);
        for (var i = 0; i < 140; i++)
        {
            var at = new Vector3(random.Range(-7f, 7f), 0, random.Range(-6f, 3f));
            m.Rod(at, at + new Vector3(0, 0.3f, 0), 0.03f, Paint.S(70, 120, 70));
            m.Ball(at + new Vector3(0, 0.34f, 0), new(0.09f, 0.06f, 0.09f), Paint.S(244, 244, 250), 2, 5);
        }
    }

    private static void StoneCircle(MeshBuilder m)
    {
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.Tau / 9;
            // Nine stones, 40 degrees apart. The angle is negated because a positive turn about Y
            // carries x toward negative z; this way each stone's 0.6 side points out from the
            // centre.
            m.Box(new(MathF.Cos(a) * 3.2f, 1f, MathF.Sin(a) * 3.2f), new(0.6f, 2f + (i % 3) * 0.3f, 0.4f), Paint.S(130, 128, 120), Matrix4x4.CreateRotationY(-a));
        }
        m.Disc(new(0, 0.02f, 0), 1.1f, 10, Paint.S(110, 90, 160));
    }

    // ---- the chapters ---------------------------------------------------------------------------------------------

    private static void ArrivalToTown(StoryStage s)
    {
        s.Ground(new Color(168, 150, 118), new Color(150, 134, 104));
        s.Piece("keep", m => TownModels.Keep(m, Vector3.Zero), new(0, 0, -16));
        s.Piece("gate", m =>
        {
            // The walls leave a gateway from -2.4 to 2.4. The towers at 2.6 to either side cover
            // the wall ends, and the block above spans the opening between them.
            TownModels.Wall(m, new(-14, 0, 0), new(-2.4f, 0, 0), 2.8f, 1);
            TownModels.Wall(m, new(2.4f, 0, 0), new(14, 0, 0), 2.8f, 1);
            TownModels.Tower(m, new(-2.6f, 0, 0), 1.2f, 5.2f, TownModels.RoofRed);
            TownModels.Tower(m, new(2.6f, 0, 0), 1.2f, 5.2f, TownModels.RoofRed);
            m.Box(new(0, 3.9f, 0), new(4.4f, 1.4f, 1.2f), TownModels.WallStone);
        }, new(0, 0, -4));
        Houses(s, 4, -9, 3.4f);
        // The gate is modelled around its own origin and placed at z = -4, so the banners repeat
        // that offset to stand over its towers. Moving the gate means moving them too.
        s.Piece("banner", TownModels.Banner, new(-2.6f, 7.4f, -4), 0, 1, Paint.PlayerTint);
        s.Piece("banner", TownModels.Banner, new(2.6f, 7.4f, -4), 0, 1, Paint.PlayerTint);
        s.Figure("Scipio", new(0, 0, 1.5f), 0, TroopAnimations.Victory);
        s.Figure("Lancer", new(-1.8f, 0, 0.4f), 0.1f);
        s.Figure("Lancer", new(1.8f, 0, 0.4f), -0.1f);
        Crowd(s, 7, new(-4.5f, 0, 1.5f), 1.6f, 1.2f);
        Crowd(s, 7, new(4.5f, 0, 1.5f), 1.6f, -1.2f);
        s.Frame(new(1.5f, 2.6f, 9.5f), new(0, 1.8f, -1f), 48);
    }

    private static void VoiceInTheTrees(StoryStage s)
    {
        s.Ground(ForestFloor, Moss);
        Forest(s, 26, 5, 16, 10, pines: false);
        s.Piece("tent", Tent, new(3.4f, 0, 0.5f), -0.5f);
        s.Piece("campfire", m =>
        {
            // Five logs at steps of 1.25 radians, close to a fifth of a turn, lean from a ring on
            // the ground to one shared tip.
            for (var i = 0; i < 5; i++) m.Rod(new(MathF.Cos(i * 1.25f) * 0.4f, 0.05f, MathF.Sin(i * 1.25f) * 0.4f), new(0, 0.4f, 0), 0.06f, Paint.DarkWood);
        }, new(1.4f, 0, 2));
        // A candle flame made larger and denser, at the same x and z as the logs so that it burns
        // out of them.
        s.Motes(CandleFlames with { Name = "Campfire", Rate = 40, StartSize = 0.12f, Spread = 0.3f }, new(1.4f, 0.3f, 2));
        s.Figure("Scipio", new(1.3f, 0, 2.4f), MathF.PI + 0.5f);
        s.Figure("Treeant", new(-1.6f, 0, -1.2f), 0.5f, tint: new Color(110, 200, 255), scale: 1.5f);
        s.Motes(Glow with { StartColor = new Color(170, 220, 255), EndColor = new Color(90, 160, 255, 0) }, new(-1.6f, 2.2f, -1.2f));
        s.Frame(new(2.5f, 2.6f, 9), new(-0.6f, 1.5f, -0.5f), 46);
    }

    private static void AzahlsStudy(StoryStage s)
    {
        s.Piece("study", m => StudyRoom(m), Vector3.Zero);
        s.Figure("Warlock", new(1.2f, 0, 0.6f), -0.5f, tint: new Color(120, 110, 150));
        s.Figure("Scipio", new(3.6f, 0, 1.4f), -1.9f);
        // The glow is centred on the orb that StudyRoom models at this very point; the two must
        // move together.
        s.Motes(Glow with { StartColor = new Color(190, 220, 255), EndColor = new Color(120, 160, 255, 0), Rate = 10 }, new(1.2f, 1.55f, -1.4f));
        s.Frame(new(3.8f, 2.8f, 8.5f), new(2f, 1.3f, -0.6f), 48);
    }

    /// <summary>
    /// Shared by three pictures under the key "study". They place figures, books and motes by its
    /// coordinates, such as the orb at (1.2, 1.55, -1.4) and the table top at height 0.96, so
    /// moving furniture here means checking all three. It has a back and a left wall, the other
    /// sides staying open to the view.
    /// </summary>
    private static void StudyRoom(MeshBuilder m)
    {
        // the mage tower's study, as its building screen shows it, with a hearth of its own
        var violet = Paint.S(70, 56, 96);
        m.Box(new(0, -0.1f, 0), new(14, 0.2f, 10), Paint.S(60, 52, 70));
        m.Box(new(0, 2.5f, -4.6f), new(14, 5.2f, 0.4f), violet);
        m.Box(new(-6.6f, 2.5f, 0), new(0.4f, 5.2f, 10), violet);
        Color[] books = [Paint.S(150, 40, 40), Paint.S(40, 90, 150), Paint.S(60, 130, 70), Paint.S(200, 170, 60)];
        // Adding the shelf number to the book's shifts the colours by one on each shelf, so the
        // same colour doesn't stack up in columns.
        for (var shelf = 0; shelf < 3; shelf++)
        {
            var y = 0.8f + shelf * 1.1f;
            m.Box(new(-3.5f, y, -4.1f), new(3.6f, 0.1f, 0.6f), Paint.DarkWood);
            for (var b = 0; b < 8; b++)
                m.Box(new(-5f + b * 0.42f, y + 0.4f, -4.1f), new(0.3f, 0.7f - (b % 3) * 0.1f, 0.45f), books[(b + shelf) % books.Length]);
        }
        m.Prism(new(1.2f, 0, -1.4f), 0.5f, 0.35f, 1.1f, 6, Paint.Stone);
        m.Ball(new(1.2f, 1.55f, -1.4f), new(0.42f, 0.42f, 0.42f), Paint.S(140, 200, 255), 4, 8);
        m.Disc(new(1.2f, 0.02f, -1.4f), 1.6f, 12, Paint.S(120, 90, 200));
        // This smaller disc has the floor's colour and covers the middle of the violet one,
        // leaving a ring 0.3 wide. It lies 0.01 higher so that the two surfaces don't flicker
        // through each other.
        m.Disc(new(1.2f, 0.03f, -1.4f), 1.3f, 12, Paint.S(60, 52, 70));
        m.Box(new(4.2f, 0.9f, -2.5f), new(1.8f, 0.12f, 1f), Paint.DarkWood);
        foreach (var (x, z) in new[] { (-0.8f, -0.4f), (0.8f, -0.4f), (-0.8f, 0.4f), (0.8f, 0.4f) })
            m.Box(new(4.2f + x, 0.45f, -2.5f + z), new(0.1f, 0.9f, 0.1f), Paint.DarkWood);
        m.Box(new(4.0f, 1.02f, -2.5f), new(0.7f, 0.08f, 0.5f), Paint.S(235, 225, 190));
        m.Prism(new(4.6f, 0.96f, -2.3f), 0.07f, 0.07f, 0.35f, 5, Paint.S(240, 230, 200));
    }

    private static void Butterflies(StoryStage s)
    {
        s.Ground(ForestFloor, new Color(90, 130, 60));
        Forest(s, 30, 3, 18, 11, pines: false);
        Ranks(s, "Spearman", 6, new(-1.4f, 0, 1), 0.2f);
        s.Figure("Scipio", new(1.6f, 0, 2), -0.3f, TroopAnimations.Cheer);
        s.Motes(Wings, new(0, 1.8f, 0.5f));
        // A second swarm over the leader's head, at the same x and z as his figure.
        s.Motes(Wings with { Name = "More wings" }, new(1.6f, 2.2f, 2));
        s.Frame(new(2, 2.4f, 9), new(0, 1.4f, 0), 46);
    }

    private static void TheChildren(StoryStage s)
    {
        s.Ground(ForestFloor, new Color(110, 120, 60));
        Forest(s, 34, 4.5f, 16, 10, pines: false);
        s.Figure("Scipio", new(1.5f, 0, 2.5f), MathF.PI + 0.3f);
        s.Figure("Treeant", new(-1.2f, 0, -1f), 0.4f, TroopAnimations.Cheer, new Color(150, 210, 255), scale: 1.5f);
        s.Motes(Wings with { Rate = 30 }, new(-0.4f, 1.2f, -1.6f));
        s.Frame(new(2.8f, 2.2f, 9), new(-0.2f, 1.6f, -0.5f), 44);
    }

    private static void Nightmare(StoryStage s)
    {
        s.Ground(new Color(40, 60, 60), new Color(56, 80, 70));
        s.Piece("flowers", Flowers, Vector3.Zero);
        s.Figure("Priest", new(0, 0, -2.5f), 0, TroopAnimations.Cheer, new Color(240, 240, 255));
        // The disc and the glow stand behind the figure, at z = -3.4 and -3.2 against her -2.5, so
        // that she shows against them.
        s.Piece("halo", m => m.Disc(Vector3.Zero, 1.6f, 16, Paint.S(255, 244, 200)), new(0, 1.6f, -3.4f), 0, 1);
        s.Motes(Glow with { Rate = 40 }, new(0, 1.4f, -3.2f));
        s.Motes(Wings with { Rate = 6 }, new(1.5f, 1f, -1f));
        s.Frame(new(0.6f, 1.5f, 4.2f), new(0, 1.2f, -2.5f), 44);
        // the light comes from behind her
        s.LightFrom(new(0, -0.4f, 1f));
    }

    private static void HiddenChapel(StoryStage s)
    {
        s.Ground(DarkFlagstone, Flagstone, 20);
        s.Piece("chapel", Chapel, Vector3.Zero);
        // The same x, z and height pattern as the candles in Chapel. Their tops start at 1.3 +
        // 0.22 = 1.52, so each flame floats 0.08 above its wick.
        for (var i = 0; i < 7; i++) s.Motes(CandleFlames, new(-1.2f + i * 0.4f, 1.6f + (i % 3) * 0.08f, -4.6f + (i % 2) * 0.25f));
        s.Figure("Dwarf miner", new(-1.6f, 0, 0.8f), MathF.PI - 0.4f);
        s.Figure("Crusader", new(1.4f, 0, 1.2f), MathF.PI + 0.3f);
        s.Frame(new(0.6f, 2.6f, 7), new(0, 1.6f, -3), 50);
    }

    private static void EmptyHouse(StoryStage s)
    {
        s.Piece("study", StudyRoom, Vector3.Zero);
        s.Piece("scattered books", m =>
        {
            // A fixed seed keeps the books in the same disorder each time, without touching the
            // stage's own sequence.
            var random = new GameRandom(11);
            for (var i = 0; i < 9; i++)
                m.Box(new(random.Range(-3f, 3f), 0.05f, random.Range(-2f, 1.5f)), new(0.4f, 0.1f, 0.3f), i % 2 == 0 ? Paint.S(150, 40, 40) : Paint.S(40, 90, 150),
                    Matrix4x4.CreateRotationY(random.Range(0f, 3f)));
            // the blue wing left on the table
            m.Sheet(new(4f, 1.1f, -2.5f), new(4.4f, 1.1f, -2.7f), new(4.3f, 1.1f, -2.2f), 0.02f, Paint.S(90, 170, 255));
        }, Vector3.Zero);
        // Slow, sparse motes just above the wing on the table; a larger spread or speed would
        // carry them away from it.
        s.Motes(Wings with { Rate = 3, Speed = 0.2f, Spread = 0.2f }, new(4.2f, 1.15f, -2.5f));
        s.Figure("Scipio", new(1.8f, 0, 1.8f), MathF.PI - 0.4f);
        s.Frame(new(4.2f, 3f, 7.5f), new(2.2f, 1.1f, -1.2f), 50);
    }

    private static void TheGirl(StoryStage s)
    {
        s.Ground(DryGrass, Grass);
        Forest(s, 20, 6, 18, 12, pines: true);
        s.Piece("tent", Tent, new(-4, 0, -3), 0.4f);
        s.Figure("Dryad", new(0, 0, 0), 0.2f, TroopAnimations.Idle, new Color(230, 236, 255), scale: 0.85f);
        s.Motes(Wings with { Rate = 5, Spread = 0.4f }, new(0, 1.6f, 0));
        s.Figure("Scipio", new(2.2f, 0, 1.6f), -2.2f);
        Crowd(s, 5, new(-2.6f, 0, 0.5f), 1.2f, 0.9f);
        s.Frame(new(1.4f, 1.9f, 6.5f), new(0.4f, 1.1f, 0), 44);
    }

    private static void MagesHelp(StoryStage s)
    {
        s.Piece("study", StudyRoom, Vector3.Zero);
        s.Piece("bed", Bed, new(-2, 0, -1), 0.2f);
        var azahl = s.Figure("Warlock", new(-2, 0.85f, -1), 0, tint: new Color(120, 110, 150));
        // Figure can return null, in which case the pose is skipped and the rest of the picture is
        // still composed.
        if (azahl is not null)
        {
            // The right-hand rotation applies first: a quarter turn back about X lays the figure
            // face up with its head toward negative z, the pillow's end. The 0.2 about Y then
            // matches the turn given to the bed; in the other order the figure would not line up
            // with it.
            azahl.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            // The figure's origin is at its feet, so once it lies down it must shift toward the
            // foot of the bed for the body to rest along it.
            azahl.LocalPosition = new(-2, 0.9f, -0.2f);
        }
        s.Figure("Priest", new(-3.6f, 0, 0.2f), 1.3f, TroopAnimations.Attack);
        s.Figure("Priest", new(-0.4f, 0, 0.4f), -1.6f, TroopAnimations.Attack);
        s.Figure("Warlock", new(-2.2f, 0, -3f), 0.1f, TroopAnimations.Attack);
        s.Motes(Glow with { StartColor = new Color(200, 220, 255), EndColor = new Color(140, 160, 255, 0) }, new(-2, 1f, -1));
        s.Frame(new(0.6f, 3.2f, 6.5f), new(-2, 1f, -1), 52);
    }

    private static void Ritual(StoryStage s)
    {
        s.Ground(ForestFloor, new Color(40, 60, 50));
        Forest(s, 26, 7, 20, 12, pines: true);
        // The two oaks need separate keys because the flag changes the mesh. They stand as mirror
        // images, turned by opposite angles toward the middle.
        s.Piece("smiling oak", m => CarvedOak(m, true), new(-2.4f, 0, -3.5f), 0.35f);
        s.Piece("weeping oak", m => CarvedOak(m, false), new(2.4f, 0, -3.5f), -0.35f);
        s.Piece("bowl", Bowl, new(-0.5f, 0, -1.5f));
        s.Piece("bowl", Bowl, new(0.5f, 0, -1.5f));
        s.Figure("Dryad", new(0, 0, -0.6f), MathF.PI, TroopAnimations.Cheer, new Color(230, 236, 255), scale: 0.85f);
        s.Figure("Scipio", new(1.6f, 0, 1.2f), MathF.PI + 0.5f);
        // The swarm starts at about the front of the trunk, level with the carved face, and the
        // next one does the same for the other oak.
        s.Motes(Wings with { Rate = 60, Spread = 1.6f }, new(-2.4f, 3f, -2.6f));
        s.Motes(Wings with { Name = "More wings", Rate = 60, Spread = 1.6f }, new(2.4f, 3f, -2.6f));
        s.Frame(new(0.6f, 2.4f, 8), new(0, 2.4f, -3f), 52);
    }

    // ---- the population events ----------------------------------------------------------------------------------

    private static void VillageLiberated(StoryStage s)
    {
        s.Ground(Grass, DryGrass);
        Houses(s, 5, -4, 3f);
        // Starting at a depth of 9 keeps the trees behind the houses, which stand at z = -4 and
        // -3.2.
        Forest(s, 10, 9, 18, 14, pines: false);
        Crowd(s, 9, new(-1, 0, 0), 2f, 0.3f);
        s.Figure("Spearman", new(2, 0, 1.5f), -2.2f, TroopAnimations.Cheer);
        s.Figure("Crusader", new(3.2f, 0, 0.8f), -2.0f, TroopAnimations.Cheer);
        s.Frame(new(1, 3, 10), new(0, 1.2f, -1.5f), 46);
    }

    private static void CastleCaptured(StoryStage s)
    {
        s.Ground(DryGrass, Grass);
        s.Piece("keep", m => TownModels.Keep(m, Vector3.Zero), new(0, 0, -8));
        s.Piece("banner", TownModels.Banner, new(-3.5f, 9.8f, -5.5f), 0, 1, Paint.PlayerTint);
        s.Piece("banner", TownModels.Banner, new(3.5f, 9.8f, -5.5f), 0, 1, Paint.PlayerTint);
        // Eight figures fill two rows exactly. The half turn makes them face the keep, with their
        // backs to the viewer.
        Ranks(s, "Lancer", 8, new(-0.5f, 0, 2.5f), MathF.PI, TroopAnimations.Cheer);
        s.Frame(new(3, 3.2f, 12), new(0, 3.2f, -4), 48);
    }

    private static void Settlers(StoryStage s)
    {
        s.Ground(Grass, DryGrass);
        s.Piece("fields", m =>
        {
            TownModels.Field(m, new(-5, 0, -6), 5, 4, Paint.S(210, 186, 96));
            TownModels.Field(m, new(1, 0, -7), 5, 4, Paint.S(120, 160, 70));
        }, Vector3.Zero);
        s.Piece("cart", Cart, new(1.5f, 0, 0), 0.9f);
        Crowd(s, 6, new(-1, 0, 0.8f), 1.4f, 1.2f);
        // The key, sizes and thatched roof repeat what Houses uses for index 1, so that "house/1"
        // means one shape throughout. A change to either must be made in both.
        s.Piece("house/1", m => TownModels.House(m, Vector3.Zero, 0, 2.4f, 2.2f, 1.6f, TownModels.RoofThatch, true), new(4, 0, -4), -0.5f);
        s.Frame(new(2, 2.6f, 8), new(0, 1, -1), 46);
    }

    private static void FreedPeople(StoryStage s)
    {
        s.Ground(new Color(120, 110, 96), new Color(100, 94, 84));
        Rocks(s, 14, 9, 3, 12);
        // Built around its own origin and set 5 back, which puts the timber frame near z = -2.7,
        // just behind the crowd that reaches back to about -2.3.
        s.Piece("mine mouth", m =>
        {
            m.Ball(new(0, 1.2f, 0), new(4, 3, 2.5f), Paint.S(110, 104, 98), 3, 8);
            m.Box(new(0, 1.1f, 2.2f), new(2, 2.2f, 0.3f), Paint.S(20, 18, 18));
            m.Box(new(-1.1f, 1.2f, 2.3f), new(0.25f, 2.4f, 0.25f), Paint.Wood);
            m.Box(new(1.1f, 1.2f, 2.3f), new(0.25f, 2.4f, 0.25f), Paint.Wood);
            m.Box(new(0, 2.4f, 2.3f), new(2.6f, 0.25f, 0.25f), Paint.Wood);
        }, new(0, 0, -5));
        Crowd(s, 8, new(0, 0, -0.5f), 1.8f, 0);
        s.Figure("Dwarf miner", new(2.4f, 0, 0.5f), -0.8f, TroopAnimations.Cheer);
        s.Figure("Spearman", new(-2.4f, 0, 0.8f), 0.8f);
        s.Frame(new(1, 2.8f, 9), new(0, 1.4f, -2), 46);
    }

    private static void TradeRoad(StoryStage s)
    {
        s.Ground(Grass, DryGrass);
        // Centred at z = -4 and 24 long, the road runs from -16 up to 8, where the view is taken
        // from, so its near end doesn't show as a cut edge in the middle of the ground.
        s.Piece("road", m => m.Box(new(0, 0.02f, -4), new(2.4f, 0.04f, 24), Paint.S(168, 150, 118)), Vector3.Zero);
        s.Piece("cart", Cart, new(0.2f, 0, -1), 0.05f);
        s.Piece("cart", Cart, new(-0.3f, 0, -6), -0.05f);
        Crowd(s, 6, new(0, 0, -3), 1.4f, 0);
        Forest(s, 16, 4, 18, 12, pines: false);
        s.Figure("Crossbowman", new(2.4f, 0, 0.8f), -0.6f);
        s.Frame(new(2.5f, 3f, 8), new(0, 1, -3), 46);
    }

    private static void CultivableLand(StoryStage s)
    {
        s.Ground(Grass, DryGrass);
        s.Piece("fields", m =>
        {
            // Fields at x = -6, -2, 2 and 6; the odd ones lie 2 further back and take the green
            // colour, giving a patchwork.
            for (var i = 0; i < 4; i++)
                TownModels.Field(m, new(-6 + i * 4, 0, -5 - (i % 2) * 2), 3.4f, 4, i % 2 == 0 ? Paint.S(210, 186, 96) : Paint.S(120, 160, 70));
        }, Vector3.Zero);
        s.Piece("windmill", m => TownModels.Windmill(m, Vector3.Zero), new(5, 0, -10), -0.4f);
        // The hub's position is given for an unturned mill, so it is first rotated by the mill's
        // own -0.4 and then moved to where the mill stands. Without the rotation the sails would
        // hang beside the hub. Place and angle must match the line above.
        s.Piece("sails", TownModels.Sails, new Vector3(5, 0, -10) + Vector3.Transform(TownModels.WindmillHub(Vector3.Zero), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f)), -0.4f);
        Crowd(s, 5, new(-1, 0, 0), 1.5f, 0.5f);
        s.Figure("Berserker", new(2.2f, 0, 1), -0.8f, TroopAnimations.Cheer);
        s.Frame(new(1.5f, 3.5f, 9), new(0, 1.5f, -4), 48);
    }

    private static void LostFamily(StoryStage s)
    {
        s.Ground(ForestFloor, Moss);
        // The trees begin 2 behind the origin, closer than in the other pictures, so the wood
        // crowds in on the family.
        Forest(s, 36, 2, 16, 10, pines: true);
        s.Villager(new(-0.6f, 0, 0), 0.4f, 1);
        s.Villager(new(0.1f, 0, 0.3f), 0.2f, 3);
        // A child is the villager model at 0.65 of its size, with colours of its own; the stage's
        // Villager call used above takes no scale here.
        s.Piece("child", m => TownModels.Villager(m, Paint.S(170, 140, 80), Paint.S(200, 180, 120)), new(-0.2f, 0, 0.7f), 0.3f, 0.65f);
        s.Figure("Elf ranger", new(1.8f, 0, 1.2f), -1.2f);
        s.Figure("Druid", new(2.8f, 0, 0.2f), -1.4f);
        s.Frame(new(1.8f, 1.8f, 6.5f), new(0.6f, 0.9f, 0.4f), 44);
    }

    private static void DruidsRitual(StoryStage s)
    {
        s.Ground(ForestFloor, new Color(44, 64, 50));
        Forest(s, 24, 6, 18, 12, pines: true);
        s.Piece("stone circle", StoneCircle, new(0, 0, -2));
        s.Motes(Glow with { StartColor = new Color(200, 150, 255), EndColor = new Color(120, 80, 200, 0), Rate = 30 }, new(0, 0.2f, -2));
        s.Figure("Druid", new(-2.2f, 0, -3.5f), 0.6f, TroopAnimations.Walk, enemy: true);
        s.Figure("Druid", new(2.4f, 0, -3.8f), -0.6f, TroopAnimations.Walk, enemy: true);
        // A radius of 0.8 keeps these people on the violet disc, 1.1 in radius, at the middle of
        // the stone circle. Circle, motes and crowd share the centre (0, 0, -2).
        Crowd(s, 4, new(0, 0, -2), 0.8f, 0);
        s.Figure("Crusader", new(1.6f, 0, 1.6f), MathF.PI + 0.3f);
        s.Frame(new(1.2f, 3f, 8), new(0, 1, -2), 48);
    }

    private static void ForestClean(StoryStage s)
    {
        s.Ground(Grass, ForestFloor);
        Forest(s, 24, 6, 20, 12, pines: false);
        s.Piece("stumps", m =>
        {
            // Fixed spots rather than random ones, so the stumps stay in the clearing in front of
            // the trees, which start at z = -6.
            foreach (var (x, z) in new[] { (-2f, -2f), (1f, -3f), (2.5f, -1f), (-0.5f, -4f) })
                m.Prism(new(x, 0, z), 0.3f, 0.26f, 0.35f, 6, Paint.Bark);
        }, Vector3.Zero);
        s.Piece("logs", m =>
        {
            // Three logs lie side by side, 0.4 apart, which is twice their radius. For the fourth,
            // i / 3 becomes 1 and i % 3 returns to 0, so it goes on top at height 0.5, above the
            // first.
            for (var i = 0; i < 4; i++) m.Prism(new(0, 0.2f + (i / 3) * 0.3f, -0.6f + (i % 3) * 0.4f), 0.2f, 0.2f, 2.4f, 6, Paint.Wood, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        }, new(1.5f, 0, 0.5f));
        Crowd(s, 6, new(-1, 0, -1), 1.8f, 0.3f);
        s.Figure("Elf ranger", new(2.8f, 0, 1.4f), -1);
        s.Frame(new(1.5f, 2.6f, 8), new(0, 1, -1.5f), 46);
    }
}
