using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

public sealed class HeroDetailsTests : IDisposable
{
    private const string Class = "e426d7a6-fc1b-43b3-b51e-0162e51e19fb";
    private static readonly Guid A = new("00000000-0000-0000-0000-0000000000a1");
    private static readonly Guid U = new("00000000-0000-0000-0000-0000000000a2");
    private static readonly Guid B = new("00000000-0000-0000-0000-0000000000a3");
    private static readonly Guid C = new("00000000-0000-0000-0000-0000000000a4");
    private static readonly int StepsId = Material.PropertyToID("_Steps");

    private readonly ScreensFixture m_fx = new();
    private readonly UIHeroDetailsScreen m_screen;

    public HeroDetailsTests()
    {
        m_screen = SquadScreensBuilder.Build().HeroDetails;
        m_fx.H.Step();
    }

    public void Dispose() => m_fx.Dispose();

    private static string AbilityLine(Guid id, int idx, int effect, string ultimate, int target, string cast, int status) =>
        $"{id:D}[{idx}|2|{effect}|{ultimate}|1|{target}|{cast}|0.5|0|ability_spark_shot|{status}|#";

    private static Ability Ability(int effect = 120, int target = 2, float cast = 1.5f, int status = 0) =>
        new() { id = A, name_loc_key = "ability_spark_shot", ap_cost = 3, effect_amount = effect, target = target, cast_time = cast, status_effect = status };

    [Fact]
    public void SetupPutsTheUltimateLastAndKeepsTheOthersInDataOrder()
    {
        m_fx.Data.LoadAbilities(AbilityLine(A, 1, 100, "N", 1, "1", 0) + AbilityLine(U, 2, 300, "Y", 4, "2", 0)
            + AbilityLine(B, 3, -50, "N", 2, "1", 0) + AbilityLine(C, 4, 80, "n", 3, "1", 0));
        var hero = new UIHero();

        hero.Setup(new Hero { id = ScreensFixture.Vazevodo, abilities = [new() { id = A }, new() { id = U }, new() { id = B }, new() { id = C }] });

        Assert.Equal(["Same Lane", "Lateral", "Any", "All Lanes"], hero.Abilities.Select(a => a.TargetType));
        Assert.Equal([100, -50, 80, 300], hero.Abilities.Select(a => a.EffectAmount));
        Assert.Equal(ScreensFixture.Vazevodo, hero.HeroData.id);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Same Lane")]
    [InlineData(2, "Lateral")]
    [InlineData(3, "Any")]
    [InlineData(4, "All Lanes")]
    [InlineData(5, "")]
    [InlineData(-1, "")]
    public void TargetCaptions(int target, string caption) => Assert.Equal(caption, UIAbility.TargetString(target));

    [Theory]
    [InlineData(120, 2, 1.5f, "aim\ndmg\nspd", "Lateral\n120\n1.5s")]
    [InlineData(-80, 1, 0.8f, "aim\nhp\nspd", "Same Lane\n80\n0.8s")]
    [InlineData(0, 0, 2f, "aim\nhp\nspd", "\n0\n2s")]
    [InlineData(int.MinValue, 5, 1f, "aim\nhp\nspd", "\n2147483648\n1s")]
    public void AnAbilityPanelShowsItsCaptionsAndFigures(int effect, int target, float cast, string captions, string values)
    {
        UIAbilityInfo panel = m_screen.uiAbilities[0];

        panel.ShowAbility(new UIAbility(Ability(effect, target, cast)));

        Assert.Equal("Spark Shot", panel.nameText!.Text);
        Assert.Equal("3", panel.apCostText!.Text);
        Assert.Equal(captions, panel.paramsText!.Text);
        Assert.Equal(values, panel.valuesText!.Text);
    }

    [Theory]
    [InlineData(0, false, null)]
    [InlineData(2, true, "Effect     Root")]
    [InlineData(3, true, "Effect     ")]   // no status effect has index 3: the strip shows without a name
    public void TheEffectStripShowsOnlyForAnAbilityWithAStatusEffect(int status, bool shown, string? text)
    {
        UIAbilityInfo panel = m_screen.uiAbilities[1];
        panel.effectText!.Text = null;

        panel.ShowAbility(new UIAbility(Ability(status: status)));

        Assert.Equal(shown, panel.effectStrip!.ActiveSelf);
        Assert.Equal(text, panel.effectText.Text);
    }

    [Theory]
    [InlineData(999, 4)]
    [InlineData(200, 1)]
    [InlineData(199, 0)]
    [InlineData(1150, 5)]
    public void TheHealthBarDrawsOneSegmentPerFullTwoHundred(int health, int steps)
    {
        UIHero hero = m_fx.HeroResource(ScreensFixture.Vazevodo);
        hero.Setup(m_fx.Data.GetHero(ScreensFixture.Vazevodo) with { health = health });

        m_screen.ShowHero(hero);

        Assert.Equal(steps, m_screen.hpBar!.Material!.GetFloat(StepsId));
        Assert.Equal(health.ToString(), m_screen.heroHpText!.Text);
    }

    [Fact]
    public void AFreeHeroShowsInFullWithItsAbilitiesAndRatings()
    {
        UIHero hero = m_fx.HeroResource(ScreensFixture.Vazevodo);
        hero.LaneScaleMod = 1.2f;
        float frame = m_screen.heroImage!.RectTransform.SizeDelta.X;

        m_screen.ShowHero(hero);

        Assert.Same(hero, m_screen.CurrentHero);
        Assert.Equal("Vazevodo", m_screen.heroNameText!.Text);
        Assert.Equal(Color.White, m_screen.heroImage.Color);
        Assert.Equal(frame * 1.2f, m_screen.heroImage.RectTransform.SizeDelta.X, 3);
        Assert.Same(hero.LaneAvatar, m_screen.heroImage.Sprite);
        Assert.Same(hero.ClassIcon, m_screen.classIconImage!.Sprite);
        Assert.Equal(hero.Description, m_screen.heroDescText!.Text);
        Assert.Equal(["Spark Shot", "Mending Wave", "Dance Floor", "Beat Drop"], m_screen.uiAbilities.Select(p => p.nameText!.Text));
        Assert.All(m_screen.uiAbilities, p => Assert.True(p.SceneObject.ActiveSelf));
        // The rating bars are as wide as their number of chips.
        UIChippedBar ap = m_screen.apBar!;
        Assert.Equal(ap.SingleChipWidth * hero.ApRating, ap.SceneObject.GetComponent<Korvale.Engine.UI.RectTransform>()!.Width, 3);
    }

    [Fact]
    public void ALockedHeroIsASilhouette()
    {
        m_screen.ShowHero(m_fx.HeroResource(ScreensFixture.Ilka));

        Assert.Equal(Color.Black, m_screen.heroImage!.Color);

        m_screen.ShowHero(m_fx.HeroResource(ScreensFixture.Vazevodo));
        Assert.Equal(Color.White, m_screen.heroImage.Color);
    }

    [Fact]
    public void AHeroWithFewerAbilitiesThanPanelsHidesTheRest()
    {
        var hero = new UIHero();
        hero.Setup(m_fx.Data.GetHero(ScreensFixture.Vazevodo) with { abilities = [new() { id = m_fx.Data.GetAbilityByIdx(1).id }] });

        m_screen.ShowHero(hero);

        Assert.Equal([true, false, false, false], m_screen.uiAbilities.Select(p => p.SceneObject.ActiveSelf));
        Assert.Equal("Spark Shot", m_screen.uiAbilities[0].nameText!.Text);
    }

    [Fact]
    public void NoHeroLeavesTheScreenAsItWas()
    {
        UIHero hero = m_fx.HeroResource(ScreensFixture.Vazevodo);
        m_screen.ShowHero(hero);

        m_screen.ShowHero(null);

        Assert.Same(hero, m_screen.CurrentHero);
        Assert.Equal("Vazevodo", m_screen.heroNameText!.Text);
    }

    [Fact]
    public void EveryHeroOfTheTableHasAResourceWithPicturesAndRatingsInRange()
    {
        foreach (Hero hero in m_fx.Data.ApiHeroesData.Heroes!)
        {
            UIHero ui = Resources.Load<UIHero>(UIHeroCatalog.Prefix + hero.id.ToString("D"))!;
            Assert.NotNull(ui.LaneAvatar);
            Assert.NotNull(ui.RosterIconDisabled);
            Assert.NotSame(ui.RosterIcon, ui.RosterIconDisabled);
            Assert.NotNull(ui.ClassIcon);
            Assert.False(string.IsNullOrEmpty(ui.Description));
            Assert.All(new[] { ui.ApRating, ui.AtkRating, ui.HealRating, ui.SpdRating }, r => Assert.InRange(r, 0, UIHeroCatalog.MaxRating));
            Assert.Same(ui, Resources.Load<UIHero>(UIHeroCatalog.Prefix + hero.id.ToString("D")));
        }
    }

    [Theory]
    [InlineData("UIHeroes/not-a-guid")]
    [InlineData("Heroes/bbc7fe7c-552f-4a7f-944f-f1199ce7733b")]
    public void OnlyHeroPathsMakeHeroResources(string path) => Assert.Null(UIHeroCatalog.Load(path));

    [Fact]
    public void BackHidesTheScreen()
    {
        m_screen.ShowScreen();

        m_screen.OnClickBack();

        Assert.False(m_screen.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
    }
}
