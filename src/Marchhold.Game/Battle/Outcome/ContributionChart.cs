using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Battle.Outcome;

/// <summary>
/// Who did what, on the victory and defeat panels: the player's troop types by the damage they dealt, the most
/// damaging first, as bars against the best of them.
/// </summary>
public sealed class ContributionChart
{
    public const string Name = "ContributionChart";
    public const int Rows = 6;
    private const float RowHeight = 40;

    private readonly Widget _root;
    private readonly Label _empty;
    private readonly (Widget Row, Label Type, ProgressBar Bar, Label Value)[] _rows = new (Widget, Label, ProgressBar, Label)[Rows];

    private ContributionChart(Widget root, Label empty)
    {
        _root = root;
        _empty = empty;
    }

    public Widget Root => _root;

    /// <summary>The chart at (x, y) on the card, <paramref name="width"/> wide.</summary>
    public static ContributionChart Build(Widget card, float x, float y, float width)
    {
        ArgumentNullException.ThrowIfNull(card);
        var root = card.Add(new Widget(Name)).At(x, y, width, 40 + Rows * RowHeight);
        root.Add(Theme.Text("ContributionTitle", "Damage dealt by your troops", 22, TextAlign.Left, color: Theme.Muted, valign: TextVAlign.Middle)).At(0, 0, width, 32);
        var empty = root.Add(Theme.Text("ContributionEmpty", "Your troops dealt no damage.", 20, TextAlign.Left, color: Theme.Muted, valign: TextVAlign.Middle)).At(0, 40, width, 32);
        var chart = new ContributionChart(root, empty);
        const float nameWidth = 150;
        const float valueWidth = 76;
        for (var i = 0; i < Rows; i++)
        {
            var row = root.Add(new Widget("ContributionRow" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).At(0, 40 + i * RowHeight, width, RowHeight - 6);
            var type = row.Add(Theme.Text("ContributionType", "", 20, TextAlign.Right, color: Theme.Ink, valign: TextVAlign.Middle)).At(0, 0, nameWidth, RowHeight - 6);
            var bar = row.Add(new ProgressBar("ContributionBar") { FillColor = new Color(226, 170, 62), BackgroundColor = new Color(60, 56, 50, 90), CornerRadius = 5 })
                .At(nameWidth + 10, 7, width - nameWidth - valueWidth - 20, RowHeight - 20);
            var value = row.Add(Theme.Text("ContributionValue", "", 20, TextAlign.Left, color: Theme.Ink, bold: true, valign: TextVAlign.Middle))
                .At(width - valueWidth, 0, valueWidth, RowHeight - 6);
            chart._rows[i] = (row, type, bar, value);
        }
        return chart;
    }

    /// <summary>Fills the bars from the battle's counters: the player's types that dealt damage, at most six.</summary>
    public void Show(BattleSimulation simulation)
    {
        var types = ContributionTable.ByType(simulation).Where(r => r.Side == BattleSide.Player && r.DamageDealt > 0).Take(Rows).ToList();
        var best = types.Count == 0 ? 1 : types[0].DamageDealt;
        _empty.Visible = types.Count == 0;
        for (var i = 0; i < Rows; i++)
        {
            var (row, type, bar, value) = _rows[i];
            row.Visible = i < types.Count;
            if (i >= types.Count) continue;
            type.Text = types[i].Type;
            bar.Value = (float)(types[i].DamageDealt / (double)best);
            value.Text = AbbrevationUtility.AbbreviateNumber(types[i].DamageDealt);
        }
    }

    /// <summary>The types and values shown, in order (tests, tools).</summary>
    public IEnumerable<(string Type, string Value, float Bar)> Shown =>
        _rows.Where(r => r.Row.Visible).Select(r => (r.Type.Text, r.Value.Text, r.Bar.Value));
}
