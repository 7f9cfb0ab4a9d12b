using System.Text;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Managers;
using Korvale.Network;

namespace Korvale.Tests.Battle;

/// <summary>
/// A running battle allocates nothing per state on the main thread: the channel's dispatch, the decode
/// into reused records, the manager's apply, the HUD's reactions and the frames in between.
/// </summary>
public sealed class BattleStateAllocationTests
{
    private static readonly Guid[] s_LocalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly Guid[] s_RivalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];

    private static ScriptedBattle.Side Side(int idx, int ap) => new(idx, ap, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0));

    [Fact]
    public void StatesThatChangeOnlyTheApAndTheFramesBetweenThemAllocateNothing()
    {
        using var rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        rig.PumpUntil(() => rig.Battle.Count(48) == 1, "the field-ready report");
        BattleManager m = rig.Manager;
        ApMeter meter = Assert.Single(rig.Services.Harness.Engine.FindObjectsOfType<ApMeter>());

        // The same clock in every state: a new time is a new timer text. The AP goes back and forth, so every
        // state restarts the AP meter's loading and refills the ability slots.
        byte[][] states = [ScriptedBattle.State(100, Side(1, 3), Side(2, 0)), ScriptedBattle.State(100, Side(1, 4), Side(2, 0))];
        void Round(int n)
        {
            for (int i = 0; i < n; i++)
            {
                MatchStateManager.ReceiveMatchState(NetCode.Battle_state, states[i % 2]);
                rig.Services.Step();
                rig.Services.Step();
            }
        }
        Round(6); // every path once
        // The first states' battle-start text and heal numbers go away on timers; their end is no state's cost.
        rig.StepSeconds(5);

        float loading = meter.loadingBar!.FillAmount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The states were applied and the meter kept loading between them.
        Assert.Equal(4, m.CurrentAp);
        Assert.Equal("4", meter.apAmountText!.Text);
        Assert.True(meter.loadingBar.FillAmount > 0.4f);
        Assert.NotEqual(0, loading);
    }

    [Fact]
    public void HitsHealsStunsAndRivalCastsAllocateNothingOnceTheBattleHasShownEach()
    {
        using var rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        rig.PumpUntil(() => rig.Battle.Count(48) == 1, "the field-ready report");
        BattleManager m = rig.Manager;
        const int stun = 2 | 4 | 8;
        // Back and forth: the own first hero is hit and stunned, the rival's first hero is hit, then both are
        // healed and the stun ends. Floating numbers, the status name, the stun visual and the camera shake.
        byte[][] states =
        [
            ScriptedBattle.State(100, new ScriptedBattle.Side(1, 3, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0)), Side(2, 0)),
            ScriptedBattle.State(100, new ScriptedBattle.Side(1, 3, 4, (1, 880, stun), (2, 1000, 0), (3, 1000, 0)),
                new ScriptedBattle.Side(2, 0, 4, (1, 900, 0), (2, 1000, 0), (3, 1000, 0))),
        ];
        // A rival's cast notice (an ability the data does not know: no charge, it ends at once and turns back).
        byte[] notice = Encoding.UTF8.GetBytes($"{rig.RivalId:D},{s_RivalTeam[0]:D},{Guid.NewGuid():D},2");
        void Round(int n)
        {
            for (int i = 0; i < n; i++)
            {
                MatchStateManager.ReceiveMatchState(NetCode.Battle_state, states[i % 2]);
                if (i % 2 == 1) MatchStateManager.ReceiveMatchState(NetCode.Battle_enqueue_ability, notice);
                rig.Services.Step();
                rig.Services.Step();
            }
        }
        Round(40); // every path once, as often as measured below
        rig.StepSeconds(5);

        Entity hit = m.GetEntity(rig.LocalId, 1)!;
        HeroCanvas canvas = BattleHudLink.CanvasOf(hit)!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last state hit and stunned: its number shows and the status name was written (the second of a
        // name shown a second before has just hidden it); the rival's cast ran to its end.
        Assert.Equal(880, hit.CurrentHealth);
        Assert.Contains(canvas.damageTexts, t => t.Enabled && t.Text == "-120");
        Assert.Equal("STUN", canvas.effectText!.Text);
        Assert.Equal(900, m.GetEntity(rig.RivalId, 1)!.CurrentHealth);
        Assert.False(m.GetEntity(rig.RivalId, s_RivalTeam[0])!.IsCasting);
    }
}
