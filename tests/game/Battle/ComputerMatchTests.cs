using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Enums;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;
using Korvale.Managers;
using Korvale.Tests.Support;
using Xunit;

namespace Korvale.Tests.Battle;

/// <summary>A short battle against the computer on the local backend's battle simulation, from set-up to result.</summary>
public class ComputerMatchTests
{
    [Fact]
    public void AComputerMatchSetsUpRunsCastsAndEndsWithTheBookedResult()
    {
        using var rig = new GameRig();
        rig.Backend.GameHandlerFactory = _ => new BattleSimulation(seed: 5, battleSeconds: 4, suddenDeathSeconds: 1);
        Guid me = rig.SignInGuest("device-computer-match");
        rig.EnterComputerMatch();
        rig.PumpUntil(() => BattleManager.Instance is { IsReady: true }, "the field to stand", 8000);
        BattleManager m = BattleManager.Instance!;
        var seen = new List<string>();
        m.OnStart += () => seen.Add("start");
        m.OnSurge += () => seen.Add("surge");
        BattleResult? result = null;
        m.OnFinish += r => result = r;

        Assert.Equal(me, m.LocalPlayerId);
        Assert.Equal(3, m.LocalHeroes.Count);
        Assert.Equal(3, m.RemoteHeroes.Count);
        Assert.Equal(BattleSimulation.MaxAp, m.MaxAp);

        // The first spark shot of the local Vazevodo, once the player has the AP for it.
        AbilityDef spark = GameCatalog.Abilities[0];
        Entity caster = m.LocalHeroes.First(h => h.Id == GameCatalog.Heroes[0].Id);
        int casts = 0;
        caster.OnCastStarted += _ => casts++;
        rig.PumpUntil(() => m.IsRunning && m.CurrentAp >= spark.ApCost, "2 AP", 8000);
        m.RequestCastAbility(caster.Id, new Ability { id = spark.Id, effect_amount = spark.EffectAmount }, BattleManager.GetOppositeLaneIndex(caster.CurrentLane));
        rig.PumpUntil(() => casts == 1, "the server's cast notice", 8000);
        Assert.True(m.ServerLatency >= 100);

        rig.PumpUntil(() => result != null, "the end of the battle", 20000);
        Assert.Equal(["start", "surge"], seen.Take(2));
        Assert.False(m.IsRunning);
        Assert.Equal(1.0, Korvale.Engine.Clock.TimeScale);
        Assert.NotNull(result!.Value.c);
        Assert.Contains(result.Value.c!, c => c.p == me.ToString("D"));
        Assert.True(result.Value.r is EMatchEndReason.time_up or EMatchEndReason.opponent_defeated);
    }
}
