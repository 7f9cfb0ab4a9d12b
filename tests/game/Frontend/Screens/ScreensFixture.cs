using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.LocalBackend.Data;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.Testing;
using Korvale.Tests.Support;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

/// <summary>
/// A headless engine with the kept managers (popup, localization, scene loader), the preferences and the game
/// data cache filled with the local backend's tables, without any connection.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    public static readonly Guid Vazevodo = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");
    public static readonly Guid Ilka = new("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5");   // locked, 300 credits

    public ScreensFixture(bool loadData = true)
    {
        H = new EngineHarness();
        PresentationSystem.Of(H.Engine);
        Kept = KeptManagers.Build();
        Popup = UIPopup.Instance!;
        Preferences = new SceneObject("Preferences", Kept).AddComponent<PreferenceManager>();
        Data = new SceneObject("Data", Kept).AddComponent<DataManager>();
        if (loadData)
        {
            Localization.Instance!.LoadAllIdioms(GameDataSet.BuildLocalization());
            Localization.Instance.LoadIdiom("English");
            Data.LoadClasses(GameDataSet.BuildClasses());
            Data.LoadAbilities(GameDataSet.BuildAbilities());
            Data.LoadStatusEffect(GameDataSet.BuildStatusEffects());
            Data.LoadHeroes(GameDataSet.BuildHeroes());
        }
    }

    public EngineHarness H { get; }
    public SceneObject Kept { get; }
    public UIPopup Popup { get; }
    public PreferenceManager Preferences { get; }
    public DataManager Data { get; }

    /// <summary>The prompt's text while the popup shows it, else null.</summary>
    public string? PromptText => new PopupView(Popup).Message;

    public UIHero HeroResource(Guid id)
    {
        UIHero hero = Resources.Load<UIHero>(UIHeroCatalog.Prefix + id.ToString("D"))
            ?? throw new InvalidOperationException("No hero resource for " + id);
        hero.Setup(Data.GetHero(id));
        return hero;
    }

    public void Dispose()
    {
        AccountManager.Logout();
        H.Dispose();
    }
}
