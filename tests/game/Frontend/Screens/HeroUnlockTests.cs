using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using Korvale.UI;
using OrvoClient.Api;

namespace Korvale.Tests.Frontend.Screens;

/// <summary>Unlocking a hero from the details screen against the local backend.</summary>
public sealed class HeroUnlockTests : IDisposable
{
    private readonly GameRig m_rig = new();
    private readonly Guid m_player;
    private readonly UIHeroDetailsScreen m_screen;

    public HeroUnlockTests()
    {
        m_player = m_rig.SignInGuest("device-unlock");
        Assert.True(m_rig.Await(m_rig.Data.LoadAllRemoteData()));
        m_screen = SquadScreensBuilder.Build().HeroDetails;
        m_rig.Step();
    }

    public void Dispose() => m_rig.Dispose();

    private void SignedIn(uint credit)
    {
        m_rig.Backend.SetCredit(m_player, credit);
        Assert.True(m_rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        m_rig.Popup.Hide();
        m_rig.Harness.StepSeconds(0.6);
    }

    private UIHero Ilka()
    {
        UIHero hero = Korvale.Engine.Resources.Load<UIHero>(UIHeroCatalog.Prefix + ScreensFixture.Ilka.ToString("D"))!;
        hero.Setup(m_rig.Data.GetHero(ScreensFixture.Ilka));
        return hero;
    }

    [Theory]
    [InlineData(500u, true)]
    [InlineData(299u, false)]
    public void ALockedHeroOffersItsPriceAndOnlyAPayableOneCanBeUnlocked(uint credit, bool payable)
    {
        SignedIn(credit);

        m_screen.ShowScreen();
        m_screen.ShowHero(Ilka());

        UnlockButton unlock = m_screen.unlockHeroButton!;
        Assert.True(unlock.SceneObject.ActiveInHierarchy);
        Assert.Equal("unlock   <sprite=\"Credits_Icon\" index=0>300", unlock.PriceText!.Text);
        Assert.Equal(payable, unlock.Interactable);
        Assert.Equal(Color.Black, m_screen.heroImage!.Color);
    }

    [Fact]
    public void AnUnlockTurnsTheHeroWhiteDropsTheButtonAndTellsSquadSelect()
    {
        SignedIn(500);
        var unlocked = new List<Guid>();
        AccountManager.OnHeroUnlocked += unlocked.Add;
        try
        {
            m_screen.ShowScreen();
            m_screen.ShowHero(Ilka());
            UIDriver.Click(m_screen.unlockHeroButton!);
            Assert.True(m_rig.Popup.IsLoading);

            m_rig.PumpUntil(() => unlocked.Count > 0 && m_rig.Popup.promptMessage!.Text == "You unlocked a new hero!", "the unlock");
        }
        finally
        {
            AccountManager.OnHeroUnlocked -= unlocked.Add;
        }

        Assert.Equal([ScreensFixture.Ilka], unlocked);
        Assert.Equal("ok", m_rig.Popup.textYes!.Text);
        Assert.False(m_rig.Popup.btnNo!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Color.White, m_screen.heroImage!.Color);
        Assert.False(m_screen.unlockHeroButton!.SceneObject.ActiveSelf);
        Assert.Equal(200u, AccountManager.Credit);

        // Shown again later, the hero stays unlocked.
        m_screen.ShowHero(Ilka());
        Assert.Equal(Color.White, m_screen.heroImage.Color);
        Assert.False(m_screen.unlockHeroButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARefusedUnlockLeavesTheScreenAsItWasWithTheAccountError()
    {
        SignedIn(500);
        m_rig.Backend.RefuseNextRpc("UnlockHero", ResponseCode.NotFound);
        m_screen.ShowScreen();
        m_screen.ShowHero(Ilka());

        m_screen.OnClickUnlockHero();
        m_rig.PumpUntil(() => m_rig.PopupView.Error != null, "the error popup");

        Assert.StartsWith("An error occurred when trying to unlock hero.", m_rig.PopupView.Error);
        Assert.Equal(Color.Black, m_screen.heroImage!.Color);
        Assert.True(m_screen.unlockHeroButton!.SceneObject.ActiveSelf);
        Assert.False(AccountManager.HeroIsUnlocked(ScreensFixture.Ilka));
    }
}
