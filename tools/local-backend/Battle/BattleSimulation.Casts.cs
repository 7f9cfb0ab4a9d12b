/*
 * Judges and carries out casts and swaps. A request is parsed, its hero looked up among the
 * sender's lanes, and CheckCast or CheckSwap names the first rule it breaks; StartCast and DoSwap
 * test nothing themselves, so a check must come first, as the computer player's moves do too.
 * StartCast takes the price at once and schedules the wind-up and then the travel with After, and
 * Land applies the hit through Damage, Heal and AddStatus. Statuses live in each hero's
 * StatusUntil as a flag with its end time, while their effects come from the data's status table.
 * Lane numbers count from 1, list indexes from 0.
 */
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Logging;

namespace Korvale.LocalBackend.Battle;

// Casts, swaps and the status rules: the checks the client makes before it asks, made again here for
// every player, and what an ability does when it lands.
public sealed partial class BattleSimulation
{
    /// <summary>
    /// RemoveStatuses passes over statuses with either of these bits, so one clearing status does
    /// not strip another.
    /// </summary>
    private const EStatusFlag Clears = EStatusFlag.ClearsPositive | EStatusFlag.ClearsNegative;

    /// <summary>
    /// Unreadable or foreign requests are dropped and rule-breaking ones refused; either way only a
    /// warning is logged here and the player's state stays as it was.
    /// </summary>
    private void OnCastRequest(SimPlayer player, byte[] payload)
    {
        if (!BattleWire.TryReadCast(payload, out var heroId, out var abilityId, out int lane, out string error))
        {
            Drop(player, "a cast request", error);
            return;
        }
        var hero = player.Lanes.FirstOrDefault(h => h.Def.Id == heroId);
        if (hero is null)
        {
            Drop(player, "a cast request", $"hero {heroId:D} is not theirs");
            return;
        }
        var ability = m_Data.FindAbility(abilityId);
        // An unknown id must be caught before CheckCast, which reads the ability; the
        // null-forgiving use below relies on this too.
        var refusal = ability is null ? ERefusal.NotYourAbility : CheckCast(player, hero, ability, lane);
        if (refusal != ERefusal.None)
            BackendLog.Warning(SourceOf(player.Id), $"battle refuses {player.Id:D}'s cast of {abilityId:D} at lane {lane}: {refusal}");
        else
            StartCast(player, hero, ability!, lane);
    }

    private void OnSwapRequest(SimPlayer player, byte[] payload)
    {
        if (!BattleWire.TryReadSwap(payload, out var playerId, out var heroId, out int from, out int to, out string error))
        {
            Drop(player, "a swap request", error);
            return;
        }
        var hero = player.Lanes.FirstOrDefault(h => h.Def.Id == heroId);
        if (playerId != player.Id || hero is null)
        {
            Drop(player, "a swap request", $"player {playerId:D} or hero {heroId:D} is not theirs");
            return;
        }
        var refusal = CheckSwap(player, hero, from, to);
        if (refusal != ERefusal.None)
            BackendLog.Warning(SourceOf(player.Id), $"battle refuses {player.Id:D}'s swap from lane {from} to {to}: {refusal}");
        else
            DoSwap(player, from, to);
    }

    private static void Drop(SimPlayer player, string what, string why) =>
        BackendLog.Warning(SourceOf(player.Id), $"battle drops {what} from {player.Id:D}: {why}");

    /// <summary>
    /// The client's panel holds two regular abilities and keeps the third waiting; a cast moves the waiting one
    /// into its slot. It has that shape for a hero of one ultimate and three regular abilities (every served
    /// hero); other heroes offer all their abilities.
    /// </summary>
    private void SetUpSlots(SimHero hero)
    {
        // Ids the data does not know fall out here, so such a hero can miss the counts below and
        // keep Slots and Waiting unset by this method.
        var abilities = hero.Def.Abilities.Select(m_Data.FindAbility).OfType<AbilityDef>().ToList();
        var regular = abilities.Where(a => !a.IsUltimate).ToList();
        if (regular.Count != 3 || abilities.Count != 4)
            return;
        hero.Slots = [regular[0], regular[1]];
        hero.Waiting = regular[2];
    }

    /// <summary>Whether <paramref name="player"/>'s <paramref name="hero"/> may cast <paramref name="ability"/> at lane number <paramref name="lane"/> (1 to MaxLanes, on the target's own side).</summary>
    private ERefusal CheckCast(SimPlayer player, SimHero hero, AbilityDef ability, int lane)
    {
        if (!IsPlaying)
            return ERefusal.NotRunning;
        if (!hero.Def.Abilities.Contains(ability.Id))
            return ERefusal.NotYourAbility;
        if (!hero.Offers(ability))
            return ERefusal.AbilityWaiting;
        // The sign of EffectAmount picks the kind: above zero harms the rival's side, below zero
        // heals the own side, and zero gives a shield there, so both of the latter count as casts
        // on friends.
        bool damage = ability.EffectAmount > 0;
        var side = damage ? Rival(player) : player;
        // After this test lane - 1 is a valid index into side.Lanes, which the target lookup below
        // needs.
        if (side is null || lane < 1 || lane > side.Lanes.Count || lane > m_Rules.MaxLanes)
            return ERefusal.BadLane;
        if (hero.IsDown)
            return ERefusal.HeroDown;
        if (hero.Has(damage ? EStatusFlag.PreventsCastDamage : EStatusFlag.PreventsCastHeal))
            return ERefusal.CannotCast;
        if (ability.IsUltimate && hero.Ultimate < m_Rules.MaxUltimate)
            return ERefusal.UltimateNotCharged;
        // Epsilon lets AP that rounding left a hair under the cost still pay for it.
        if (player.Ap + Epsilon < CastCost(hero, ability))
            return ERefusal.ShortAp;
        // The client offers lanes as it sees them: for an attack, view lane v holds the rival's lane MaxLanes - 1 - v.
        int own = player.Lanes.IndexOf(hero);
        // With three lanes, an attack on lane 1 gives view 2, so it is straight ahead of the
        // caster at index 2; a heal on lane 1 gives view 0.
        int view = damage ? side.Lanes.Count - lane : lane - 1;
        // Target 1 reaches only the facing lane, 2 also its neighbours, 3 and 4 any lane; other
        // values reach nothing and are refused.
        bool reach = ability.Target switch
        {
            1 => view == own,
            2 => Math.Abs(view - own) <= 1,
            3 or 4 => true,
            _ => false,
        };
        if (!reach)
            return ERefusal.OutOfReach;
        var target = side.Lanes[lane - 1];
        // An ability for all lanes may be aimed at a downed hero, because Land skips that one and
        // still acts on the rest.
        if (target.IsDown && !HitsAllLanes(ability))
            return ERefusal.TargetDown;
        if (damage && target.Has(EStatusFlag.SafeFromTarget))
            return ERefusal.TargetCloaked;
        if (!damage && target.Has(EStatusFlag.PreventsGetHealed))
            return ERefusal.TargetNotHealable;
        // While a standing hero of the side taunts, only a taunting hero may be aimed at. This
        // holds for heals as well, since side is then the caster's own.
        if (!target.Has(EStatusFlag.ExclusiveTarget) && side.Lanes.Any(h => !h.IsDown && h.Has(EStatusFlag.ExclusiveTarget)))
            return ERefusal.TargetNotTaunting;
        return ERefusal.None;
    }

    /// <summary>Whether <paramref name="hero"/> may move from lane number <paramref name="from"/> to its neighbour <paramref name="to"/>.</summary>
    private ERefusal CheckSwap(SimPlayer player, SimHero hero, int from, int to)
    {
        if (!IsPlaying)
            return ERefusal.NotRunning;
        int count = player.Lanes.Count;
        // The hero must stand in the lane the request names, so a request made before an earlier
        // swap took effect is refused.
        if (from < 1 || to < 1 || from > count || to > count || player.Lanes[from - 1] != hero)
            return ERefusal.BadLane;
        if (Math.Abs(from - to) != 1)
            return ERefusal.NotNeighbours;
        if (hero.IsDown)
            return ERefusal.HeroDown;
        // Both heroes change lanes, so a root on either blocks the swap; only the asking hero has
        // to be standing.
        if (hero.Has(EStatusFlag.PreventsSwap) || player.Lanes[to - 1].Has(EStatusFlag.PreventsSwap))
            return ERefusal.Rooted;
        if (player.Ap + Epsilon < SwapCost(hero))
            return ERefusal.ShortAp;
        return ERefusal.None;
    }

    /// <summary>
    /// Statuses can neither make a cast free nor price it above MaxAp: a cost of 3 with a modifier
    /// of -5 becomes 1.
    /// </summary>
    private int CastCost(SimHero hero, AbilityDef ability) => Math.Clamp(ability.ApCost + ApModifier(hero), 1, m_Rules.MaxAp);

    private int SwapCost(SimHero hero) => Math.Clamp(m_Rules.SwapCost + ApModifier(hero), 1, m_Rules.MaxAp);

    private int ApModifier(SimHero hero) => StatusesOf(hero).Sum(s => s.ApModifier);

    private static bool HitsAllLanes(AbilityDef ability) => ability.Target == 4;

    /// <summary>
    /// AP and ultimate charge are spent before the wind-up, and the callbacks give nothing back
    /// when the cast is cancelled.
    /// </summary>
    private void StartCast(SimPlayer player, SimHero hero, AbilityDef ability, int lane)
    {
        player.Ap -= CastCost(hero, ability);
        if (ability.IsUltimate)
            hero.Ultimate = 0;
        hero.Rotate(ability);
        // A new cast replaces the one being wound up, as the client's hero interrupts it.
        if (hero.Casting is not null)
            hero.Casting.Cancelled = true;
        // The pending cast keeps the lane as an index, while the notice below carries the number
        // counted from 1.
        var cast = new PendingCast { Caster = player, Hero = hero, Ability = ability, Lane = lane - 1 };
        hero.Casting = cast;
        m_Room!.Broadcast(EnqueueAbility, BattleWire.CastNotice(player, hero, ability, lane));
        // Factors multiply: a 2 second cast under factors 1.5 and 0.5 takes 1.5 seconds, and
        // without statuses the time is unchanged.
        double castTime = ability.CastTime * StatusesOf(hero).Aggregate(1.0, (f, s) => f * s.CastTimeFactor);
        After(castTime, () =>
        {
            // This test must come before Casting is cleared, or a replaced cast would wipe the
            // newer one that took its place.
            if (cast.Cancelled)
                return;
            hero.Casting = null;
            hero.InFlight.Add(cast);
            // Read when the wind-up ends, so statuses gained or lost during it count for the
            // travel time.
            double travel = ability.TravelTime * StatusesOf(hero).Aggregate(1.0, (f, s) => f * s.TravelTimeFactor);
            After(travel, () =>
            {
                // Removed before the test, so a cancelled cast leaves the list as well.
                hero.InFlight.Remove(cast);
                if (!cast.Cancelled)
                    Land(cast);
            });
        });
    }

    /// <summary>The hit of a cast arrives: it acts on whoever stands in the lane now.</summary>
    private void Land(PendingCast cast)
    {
        var ability = cast.Ability;
        bool damage = ability.EffectAmount > 0;
        var side = damage ? Rival(cast.Caster) : cast.Caster;
        if (side is null)
            return;
        var lanes = HitsAllLanes(ability) ? Enumerable.Range(0, side.Lanes.Count) : [cast.Lane];
        foreach (int i in lanes.ToList())
        {
            // Tested for each lane, because a knock-out in an earlier one can end the battle
            // halfway through the hit.
            if (m_Phase == EPhase.Over)
                return;
            if (i >= side.Lanes.Count || side.Lanes[i] is not { IsDown: false } target)
                continue;
            if (damage)
            {
                // Cloak is tested again because it may have been gained after the cast was
                // accepted. A cloaked or dodging target is passed over entirely, statuses
                // included.
                if (target.Has(EStatusFlag.SafeFromTarget) || m_Now < target.DodgeUntil)
                    continue;
                int dealt = Damage(target, ability.EffectAmount, cast.Caster);
                var caster = cast.Hero;
                // Lifesteal shares add up, and dealt includes what the shield absorbed: 30 dealt
                // at a share of 0.25 heals 7, the fraction being dropped.
                double share = StatusesOf(caster).Sum(s => s.LifestealShare);
                if (share > 0 && !caster.IsDown && !caster.Has(EStatusFlag.PreventsBonus))
                    Heal(caster, (int)(dealt * share));
            }
            else
            {
                if (target.Has(EStatusFlag.PreventsGetHealed))
                    continue;
                // A bonus block withholds the shield of a zero-amount ability but not a heal;
                // AddStatus below runs in both cases and judges each status itself.
                if (ability.EffectAmount < 0)
                    Heal(target, -ability.EffectAmount);
                else if (!target.Has(EStatusFlag.PreventsBonus))
                    target.Shield = Math.Min(m_Rules.MaxShield, target.Shield + m_Rules.ShieldPerCast);
            }
            // The hit may have just downed the target; a status added now would undo the clearing
            // done by KnockOut.
            if (m_Phase != EPhase.Over && !target.IsDown)
                AddStatus(target, ability, cast.Caster);
        }
    }

    /// <summary>Takes damage from the shield first, then from health; returns what was taken.</summary>
    private int Damage(SimHero target, int amount, SimPlayer? by)
    {
        // With shield 20, health 50 and amount 100, the shield takes 20 and health 50, and 70 is
        // returned; the excess is not counted.
        int absorbed = Math.Min(target.Shield, amount);
        target.Shield -= absorbed;
        int taken = Math.Min(target.Health, amount - absorbed);
        target.Health -= taken;
        if (target.Health <= 0)
            KnockOut(target, by);
        return absorbed + taken;
    }

    /// <summary>
    /// Stops at the hero's full health and does nothing for a downed hero, so healing cannot
    /// revive.
    /// </summary>
    private void Heal(SimHero target, int amount)
    {
        if (amount > 0 && !target.IsDown && !target.Has(EStatusFlag.PreventsGetHealed))
            target.Health = Math.Min(target.Def.Health, target.Health + amount);
    }

    /// <summary>
    /// Wipes what the hero carried, so that statuses, shield and pending casts do not outlast the
    /// knock-out, then books the loss and the kill.
    /// </summary>
    private void KnockOut(SimHero hero, SimPlayer? by)
    {
        hero.Health = 0;
        hero.ReviveAt = m_Now + m_Rules.ReviveSeconds;
        hero.StatusUntil.Clear();
        hero.Shield = 0;
        hero.DotSource = null;
        hero.OverTimeCarry = 0;
        hero.CancelCasts();
        hero.Owner.Tokens = Math.Max(0, hero.Owner.Tokens - 1);
        // CountKnockOuts drains this when a state is about to be sent.
        hero.Owner.UnshownKnockOuts++;
        // A knock-out without a known source, or caused by the hero's own player, is credited to
        // the rival.
        var scorer = by is not null && by != hero.Owner ? by : Rival(hero.Owner);
        if (scorer is not null)
            scorer.Kills++;
        // Comes last, so tokens and kills are already up to date when the end of the battle is
        // judged.
        CheckTokens();
    }

    /// <summary>Gives the target the statuses of an ability, each for the ability's duration.</summary>
    private void AddStatus(SimHero target, AbilityDef ability, SimPlayer by)
    {
        if (ability.StatusEffect == 0)
            return;
        double until = m_Now + Math.Max(ability.Duration, m_Rules.MinStatusSeconds);
        foreach (var status in m_Data.StatusEffects)
        {
            var flag = (EStatusFlag)status.Idx;
            // An entry applies only if all its bits are in the ability's mask: mask 5 includes
            // entry 4 but not entry 6.
            if (status.Idx == 0 || (ability.StatusEffect & status.Idx) != status.Idx)
                continue;
            if (status.IsPositive && target.Has(EStatusFlag.PreventsBonus))
                continue;
            if (flag.HasFlag(EStatusFlag.Interrupts))
                target.CancelCasts();
            // Clearing runs before this entry is stored, so it cannot remove itself; it acts on
            // whatever the target carries at this point of the table.
            if (flag.HasFlag(EStatusFlag.ClearsPositive))
                RemoveStatuses(target, positive: true);
            if (flag.HasFlag(EStatusFlag.ClearsNegative))
                RemoveStatuses(target, positive: false);
            // Repeats do not add up, the later end wins: with 3 seconds left, a new 2 second dose
            // changes nothing.
            target.StatusUntil[flag] = Math.Max(until, target.StatusUntil.GetValueOrDefault(flag));
            // The latest caster takes over the credit for a knock-out by health loss over time.
            if (flag.HasFlag(EStatusFlag.AffectsHealthOverTimeNeg))
                target.DotSource = by;
        }
    }

    private void RemoveStatuses(SimHero hero, bool positive)
    {
        foreach (var status in StatusesOf(hero).Where(s => s.IsPositive == positive && ((EStatusFlag)s.Idx & Clears) == 0).ToList())
            hero.StatusUntil.Remove((EStatusFlag)status.Idx);
    }

    private void ExpireStatuses()
    {
        foreach (var hero in m_Players.SelectMany(p => p.Lanes))
        {
            foreach (var (flag, until) in hero.StatusUntil.ToList())
                if (until <= m_Now + Epsilon)
                    hero.StatusUntil.Remove(flag);
            // Without such a status left, the old source must not be credited for later losses.
            if (!hero.Has(EStatusFlag.AffectsHealthOverTimeNeg))
                hero.DotSource = null;
        }
    }

    /// <summary>Health gained and lost over time by the hero's statuses; a heal waits out a disease.</summary>
    private void HealthOverTime(SimHero hero, double dt)
    {
        double rate = 0;
        // A heal block drops only the gains; losses still count in full.
        foreach (var status in StatusesOf(hero))
            if (status.HealthPerSecond < 0 || !hero.Has(EStatusFlag.PreventsGetHealed))
                rate += status.HealthPerSecond;
        if (rate == 0)
        {
            hero.OverTimeCarry = 0;
            return;
        }
        hero.OverTimeCarry += rate * dt;
        // Health is whole, so fractions are carried over: at -5 per second and steps of 0.1, the
        // carry reaches -1 on the second step and costs 1 health. Truncating toward zero treats
        // gains and losses alike.
        int whole = (int)Math.Truncate(hero.OverTimeCarry);
        // Taken off before Damage runs, so the reset in KnockOut is the last word on the carry.
        hero.OverTimeCarry -= whole;
        if (whole > 0)
            Heal(hero, whole);
        else if (whole < 0)
            Damage(hero, -whole, hero.DotSource);
    }

    /// <summary>The status table's entries for the bits the hero carries.</summary>
    private IEnumerable<StatusEffectDef> StatusesOf(SimHero hero)
    {
        // The bits are read once, so a caller walking the result sees the same statuses even if
        // the hero's change meanwhile.
        var bits = hero.Status;
        return bits == EStatusFlag.None ? [] : m_Data.StatusEffects.Where(s => s.Idx != 0 && ((int)bits & s.Idx) == s.Idx);
    }

    /// <summary>Each status carried by at least one standing hero of the side, once.</summary>
    private IEnumerable<StatusEffectDef> StatusesOnSide(SimPlayer player)
    {
        var bits = EStatusFlag.None;
        foreach (var hero in player.Lanes.Where(h => !h.IsDown))
            bits |= hero.Status;
        return bits == EStatusFlag.None ? [] : m_Data.StatusEffects.Where(s => s.Idx != 0 && ((int)bits & s.Idx) == s.Idx);
    }

    private void DoSwap(SimPlayer player, int from, int to)
    {
        var (a, b) = (player.Lanes[from - 1], player.Lanes[to - 1]);
        // The price is that of the hero in the from lane, the same one CheckSwap tested.
        player.Ap -= SwapCost(a);
        (player.Lanes[from - 1], player.Lanes[to - 1]) = (b, a);
        // Both heroes stop winding up (the client interrupts their casts) and dodge for a moment.
        foreach (var hero in new[] { a, b })
        {
            // Only the wind-up is cancelled; hits already in flight still land. Rival hits that
            // arrive before DodgeUntil miss, as Land tests.
            if (hero.Casting is not null)
                hero.Casting.Cancelled = true;
            hero.Casting = null;
            hero.DodgeUntil = m_Now + m_Rules.DodgeSeconds;
        }
    }
}
