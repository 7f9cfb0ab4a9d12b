/*
 * Connects an ApMeter to a real BattleManager inside a GameRig and checks that set-up, battle
 * states and AP updates reach the meter while its object is active.
 */
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Tests.Support;

namespace Korvale.Tests.Battle.Hud;

public sealed class ApMeterBattleTests
{
    [Fact]
    public void TheMeterFollowsTheBattleManagersStatesAndSurgeWhileEnabled()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-apmeter");
        BattleManager battle = rig.Harness.Create<BattleManager>("Battle manager");
        SceneObject hud = UIBuilder.CreateCanvas("Hud", 10).SceneObject;
        ApMeter meter = ApMeterBuilder.Build(hud);
        rig.Step();

        // A set-up with no heroes gives the maximum; the states then carry AP 5 at 30 s, inside Surge.
        rig.Await(battle.SetupBattlefield(Wire.Ints(10, 3, 4, 0)));
        Assert.Equal(10, meter.MaxAp());
        battle.UpdateBattlefield(BattleMessages.State(30, 2, 0));

        Assert.Equal((0.5f, "5"), (meter.apAmountBar!.FillAmount, meter.apAmountText!.Text));
        Assert.True(meter.surgeText!.Enabled);
        // Surge doubles the loading speed from 0.05 to 0.1 of the bar per second.
        Assert.Equal(0.1f, meter.ApIncrement);

        // An inactive meter misses the update and keeps "5". The same 7 is sent again after
        // reactivation, to show that the meter listens once more even though the manager's value
        // has not changed.
        meter.SceneObject.SetActive(false);
        battle.UpdateAp(7);
        Assert.Equal("5", meter.apAmountText.Text);
        meter.SceneObject.SetActive(true);
        battle.UpdateAp(7);
        Assert.Equal("7", meter.apAmountText.Text);
    }
}
