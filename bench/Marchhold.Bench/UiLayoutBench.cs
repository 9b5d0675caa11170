/*
 * Builds one widget tree in the setup, which both benchmarks then use again and again without
 * changing it. The setup keeps a running estimate of the widget count to decide how many rows and
 * toggles to add, and checks the real tree at the end.
 */
using BenchmarkDotNet.Attributes;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Bench;

/// <summary>
/// A screen of 500 widgets (a header, a scrolled list of troop rows with labels, buttons, bars and icons, a dialog):
/// laying it out, and laying it out and building its draw list, as every frame does.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    /// <summary>
    /// Passed to each LayoutAndDraw call again instead of being made anew per operation.
    /// </summary>
    private readonly DrawList _list = new();
    private Canvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        _canvas = new Canvas(new EstimatingTextMeasurer());
        _canvas.SetScreenSize(1920, 1080);
        var header = _canvas.Add(new Panel("Header")).StretchX(0, 80);
        header.Add(new Label("Title", "<b>Army</b> of the <#AAFFFFFF>North</color>") { FontSize = 36, VAlign = TextVAlign.Middle }).Stretch(20, 0, 400, 0);
        for (var i = 0; i < 5; i++) header.Add(new Label("Gold" + i, "12.5K")).Anchored(Anchor.Right, -20 - i * 80, 0, 70, 40);
        var list = _canvas.Add(new ScrollView("TroopList")).Stretch(20, 100, 420, 20);
        list.Content.Stack = new StackLayout { Spacing = 6, FitContent = true, Padding = Edges.All(4) };
        // Starts at the header, its title, its five gold labels and the list: 1 + 1 + 5 + 1 = 8.
        var count = 8;
        // Each row counts as 6, so 78 rows bring the count from 8 to 476; one more would pass 480.
        for (var row = 0; count + 6 <= 480; row++)
        {
            var r = list.Content.Add(new Panel("Row" + row)).Row(64);
            r.Add(new Image("Icon" + row, "troop/spearman") { PreserveAspect = true }).Anchored(Anchor.Left, 8, 0, 48, 48);
            r.Add(new Label("Name" + row, "Spearman <size=80%>level " + row + "</size>") { VAlign = TextVAlign.Middle }).Stretch(70, 0, 300, 0);
            r.Add(new ProgressBar("Health" + row) { Value = row % 10 / 10f }).Anchored(Anchor.Right, -130, 0, 150, 14);
            r.Add(new Button("Merge" + row, "Merge")).Anchored(Anchor.Right, -10, 0, 110, 44);
            count += 6;
        }
        var modal = _canvas.Add(new Modal("InfoModal"));
        var dialog = modal.Add(new Panel("InfoPanel") { CornerRadius = 12 }).Centered(600, 400);
        dialog.Add(new Label("InfoText", "A long text about the troop that wraps over several lines in the dialog, as the browser shows it.")).Stretch(20);
        // Fills up from 476 to 500, which makes 24 toggles; i % 5 puts them on five lines, so
        // later ones lie over earlier ones.
        for (var i = 0; count < 500; i++, count++) dialog.Add(new Toggle("Option" + i, "Option")).At(20, 200 + (i % 5) * 30, 200, 26);
        // The count above is an estimate, so the real tree is measured before anything is timed.
        if (_canvas.Descendants().Count() - 1 < 500) throw new InvalidOperationException("The benchmark tree is smaller than 500 widgets");
    }

    [Benchmark]
    public void Layout() => _canvas.Layout();

    [Benchmark]
    public int LayoutAndDraw()
    {
        _canvas.BuildDrawList(_list);
        return _list.Commands.Count;
    }
}
