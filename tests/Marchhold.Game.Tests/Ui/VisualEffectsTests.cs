/*
 * Runs a scene with one troop's effect emitter for a second and checks that particles appear when
 * the effects preference is unset or 1, and not when it is 0.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class VisualEffectsTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Troop_effects_follow_the_effects_switch(int? effectsOn, bool shown)
    {
        // null leaves the preference unwritten, which tests the default: effects on.
        if (effectsOn is { } v) _game.Context.Prefs.SetInt(PrefStore.EffectsOn, v);
        _game.Engine.Scenes.Register("Field", scene =>
            scene.Add(new Node("Spearman 1")).AddBehaviour(new EffectEmitter(_game.Context, VisualEffects.CanBeUpgraded, interval: 0.25f)));
        _game.Engine.Scenes.Load("Field");

        _game.Host.RunSeconds(1);
        var particles = _game.Engine.Scenes.Active!.Particles.Live;

        Assert.Equal(shown, particles.Count > 0);
        // Passes on an empty list too, so with effects off the count above is the real check.
        Assert.All(particles, p => Assert.Same(VisualEffects.CanBeUpgraded, p.Effect));
        Assert.Equal(shown, VisualEffects.Emit(_game.Context, _game.Engine.Scenes.Active!, VisualEffects.UpgradeEffect, default));
    }
}
