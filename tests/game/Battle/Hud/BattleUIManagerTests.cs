/*
 * Checks the lane mirroring between the two players' views and the state of a newly built battle
 * HUD.
 */
using Korvale.Managers;

namespace Korvale.Tests.Battle.Hud;

public class BattleUIManagerTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void MirrorTarget_turns_a_local_view_lane_into_the_rivals_own_lane(int lane, int mirrored)
    {
        Assert.Equal(mirrored, BattleUIManager.MirrorTarget(lane));
        // Mirroring is its own inverse: 0 and 2 change places and 1 stays, so applying it twice
        // returns the first lane.
        Assert.Equal(lane, BattleUIManager.MirrorTarget(mirrored));
    }

    [Fact]
    public void The_built_hud_is_the_scene_singleton_with_one_panel_per_lane()
    {
        using var f = new HudFixture();
        // Instance is static, so it must point to this fixture's HUD and not to one from an
        // earlier test.
        Assert.Same(f.Hud, BattleUIManager.Instance);
        Assert.Equal(3, f.Hud.AbilitiesPanels.Length);
        Assert.Equal(3, f.Hud.AbilitiesPanelsPositions.Length);
        Assert.NotNull(f.Hud.TargetPopup);
        Assert.False(f.Hud.TargetPopup!.IsShown);
        Assert.Empty(f.Hud.TargetIcons.EnabledSprites);
    }
}
