namespace Marchhold.Game.Battle;

/// <summary>The rules that choose targets and end a fight.</summary>
public enum BattleRules : byte
{
    /// <summary>The battle screens': two target passes every 0.5 s with each type's own strategy.</summary>
    Main,
    /// <summary>The adventure field's: at every step each figure without a target takes the closest figure of the
    /// other side, and the dead stay on the field (hidden) instead of being removed.</summary>
    Adventure,
}

// The adventure's own loop: nearest targets chosen every step, the fight settled when a side finds nobody left.
public sealed partial class BattleSimulation
{
    /// <summary>The shown figure of the other side closest to this one (the first found on a tie); -1 when none.</summary>
    public int FindClosestTarget(int index) =>
        FindByDistance(index, Opposite(_figures[index].Side), TargetPreference.None, nearest: true, leaveOutSameId: false);

    /// <summary>Before the fight: every opposing figure, then every player's figure, takes its closest target.</summary>
    public void GiveClosestTargets()
    {
        for (var side = 1; side >= 0; side--)
        {
            foreach (var i in Members((BattleSide)side))
            {
                if (_figures[i].IsAlive) _figures[i].Target = FindClosestTarget(i);
            }
        }
    }

    /// <summary>
    /// One step of the adventure's loop: the player's figures, then the opposing ones; a living figure without a
    /// target takes the closest one, and when there is none the battle is settled. With nobody alive on either
    /// side it is settled too. Settling happens once, however many figures find nobody.
    /// </summary>
    private void AdventurePass()
    {
        var count = 0;
        for (var side = 0; side < 2; side++)
        {
            var members = _members[side];
            for (var k = 0; k < _memberCount[side]; k++)
            {
                var i = members[k];
                ref var f = ref _figures[i];
                if (!f.IsAlive) continue;
                count++;
                if (HasCurrentTarget(i)) continue;
                var target = FindClosestTarget(i);
                if (target >= 0) f.Target = target;
                else EndBattle(null, BattleEndReason.SideGone);
            }
        }
        if (count == 0) EndBattle(null, BattleEndReason.SideGone);
    }
}
