using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>What choosing an option leads to.</summary>
public enum RecruitChoice
{
    /// <summary>The option can be paid: the confirm panel asks.</summary>
    Confirm,

    /// <summary>The option cannot be paid (or is no option): the not-enough-resources panel shows.</summary>
    NotEnoughResources,
}

/// <summary>
/// One visit to the recruitment screen without its widgets: the live record, the current army, the option chosen
/// last, the troops of the running presentation and the generator they are drawn from. The screen's controller
/// shows what this decides; tests drive it directly.
/// <para>
/// A confirmation tests the price again, draws the troops, takes the price and writes the record and the army in
/// one save, so the troops of a presentation are kept whatever happens to it. A building's free troop is saved at
/// once and its hand-over key deleted after; a key naming no building is logged and deleted.
/// </para>
/// </summary>
public sealed class RecruitmentSession
{
    private readonly SaveSystem _saves;
    private readonly PrefStore _prefs;
    private readonly ILog _log;
    private readonly GameRandom _random;
    private readonly SaveRoom _room;
    private readonly List<Troop> _recruitedTroops = [];

    public RecruitmentSession(SaveSystem saves, PrefStore prefs, ILog log, GameRandom random)
    {
        _saves = saves ?? throw new ArgumentNullException(nameof(saves));
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _room = new SaveRoom(() => _saves.EncodedSize());
        GameData = saves.LoadGameData();
    }

    public static RecruitmentSession For(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return new(context.SaveSystem, context.Prefs, context.Log, context.NewRandom());
    }

    /// <summary>The player's live state, loaded when the screen opens.</summary>
    public GameData GameData { get; }

    /// <summary>The option code confirmed or chosen last while it is still affordable; 0 when none.</summary>
    public int RecruitAmount { get; private set; }

    /// <summary>The troops of the running presentation in recruiting order (index 0 first); never stored.</summary>
    public IReadOnlyList<Troop> RecruitedTroops => _recruitedTroops;

    /// <summary>True from a confirmation until its presentation closes: a second confirmation is not taken.</summary>
    public bool Presenting { get; private set; }

    /// <summary>The reason the last confirmation or free troop gave nothing, in the player's words; null after one
    /// that gave troops.</summary>
    public string? LastRefusal { get; private set; }

    public bool EnoughResourcesFor(int code) => RecruitOptions.Find(code) is { } option && option.Price.IsAffordable(GameData);

    /// <summary>
    /// The screen's opening: the current army is made when slot 0 holds none, and a building's free troop, when
    /// one was asked for, is recruited and saved. Returns true when a free troop waits to be presented.
    /// </summary>
    public bool Open()
    {
        CurrentArmy.Load(_saves);
        if (!_prefs.HasKey(PrefStore.ComesFromABuilding)) return false;
        var building = _prefs.GetString(PrefStore.ComesFromABuilding);
        var granted = false;
        if (building.Length > 0)
        {
            var army = CurrentArmy.Load(_saves);
            var result = Recruitment.RecruitFromBuilding(building, GameData, army, _random, _room);
            if (result.IsRefused)
            {
                LastRefusal = Recruitment.Describe(result.Refusal);
                _log.Error("Recruitment: no free troop for \"" + building + "\": " + LastRefusal);
            }
            else
            {
                _saves.SaveArmy(army);
                Present(result.Troops);
                granted = true;
            }
        }
        _prefs.DeleteKey(PrefStore.ComesFromABuilding);
        return granted;
    }

    /// <summary>An option's button: the confirm panel when it can be paid, else the not-enough-resources panel.</summary>
    public RecruitChoice RecruitTroop(int code)
    {
        if (!EnoughResourcesFor(code)) return RecruitChoice.NotEnoughResources;
        RecruitAmount = code;
        return RecruitChoice.Confirm;
    }

    /// <summary>
    /// The confirm button: recruits the chosen option when it can still be paid, taking the price and saving the
    /// record with the new troops once. Returns the troops recruited, or null when refused (nothing changed;
    /// <see cref="LastRefusal"/> says why).
    /// </summary>
    public IReadOnlyList<Troop>? ConfirmRecruitTroop()
    {
        if (Presenting) return null;
        var option = RecruitOptions.Find(RecruitAmount);
        var army = CurrentArmy.Load(_saves);
        var result = Recruitment.Confirm(option, GameData, army, _random, _room);
        if (result.IsRefused)
        {
            LastRefusal = Recruitment.Describe(result.Refusal);
            RecruitAmount = 0;
            return null;
        }
        LastRefusal = null;
        _saves.SavePlayerAndArmy(new PlayerData(GameData), army);
        if (!EnoughResourcesFor(RecruitAmount)) RecruitAmount = 0;
        Present(result.Troops);
        return RecruitedTroops;
    }

    /// <summary>True when the presentation offers to recruit the same option again.</summary>
    public bool CanRecruitMore => RecruitAmount != 0;

    /// <summary>Closes the presentation; its troops were saved when they were recruited.</summary>
    public void HideRecruitedTroopScreen()
    {
        _recruitedTroops.Clear();
        Presenting = false;
    }

    private void Present(IReadOnlyList<Troop> troops)
    {
        _recruitedTroops.Clear();
        foreach (var troop in troops)
            _recruitedTroops.Add(new Troop { TroopType = troop.TroopType, Level = troop.Level, Rarity = troop.Rarity });
        Presenting = true;
    }
}
