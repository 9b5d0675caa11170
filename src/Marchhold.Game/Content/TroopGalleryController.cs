using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Content;

/// <summary>
/// "TroopGalleryScene": every troop type of both sides on parade, the player's blue ranks in front and the red ones
/// behind, one faction per row in catalogue order with the leader behind them, each figure named. Every few seconds
/// the ranks strike, and every so often they march on the spot, so the animations can be watched too.
/// </summary>
public sealed class TroopGalleryController(GameContext context, Scene scene, TroopGalleryLayout layout) : IScreenController
{
    private const float Spacing = 1.5f;
    private const float RowDepth = 1.6f;
    private readonly List<Node> _figures = [];

    public TroopGalleryLayout Layout { get; } = layout;
    public IReadOnlyList<Node> Figures => _figures;

    // a tap makes the figure strike; a drag carries it over the ground and its caption follows it where it is dropped
    private void MakePickable(Node figure, Engine.Ui.Label? caption)
    {
        var pick = figure.AddBehaviour(new PickableBehaviour { Radius = 0.6f, Offset = new Vector3(0, 0.6f, 0) });
        pick.Tap += _ => figure.GetBehaviour<TroopAnimator>()?.Play(TroopAnimations.Attack);
        pick.Drag += e => MoveTo(figure, e.Ground);
        pick.Drop += e =>
        {
            MoveTo(figure, e.Ground);
            if (caption is not null) TroopGalleryLayout.PlaceCaption(scene, caption, figure);
        };
    }

    private static void MoveTo(Node figure, Vector3? ground)
    {
        if (ground is { } g) figure.LocalPosition = new Vector3(g.X, 0, g.Z);
    }

    public void Open()
    {
        var ground = context.Engine.Meshes.GetOrAdd("gallery/ground", () =>
        {
            var m = new MeshBuilder();
            m.Box(new(0, -0.05f, -5.5f), new(16, 0.1f, 20), Paint.S(96, 140, 70));
            m.Box(new(0, -0.04f, -7.9f), new(14, 0.1f, 0.3f), Paint.S(150, 130, 90));
            return m.Build();
        });
        scene.Add(new Node("Ground")).AddBehaviour(new MeshRenderer(ground, Engine.Rendering.Color.White));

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
                _figures.Add(figure);
                var caption = TroopGalleryLayout.AddCaption(scene, figure, types[i]);
                MakePickable(figure, caption);
            }
        }

        var beat = 0;
        scene.Timers.Repeat(2.5f, 2.5f, () =>
        {
            beat++;
            var animation = (beat % 4) switch { 1 => TroopAnimations.Attack, 2 => TroopAnimations.Walk, _ => TroopAnimations.Idle };
            foreach (var f in _figures) f.GetBehaviour<TroopAnimator>()?.Play(animation);
        });
    }
}
