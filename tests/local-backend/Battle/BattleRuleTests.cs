/*
 * Checks status effects and refused requests as named rows of `s_Rows`. `Rule` looks a row up by
 * name, builds a fresh bench from its rules and extra abilities and runs its `Play`, which holds
 * the assertions. Rows put statuses on Ben's heroes mostly through `Give`, with abilities made by
 * `Hex` and `Boon`, and use `Refused` for requests that must have no effect. An ability that the
 * bench does not already have must be listed in the row's extras, or its cast is refused. Lanes
 * are counted from 0, but the target of a cast from 1.
 */
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;
using static Korvale.LocalBackend.Battle.EStatusFlag;
using static Korvale.LocalBackend.Tests.Battle.BattleBench;

namespace Korvale.LocalBackend.Tests.Battle;

/// <summary>
/// The rules of a battle, one row per status and per refusal: Ana and Ben ask as the client would, and
/// each row checks what the next states show.
/// </summary>
public sealed class BattleRuleTests
{
    // Instant attack (1 damage) and instant support (1 health) that leave their statuses for a while.
    private static AbilityDef Hex(EStatusFlag status, float duration = 10, int target = 3) =>
        Ability(20 + (int)Math.Log2((int)status & -(int)status), "hex", 2, 1, target, status: (int)status, duration: duration);

    /// <summary>
    /// The id follows from the status: `status &amp; -status` keeps the lowest set bit and `Log2`
    /// gives its position. Flags 8 | 4 leave 4, position 2, so the boon gets id 62 and a hex id 22.
    /// Two boons in one row must therefore differ in their lowest flag, and `None` has no bit to
    /// take an id from. The bases 60 and 20 keep boons and hexes apart. The negative amount marks a
    /// heal, by which `Give` chooses the caster.
    /// </summary>
    private static AbilityDef Boon(EStatusFlag status, float duration = 10) =>
        Ability(60 + (int)Math.Log2((int)status & -(int)status), "boon", 1, -1, 3, status: (int)status, duration: duration);

    /// <summary>
    /// Must stay above `s_Rows`: static fields are initialised in the order they are written, and
    /// the rows pass this one as an extra ability while the dictionary is being built, when it
    /// would otherwise still be null.
    /// </summary>
    private static readonly AbilityDef s_Smite = Ability(99, "smite", 2, 5000, target: 3);

    /// <summary>Puts <paramref name="ability"/>'s statuses on a hero: Ana's hexes on Ben's hero, Ben's boons on his own.</summary>
    private static void Give(BattleBench b, AbilityDef ability, int lane)
    {
        // A positive amount is damage, so Ana's hero in lane 0 casts it at Ben; otherwise Ben's
        // hero in that lane casts it on himself. Either way the caster must be standing, able to
        // cast and have the AP.
        if (ability.EffectAmount > 0)
            b.Cast(b.Ana, 0, ability, lane + 1);
        else
            b.Cast(b.Ben, lane, ability, lane + 1);
        // Both kinds are instant, so one tick is enough for the status to show. The hero has then
        // also lost or regained 1 health, which some rows count in.
        b.Ticks(1);
    }

    private static int Health(BattleBench b, Guid player, int lane) => b.Of(player).Heroes[lane].Health;

    private static EStatusFlag Status(BattleBench b, Guid player, int lane) => b.Of(player).Heroes[lane].Status;

    /// <summary>The request changes nothing that the states show, and no cast is announced.</summary>
    private static void Refused(BattleBench b, Action request)
    {
        // Compares the states before the request and three ticks (0.6 s) after it, so no AP gain
        // or hit may be due in that time, or the check fails for another reason. Statuses and
        // ultimate charge are not compared, because they can change by themselves as time passes.
        var before = b.Last;
        int notices = b.Notices.Count;
        request();
        b.Ticks(3);
        Assert.Equal(notices, b.Notices.Count);
        var after = b.Last;
        for (int p = 0; p < 2; p++)
        {
            Assert.Equal((before.Players[p].Ap, before.Players[p].Tokens), (after.Players[p].Ap, after.Players[p].Tokens));
            Assert.Equal(before.Players[p].Heroes.Select(h => (h.Idx, h.Health, h.Shield)), after.Players[p].Heroes.Select(h => (h.Idx, h.Health, h.Shield)));
        }
    }

    /// <summary>
    /// With `Rules` left null the bench keeps its own rules; without extras, `Extra` is an empty
    /// array.
    /// </summary>
    private sealed record Row(Action<BattleBench> Play, Func<BattleRules, BattleRules>? Rules = null, params AbilityDef[] Extra);

    private static readonly Dictionary<string, Row> s_Rows = new()
    {
        ["interrupts stops the cast being wound up"] = new(b =>
        {
            b.Cast(b.Ben, 0, SlowBolt, 1);
            // Two ticks are 0.4 s, well inside the 2 s wind-up. The 4 s waited later go past the 3
            // s at which the bolt would have landed.
            b.Ticks(2);
            Give(b, Hex(Interrupts), 0);
            Assert.True(Status(b, b.Ben, 0).HasFlag(Interrupts));
            b.Seconds(4);
            Assert.Equal(1000, Health(b, b.Ana, 0));
        }, null, Hex(Interrupts)),
        ["interrupts stops a hit on its way"] = new(b =>
        {
            b.Cast(b.Ben, 0, SlowBolt, 1);
            b.Seconds(2.4);   // wound up after 2 s, landing at 3 s
            Give(b, Hex(Interrupts), 0);
            b.Seconds(2);
            Assert.Equal(1000, Health(b, b.Ana, 0));
        }, null, Hex(Interrupts)),
        ["prevents_swap refuses swaps out of and into the lane"] = new(b =>
        {
            Give(b, Hex(PreventsSwap), 0);
            Refused(b, () => b.Swap(b.Ben, 0, 1));
            Refused(b, () => b.Swap(b.Ben, 1, 0));
            b.Swap(b.Ben, 1, 2);
            b.Ticks(1);
            Assert.Equal([1, 3, 2], b.Of(b.Ben).Heroes.Select(h => h.Idx));
        }, null, Hex(PreventsSwap)),
        ["prevents_cast_damage refuses attacks, not heals"] = new(b =>
        {
            Give(b, Hex(PreventsCastDamage), 0);
            Refused(b, () => b.Cast(b.Ben, 0, Bolt, 1));
            // Ben's hero may be too close to full health for a heal to tell much, so the announced
            // cast is what shows that it was accepted.
            b.Cast(b.Ben, 0, Mend, 1);
            Assert.Contains(b.Notices, n => n.Contains(Mend.Id.ToString("D")));
        }, null, Hex(PreventsCastDamage)),
        ["prevents_cast_heal refuses heals, not attacks"] = new(b =>
        {
            Give(b, Hex(PreventsCastHeal), 0);
            Refused(b, () => b.Cast(b.Ben, 0, Mend, 1));
            b.Cast(b.Ben, 0, Bolt, 1);
            Assert.Contains(b.Notices, n => n.Contains(Bolt.Id.ToString("D")));
        }, null, Hex(PreventsCastHeal)),
        ["a stun refuses casts of every kind and swaps"] = new(b =>
        {
            Give(b, Hex(PreventsSwap | PreventsCastDamage | PreventsCastHeal), 1);
            Refused(b, () => b.Cast(b.Ben, 1, Bolt, 1));
            Refused(b, () => b.Cast(b.Ben, 1, Mend, 1));
            Refused(b, () => b.Swap(b.Ben, 1, 0));
        }, null, Hex(PreventsSwap | PreventsCastDamage | PreventsCastHeal)),
        ["prevents_get_healed refuses heals on the hero and stops its regeneration"] = new(b =>
        {
            b.Cast(b.Ben, 0, Boon(AffectsHealthOverTimePos, 30), 1);
            Give(b, Hex(PreventsGetHealed), 0);
            b.Cast(b.Ana, 0, Bolt, 1);
            b.Seconds(1);
            // 1000 less 1 for the hex and 100 for the bolt. Regeneration at 40 a second would have
            // raised this within the second, and by 80 more in the 2 s waited below.
            Assert.Equal(899, Health(b, b.Ben, 0));
            Refused(b, () => b.Cast(b.Ben, 1, Mend, 1));
            b.Seconds(2);
            Assert.Equal(899, Health(b, b.Ben, 0));
        }, null, Hex(PreventsGetHealed), Boon(AffectsHealthOverTimePos, 30)),
        ["steals_health heals the attacker by half the damage it deals"] = new(b =>
        {
            Give(b, Boon(StealsHealth), 0);
            // Wounds Ben's hero first, because at full health a steal could not show. His own bolt
            // then deals 100 and returns 50: 900 becomes 950.
            b.Cast(b.Ana, 0, Bolt, 1);
            b.Seconds(1);
            Assert.Equal(900, Health(b, b.Ben, 0));
            b.Cast(b.Ben, 0, Bolt, 1);
            b.Seconds(1);
            Assert.Equal((900, 950), (Health(b, b.Ana, 0), Health(b, b.Ben, 0)));
        }, null, Boon(StealsHealth)),
        ["steals_health heals nobody under a curse"] = new(b =>
        {
            b.Cast(b.Ana, 0, Bolt, 1);
            b.Seconds(1);
            Give(b, Boon(StealsHealth), 0);
            Give(b, Hex(PreventsBonus), 0);
            Assert.Equal(StealsHealth | PreventsBonus, Status(b, b.Ben, 0));
            b.Cast(b.Ben, 0, Bolt, 1);
            b.Seconds(1);
            // The boon healed 1 and the hex took it back; uncursed, Ben's hero would be at 950.
            Assert.Equal((900, 900), (Health(b, b.Ana, 0), Health(b, b.Ben, 0)));
        }, null, Boon(StealsHealth), Hex(PreventsBonus)),
        ["safe_from_target refuses attacks on the hero and area hits pass it by"] = new(b =>
        {
            b.Cast(b.Ben, 0, Guard, 1);
            b.Ticks(1);
            Give(b, Boon(SafeFromTarget), 0);
            Refused(b, () => b.Cast(b.Ana, 0, Bolt, 1));
            // Aimed at lane 2, the area hit takes 100 from both other heroes. The hero in lane 0
            // keeps health and shield alike, so the hit was not merely absorbed.
            b.Cast(b.Ana, 0, Quake, 2);
            b.Ticks(1);
            Assert.Equal([(1000, 150), (900, 0), (900, 0)], b.Of(b.Ben).Heroes.Select(h => (h.Health, h.Shield)));
        }, null, Boon(SafeFromTarget)),
        ["exclusive_target leaves only the taunting hero to target, for attacks and heals alike"] = new(b =>
        {
            Give(b, Boon(ExclusiveTarget), 1);
            Refused(b, () => b.Cast(b.Ana, 0, Bolt, 1));
            Refused(b, () => b.Cast(b.Ben, 0, Mend, 1));
            b.Cast(b.Ana, 0, Bolt, 2);
            b.Seconds(1);
            Assert.Equal([1000, 900, 1000], b.Of(b.Ben).Heroes.Select(h => h.Health));
        }, null, Boon(ExclusiveTarget)),
        ["a shield takes damage before health"] = new(b =>
        {
            b.Cast(b.Ben, 0, Guard, 1);
            b.Cast(b.Ana, 0, Bolt, 1);
            b.Seconds(1);
            Assert.Equal((1000, 50), (Health(b, b.Ben, 0), b.Of(b.Ben).Heroes[0].Shield));
            // 50 of the 150 shield are left, so this bolt of 100 is split: 50 on the shield and 50
            // on health, leaving 950.
            b.Cast(b.Ana, 0, Bolt, 1);
            b.Seconds(1);
            Assert.Equal((950, 0), (Health(b, b.Ben, 0), b.Of(b.Ben).Heroes[0].Shield));
        }),
        ["affects_ap_pos makes the side's AP come half as fast again"] = new(b =>
        {
            Give(b, Boon(AffectsApPos, 30), 0);
            // Read only after the boon is paid for, which takes the 1 AP the row starts with. From
            // here 4 s at 0.5 give Ana 2 AP, and Ben at 0.75 gets 3.
            var (ana, ben) = (b.Of(b.Ana).Ap, b.Of(b.Ben).Ap);
            b.Seconds(4);
            Assert.Equal((ana + 2, ben + 3), (b.Of(b.Ana).Ap, b.Of(b.Ben).Ap));
        }, r => r with { StartAp = 1, ApPerSecond = 0.5 }, Boon(AffectsApPos, 30)),
        ["affects_ap_neg makes the side's AP come half as fast"] = new(b =>
        {
            b.Cast(b.Ana, 0, Hex(AffectsApNeg, 30), 1);
            b.Seconds(0.4);
            // Ana's 2 starting AP pay for the hex, which must be in force before this reading.
            // Over the next 4 s she gains 2 AP and Ben, at 0.25 a second, gains 1.
            var (ana, ben) = (b.Of(b.Ana).Ap, b.Of(b.Ben).Ap);
            b.Seconds(4);
            Assert.Equal((ana + 2, ben + 1), (b.Of(b.Ana).Ap, b.Of(b.Ben).Ap));
        }, r => r with { StartAp = 2, ApPerSecond = 0.5 }, Hex(AffectsApNeg, 30)),
        ["affects_health_over_time_pos heals 40 a second"] = new(b =>
        {
            b.Cast(b.Ana, 0, s_Smite with { EffectAmount = 500 }, 1);
            b.Ticks(1);
            Give(b, Boon(AffectsHealthOverTimePos, 30), 0);
            int start = Health(b, b.Ben, 0);
            b.Seconds(2);
            Assert.Equal(start + 80, Health(b, b.Ben, 0));
        }, null, Boon(AffectsHealthOverTimePos, 30), s_Smite with { EffectAmount = 500 }),
        ["affects_health_over_time_neg takes 50 a second and its knock-out costs a token"] = new(b =>
        {
            Give(b, Hex(AffectsHealthOverTimeNeg, 60), 0);
            int start = Health(b, b.Ben, 0);
            b.Seconds(2);
            Assert.Equal(start - 100, Health(b, b.Ben, 0));
            // At 50 a second some 20 s empty the 1000 health, well within the hex's 60 s.
            b.RunUntil(() => b.Last.Players[1].Heroes[0].Health == 0);
            Assert.Equal((4, 3), (b.Of(b.Ana).Tokens, b.Of(b.Ben).Tokens));
        }, null, Hex(AffectsHealthOverTimeNeg, 60)),
        ["clears_positive takes the hero's boons and leaves its hexes"] = new(b =>
        {
            Give(b, Boon(ExclusiveTarget | AffectsApPos), 0);
            Give(b, Hex(PreventsSwap), 0);
            Give(b, Hex(ClearsPositive), 0);
            Assert.Equal(ClearsPositive | PreventsSwap, Status(b, b.Ben, 0));
        }, null, Boon(ExclusiveTarget | AffectsApPos), Hex(PreventsSwap), Hex(ClearsPositive)),
        ["clears_negative takes the hero's hexes"] = new(b =>
        {
            Give(b, Hex(PreventsSwap | AffectsApNeg), 0);
            Give(b, Boon(ClearsNegative), 0);
            Assert.Equal(ClearsNegative, Status(b, b.Ben, 0));
            // `PreventsSwap` would have refused this swap, so its success shows that the hex is
            // gone in effect and not only from the status shown.
            b.Swap(b.Ben, 0, 1);
            b.Ticks(1);
            Assert.Equal(2, b.Of(b.Ben).Heroes[0].Idx);
        }, null, Hex(PreventsSwap | AffectsApNeg), Boon(ClearsNegative)),
        ["prevents_bonus refuses boons and shields and raises the hero's costs by one"] = new(b =>
        {
            Give(b, Hex(PreventsBonus), 0);
            Assert.Equal(1, b.Of(b.Ben).Heroes[0].ApModifier);
            b.Cast(b.Ben, 0, Bolt, 1);
            b.Ticks(1);
            // The curse adds 1 to the usual 2 AP of a bolt, and likewise to the 2 of the swap that
            // follows: 10, 7, 4. The swap also takes the cursed hero to lane 1, leaving one
            // without the curse in lane 0 to cast.
            Assert.Equal(10 - 3, b.Of(b.Ben).Ap);
            b.Swap(b.Ben, 0, 1);
            b.Ticks(1);
            Assert.Equal(7 - 3, b.Of(b.Ben).Ap);
            // Cast by a hero without the curse on the cursed one: the usual cost, and nothing lands.
            b.Cast(b.Ben, 0, Guard, 2);
            b.Ticks(1);
            b.Cast(b.Ben, 0, Boon(AffectsApPos), 2);
            b.Ticks(1);
            Assert.Equal((PreventsBonus, 0, 4 - 2 - 1), (Status(b, b.Ben, 1), b.Of(b.Ben).Heroes[1].Shield, b.Of(b.Ben).Ap));
        }, null, Hex(PreventsBonus), Boon(AffectsApPos)),
        ["affects_cast_time and affects_travel_time move the hit"] = new(b =>
        {
            // Unmodified, `SlowBolt` takes 2 s to wind up and 1 s to travel. Each status changes
            // its own part by a quarter: 0.5 s of the wind-up gives 2.5 or 3.5, and 0.25 s of the
            // travel gives 2.75 or 3.25. The hit must fall between 0.2 s before and 0.2 s after
            // that time.
            foreach (var (status, landsAt) in new[] { (None, 3.0), (AffectsCastTimePos, 2.5), (AffectsCastTimeNeg, 3.5), (AffectsTravelTimePos, 2.75), (AffectsTravelTimeNeg, 3.25) })
            {
                if (status != None)
                    Give(b, Boon(status, 30), 0);
                int before = Health(b, b.Ana, 0);
                b.Cast(b.Ben, 0, SlowBolt, 1);
                b.Seconds(landsAt - 0.2);
                Assert.Equal(before, Health(b, b.Ana, 0));
                b.Seconds(0.4);
                Assert.Equal(before - 100, Health(b, b.Ana, 0));
                // Lets the 30 s boon run out, so that the next pass has one status only, while AP
                // refills at 5 a second.
                b.Seconds(30);
            }
        }, r => r with { ApPerSecond = 5 }, Boon(AffectsCastTimePos, 30), Boon(AffectsCastTimeNeg, 30), Boon(AffectsTravelTimePos, 30), Boon(AffectsTravelTimeNeg, 30)),

        // Refusals.
        ["an ability the hero does not have"] = new(b => Refused(b, () => b.Cast(b.Ana, 0, GameCatalog.Abilities[0], 1))),
        ["a lane number outside 1 to 3"] = new(b =>
        {
            Refused(b, () => b.Cast(b.Ana, 0, Bolt, 0));
            Refused(b, () => b.Cast(b.Ana, 0, Bolt, 4));
            // Swap lanes are counted from 0, so 3 is the first one outside.
            Refused(b, () => b.Swap(b.Ana, 2, 3));
        }),
        ["too little AP for a cast or a swap"] = new(b =>
        {
            Refused(b, () => b.Cast(b.Ana, 0, Bolt, 1));
            Refused(b, () => b.Swap(b.Ana, 0, 1));
        }, r => r with { StartAp = 1 }),
        ["an ultimate that is not charged"] = new(b =>
        {
            Refused(b, () => b.Cast(b.Ana, 0, Finale, 1));
            b.Seconds(20);
            b.Cast(b.Ana, 0, Finale, 1);
            b.Ticks(1);
            Assert.Equal(10 - 4, b.Of(b.Ana).Ap);
            Assert.InRange(b.Of(b.Ana).Heroes[0].Ultimate, 0, 1);   // charging again
        }),
        ["a lane out of the ability's reach"] = new(b =>
        {
            // Lane 0 faces the rival's lane 2 (number 3).
            Refused(b, () => b.Cast(b.Ana, 0, Jab, 1));
            b.Cast(b.Ana, 0, Jab, 3);
            b.Ticks(1);
            Assert.Equal(900, Health(b, b.Ben, 2));
        }),
        ["a knocked-out caster or target; an area hit still goes"] = new(b =>
        {
            b.Cast(b.Ana, 0, s_Smite, 1);
            b.Ticks(1);
            Assert.Equal(0, Health(b, b.Ben, 0));
            Refused(b, () => b.Cast(b.Ben, 0, Bolt, 1));
            Refused(b, () => b.Cast(b.Ana, 0, Bolt, 1));
            // Cast from lane 1 at the fallen hero's own lane, which refused the bolt above; the
            // two still standing are hit.
            b.Cast(b.Ana, 1, Quake, 1);
            b.Ticks(1);
            Assert.Equal([0, 900, 900], b.Of(b.Ben).Heroes.Select(h => h.Health));
        }, null, s_Smite),
        ["a swap that is not to a neighbour"] = new(b => Refused(b, () => b.Swap(b.Ana, 0, 2))),

        ["a knocked-out hero stands again after 8 s, at full health"] = new(b =>
        {
            b.Cast(b.Ana, 0, s_Smite, 1);
            b.Ticks(1);
            // With the tick before it this makes 7.8 s after the cast, just short of the 8 s; the
            // 0.4 s below go past them.
            b.Seconds(7.6);
            Assert.Equal(0, Health(b, b.Ben, 0));
            b.Seconds(0.4);
            Assert.Equal(1000, Health(b, b.Ben, 0));
            Assert.Single(b.Texts(BattleSimulation.ReviveCharacter));
        }, null, s_Smite),
    };

    /// <summary>
    /// Only the names go to xUnit, as strings can be serialised and shown as separate cases while
    /// the delegates of a `Row` cannot. `Rule` fetches the row itself by its key.
    /// </summary>
    public static TheoryData<string> Rows => [.. s_Rows.Keys];

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rule(string row)
    {
        var (play, rules, extra) = s_Rows[row];
        using var bench = new BattleBench(rules, abilities: extra);
        play(bench);
    }
}
