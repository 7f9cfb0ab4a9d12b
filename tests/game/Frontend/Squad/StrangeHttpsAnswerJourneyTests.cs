using Korvale.Engine;
using Korvale.Managers;
using Korvale.Tests.Support;
using Korvale.UI;
using OrvoClient.Api;

namespace Korvale.Tests.Frontend.Squad;

/// <summary>
/// The player's side of an HTTPS peer that answers an unlock strangely in squad select: the lost-connection prompt,
/// its way back, and the same action done from there.
/// </summary>
public sealed class StrangeHttpsAnswerJourneyTests
{
    // The backend unlocked the hero and took the credit, but its reply was cut: the way back reads the owned heroes
    // and the wallet again, so squad select shows the hero the player's and the credit it cost.
    [Fact]
    public void AnUnlockWhoseReplyWasCutLeadsBackToSquadSelectWhichShowsTheHeroUnlocked()
    {
        using var rig = new SquadRig("device-strange-unlock");
        rig.Services.Preferences.DeviceId = "device-strange-unlock";
        UITeamSelectScreen screen = rig.Open();
        rig.Backend.CutNextRpcReply("UnlockHero");

        rig.Click(rig.Entry(SquadRig.Ilka));
        rig.Click(screen.unlockHeroButton!);
        rig.Services.PressLossButton();
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.SquadSelect);
        Assert.Equal(200u, rig.Backend.GetPlayer(rig.PlayerId)!.Credit);

        UITeamSelectScreen again = Component.FindObjectOfType<UITeamSelectScreen>()!;
        rig.PumpUntil(() => again.IsMainPanelShown, "the squad panels in place");
        UIRosterOption ilka = again.RosterEntries.Single(e => e.Hero?.HeroData.id == SquadRig.Ilka);
        Assert.True(ilka.IsUnlocked);
        Assert.Equal("200", again.tokensText!.Text);
        Assert.Null(rig.Services.PopupView.Error);
        Assert.False(rig.Services.QuitRequested);
    }
}
