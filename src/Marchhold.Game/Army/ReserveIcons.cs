using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>The reserve list's icons: one per group, left to right, each with its picture, type, level and count.</summary>
internal static class ReserveIcons
{
    public static void Print(ManageArmyController controller, Widget content, IReadOnlyList<ReserveGroup> groups)
    {
        content.ClearChildren();
        // the list scrolls as far as its icons reach
        content.At(0, 0, 8 + groups.Count * (ManageArmyLayout.IconWidth + 8), ManageArmyLayout.IconHeight);
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            var id = group.Representative.Id;
            var icon = content.Add(Theme.Button(ManageArmyLayout.Names.Icon(id), "", 14))
                .At(4 + i * (ManageArmyLayout.IconWidth + 8), 2, ManageArmyLayout.IconWidth, ManageArmyLayout.IconHeight - 16);
            icon.NormalColor = new Color(70, 60, 50);
            icon.HoverColor = new Color(96, 84, 66);
            // a type this client does not know (a later client's, kept in the save) shows a question mark, not an error
            if (TroopCatalogue.HasAnyFigure(group.TroopType) && controller.Context.TroopsCache.GetIcon(group.TroopType) is { } picture)
                icon.Add(new Image("Picture", picture.ImageKey) { PreserveAspect = true }).At(10, 4, 80, 72);
            else
                icon.Add(Theme.Text("Picture", "?", 40, color: Theme.Muted)).At(10, 4, 80, 72);
            icon.Add(Theme.Text("TroopName", group.TroopType, 12, wrap: false)).At(0, 74, 100, 16);
            icon.Add(Theme.Text("TroopLevel", ManageArmyController.Text(group.Level), 16, color: Theme.Gold, bold: true)).At(4, 2, 26, 20);
            icon.Add(Theme.Text("TroopAmount", group.AmountText, 15, TextAlign.Right, bold: true)).At(50, 92, 46, 20);
            icon.Add(Theme.Text("TroopId", ManageArmyController.Text(id), 1)).At(0, 0, 0, 0).Visible = false;
            controller.AttachIconDrag(icon, id);
        }
        ShowOnlyInView(content, controller.Layout.ReserveList.ScrollPosition.X, controller.Layout.ReserveList.Bounds.Width);
    }

    /// <summary>
    /// Only the icons in the list's window are drawn: a reserve of hundreds of groups would otherwise cost every
    /// frame the drawing of icons the mask hides anyway. One icon either side stays ready for the scroll.
    /// </summary>
    public static void ShowOnlyInView(Widget content, float scroll, float width)
    {
        const float step = ManageArmyLayout.IconWidth + 8;
        var first = (int)(scroll / step) - 1;
        var last = (int)((scroll + Math.Max(width, 1280)) / step) + 1;
        for (var i = 0; i < content.Children.Count; i++) content.Children[i].Visible = i >= first && i <= last;
    }
}
