using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Desktop.Bench;

/// <summary>The battle UI over the benchmark field.</summary>
internal static class BenchHud
{
    public static void Build(Scene scene) => scene.Ui.Add(new TempHud());

    private sealed class TempHud : Widget
    {
        public override void Draw(DrawList list)
        {
            list.Rect(new RectF(0, 0, 1280, 64), new Color(20, 24, 34, 220));
            list.Text(new Vector2(24, 16), "Marchhold — battle Ωмир àé ★ ✓", 30, Color.White, bold: true);
            list.Rect(new RectF(980, 14, 280, 36), new Color(62, 92, 140), 8);
            list.Text(new Vector2(1000, 20), "Speed x2", 22, Color.White);
            list.Outline(new RectF(20, 600, 300, 100), Color.White, 2);
            list.Image(new RectF(340, 600, 100, 100), "missing/key", Color.White);
        }
    }
}
