using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Content;

/// <summary>
/// "TroopGalleryScene": every troop type of both sides on parade, the player's blue ranks in front and the red ones
/// behind, one faction per row in catalogue order with the leader behind them, each figure named. Every few seconds the ranks strike, and every
/// so often they march on the spot, so the animations can be watched too.
/// </summary>
public static class TroopGalleryScene
{
    private const float Spacing = 1.5f;
    private const float RowDepth = 1.6f;

    public static void Register(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Engine.Scenes.Register(ScreenNames.TroopGallery, scene => Build(scene, context));
    }

    private static void Build(Scene scene, GameContext context)
    {
        scene.Background = new Color(150, 190, 225);
        scene.Camera.Position = new Vector3(0, 11.2f, 7.4f);
        scene.Camera.Target = new Vector3(0, 0, -6.0f);
        scene.Camera.FieldOfView = 44;

        var ground = context.Engine.Meshes.GetOrAdd("gallery/ground", () =>
        {
            var m = new MeshBuilder();
            m.Box(new(0, -0.05f, -5.5f), new(16, 0.1f, 20), Paint.S(96, 140, 70));
            m.Box(new(0, -0.04f, -7.9f), new(14, 0.1f, 0.3f), Paint.S(150, 130, 90));
            return m.Build();
        });
        scene.Add(new Node("Ground")).AddBehaviour(new MeshRenderer(ground, Color.White));

        var figures = new List<Node>();
        var types = TroopCatalogue.FigureTypes;
        for (var side = 0; side < 2; side++)
        {
            var tag = side == 0 ? TroopsInfo.PlayerTag : TroopsInfo.EnemyTag;
            for (var i = 0; i < types.Count; i++)
            {
                var template = context.TroopsCache.GetTemplate(types[i], tag);
                if (template is null) continue;
                var figure = scene.Add(template.Instantiate());
                // four ranks of eight, one faction each, and the leader behind them
                var leader = types[i] == TroopCatalogue.LeaderType;
                var row = side * 5.6f + (leader ? 4 : i / 8);
                var column = leader ? 0 : i % 8 - 3.5f;
                figure.LocalPosition = new Vector3(column * Spacing, 0, -row * RowDepth);
                // turned a little, so mounts and machines show their length
                figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
                figures.Add(figure);
                Caption(scene, figure, types[i]);
            }
        }

        scene.Ui.Add(Theme.Text("GalleryTitle", "Troops of both sides", 26, TextAlign.Left, color: new Color(30, 34, 44), bold: true, valign: TextVAlign.Top, wrap: false))
            .At(20, 12, 600, 34);
        scene.Ui.Add(Theme.Text("GalleryLegend", "<#3C7DFFFF>Player</color>  front ranks    <#EB372DFF>Enemy</color>  back ranks", 18, TextAlign.Left, color: new Color(30, 34, 44), valign: TextVAlign.Top, wrap: false))
            .At(20, 46, 700, 26);

        var beat = 0;
        scene.Timers.Repeat(2.5f, 2.5f, () =>
        {
            beat++;
            var animation = (beat % 4) switch { 1 => TroopAnimations.Attack, 2 => TroopAnimations.Walk, _ => TroopAnimations.Idle };
            foreach (var f in figures) f.GetBehaviour<TroopAnimator>()?.Play(animation);
        });
    }

    private static void Caption(Scene scene, Node figure, string type)
    {
        var at = scene.Camera.WorldToScreen(figure.LocalPosition + new Vector3(0, -0.05f, 0.55f), 1280, 720);
        if (at is not { } p) return;
        scene.Ui.Add(Theme.Text("Caption " + figure.Tag + " " + type, type, 11, TextAlign.Center, color: new Color(20, 24, 30), valign: TextVAlign.Top, wrap: false)).At(p.X - 60, p.Y - 2, 120, 14);
    }
}
