using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>The effects demo's view: the camera over a row of places, each effect's name under its place.</summary>
public sealed record DemoEffectsLayout(IReadOnlyList<Vector3> Places) : IScreenLayout<DemoEffectsController>
{
    public static DemoEffectsLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Background = new Color(28, 32, 44);
        scene.Camera.Position = new Vector3(0, 2.5f, -7);
        scene.Camera.Target = new Vector3(0, 0.8f, 0);
        var effects = VisualEffects.All;
        var places = new Vector3[effects.Count];
        for (var i = 0; i < effects.Count; i++)
        {
            var x = ((effects.Count - 1) / 2f - i) * 1.8f; // the camera looks down +z: left to right in list order
            places[i] = new Vector3(x, 0, 0);
            if (scene.Camera.WorldToScreen(new Vector3(x, -0.3f, 0), Canvas.ReferenceWidth, Canvas.ReferenceHeight) is { } at)
                scene.Ui.Add(Theme.Text("", effects[i].Name, 18, color: Color.White, valign: TextVAlign.Top)).At(at.X - 80, at.Y, 160, 30);
        }
        return new DemoEffectsLayout(places);
    }

    public void Bind(DemoEffectsController controller) => ArgumentNullException.ThrowIfNull(controller);
}
