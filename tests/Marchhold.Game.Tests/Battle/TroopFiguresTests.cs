/*
 * Checks the figures that stand for troops: their templates, meshes, colours, icons, projectiles
 * and animations. Building TroopFigures on an engine is what makes the template paths resolve, so
 * tests that only touch the engine depend on it too. Most tests go through the whole catalogue and
 * compare what the engine hands out with the model or look that TroopFigures keeps for the type.
 * The animation test also puts a figure into a scene and steps time with a headless host.
 */
using System.Numerics;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Hosting;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;

namespace Marchhold.Game.Tests.Battle;

public class TroopFiguresTests
{
    private readonly GameEngine _engine = new(new MemoryLog());
    private readonly TroopFigures _figures;

    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts with its own
    /// engine and templates.
    /// </summary>
    public TroopFiguresTests() => _figures = new TroopFigures(_engine);

    [Fact]
    public void Every_type_has_a_figure_on_each_side_at_its_path_in_its_sides_colour()
    {
        foreach (var type in TroopCatalogue.FigureTypes)
        {
            var friend = _engine.Templates.Instantiate(TroopsCache.FriendTemplatePath(type)!);
            var enemy = _engine.Templates.Instantiate(TroopsCache.EnemyTemplatePath(type)!);
            Assert.NotNull(friend);
            Assert.NotNull(enemy);
            Assert.Equal((type, "Player"), (friend.Name, friend.Tag));
            Assert.Equal((type, "Enemy"), (enemy.Name, enemy.Tag));
            // a copy's name still finds its own row
            if (type != TroopCatalogue.LeaderType) Assert.Equal(type, TroopCatalogue.FindType(friend.Name + "(Clone)"));

            // Distinct reduces the tints of all parts to a list, and comparing it with a single
            // colour fails as soon as one part is tinted differently.
            var friendTints = Renderers(friend).Select(r => r.Tint).Distinct().ToList();
            var enemyTints = Renderers(enemy).Select(r => r.Tint).Distinct().ToList();
            Assert.Equal([TroopFigures.TintFor("Player")], friendTints);
            Assert.Equal([TroopFigures.TintFor("Enemy")], enemyTints);
            // both sides draw the same meshes
            Assert.Equal(Renderers(friend).Select(r => r.MeshId), Renderers(enemy).Select(r => r.MeshId));
            Assert.True(Renderers(friend).Count() >= 3, type + " is too plain to animate");
            Assert.NotNull(friend.Find("BulletSpawn"));
            Assert.NotNull(friend.Find("TroopLevel"));
            // The upgrade marker has to start inactive. Renderers skips inactive children, so its
            // meshes count neither for the tints nor for the minimum of three.
            Assert.False(friend.Find("CanBeUpgraded")!.ActiveSelf);
            Assert.NotNull(friend.GetBehaviour<TroopAnimator>());
        }
    }

    [Fact]
    public void The_battle_draws_a_lighter_cut_of_every_part_that_keeps_the_part_and_the_faces_seen_from_above()
    {
        foreach (var type in TroopCatalogue.FigureTypes)
        {
            var model = _figures.Model(type)!;
            for (var i = 0; i < model.MeshIds.Length; i++)
            {
                var part = model.Rig.Parts[i];
                // MeshIds, Meshes and Rig.Parts run in step, so index i names the same part in all
                // three. The engine holds the coarse mesh that is drawn, the model the fine one it
                // is measured against.
                var coarse = _engine.Meshes[model.MeshIds[i]];
                var fine = model.Meshes[i];
                var label = type + "/" + part.Name;
                Assert.True(coarse.Indices.Length > 0, label + " vanished from the battle");
                Assert.True(coarse.Indices.Length <= fine.Indices.Length, label + " grew in the coarse cut");
                // Cutting faces can drop vertices, so each index is checked against the vertices
                // that are left; one past the end would read outside the mesh.
                Assert.True(coarse.Indices.All(ix => ix < coarse.VertexCount), label + " indexes past its vertices");
                // Only static and body parts are held to this rule; parts in other roles may keep
                // faces that point down.
                if (part.Role is PartRole.Static or PartRole.Body)
                    Assert.True(DownFacing(coarse) == 0, label + " keeps faces nobody above sees");
            }
        }
        // the base under a figure is flat and faces the camera
        var ring = Renderers(_engine.Templates.Instantiate(TroopsCache.FriendTemplatePath("Spearman")!)!.Find("Base")!).Single();
        var ringMesh = _engine.Meshes[ring.MeshId];
        // A normal with Y = 1 points straight up, so a ring whose vertices all have it is flat and
        // visible from above.
        Assert.All(Enumerable.Range(0, ringMesh.VertexCount), v => Assert.Equal(1f, ringMesh.Normals[v * 3 + 1], 3));
    }

    /// <summary>
    /// Normals are stored as three floats for each vertex, so v * 3 + 1 is the Y part. Below -0.9
    /// means within about 26 degrees of straight down for a normal of length 1.
    /// </summary>
    private static int DownFacing(MeshData mesh) =>
        Enumerable.Range(0, mesh.VertexCount).Count(v => mesh.Normals[v * 3 + 1] < -0.9f);

    /// <summary>
    /// A figure's path names a known type twice, as folder and as file, below its side's folder.
    /// The cases break this with an unknown name, a step upwards, two different types, a missing
    /// folder and an icon's path; the last tries to climb out of the projectiles.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Troops/Friends/Scipio (2)/Scipio (2)")]
    [InlineData("Prefabs/Troops/Friends/../Spearman/Spearman")]
    [InlineData("Prefabs/Troops/Friends/Spearman/Lich")]
    [InlineData("Prefabs/Troops/Enemies/Spearman")]
    [InlineData("Prefabs/Buttons/SpearmanIcon")]
    [InlineData("Prefabs/Projectiles/../../etc")]
    public void Other_paths_load_nothing(string path) => Assert.Null(_engine.Templates.Get(path));

    [Fact]
    public void Ranged_and_magic_types_carry_projectiles_and_effects()
    {
        foreach (var type in TroopCatalogue.TroopTypes)
        {
            var stats = TroopsInfo.GetBaseStats(type);
            var look = _figures.Look(type)!;
            if (stats.IsRangedUnit)
            {
                // The kind is only a name, so the projectile is also instantiated from its folder
                // to prove that the name leads to something that can be drawn.
                Assert.True(look.ProjectileKind is not null, type + " fires nothing");
                var projectile = _engine.Templates.Instantiate(TroopEffects.ProjectilesFolder + look.ProjectileKind);
                Assert.NotNull(projectile?.GetBehaviour<MeshRenderer>());
            }
            if (stats.ShowEffectOnTarget) Assert.True(look.MagicEffect is not null, type + " shows no effect on its target");
            // The look carries the reward of a level 1 kill, and it has to agree with KillRewards
            // so that the two cannot drift apart.
            Assert.Equal(KillRewards.For(type, 1), look.Reward);
            Assert.True(look.Reward.Gold + look.Reward.Iron + look.Reward.Wood + look.Reward.Food + look.Reward.Crystals > 0, type + " pays nothing");
        }
    }

    [Fact]
    public void Silhouettes_tell_every_type_apart()
    {
        // Each mask marks the pixels of a 64 by 64 icon whose alpha is not zero, so only the
        // outline counts and colour or shading cannot tell two types apart.
        var masks = TroopCatalogue.FigureTypes.ToDictionary(t => t, t =>
        {
            var icon = TroopIcons.Render(_figures.Model(t)!, TroopFigures.TintFor("Player"), 64);
            return Enumerable.Range(0, 64 * 64).Select(i => icon.Rgba[i * 4 + 3] != 0).ToArray();
        });
        foreach (var a in masks)
        {
            foreach (var b in masks)
            {
                // The ordinal comparison lets each pair through once and skips a type paired with
                // itself.
                if (string.CompareOrdinal(a.Key, b.Key) >= 0) continue;
                var differ = a.Value.Zip(b.Value).Count(p => p.First != p.Second);
                var cover = a.Value.Zip(b.Value).Count(p => p.First || p.Second);
                // The difference is measured against the pixels covered by either figure, not the
                // whole icon, so empty background does not count. If two figures cover 1000 pixels
                // together, more than 200 have to belong to only one of them.
                Assert.True(differ > cover * 0.2, $"{a.Key} and {b.Key} share {100 - differ * 100 / cover}% of their outline");
            }
        }
    }

    [Fact]
    public void Icons_are_drawn_from_the_model_in_the_players_colour()
    {
        var cache = new TroopsCache(_engine.Templates, _figures.LoadIcon, new MemoryLog());
        var icon = cache.GetIcon("Longbowman")!;
        Assert.Equal("Prefabs/Buttons/LongbowmanIcon", icon.ImageKey);
        // Asking the cache for the icon is what puts its picture among the engine's images, so
        // this lookup has to come after GetIcon.
        Assert.True(_engine.Images.TryGet(icon.ImageKey, out var picture));
        var pixels = Enumerable.Range(0, picture.Width * picture.Height).Select(i => (R: picture.Rgba[i * 4], G: picture.Rgba[i * 4 + 1], B: picture.Rgba[i * 4 + 2], A: picture.Rgba[i * 4 + 3])).ToList();
        Assert.Contains(pixels, p => p.A == 0);
        // An opaque pixel with clearly more blue than red shows the player's tint; the transparent
        // one above shows that the background stays empty.
        Assert.Contains(pixels, p => p.A == 255 && p.B > p.R + 60);
    }

    [Fact]
    public void Animations_move_the_parts_in_game_time_and_death_lays_the_figure_down()
    {
        var host = new HeadlessHost(_engine, 0.05f);
        Node figure = null!;
        // The figure is made when the scene is built, so the variable stays null until Load has
        // run, and the lookups below have to follow it.
        _engine.Scenes.Register("Parade", scene => figure = scene.Add(_engine.Templates.Instantiate(TroopsCache.FriendTemplatePath("Spearman")!)!));
        _engine.Scenes.Load("Parade");
        var animator = figure.GetBehaviour<TroopAnimator>()!;
        var leg = figure.Find("LegLeft")!;
        var model = figure.Find("Model")!;

        animator.Play("Walk");
        // Three frames of 0.05 s are enough to swing the leg away from its rest position.
        host.RunFrames(3);
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);

        // a template may list several names; the first known one plays
        animator.Play("Dance, Attack");
        Assert.Equal("Attack", animator.Current);
        // An attack plays once and falls back to walking, so the check waits slightly longer than
        // its length.
        host.RunSeconds(TroopAnimator.AttackSeconds + 0.1f);
        Assert.Equal("Walk", animator.Current);

        // With the time scale at 0 frames still run but game time stands, so the pose has to stay
        // exactly the same.
        _engine.Clock.TimeScale = 0;
        var frozen = leg.LocalRotation;
        host.RunFrames(5);
        Assert.Equal(frozen, leg.LocalRotation);
        _engine.Clock.TimeScale = 1;

        animator.Play("Death");
        host.RunSeconds(TroopAnimator.DeathSeconds + 0.1f);
        // Death is final: a later request to walk must not raise the figure again.
        animator.Play("Walk");
        Assert.Equal("Death", animator.Current);
        // Turning the up vector by the model's rotation shows where its head points. A Y below
        // 0.05 means within about 3 degrees of level.
        var up = Vector3.Transform(Vector3.UnitY, model.LocalRotation);
        Assert.True(MathF.Abs(up.Y) < 0.05f, "a fallen figure lies on its side");
        Assert.True(model.LocalPosition.Y < 0);
    }

    /// <summary>
    /// Yields a node's own renderers before those of its children, in a fixed order, which lets the
    /// two sides' mesh lists be compared one by one. Inactive children are skipped with all below
    /// them; the node passed in is not tested.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(Node node)
    {
        foreach (var b in node.Behaviours)
        {
            if (b is MeshRenderer r) yield return r;
        }
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf) continue;
            foreach (var r in Renderers(c)) yield return r;
        }
    }
}
