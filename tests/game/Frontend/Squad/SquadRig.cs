using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Squad;

/// <summary>
/// A signed-in guest with the game data read, on the in-process local backend, ready to open squad select.
/// </summary>
public sealed class SquadRig : IDisposable
{
    public static readonly Guid Vazevodo = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");
    public static readonly Guid Kessa = new("056f2cb1-5a45-46be-8651-3ad28c88295b");
    public static readonly Guid Morrow = new("bd17efdb-7a04-4a45-a55e-77fcef135166");
    public static readonly Guid Ilka = new("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5");    // locked, 300 credits
    public static readonly Guid Thorne = new("7b5ba054-4554-408e-9b22-fef961607114");  // not offered

    public SquadRig(string device, string name = "Rui", Action<Guid>? beforeLogin = null)
    {
        Services = new GameRig();
        PlayerId = Services.SignInGuest(device, name);
        beforeLogin?.Invoke(PlayerId);
        Assert.True(Services.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)), "account read");
        Assert.True(Services.Await(Services.Data.LoadAllRemoteData()), "game data read");
    }

    public GameRig Services { get; }
    public Guid PlayerId { get; }
    public UITeamSelectScreen Screen { get; private set; } = null!;
    public UIPopup Popup => Services.Popup;
    public Korvale.LocalBackend.LocalBackend Backend => Services.Backend;

    /// <summary>Replaces the hero table and the heroes on offer by the given heroes of the game data, in order.</summary>
    public void UseHeroes(Guid[] table, Guid[] offered)
    {
        DataManager data = Services.Data;
        data.ApiHeroesData.Heroes = table.Select(id => data.GetHero(id)).ToArray();
        data.AvailableHeroes = offered.ToList();
    }

    /// <summary>Loads squad select and steps until its set-up has run and the popup is gone.</summary>
    public UITeamSelectScreen Open(bool skipMatchmaking = false)
    {
        Services.Harness.LoadScene(SceneBuildIndex.SquadSelect);
        Screen = Component.FindObjectOfType<UITeamSelectScreen>() ?? throw new InvalidOperationException("no squad screen");
        Screen.skipMatchmaking = skipMatchmaking;
        Services.Step();
        // The loading view fades out and the panels slide in before anything takes a click. The slide waits for
        // the popup, whose fades depend on how many frames the data load took, so wait for its end, not a time.
        StepSeconds(1.2);
        PumpUntil(() => Screen.IsMainPanelShown, "the squad panels in place");
        return Screen;
    }

    public void Click(Component widget)
    {
        UIDriver.Click(widget);
        Thread.Sleep(1);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Services.Step();
    }

    public void StepSeconds(double seconds) => Services.Harness.StepSeconds(seconds);

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 4000) => Services.PumpUntil(condition, what, maxFrames);

    /// <summary>The roster entry of a hero; coming-soon entries carry no hero record, so they are found by resource.</summary>
    public UIRosterOption Entry(Guid hero) =>
        Screen.RosterEntries.Single(e => e.Hero?.HeroData.id == hero || e.Hero == Korvale.Engine.Resources.Load<UIHero>("UIHeroes/" + hero.ToString("D")));

    public Guid[] Lanes => new[] { Screen.leftLane!, Screen.midLane!, Screen.rightLane! }.Select(l => l.SelectedHeroID).ToArray();

    public string? Message => Services.PopupView.Message;

    public bool YesShown => Services.PopupView.YesShown;
    public bool NoShown => Services.PopupView.NoShown;
    public string? NoText => Services.PopupView.NoText;
    public string? YesText => Services.PopupView.YesText;

    public bool UnlockOffered => Screen.unlockHeroButton!.SceneObject.ActiveSelf;

    public string? Floating => Screen.popupText!.Enabled ? Screen.popupText.Text : null;

    public void Dispose() => Services.Dispose();
}
