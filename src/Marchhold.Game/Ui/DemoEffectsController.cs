using System.Numerics;
using Marchhold.Engine.Core;

namespace Marchhold.Game.Ui;

/// <summary>Every particle effect in a row, each kept going by an emitter of its own.</summary>
public sealed class DemoEffectsController(GameContext context, Scene scene, DemoEffectsLayout layout) : IScreenController
{
    public void Open()
    {
        var effects = VisualEffects.All;
        for (var i = 0; i < effects.Count; i++)
        {
            var node = scene.Add(new Node(effects[i].Name) { LocalPosition = layout.Places[i] });
            node.AddBehaviour(new EffectEmitter(context, effects[i], interval: 0.3f) { Offset = Vector3.Zero });
        }
    }
}
