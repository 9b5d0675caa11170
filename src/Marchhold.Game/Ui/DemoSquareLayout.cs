/*
 * Builds the backdrop from plain panels and hands back the widgets that the tutorial demos need:
 * DemoSquareController gives Square to the click tutorial and Recruit to the button tutorial. The
 * heading and ground colour come from each screen's registration, so the market square and the
 * barracks share this one layout.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>A market square drawn flat, with four houses and two buttons: the ground the presentation demos play on.</summary>
public sealed record DemoSquareLayout(Panel Square, Label Title, Button Recruit, Button Battle) : IScreenLayout<DemoSquareController>
{
    public static class Names
    {
        public const string Square = "Square";
        public const string Title = "Title";
        public const string Recruit = "Recruit";
        public const string Battle = "Battle";
    }

    private static readonly string[] Buildings = ["Barracks", "Blacksmith", "Mage tower", "Treasure"];

    public static DemoSquareLayout Build(Scene scene, string title, Color ground)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = new Color(20, 24, 32);
        // Parent of all the widgets below, so the ground colour shows wherever the sky strip,
        // houses and buttons leave it uncovered.
        var square = ui.Add(new Panel(Names.Square, ground));
        square.Add(new Panel("Sky", new Color(120, 170, 220))).StretchX(0, 260);
        var heading = square.Add(Theme.Text(Names.Title, title, 44, color: Color.White, bold: true, valign: TextVAlign.Top)).StretchX(40, 60);
        for (var i = 0; i < Buildings.Length; i++)
        {
            // Left edges fall at 110, 390, 670 and 950, leaving 60 between houses 220 wide; from y
            // 200 they overlap the bottom 60 of the sky.
            var house = square.Add(new Panel(Buildings[i], new Color(150, 120, 90)) { CornerRadius = 6 }).At(110 + i * 280, 200, 220, 160);
            house.Add(Theme.Text("", Buildings[i], 24, color: Color.White)).Stretch(8);
        }
        var recruit = square.Add(Theme.Button(Names.Recruit, "Recruit")).Anchored(Anchor.BottomRight, -60, -220, 220, 70);
        var battle = square.Add(Theme.Button(Names.Battle, "To battle")).Anchored(Anchor.BottomLeft, 60, -220, 220, 70);
        return new DemoSquareLayout(square, heading, recruit, battle);
    }

    /// <summary>The square's buttons lead nowhere: the demos are about what lies over them.</summary>
    public void Bind(DemoSquareController controller) => ArgumentNullException.ThrowIfNull(controller);
}
