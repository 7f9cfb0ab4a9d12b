using Korvale.Engine;
using Korvale.Managers;
using Xunit;

namespace Korvale.Tests.Battle;

public class BattleSetupTests
{
    private const string PromptText = "An issue occurred while setting up the battlefield. Please check your connection and try again.";

    [Fact]
    public void AnUnreadableSetupIsAskedForThreeTimesThenThePromptLeadsBackToSquadSelect()
    {
        using var rig = new BattleRig((_, _) => [1, 2, 3]);
        rig.PumpUntil(() => rig.Services.Popup.IsActive && rig.Services.Popup.promptMessage!.Text == PromptText, "the set-up failure prompt");

        Assert.Equal(3, rig.Battle.Count(49));
        Assert.Equal(0, rig.Battle.Count(48));
        Assert.False(rig.Manager.IsReady);
        Assert.Equal(3, rig.Services.Harness.Lines(LogLevel.Error).Count(l => l.StartsWith("It was not possible to setup the battlefield: ", StringComparison.Ordinal)));
        Assert.Equal("Ok", rig.Services.Popup.textYes!.Text);
        Assert.False(rig.Services.Popup.btnNo!.SceneObject.ActiveInHierarchy);

        // The handlers are gone: a late set-up changes nothing.
        rig.Battle.Push(49, ScriptedBattle.Setup((rig.LocalId, 1, [])));
        for (int i = 0; i < 20; i++) rig.Services.Step();
        Assert.False(rig.Manager.IsReady);

        Korvale.Engine.UI.UIDriver.Click(rig.Services.Popup.btnYes!);
        rig.PumpUntil(() => rig.Services.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
    }

    [Fact]
    public void ASetupWithNoPlayersStandsAtOnceAndReportsReady()
    {
        using var rig = new BattleRig((_, _) => ScriptedBattle.Setup());
        int ready = 0;
        rig.Manager.OnReady += () => ready++;
        rig.PumpUntil(() => rig.Battle.Count(48) == 1, "the field-ready report");

        Assert.True(rig.Manager.IsReady);
        Assert.Equal(1, ready);
        Assert.Equal(1, rig.Battle.Count(49));
        Assert.Equal(10, rig.Manager.MaxAp);
        Assert.Equal(3, rig.Manager.MaxLanes);
        // The loading view the scene loader left up goes away with the standing field.
        rig.PumpUntil(() => !rig.Services.Popup.IsActive, "the loading view to go", 120);
    }
}
