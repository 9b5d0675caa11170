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
        foreach (var (name, colour) in Resources) scene.Engine.Images.Register("bench/icon/" + name, () => Icon(colour));

        var top = ui.Add(new Panel("TopBar", PanelColour)).StretchX(0, 56);
        for (var i = 0; i < Resources.Length; i++)
        {
            var (name, _) = Resources[i];
            var chip = top.Add(new Panel("Resource" + name, new Color(36, 42, 60, 230)) { CornerRadius = 8 }).At(12 + i * 138, 8, 130, 40);
            chip.Add(new Image("Icon" + name, "bench/icon/" + name)).At(6, 6, 28, 28);
            chip.Add(new Label("Amount" + name, (1250 * (i + 1)).ToString("N0", CultureInfo.InvariantCulture))
            { FontSize = 20, Color = Text, VAlign = TextVAlign.Middle, Wrap = false }).At(40, 0, 86, 40);
        }
        string[] speeds = ["Pause", "x1", "x2", "x3"];
        for (var i = 0; i < speeds.Length; i++)
            top.Add(new Button("Speed" + speeds[i], speeds[i]) { CornerRadius = 8 }).Anchored(Anchor.TopRight, -12 - (3 - i) * 84, 8, 78, 40);

        var player = ArmyPanel(ui, "PlayerArmy", "Your army", RenderBenchScene.PlayerTint, 12);
        var enemy = ArmyPanel(ui, "EnemyArmy", "Enemy kingdom", RenderBenchScene.EnemyTint, 1280 - 12 - 250);

        var bottom = ui.Add(new Panel("BottomBar", PanelColour) { CornerRadius = 10 }).At(340, 640, 600, 68);
        var clock = bottom.Add(new Label("BattleClock", "0:00") { FontSize = 26, Bold = true, Color = Text, Wrap = false }).At(16, 8, 90, 30);
        bottom.Add(new Label("Score", "Score <b><color=#F0C448>1 240</color></b>  ·  Level <b>12</b>")
        { FontSize = 20, Color = Text, Wrap = false }).At(110, 12, 300, 26);
        var balance = bottom.Add(new ProgressBar("Balance") { FillColor = RenderBenchScene.PlayerTint, BackgroundColor = RenderBenchScene.EnemyTint, CornerRadius = 6 })
            .At(16, 44, 568, 12);
        bottom.Add(new Button("Retreat", "Retreat") { CornerRadius = 8, NormalColor = new Color(120, 52, 44) }).At(454, 6, 130, 34);

        // the animation a real battle has: bars and the clock change while the troops wait
        var ticker = scene.Add(new Node("HudTicker"));
        ticker.AddBehaviour(new HudTicker(player, enemy, balance, clock));
    }

    private static ProgressBar[] ArmyPanel(Widget ui, string name, string title, Color tint, float x)
    {
        var panel = ui.Add(new Panel(name, PanelColour) { CornerRadius = 10, OutlineColor = tint.WithAlpha(0.7f) }).At(x, 72, 250, 300);
        panel.Add(new Label(name + "Title", title) { FontSize = 22, Bold = true, Color = Text, Wrap = false }).At(14, 10, 222, 28);
        var bars = new ProgressBar[Troops.Length];
        for (var i = 0; i < Troops.Length; i++)
        {
            panel.Add(new Label(name + "Troop" + i, Troops[i]) { FontSize = 17, Color = Text, Wrap = false }).At(14, 48 + i * 41, 222, 20);
            bars[i] = panel.Add(new ProgressBar(name + "Health" + i) { FillColor = tint, Value = 1 }).At(14, 70 + i * 41, 222, 10);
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
            var dx = x - n / 2 + 0.5f;
            var dy = y - n / 2 + 0.5f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var alpha = Math.Clamp(n / 2 - 1 - d, 0, 1);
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
        private int _shownSecond = -1;

        protected override void Update(float deltaTime)
        {
            _time += deltaTime;
            for (var i = 0; i < player.Length; i++)
            {
                player[i].Value = 0.55f + 0.45f * MathF.Cos(_time * 0.7f + i);
                enemy[i].Value = 0.55f + 0.45f * MathF.Sin(_time * 0.6f + i * 1.3f);
            }
            balance.Value = 0.5f + 0.2f * MathF.Sin(_time * 0.4f);
            var second = (int)_time;
            if (second == _shownSecond) return;
            _shownSecond = second;
            clock.Text = $"{second / 60}:{second % 60:00}";
        }
    }
}
