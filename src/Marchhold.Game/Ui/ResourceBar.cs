using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>One of the town's six resources: its key (the hand-over keys' stem), caption, chip colour and value.</summary>
public sealed record GameResource(string Key, string Caption, Color Chip, Func<GameData, long> Value)
{
    /// <summary>The element name of the resource's counter ("GoldText").</summary>
    public string LabelName => Key + "Text";
}

/// <summary>The six resources as a table, in the order the bar shows them.</summary>
public static class GameResources
{
    public static readonly IReadOnlyList<GameResource> Table =
    [
        new(PrefStore.Gold, "Gold", new Color(240, 196, 60), d => d.Gold),
        new(PrefStore.Iron, "Iron", new Color(150, 160, 176), d => d.Iron),
        new(PrefStore.Wood, "Wood", new Color(150, 100, 56), d => d.Wood),
        new(PrefStore.Food, "Food", new Color(210, 120, 80), d => d.Food),
        new(PrefStore.Crystals, "Crystals", new Color(130, 200, 240), d => d.Crystals),
        new(PrefStore.Population, "Population", new Color(220, 220, 220), d => d.Population),
    ];

    public static GameResource? Find(string key)
    {
        foreach (var r in Table)
        {
            if (r.Key == key) return r;
        }
        return null;
    }
}

/// <summary>The band across the top with the six resource counters, each a label named as the screens look for it.</summary>
public sealed class ResourceBar
{
    private ResourceBar(Panel root, Label[] counters)
    {
        Root = root;
        Counters = counters;
    }

    public const string Name = "ResourcesBar";

    /// <summary>The element a reward's count-up plays for a resource: "Animation" and the resource ("AnimationGold").</summary>
    public static string AnimationName(string resource) => "Animation" + resource;

    public Panel Root { get; }

    /// <summary>The counters in table order.</summary>
    public IReadOnlyList<Label> Counters { get; }

    public static ResourceBar Build(Widget parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var bar = parent.Add(new Panel(Name, new Color(20, 18, 16, 220))).StretchX(0, 64);
        var table = GameResources.Table;
        var width = Canvas.ReferenceWidth / table.Count;
        var counters = new Label[table.Count];
        for (var i = 0; i < table.Count; i++)
        {
            var resource = table[i];
            var cell = bar.Add(new Widget("Resource" + resource.Key)).At(i * width, 0, width, 64);
            // the chip swells once while its counter climbs after a reward ("AnimationGold")
            cell.Add(new RewardImage(AnimationName(resource.Key)) { FinalScale = 1.6f, Duration = ResourceCountUp.DefaultLerpDuration })
                .At(14, 14, 18, 36).Add(new Panel("", resource.Chip) { CornerRadius = 9 }).Stretch();
            cell.Add(Theme.Text("", resource.Caption, 16, TextAlign.Left, Theme.Muted, valign: TextVAlign.Top)).At(42, 6, width - 48, 22);
            counters[i] = cell.Add(Theme.Text(resource.LabelName, "0", 26, TextAlign.Left, Theme.Ink, bold: true, valign: TextVAlign.Top))
                .At(42, 26, width - 48, 32);
        }
        return new ResourceBar(bar, counters);
    }

    /// <summary>Every counter from the record, in the short form ("12.35 K").</summary>
    public void Show(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var table = GameResources.Table;
        for (var i = 0; i < table.Count; i++) Counters[i].Text = ResourceCountUp.CounterText(table[i].Value(data));
    }
}
