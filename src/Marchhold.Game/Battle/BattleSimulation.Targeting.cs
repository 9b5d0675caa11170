namespace Marchhold.Game.Battle;

// The two target passes, the target finders with their tie-breaks and the side-wide counters.
public sealed partial class BattleSimulation
{
    /// <summary>A pass over the player's side: targets for those without one, removal of the hidden dead, the end test.</summary>
    public void IterationForFriends(bool forceIteration) => Pass(BattleSide.Player, forceIteration);

    /// <summary>A pass over the opposing side.</summary>
    public void IterationForEnemies(bool forceIteration) => Pass(BattleSide.Enemy, forceIteration);

    private void Pass(BattleSide side, bool force)
    {
        if (!CurrentlyFighting && !force) return;
        var s = (int)side;
        var members = _members[s];
        var destroyCount = 0;
        for (var k = 0; k < _memberCount[s]; k++)
        {
            var i = members[k];
            ref var f = ref _figures[i];
            if (f.IsAlive)
            {
                if (HasCurrentTarget(i)) continue;
                var target = FindTarget(i);
                if (target >= 0)
                {
                    f.Target = target;
                }
                else if (_memberCount[1 - s] == 0)
                {
                    EndBattle(null, BattleEndReason.SideGone);
                }
            }
            else if (!f.Shown)
            {
                _toDestroy[destroyCount++] = k;
            }
        }
        // removals after the loop, from the back so the collected places stay right
        for (var d = destroyCount - 1; d >= 0; d--)
        {
            var k = _toDestroy[d];
            var i = members[k];
            ref var f = ref _figures[i];
            f.Destroyed = true;
            Array.Copy(members, k + 1, members, k, _memberCount[s] - k - 1);
            _memberCount[s]--;
            if (f.Rule == TroopRule.Slave) UpdateExtraBullets();
            else if (side == BattleSide.Player && f.Rule == TroopRule.DwarfMiner) DwarfMinerDead();
        }
        if (_memberCount[s] == 0) EndBattle(null, BattleEndReason.SideGone);
    }

    /// <summary>A target that a pass has removed counts as none.</summary>
    public bool HasCurrentTarget(int index)
    {
        var t = _figures[index].Target;
        return t >= 0 && !_figures[t].Destroyed;
    }

    /// <summary>The finder of the figure's strategy and target type; "Friend" types look at their own side.</summary>
    public int FindTarget(int index)
    {
        ref var f = ref _figures[index];
        var side = f.Side;
        switch (f.Strategy)
        {
            case TargetingStrategy.Self:
                return f.TargetSide == TargetSide.Neither ? -1 : index;
            case TargetingStrategy.All:
                return f.TargetSide == TargetSide.Neither ? -1 : FindRandom(Opposite(side), TargetPreference.None);
        }
        if (f.TargetSide == TargetSide.Neither) return -1;
        var friend = f.TargetSide == TargetSide.Friend;
        var look = friend ? side : Opposite(side);
        return f.Strategy switch
        {
            TargetingStrategy.Random => FindRandom(look, f.Preference),
            TargetingStrategy.Nearest => FindByDistance(index, look, f.Preference, nearest: true, leaveOutSameId: friend),
            TargetingStrategy.Farthest => FindByDistance(index, look, f.Preference, nearest: false, leaveOutSameId: false),
            TargetingStrategy.Weakest => FindWeakest(look, f.Preference),
            _ => -1,
        };
    }

    private static BattleSide Opposite(BattleSide side) => side == BattleSide.Player ? BattleSide.Enemy : BattleSide.Player;

    private bool Matches(int candidate, TargetPreference preference)
    {
        ref var c = ref _figures[candidate];
        return preference switch
        {
            TargetPreference.None => true,
            TargetPreference.Ranged => c.IsRangedUnit,
            TargetPreference.Magic => c.IsMagicUnit,
            TargetPreference.Melee => !c.IsRangedUnit && !c.IsMagicUnit,
            _ => false,
        };
    }

    /// <summary>
    /// Nearest (strictly closer wins, so ties keep the one first in the side's order) or farthest (strictly farther,
    /// from 0) matching candidate; when candidates exist but none matches, a random one of the same side. The
    /// nearest ally leaves out every figure with the seeker's id, the seeker included.
    /// </summary>
    private int FindByDistance(int seeker, BattleSide look, TargetPreference preference, bool nearest, bool leaveOutSameId)
    {
        ref var me = ref _figures[seeker];
        var members = _members[(int)look];
        var best = nearest ? float.PositiveInfinity : 0f;
        var choice = -1;
        var counted = 0;
        for (var k = 0; k < _memberCount[(int)look]; k++)
        {
            var c = members[k];
            ref var cf = ref _figures[c];
            if (!cf.Shown) continue;
            if (leaveOutSameId && cf.Id == me.Id) continue;
            counted++;
            // squared distances order the candidates as the distances do, without a root per candidate
            var d = DistanceSquared(ref cf, ref me);
            if ((nearest ? d < best : d > best) && Matches(c, preference))
            {
                choice = c;
                best = d;
            }
        }
        if (counted > 0 && choice < 0) return FindRandom(look, preference);
        return choice;
    }

    /// <summary>The candidate with the least health (strictly less wins); the fallback as for the nearest.</summary>
    private int FindWeakest(BattleSide look, TargetPreference preference)
    {
        var members = _members[(int)look];
        var best = long.MaxValue;
        var choice = -1;
        var counted = 0;
        for (var k = 0; k < _memberCount[(int)look]; k++)
        {
            var c = members[k];
            if (!_figures[c].Shown) continue;
            counted++;
            var health = _figures[c].CurrentHealth;
            if (health < best && Matches(c, preference))
            {
                choice = c;
                best = health;
            }
        }
        if (counted > 0 && choice < 0) return FindRandom(look, preference);
        return choice;
    }

    /// <summary>
    /// One shown candidate of the side drawn uniformly among those that match; when none matches but some are
    /// shown, one of all of them. Only shown figures are drawn, so a fallback never lands on a hidden dead one.
    /// </summary>
    private int FindRandom(BattleSide look, TargetPreference preference)
    {
        var members = _members[(int)look];
        var matching = 0;
        var shown = 0;
        for (var k = 0; k < _memberCount[(int)look]; k++)
        {
            var c = members[k];
            if (!_figures[c].Shown) continue;
            shown++;
            if (Matches(c, preference)) _scratch[matching++] = c;
        }
        if (matching > 0) return _scratch[_random.Range(0, matching)];
        if (shown == 0) return -1;
        // none matches: any shown one
        var n = 0;
        for (var k = 0; k < _memberCount[(int)look]; k++)
        {
            if (_figures[members[k]].Shown) _scratch[n++] = members[k];
        }
        return _scratch[_random.Range(0, n)];
    }

    private static float DistanceSquared(ref BattleFigure a, ref BattleFigure b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Recounts the spare projectiles (20 per shown slave of a side) and the dwarf miners' extra gold.</summary>
    public void UpdateExtraBullets()
    {
        ExtraBulletsForFriends = 20 * CountShown(BattleSide.Player, TroopRule.Slave);
        ExtraBulletsForEnemies = 20 * CountShown(BattleSide.Enemy, TroopRule.Slave);
        ExtraGoldPerDeadEnemy = 2 * CountShown(BattleSide.Player, TroopRule.DwarfMiner);
    }

    /// <summary>Takes one spare projectile of the side, when it has one.</summary>
    public bool ConsumeExtraBullet(BattleSide side)
    {
        if (side == BattleSide.Player)
        {
            if (ExtraBulletsForFriends <= 0) return false;
            ExtraBulletsForFriends--;
            return true;
        }
        if (ExtraBulletsForEnemies <= 0) return false;
        ExtraBulletsForEnemies--;
        return true;
    }

    /// <summary>The shown treeants of a side, which raise its dryads' blows.</summary>
    public int GetNumberOfTreeants(BattleSide side) => CountShown(side, TroopRule.Treeant);

    public void DwarfMinerDead() => ExtraGoldPerDeadEnemy = Math.Max(0, ExtraGoldPerDeadEnemy - 2);

    private int CountShown(BattleSide side, TroopRule rule)
    {
        var n = 0;
        foreach (var i in Members(side))
        {
            if (_figures[i].Shown && _figures[i].Rule == rule) n++;
        }
        return n;
    }
}
