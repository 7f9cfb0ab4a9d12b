using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Managers;
using Korvale.Enums;

namespace Korvale.Tests.Battle.Hud;

/// <summary>The target popup in the real battle scene: a hero who is down cannot be taken, and is not offered.</summary>
public class TargetPopupFollowsTheFieldTests
{
    private static readonly Guid[] s_LocalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly Guid[] s_RivalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];

    private static ScriptedBattle.Side Local(int ap) => new(1, ap, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0));

    // the rivals in their own lane order; the one in lane `down` has no health left
    private static ScriptedBattle.Side Rival(int down = -1) =>
        new(2, 0, 4, (1, down == 0 ? 0 : 1000, 0), (2, down == 1 ? 0 : 1000, 0), (3, down == 2 ? 0 : 1000, 0));

    [Fact]
    public void ARivalKnockedOutWhileThePopupIsOpenTurnsGreyAndComesBackWhenUpAgain()
    {
        using var rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        rig.PumpUntil(() => rig.Battle.Count(48) == 1, "the field-ready report");
        BattleManager m = rig.Manager;
        BattleUIManager hud = BattleUIManager.Instance!;
        m.UpdateBattlefield(ScriptedBattle.State(120, Local(10), Rival()));
        rig.StepSeconds(0.5);

        // a strike on any rival, given to the middle hero's first slot (the scripted heroes carry no abilities)
        UIBattleAbilities panel = hud.AbilitiesPanels[1];
        AbilitySlot slot = panel.abilitySlot1!;
        slot.SetAbility(21, 3, new AbilitySprites(Guid.NewGuid()), 1, AbilityType.Attack, panel.CalculateTargets(3, 1, AbilityType.Attack));
        slot.OnApUpdated(10);
        Assert.Equal(EAbilitySlotState.Ready, slot.State);
        slot.OnButtonClick();
        UITargetPopup popup = hud.TargetPopup!;
        Assert.True(popup.IsShown);
        int lane = Array.IndexOf(slot.Targets, true);
        bool[] Bright() => [.. popup.targetButtons.Select(b => b.Interactable)];
        bool[] before = Bright();
        Assert.True(before[lane]);

        using var events = new HudFixture.PopupEvents();
        // the rival opposite that button (its own lane is the mirror) is knocked out
        m.UpdateBattlefield(ScriptedBattle.State(119, Local(10), Rival(down: BattleManager.GetOppositeLaneIndex(lane))));
        rig.Services.Step();
        Assert.True(m.GetEntityAtLane(m.RemotePlayerId, BattleManager.GetOppositeLaneIndex(lane))!.IsDead);
        Assert.True(popup.IsShown, "the popup stays open for the other lanes");
        bool[] expected = (bool[])before.Clone();
        expected[lane] = false;
        Assert.Equal(expected, Bright());
        Assert.NotEqual(Korvale.Engine.Rendering.Color.White, popup.targetImages[lane].Color);
        // the hero canvases drop the knocked-out hero's reticule: the offer is made again without it
        Assert.Contains("hide", events.Log);
        Assert.DoesNotContain($"can {BattleUIManager.MirrorTarget(lane)} rival", events.Log);
        events.Log.Clear();
        rig.Services.Pump(2);
        Assert.Empty(events.Log); // a field that stays as it is offers nothing again

        // back up: offered again
        m.UpdateBattlefield(ScriptedBattle.State(118, Local(10), Rival()));
        rig.Services.Pump(2);
        Assert.Equal(before, Bright());

        // a popup opened while the hero is down offers it grey from the start
        popup.Hide();
        m.UpdateBattlefield(ScriptedBattle.State(117, Local(10), Rival(down: BattleManager.GetOppositeLaneIndex(lane))));
        rig.Services.Step();
        slot.OnButtonClick();
        Assert.Equal(expected, Bright());
    }
}
