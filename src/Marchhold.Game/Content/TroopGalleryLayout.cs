/*
 * Sets up the troop gallery's view: Build fixes the camera and the two heading labels, and the
 * caption methods name each figure. AddCaption creates a label and hands it to PlaceCaption, which
 * projects the figure's position through the scene's camera. Build therefore has to run before
 * captions are placed, and PlaceCaption must be called again after a figure or the camera moves,
 * because a caption does not follow by itself.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Content;

/// <summary>The gallery's view: the camera over the parade ground, the title and the legend.</summary>
public sealed record TroopGalleryLayout(Label Title, Label Legend) : IScreenLayout<TroopGalleryController>
{
    public static class Names
    {
        public const string Title = "GalleryTitle";
        public const string Legend = "GalleryLegend";

        /// <summary>A figure's caption ("Caption Player Spearman").</summary>
        public static string Caption(string tag, string type) => "Caption " + tag + " " + type;
    }

    private static readonly Color Ink = new(30, 34, 44);

    public static TroopGalleryLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Background = new Color(150, 190, 225);
        scene.Camera.Position = new Vector3(0, 11.2f, 7.4f);
        scene.Camera.Target = new Vector3(0, 0, -6.0f);
        scene.Camera.FieldOfView = 44;
        var title = scene.Ui.Add(Theme.Text(Names.Title, "Troops of both sides", 26, TextAlign.Left, Ink, bold: true, valign: TextVAlign.Top, wrap: false))
            .At(20, 12, 600, 34);
        var legend = scene.Ui.Add(Theme.Text(Names.Legend, "<#3C7DFFFF>Player</color>  front ranks    <#EB372DFF>Enemy</color>  back ranks    tap a figure to make it strike, drag it to move it",
            18, TextAlign.Left, Ink, valign: TextVAlign.Top, wrap: false)).At(20, 46, 1100, 26);
        return new TroopGalleryLayout(title, legend);
    }

    /// <summary>A caption under a figure, placed where the camera sees it.</summary>
    public static Label AddCaption(Scene scene, Node figure, string type)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(figure);
        var caption = scene.Ui.Add(Theme.Text(Names.Caption(figure.Tag, type), type, 11, color: new Color(20, 24, 30), valign: TextVAlign.Top, wrap: false));
        PlaceCaption(scene, caption, figure);
        return caption;
    }

    /// <summary>Puts a caption under its figure where it stands now; hidden when the camera cannot see the place.</summary>
    public static void PlaceCaption(Scene scene, Label caption, Node figure)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(caption);
        ArgumentNullException.ThrowIfNull(figure);
        // Aims 0.55 toward the camera, which stands at positive Z, so the text lands in front of
        // the figure's feet. LocalPosition serves as a world position, which holds while no parent
        // moves the figure.
        var at = scene.Camera.WorldToScreen(figure.LocalPosition + new Vector3(0, -0.05f, 0.55f), Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        caption.Visible = at is not null;
        // Centres the 120-wide box on the point: p.X = 640 gives a left edge of 580 and a right
        // one of 700. Without a point the label keeps its last place, hidden.
        if (at is { } p) caption.At(p.X - 60, p.Y - 2, 120, 14);
    }

    public void Bind(TroopGalleryController controller) => ArgumentNullException.ThrowIfNull(controller);
}
