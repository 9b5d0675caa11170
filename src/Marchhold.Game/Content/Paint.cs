using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Content;

/// <summary>
/// Colours of the troop models. Solid colours take none of the faction tint (alpha 0); cloth in the army's colour
/// is near white and takes all of it (alpha 255), so one mesh serves both sides.
/// </summary>
internal static class Paint
{
    public static Color S(byte r, byte g, byte b) => new(r, g, b, 0);

    /// <summary>Army cloth: tabards, capes, shields, banners, barding.</summary>
    public static readonly Color Team = new(240, 240, 240, 255);
    public static readonly Color TeamDark = new(150, 150, 150, 255);

    /// <summary>The player's side is blue and the opposing side red, so armies part at a glance.</summary>
    public static readonly Color PlayerTint = new(60, 125, 255);
    public static readonly Color EnemyTint = new(235, 55, 45);

    public static readonly Color Steel = S(175, 180, 190);
    public static readonly Color DarkSteel = S(70, 72, 82);
    public static readonly Color Wood = S(125, 84, 48);
    public static readonly Color DarkWood = S(78, 52, 32);
    public static readonly Color Leather = S(105, 68, 40);
    public static readonly Color Bone = S(228, 222, 200);
    public static readonly Color Gold = S(225, 182, 60);
    public static readonly Color Brass = S(190, 150, 70);
    public static readonly Color Black = S(22, 22, 26);
    public static readonly Color White = S(240, 240, 235);
    public static readonly Color HumanSkin = S(232, 186, 150);
    public static readonly Color ElfSkin = S(240, 214, 184);
    public static readonly Color OrcSkin = S(104, 150, 70);
    public static readonly Color GoblinSkin = S(140, 175, 70);
    public static readonly Color DemonSkin = S(120, 70, 140);
    public static readonly Color Stone = S(132, 132, 126);
    public static readonly Color DarkStone = S(92, 92, 90);
    public static readonly Color Moss = S(88, 130, 60);
    public static readonly Color Leaf = S(62, 145, 52);
    public static readonly Color DarkLeaf = S(38, 100, 40);
    public static readonly Color Bark = S(100, 70, 42);
    public static readonly Color Fur = S(120, 86, 56);
    public static readonly Color Tan = S(200, 160, 100);
    public static readonly Color Straw = S(205, 180, 110);
    public static readonly Color Red = S(190, 40, 35);
    public static readonly Color GhostGreen = S(120, 255, 170);
    public static readonly Color Ember = S(255, 150, 40);
    public static readonly Color Purple = S(110, 50, 150);
    public static readonly Color HolyLight = S(255, 240, 160);
}
