using Korvale.LocalBackend.Data;

namespace Korvale.LocalBackend.Battle;

// The computer player: on its timer it picks among the moves the checks allow a person, so it obeys
// taunts, cloaks, diseases, stuns and AP like anyone else.
public sealed partial class BattleSimulation
{
    private void ComputerMove(SimPlayer computer)
    {
        var casts = new List<(SimHero Hero, AbilityDef Ability, int Lane)>();
        foreach (var hero in computer.Lanes)
            foreach (var ability in hero.Def.Abilities.Select(m_Data.FindAbility).OfType<AbilityDef>())
                for (int lane = 1; lane <= m_Rules.MaxLanes; lane++)
                    if (CheckCast(computer, hero, ability, lane) == ERefusal.None && IsWorthCasting(computer, ability, lane))
                        casts.Add((hero, ability, lane));

        var ultimates = casts.Where(c => c.Ability.IsUltimate).ToList();
        if (ultimates.Count > 0)
        {
            Cast(ultimates[m_Random.Next(ultimates.Count)]);
            return;
        }
        var swaps = Enumerable.Range(1, Math.Max(0, computer.Lanes.Count - 1))
            .Where(lane => CheckSwap(computer, computer.Lanes[lane - 1], lane, lane + 1) == ERefusal.None)
            .ToList();
        if (swaps.Count > 0 && m_Random.NextDouble() < m_Rules.ComputerSwapChance)
        {
            int from = swaps[m_Random.Next(swaps.Count)];
            DoSwap(computer, from, from + 1);
            return;
        }
        // A charged ultimate that only lacks AP is saved for.
        if (computer.Lanes.Any(h => !h.IsDown && h.Ultimate >= m_Rules.MaxUltimate
                && h.Def.Abilities.Select(m_Data.FindAbility).Any(a => a is { IsUltimate: true } && computer.Ap + Epsilon < CastCost(h, a)
                    && !h.Has(a.EffectAmount > 0 ? EStatusFlag.PreventsCastDamage : EStatusFlag.PreventsCastHeal))))
            return;

        if (casts.Count > 0)
            Cast(casts[m_Random.Next(casts.Count)]);

        void Cast((SimHero Hero, AbilityDef Ability, int Lane) move) => StartCast(computer, move.Hero, move.Ability, move.Lane);
    }

    // A heal is cast only where it heals someone.
    private bool IsWorthCasting(SimPlayer computer, AbilityDef ability, int lane)
    {
        if (ability.EffectAmount >= 0)
            return true;
        var targets = HitsAllLanes(ability) ? computer.Lanes : [computer.Lanes[lane - 1]];
        return targets.Any(h => !h.IsDown && h.Health < h.Def.Health && !h.Has(EStatusFlag.PreventsGetHealed));
    }
}
