namespace Marchhold.Game.Battle;

// Each figure's own behaviour: movement, the attack timer, the damage rules and effects of its type, death.
public sealed partial class BattleSimulation
{
    /// <summary>An agent stops this far from where it walks to, so attackers gather round a target, not on it.</summary>
    public const float StoppingDistance = 0.5f;

    private const float ParalysisSeconds = 2f;
    private const float MeleeFallbackRadius = 1.2f;

    private void MoveAgents()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var f = ref _figures[i];
            if (f.Destroyed || !f.Shown) continue;
            var dx = f.DestX - f.X;
            var dz = f.DestZ - f.Z;
            var d2 = dx * dx + dz * dz;
            if (d2 <= StoppingDistance * StoppingDistance) continue;
            var d = MathF.Sqrt(d2);
            var move = MathF.Min(f.BaseMovementSpeed * Step, d - StoppingDistance);
            if (move <= 0) continue;
            f.X += dx / d * move;
            f.Z += dz / d * move;
            f.FaceX = dx;
            f.FaceZ = dz;
        }
    }

    /// <summary>The movement update: stand when close enough to strike, else walk to the target (the demon hunter
    /// jumps next to it). A paralysed figure keeps the destination it had; the dead stand.</summary>
    private void UpdateNavMeshAgent(int index)
    {
        ref var f = ref _figures[index];
        if (f.Paralyzed) return;
        if (!f.IsAlive)
        {
            f.DestX = f.X;
            f.DestZ = f.Z;
            f.Running = false;
            return;
        }
        if (!CurrentlyFighting || !HasCurrentTarget(index)) return;
        ref var t = ref _figures[f.Target];
        if (IsCloseToTarget(index))
        {
            f.DestX = f.X;
            f.DestZ = f.Z;
            f.Running = false;
        }
        else if (f.Rule == TroopRule.DemonHunter)
        {
            f.X = f.DestX = t.X + 0.3f;
            f.Z = f.DestZ = t.Z;
            f.Running = false;
        }
        else
        {
            f.DestX = t.X;
            f.DestZ = t.Z;
            f.Running = true;
        }
    }

    public bool IsCloseToTarget(int index)
    {
        if (!HasCurrentTarget(index)) return false;
        ref var f = ref _figures[index];
        return DistanceSquared(ref f, ref _figures[f.Target]) <= f.CurrentHitRadius * f.CurrentHitRadius;
    }

    /// <summary>The figure's own timer: counts ticks, and when the target is in reach, attacks.</summary>
    private void Iteration(int index)
    {
        ref var f = ref _figures[index];
        f.Iterations++;
        if (!f.IsAlive || f.Paralyzed || !CurrentlyFighting) return;
        if (!HasCurrentTarget(index)) return;
        ref var t = ref _figures[f.Target];
        f.FaceX = t.X - f.X;
        f.FaceZ = t.Z - f.Z;
        if (IsCloseToTarget(index)) AttackTarget(index);
    }

    /// <summary>One attack, once more than the attack delay has passed in whole timer ticks.</summary>
    private void AttackTarget(int index)
    {
        ref var f = ref _figures[index];
        if (!(BattleTiming.IterationDuration * f.Iterations > f.CurrentAttackSpeed) || !HasCurrentTarget(index)) return;
        f.Iterations = 0;
        var target = f.Target;
        Observer?.Attacked(index, target);
        if (f.ShowEffectOnTarget) Observer?.MagicEffect(index, target, 0.5f);
        if (!_figures[target].Shown)
        {
            f.Target = -1;
            return;
        }

        if (f.AreaOfEffectRadius != 0) AreaAttack(index, target);
        else SingleAttack(index, target);

        if (f.IsRangedUnit) Fire(index, target);
    }

    private void AreaAttack(int index, int target)
    {
        ref var f = ref _figures[index];
        var radius = f.AreaOfEffectRadius;
        switch (f.Strategy)
        {
            case TargetingStrategy.Self:
                if (f.TargetSide != TargetSide.Friend) BlowAll(index, index, Opposite(f.Side), radius);
                return;
            case TargetingStrategy.All:
                if (f.TargetSide == TargetSide.Enemy) BlowAll(index, index, Opposite(f.Side), radius);
                return;
        }
        if (f.TargetSide == TargetSide.Enemy)
        {
            var n = Near(target, Opposite(f.Side), radius);
            switch (f.Rule)
            {
                case TroopRule.DeathRider:
                    if (_random.Value() <= 0.2f)
                    {
                        Observer?.MagicEffect(index, target, 0.01f);
                        for (var k = 0; k < n; k++) Paralyze(_scratch[k], ParalysisSeconds);
                    }
                    else
                    {
                        ReceiveDamage(target, f.Attack, f.AttackType, index);
                    }
                    return;
                case TroopRule.Warlock:
                    for (var k = 0; k < n; k++)
                    {
                        ref var e = ref _figures[_scratch[k]];
                        if (e.Attack > 5) e.Attack = (int)(0.99f * e.Attack);
                        e.Defense = (int)(0.99f * e.Defense);
                    }
                    f.Target = -1;
                    return;
                default:
                    for (var k = 0; k < n; k++) ReceiveDamage(_scratch[k], f.Attack, f.AttackType, index);
                    f.Target = -1;
                    return;
            }
        }
        if (f.TargetSide == TargetSide.Friend)
        {
            var n = Near(target, f.Side, radius);
            switch (f.Rule)
            {
                case TroopRule.Knome:
                    for (var k = 0; k < n; k++) _figures[_scratch[k]].CurrentAttackSpeed *= 0.85f;
                    f.Target = -1;
                    return;
                case TroopRule.Druid:
                    var heal = _random.Value() <= 0.5f;
                    for (var k = 0; k < n; k++)
                    {
                        ref var a = ref _figures[_scratch[k]];
                        if (heal) RestoreHealthPercentage(_scratch[k], 0.2f, index);
                        else a.CurrentAttackSpeed *= 0.85f;
                    }
                    f.Target = -1;
                    return;
            }
        }
    }

    private void BlowAll(int attacker, int centre, BattleSide side, float radius)
    {
        ref var f = ref _figures[attacker];
        var n = Near(centre, side, radius);
        for (var k = 0; k < n; k++) ReceiveDamage(_scratch[k], f.Attack, f.AttackType, attacker);
    }

    /// <summary>Shown figures of a side strictly within <paramref name="radius"/> of the centre, in the side's order,
    /// into the scratch list; returns their count.</summary>
    private int Near(int centre, BattleSide side, float radius)
    {
        ref var c = ref _figures[centre];
        var members = _members[(int)side];
        var n = 0;
        var r2 = radius * radius;
        for (var k = 0; k < _memberCount[(int)side]; k++)
        {
            var i = members[k];
            ref var e = ref _figures[i];
            if (e.Shown && DistanceSquared(ref e, ref c) < r2) _scratch[n++] = i;
        }
        return n;
    }

    /// <summary>A list of the figures an area attack centred on <paramref name="centre"/> reaches (tests, tools).</summary>
    public int[] FindTargetsNear(int centre, BattleSide side, float radius) => _scratch.AsSpan(0, Near(centre, side, radius)).ToArray();

    private void SingleAttack(int index, int target)
    {
        ref var f = ref _figures[index];
        // A troop that seeks its own side and has no area (the slave) carries and walks, but never strikes its own.
        if (f.TargetSide == TargetSide.Friend) return;
        ref var t = ref _figures[target];
        long attack = f.Attack;
        switch (f.Rule)
        {
            case TroopRule.BattleOwl:
                ReceiveDamage(target, _random.Value() <= 0.2f ? 3 * attack : attack, f.AttackType, index);
                return;
            case TroopRule.Lancer:
                ReceiveDamage(target, _random.Value() <= 0.1f ? 2 * attack : attack, f.AttackType, index);
                return;
            case TroopRule.Dryad:
                var treeants = GetNumberOfTreeants(f.Side);
                ReceiveDamage(target, treeants < 1 ? attack : Saturate(MathF.Pow(1.1f, treeants) * f.Attack), f.AttackType, index);
                return;
            case TroopRule.DeathKnight:
                if (_random.Value() <= 0.05f)
                {
                    InstantKill(target, index);
                    if (t.CurrentHealth == 0) Observer?.MagicEffect(index, target, 0.01f);
                }
                else
                {
                    ReceiveDamage(target, attack, f.AttackType, index);
                }
                return;
            case TroopRule.Crossbowman:
                ReceiveDamage(target, attack, f.AttackType, index);
                t.Defense = (int)(0.9f * t.Defense);
                return;
            case TroopRule.Lich:
                if (_random.Value() <= 0.15f)
                {
                    var halved = (int)(0.5f * t.CurrentHealth);
                    Credit(index, target, (long)Math.Max(t.CurrentHealth, 0) - Math.Max(halved, 0));
                    SetHealth(target, halved);
                    Observer?.MagicEffect(index, target, 0.01f);
                }
                else
                {
                    ReceiveDamage(target, attack, f.AttackType, index);
                }
                return;
            case TroopRule.Crusader:
                ReceiveDamage(target, t.IsUndead ? Saturate(1.5f * f.Attack) : attack, f.AttackType, index);
                return;
            case TroopRule.Longbowman:
                ReceiveDamage(target, attack, f.AttackType, index);
                f.Target = -1;
                return;
            case TroopRule.Spearman:
                ReceiveDamage(target, t.IsMountedUnit ? Saturate(1.5f * f.Attack) : attack, f.AttackType, index);
                return;
            default:
                ReceiveDamage(target, attack, f.AttackType, index);
                return;
        }
    }

    private static long Saturate(float value) =>
        float.IsNaN(value) || value <= 0 ? 0 : value >= 9.2e18f ? long.MaxValue : (long)value;

    /// <summary>A ranged figure shows its projectile and spends it; out of projectiles (its own and, for bows, the
    /// side's spare ones) it fights on as a melee troop.</summary>
    private void Fire(int index, int target)
    {
        ref var f = ref _figures[index];
        Observer?.ProjectileFired(index, target, f.Rule switch
        {
            TroopRule.Longbowman => ProjectileKind.Longbowmen,
            TroopRule.Priest => ProjectileKind.Priests,
            TroopRule.SteamMachine => ProjectileKind.SteamMachines,
            TroopRule.DwarfMiner => ProjectileKind.DwarfMiners,
            _ => ProjectileKind.Longbowmen,
        });
        f.CurrentBullets--;
        if (f.CurrentBullets > 0) return;
        if (f.UsesBows && ConsumeExtraBullet(f.Side)) return;
        f.ShowEffectOnTarget = false;
        f.IsRangedUnit = false;
        f.AreaOfEffectRadius = 0;
        f.CurrentHitRadius = MeleeFallbackRadius;
        f.Strategy = TargetingStrategy.Nearest;
        f.TargetSide = TargetSide.Enemy;
        f.Preference = TargetPreference.None;
        f.AttackType = AttackType.Melee;
    }

    /// <summary>
    /// A blow: the receiver's defence is taken off (at least 1 remains), then its resistance to the blow's kind.
    /// Worked in 64 bits and saturated, so no attack or health, however large, wraps. Health at 0 or below dies.
    /// </summary>
    /// <param name="attacker">The figure that struck, credited with the health lost and the kill; -1 for none.</param>
    public void ReceiveDamage(int index, long damage, AttackType type, int attacker = -1)
    {
        ref var f = ref _figures[index];
        if (f.CurrentHealth > 0)
        {
            var effective = Math.Max(damage - f.Defense, 1L);
            var factor = (f.Rule, type) switch
            {
                (TroopRule.RockGolem, not AttackType.Magic) => 0.1,
                (TroopRule.Gargolye, AttackType.Melee) => 0.1,
                (TroopRule.HogRider, AttackType.Magic) => 0.5,
                (TroopRule.Bandwagon, AttackType.Ranged) => 0.75,
                (TroopRule.Griffin, not AttackType.Melee) => 0.1,
                _ => 1.0,
            };
            if (factor != 1.0) effective = (long)(effective * factor);
            var before = f.CurrentHealth;
            SetHealth(index, (int)Math.Max(f.CurrentHealth - effective, int.MinValue));
            if (before != f.CurrentHealth)
            {
                var lost = before - Math.Max(f.CurrentHealth, 0);
                Credit(attacker, index, lost);
                Observer?.Hit(index, lost);
            }
            if (f.CurrentHealth > 0) return;
        }
        Die(index, attacker);
    }

    /// <summary>The death knight's blow: health to 0 whatever the defence and resistance, then death.</summary>
    public void InstantKill(int index, int attacker = -1)
    {
        ref var f = ref _figures[index];
        if (f.CurrentHealth > 0)
        {
            var before = f.CurrentHealth;
            SetHealth(index, 0);
            Credit(attacker, index, before);
            Observer?.Hit(index, before);
        }
        Die(index, attacker);
    }

    private void SetHealth(int index, int health)
    {
        ref var f = ref _figures[index];
        if (f.CurrentHealth == health) return;
        f.CurrentHealth = health;
        _lastHealthChange = Time;
    }

    /// <summary>Heals by a share of full health, never above it.</summary>
    /// <param name="healer">The figure credited with the health restored; -1 for none.</param>
    public void RestoreHealthPercentage(int index, float share, int healer = -1)
    {
        ref var f = ref _figures[index];
        if (f.CurrentHealth >= f.InitialHealth) return;
        var healed = Math.Min((long)f.CurrentHealth + (int)(share * f.InitialHealth), f.InitialHealth);
        if (healer >= 0) _counters[healer].Healing += Math.Max(healed, 0) - Math.Max(f.CurrentHealth, 0);
        SetHealth(index, (int)healed);
    }

    private void Die(int index, int killer = -1)
    {
        ref var f = ref _figures[index];
        if (!f.IsAlive) return;
        _counters[index].DiedAt = Time;
        if (killer >= 0) _counters[killer].Kills++;
        f.IsAlive = false;
        f.Running = false;
        f.HideAt = Time + BattleTiming.DeadShownFor;
        Observer?.Died(index);
        if (f.Side == BattleSide.Enemy && f.KnownType) AddScore(f.Reward);
    }

    /// <summary>Frightens a figure: it stops attacking for a while; a running fright is not extended.</summary>
    public void Paralyze(int index, float seconds)
    {
        ref var f = ref _figures[index];
        if (f.Paralyzed) return;
        f.Paralyzed = true;
        f.ParalyzedUntil = Time + seconds;
        Observer?.Paralyzed(index, seconds);
    }

    /// <summary>The kill reward of an opposing figure, with the player's dwarf miners' extra gold.</summary>
    private void AddScore(in KillScore reward)
    {
        ScoreGold += reward.Gold + ExtraGoldPerDeadEnemy;
        ScoreIron += reward.Iron;
        ScoreWood += reward.Wood;
        ScoreFood += reward.Food;
        ScoreCrystals += reward.Crystals;
        Scored?.Invoke(reward with { Gold = (int)Math.Min((long)reward.Gold + ExtraGoldPerDeadEnemy, int.MaxValue) });
    }
}
