/*
 * Exercises the unlock button of the hero details screen with a signed-in guest, from the offered
 * price to the server's answer. The constructor signs the guest in, loads the remote tables and
 * builds the screen; each test then calls SignedIn with the credit it needs before showing the
 * locked hero. Requests finish only while the rig is pumped, so results are awaited with PumpUntil
 * and then read from the screen, the popup and AccountManager.
 */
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
    private readonly GameRig m_Rig = new();
    private readonly Guid m_Player;
    private readonly UIHeroDetailsScreen m_Screen;

    public HeroUnlockTests()
    {
        m_Player = m_Rig.SignInGuest("device-unlock");
        Assert.True(m_Rig.Await(m_Rig.Data.LoadAllRemoteData()));
        m_Screen = SquadScreensBuilder.Build().HeroDetails;
        m_Rig.Step();
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The credit is set on the backend before the login handling runs, so the account starts with
    /// that amount. The popup is then hidden and given time to go, or it could still cover the
    /// button a test clicks.
    /// </summary>
    private void SignedIn(uint credit)
    {
        m_Rig.Backend.SetCredit(m_Player, credit);
        Assert.True(m_Rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        m_Rig.Popup.Hide();
        m_Rig.Harness.StepSeconds(0.6);
    }

    /// <summary>
    /// The resource is set up again from the data loaded from the backend, which supplies the price
    /// and the id to unlock.
    /// </summary>
    private UIHero Ilka()
    {
        UIHero hero = Korvale.Engine.Resources.Load<UIHero>(UIHeroCatalog.Prefix + ScreensFixture.Ilka.ToString("D"))!;
        hero.Setup(m_Rig.Data.GetHero(ScreensFixture.Ilka));
        return hero;
    }

    /// <summary>
    /// The price is 300, so 500 pays for it and 299 falls one short. The button shows in both
    /// cases; only its Interactable flag differs.
    /// </summary>
    [Theory]
    [InlineData(500u, true)]
    [InlineData(299u, false)]
    public void ALockedHeroOffersItsPriceAndOnlyAPayableOneCanBeUnlocked(uint credit, bool payable)
    {
        SignedIn(credit);

        m_Screen.ShowScreen();
        m_Screen.ShowHero(Ilka());

        UnlockButton unlock = m_Screen.unlockHeroButton!;
        Assert.True(unlock.SceneObject.ActiveInHierarchy);
        Assert.Equal("unlock   <sprite=\"Credits_Icon\" index=0>300", unlock.PriceText!.Text);
        Assert.Equal(payable, unlock.Interactable);
        Assert.Equal(Color.Black, m_Screen.heroImage!.Color);
    }

    [Fact]
    public void AnUnlockTurnsTheHeroWhiteDropsTheButtonAndTellsSquadSelect()
    {
        SignedIn(500);
        var unlocked = new List<Guid>();
        // AccountManager's event is static and outlives the test, hence the removal in the finally
        // block even when an assertion fails.
        AccountManager.OnHeroUnlocked += unlocked.Add;
        try
        {
            m_Screen.ShowScreen();
            m_Screen.ShowHero(Ilka());
            UIDriver.Click(m_Screen.unlockHeroButton!);
            Assert.True(m_Rig.Popup.IsLoading);

            // Waits for both the event and the prompt, so the checks below don't depend on which
            // comes first.
            m_Rig.PumpUntil(() => unlocked.Count > 0 && m_Rig.Popup.promptMessage!.Text == "You unlocked a new hero!", "the unlock");
        }
        finally
        {
            AccountManager.OnHeroUnlocked -= unlocked.Add;
        }

        Assert.Equal([ScreensFixture.Ilka], unlocked);
        Assert.Equal("ok", m_Rig.Popup.textYes!.Text);
        Assert.False(m_Rig.Popup.btnNo!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Color.White, m_Screen.heroImage!.Color);
        Assert.False(m_Screen.unlockHeroButton!.SceneObject.ActiveSelf);
        // 500 less the price of 300.
        Assert.Equal(200u, AccountManager.Credit);

        // Shown again later, the hero stays unlocked.
        m_Screen.ShowHero(Ilka());
        Assert.Equal(Color.White, m_Screen.heroImage.Color);
        Assert.False(m_Screen.unlockHeroButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARefusedUnlockLeavesTheScreenAsItWasWithTheAccountError()
    {
        SignedIn(500);
        // Only the next UnlockHero call is refused. It has to be set up before the click handler
        // sends the request.
        m_Rig.Backend.RefuseNextRpc("UnlockHero", ResponseCode.NotFound);
        m_Screen.ShowScreen();
        m_Screen.ShowHero(Ilka());

        m_Screen.OnClickUnlockHero();
        m_Rig.PumpUntil(() => m_Rig.PopupView.Error != null, "the error popup");

        Assert.StartsWith("An error occurred when trying to unlock hero.", m_Rig.PopupView.Error);
        Assert.Equal(Color.Black, m_Screen.heroImage!.Color);
        Assert.True(m_Screen.unlockHeroButton!.SceneObject.ActiveSelf);
        Assert.False(AccountManager.HeroIsUnlocked(ScreensFixture.Ilka));
    }
}
