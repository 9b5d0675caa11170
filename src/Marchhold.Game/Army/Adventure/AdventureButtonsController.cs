using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army.Adventure;

/// <summary>The adventure field's companion: loads the record as the screen opens and shows what the player holds,
/// which the recruitment panels are paid from.</summary>
public sealed class AdventureButtonsController
{
    private readonly GameContext _context;
    private readonly ResourceBar _resources;

    public AdventureButtonsController(GameContext context, ResourceBar resources)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
    }

    public GameData GameData { get; private set; } = new();

    public void Open() => Show(_context.SaveSystem.LoadGameData());

    /// <summary>Shows the resources of <paramref name="data"/> (the field's own record after a recruitment).</summary>
    public void Show(GameData data)
    {
        GameData = data ?? throw new ArgumentNullException(nameof(data));
        _resources.Show(data);
    }
}
