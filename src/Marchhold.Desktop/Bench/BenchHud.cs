/*
 * Build lays out the widgets once, then hands the few that move to a HudTicker behaviour on a node
 * of the same scene. ArmyPanel makes one army's rows and returns its health bars, which the ticker
 * keeps and drives from a running time, not from any battle state. Icon draws the resource
 * pictures in code, and the widgets find them by image name. Positions assume a layout 1280 units
 * wide.
 */
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Desktop.Bench;

/// <summary>
/// The battle UI over the benchmark field, about sixty widgets: resources with icons, speed buttons, both armies'
/// troop rows with health bars, the battle clock and the balance of the fight. Bars and the clock move every frame.
/// </summary>
internal static class BenchHud
{
    private static readonly (string Name, Color Colour)[] Resources =
    [
        ("Gold", new(240, 196, 72)), ("Iron", new(170, 176, 188)), ("Wood", new(150, 102, 60)),
        ("Food", new(120, 190, 90)), ("Crystals", new(140, 120, 240)), ("Population", new(226, 186, 150)),
    ];

    private static readonly string[] Troops = ["Swordsman", "Spearman", "Archer", "Mage", "Knight", "Battle owl"];

    private static readonly Color PanelColour = new(18, 22, 34, 215);
    private static readonly Color Text = new(232, 228, 216);

    public static void Build(Scene scene)
    {
        var ui = scene.Ui;
        // The name registered here is spelled again where the Image is made, so the two must
        // change together.
        foreach (var (name, colour) in Resources) scene.Engine.Images.Register("bench/icon/" + name, () => Icon(colour));

        var top = ui.Add(new Panel("TopBar", PanelColour)).StretchX(0, 48);
        for (var i = 0; i < Resources.Length; i++)
        {
            var (name, _) = Resources[i];
            var chip = top.Add(new Panel("Resource" + name, new Color(36, 42, 60, 230)) { CornerRadius = 8 }).At(10 + i * 128, 7, 120, 34);
            chip.Add(new Image("Icon" + name, "bench/icon/" + name)).At(5, 5, 24, 24);
            chip.Add(new Label("Amount" + name, (1250 * (i + 1)).ToString("N0", CultureInfo.InvariantCulture))
            { FontSize = 19, Color = Text, VAlign = TextVAlign.Middle, Wrap = false }).At(34, 0, 84, 34);
        }
        string[] speeds = ["Pause", "x1", "x2", "x3"];
        for (var i = 0; i < speeds.Length; i++)
        {
            // Offsets count back from the right edge: Pause gets -250 and x3 gets -10, so a fifth
            // speed needs the 3 changed too.
            var speed = top.Add(new Button("Speed" + speeds[i], speeds[i]) { CornerRadius = 8 }).Anchored(Anchor.TopRight, -10 - (3 - i) * 80, 7, 74, 34);
            speed.Label.FontSize = 20;
            speed.Label.Wrap = false;
        }

        var player = ArmyPanel(ui, "PlayerArmy", "Your army", RenderBenchScene.PlayerTint, 12);
        var enemy = ArmyPanel(ui, "EnemyArmy", "Enemy kingdom", RenderBenchScene.EnemyTint, 1280 - 12 - 224);

        var bottom = ui.Add(new Panel("BottomBar", PanelColour) { CornerRadius = 10 }).At(360, 652, 560, 58);
        var clock = bottom.Add(new Label("BattleClock", "0:00") { FontSize = 24, Bold = true, Color = Text, Wrap = false }).At(14, 6, 80, 28);
        bottom.Add(new Label("Score", "Score <b><color=#F0C448>1 240</color></b>  ·  Level <b>12</b>")
        { FontSize = 19, Color = Text, Wrap = false }).At(100, 9, 290, 24);
        var balance = bottom.Add(new ProgressBar("Balance") { FillColor = RenderBenchScene.PlayerTint, BackgroundColor = RenderBenchScene.EnemyTint, CornerRadius = 6 })
            .At(14, 40, 532, 10);
        var retreat = bottom.Add(new Button("Retreat", "Retreat") { CornerRadius = 8, NormalColor = new Color(120, 52, 44) }).At(426, 5, 120, 30);
        retreat.Label.FontSize = 20;
        retreat.Label.Wrap = false;

        // the animation a real battle has: bars and the clock change while the troops wait
        var ticker = scene.Add(new Node("HudTicker"));
        ticker.AddBehaviour(new HudTicker(player, enemy, balance, clock));
    }

    /// <summary>
    /// Rows step by 36, so the last bar spans 242 to 250 in a panel 262 high; a seventh troop needs
    /// a taller panel.
    /// </summary>
    private static ProgressBar[] ArmyPanel(Widget ui, string name, string title, Color tint, float x)
    {
        var panel = ui.Add(new Panel(name, PanelColour) { CornerRadius = 10, OutlineColor = tint.WithAlpha(0.7f) }).At(x, 60, 224, 262);
        panel.Add(new Label(name + "Title", title) { FontSize = 21, Bold = true, Color = Text, Wrap = false }).At(12, 8, 200, 28);
        var bars = new ProgressBar[Troops.Length];
        for (var i = 0; i < Troops.Length; i++)
        {
            panel.Add(new Label(name + "Troop" + i, Troops[i]) { FontSize = 16, Color = Text, Wrap = false }).At(12, 42 + i * 36, 200, 19);
            bars[i] = panel.Add(new ProgressBar(name + "Health" + i) { FillColor = tint, Value = 1 }).At(12, 62 + i * 36, 200, 8);
        }
        return bars;
    }

    private static ImageData Icon(Color colour)
    {
        const int n = 32;
        var rgba = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Offsets are taken at pixel centres and run from -15.5 to 15.5, which keeps the disc
            // symmetric.
            var dx = x - n / 2 + 0.5f;
            var dy = y - n / 2 + 0.5f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Opaque up to 14 from the centre and gone at 15: a pixel at 14.5 gets 0.5, which
            // softens the rim.
            var alpha = Math.Clamp(n / 2 - 1 - d, 0, 1);
            // Brighter towards low x and y. At the centre the factor is about 1.15, so a red of
            // 240 would reach 276 and no longer fit a byte without the clamp below.
            var light = 1.15f - (dy + dx) / n * 0.6f;
            var i = (y * n + x) * 4;
            rgba[i] = (byte)Math.Clamp(colour.R * light, 0, 255);
            rgba[i + 1] = (byte)Math.Clamp(colour.G * light, 0, 255);
            rgba[i + 2] = (byte)Math.Clamp(colour.B * light, 0, 255);
            rgba[i + 3] = (byte)(alpha * 255);
        }
        return new ImageData(n, n, rgba);
    }

    private sealed class HudTicker(ProgressBar[] player, ProgressBar[] enemy, ProgressBar balance, Label clock) : Behaviour
    {
        private float _time;
        /// <summary>
        /// -1 matches no second, so the first update writes the clock even at 0:00.
        /// </summary>
        private int _shownSecond = -1;

        protected override void Update(float deltaTime)
        {
            _time += deltaTime;
            for (var i = 0; i < player.Length; i++)
            {
                // 0.55 plus or minus 0.45 keeps health between 0.1 and 1, and the index shifts the
                // phase so rows move apart. The loop relies on both arrays having the same length,
                // as ArmyPanel gives them.
                player[i].Value = 0.55f + 0.45f * MathF.Cos(_time * 0.7f + i);
                enemy[i].Value = 0.55f + 0.45f * MathF.Sin(_time * 0.6f + i * 1.3f);
            }
            balance.Value = 0.5f + 0.2f * MathF.Sin(_time * 0.4f);
            var second = (int)_time;
            // The text is rebuilt only when the whole second changes, which saves a string on the
            // other frames; at 75.4 seconds it reads 1:15. Work needed every frame has to stand
            // above this return.
            if (second == _shownSecond) return;
            _shownSecond = second;
            clock.Text = $"{second / 60}:{second % 60:00}";
        }
    }
}
