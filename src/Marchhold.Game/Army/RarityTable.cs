namespace Marchhold.Game.Army;

/// <summary>
/// The chances of the four lower rarities in one recruitment tier; mythical takes the rest. One draw v in [0, 1]
/// picks the first rarity whose running sum (formed in single precision, basic first) is at least v.
/// </summary>
public sealed record RarityTable(float Basic, float Advanced, float Rare, float Special)
{
    public static readonly RarityTable Tier1 = new(0.55f, 0.37f, 0.05f, 0.02f);
    public static readonly RarityTable Tier2 = new(0.25f, 0.44f, 0.25f, 0.04f);
    public static readonly RarityTable Tier3 = new(0.10f, 0.38f, 0.40f, 0.08f);
    public static readonly RarityTable Tier4 = new(0.02f, 0.14f, 0.60f, 0.16f);

    /// <summary>The table of a tier by its base level: 2 to 4 have their own, anything else takes tier 1's.</summary>
    public static RarityTable ForTier(int level) => level switch
    {
        2 => Tier2,
        3 => Tier3,
        4 => Tier4,
        _ => Tier1,
    };

    /// <summary>The rarity (0 basic to 4 mythical) that the draw <paramref name="v"/> gives.</summary>
    public int Pick(float v)
    {
        var sum = Basic;
        if (v <= sum) return RecruitableTroops.Basic;
        sum += Advanced;
        if (v <= sum) return RecruitableTroops.Advanced;
        sum += Rare;
        if (v <= sum) return RecruitableTroops.Rare;
        sum += Special;
        return v <= sum ? RecruitableTroops.Special : RecruitableTroops.Mythical;
    }

    /// <summary>The chance of each rarity, basic first, as the sums above give it (mythical the rest of 1).</summary>
    public float[] Chances() => [Basic, Advanced, Rare, Special, 1f - (Basic + Advanced + Rare + Special)];
}
