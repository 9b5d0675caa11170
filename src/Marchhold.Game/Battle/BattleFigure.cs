namespace Marchhold.Game.Battle;

/// <summary>The two sides of a battle: the player's ("Player" tag) and the opposing one ("Enemy" tag).</summary>
public enum BattleSide : byte
{
    Player = 0,
    Enemy = 1,
}

/// <summary>How a figure picks its target.</summary>
public enum TargetingStrategy : byte
{
    None,
    Random,
    Nearest,
    Weakest,
    Farthest,
    Self,
    All,
}

/// <summary>Which side a figure's target type looks at ("…Friend" or "…Enemy"), tested in that order.</summary>
public enum TargetSide : byte
{
    Neither,
    Friend,
    Enemy,
}

/// <summary>The preference of a target type: none ("Any…" or no type), or a kind of troop.</summary>
public enum TargetPreference : byte
{
    None,
    Ranged,
    Magic,
    Melee,
    /// <summary>A type that begins with none of the known words: it matches no candidate.</summary>
    Unmatched,
}

/// <summary>The damage kind of a figure's blows.</summary>
public enum AttackType : byte
{
    Melee,
    Ranged,
    Magic,
}

/// <summary>The kind of projectile a ranged figure shows; the damage is dealt when it is fired.</summary>
public enum ProjectileKind : byte
{
    Longbowmen,
    Priests,
    SteamMachines,
    DwarfMiners,
}

/// <summary>The types whose rules in battle differ from a plain blow, found by the start of the figure's name.</summary>
public enum TroopRule : byte
{
    None,
    BattleOwl,
    Lancer,
    Dryad,
    DeathKnight,
    Crossbowman,
    Lich,
    Crusader,
    Longbowman,
    Spearman,
    DeathRider,
    Warlock,
    Knome,
    Druid,
    DemonHunter,
    Slave,
    DwarfMiner,
    Treeant,
    RockGolem,
    Gargolye,
    HogRider,
    Bandwagon,
    Griffin,
    Priest,
    SteamMachine,
}

/// <summary>A figure as it was put on the field: the arguments of <see cref="BattleSimulation.AddFigure"/>.</summary>
public readonly record struct FigurePlacement(BattleSide Side, string Type, int Level, int Id, float X, float Z,
    float TimerOffset, bool IsOtherPlayer);

/// <summary>Resources the player scores when a figure of the opposing side dies.</summary>
public readonly record struct KillScore(int Gold, int Iron, int Wood, int Food, int Crystals);

/// <summary>
/// The state of one figure in battle, a plain struct held in the simulation's array: what the figure's behaviour
/// holds in the screen (statistics, health, target, timers) and where its agent stands.
/// </summary>
public struct BattleFigure
{
    // who it is
    public string Name;
    public BattleSide Side;
    public TroopRule Rule;
    public bool KnownType;
    public bool IsUndead;
    public bool IsOtherPlayer;
    public int Id;
    public int Level;
    public KillScore Reward;

    // statistics
    public int Attack;
    public int Defense;
    public int InitialHealth;
    public int CurrentHealth;
    public float BaseMovementSpeed;
    public float CurrentHitRadius;
    public float CurrentAttackSpeed;
    public int CurrentBullets;
    public bool IsRangedUnit;
    public bool IsMagicUnit;
    public bool IsMountedUnit;
    public bool UsesBows;
    public bool ShowEffectOnTarget;
    public float AreaOfEffectRadius;
    public TargetingStrategy Strategy;
    public TargetSide TargetSide;
    public TargetPreference Preference;
    public AttackType AttackType;
    public bool StatsUpdated;

    // life
    public bool IsAlive;
    public bool Shown;
    /// <summary>Removed from its side by a pass: no longer anyone's target.</summary>
    public bool Destroyed;
    public double HideAt;
    public bool Paralyzed;
    public double ParalyzedUntil;
    public bool Celebrating;

    // agent
    public float X;
    public float Z;
    public float DestX;
    public float DestZ;
    /// <summary>Where the figure looks (not normalised).</summary>
    public float FaceX;
    public float FaceZ;
    public bool Running;

    // combat
    public int Target;
    public int Iterations;
    public double NextIteration;
    public double NextNavUpdate;
}
