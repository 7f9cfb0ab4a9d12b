/*
 * Checks how hero and ability data end up on the hero details screen: ability order, captions,
 * health segments, picture, ratings and the back button. A ScreensFixture supplies a headless
 * engine with the game tables loaded, and the constructor builds the screen on it. The tests then
 * hand a UIHero or a single ability straight to the screen or one of its panels and read the
 * widgets back, without signing in. The last few tests look at the hero resources themselves,
 * which the catalog resolves from a path with the hero's id.
 */
using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

public sealed class HeroDetailsTests : IDisposable
{
    private const string Class = "e426d7a6-fc1b-43b3-b51e-0162e51e19fb";
    private static readonly Guid s_A = new("00000000-0000-0000-0000-0000000000a1");
    private static readonly Guid s_U = new("00000000-0000-0000-0000-0000000000a2");
    private static readonly Guid s_B = new("00000000-0000-0000-0000-0000000000a3");
    private static readonly Guid s_C = new("00000000-0000-0000-0000-0000000000a4");
    /// <summary>
    /// Resolved once, to read the segment count back from the health bar's material.
    /// </summary>
    private static readonly int s_StepsId = Material.PropertyToID("_Steps");

    /// <summary>
    /// Field initializers run before the constructor body, so the engine and managers exist when
    /// the screen is built.
    /// </summary>
    private readonly ScreensFixture m_Fx = new();
    private readonly UIHeroDetailsScreen m_Screen;

    public HeroDetailsTests()
    {
        m_Screen = SquadScreensBuilder.Build().HeroDetails;
        m_Fx.H.Step();
    }

    /// <summary>
    /// The fixture also logs out of the static AccountManager, so account state doesn't leak into
    /// the next test.
    /// </summary>
    public void Dispose() => m_Fx.Dispose();

    /// <summary>
    /// One ability in the text format LoadAbilities reads: the id, then fields split by | inside
    /// the bracket, closed by #. Because each record carries its own end mark, records can be
    /// joined without a separator.
    /// </summary>
    private static string AbilityLine(Guid id, int idx, int effect, string ultimate, int target, string cast, int status) =>
        $"{id:D}[{idx}|2|{effect}|{ultimate}|1|{target}|{cast}|0.5|0|ability_spark_shot|{status}|#";

    private static Ability Ability(int effect = 120, int target = 2, float cast = 1.5f, int status = 0) =>
        new() { id = s_A, name_loc_key = "ability_spark_shot", ap_cost = 3, effect_amount = effect, target = target, cast_time = cast, status_effect = status };

    /// <summary>
    /// The hero lists only ability ids, so order and figures must come from the loaded table. The
    /// ultimate (300, All Lanes) is second in the data and has to move to the end, while 100, -50
    /// and 80 keep their order. The lowercase "n" must count as not ultimate too.
    /// </summary>
    [Fact]
    public void SetupPutsTheUltimateLastAndKeepsTheOthersInDataOrder()
    {
        m_Fx.Data.LoadAbilities(AbilityLine(s_A, 1, 100, "N", 1, "1", 0) + AbilityLine(s_U, 2, 300, "Y", 4, "2", 0)
            + AbilityLine(s_B, 3, -50, "N", 2, "1", 0) + AbilityLine(s_C, 4, 80, "n", 3, "1", 0));
        var hero = new UIHero();

        hero.Setup(new Hero { id = ScreensFixture.Vazevodo, abilities = [new() { id = s_A }, new() { id = s_U }, new() { id = s_B }, new() { id = s_C }] });

        Assert.Equal(["Same Lane", "Lateral", "Any", "All Lanes"], hero.Abilities.Select(a => a.TargetType));
        Assert.Equal([100, -50, 80, 300], hero.Abilities.Select(a => a.EffectAmount));
        Assert.Equal(ScreensFixture.Vazevodo, hero.HeroData.id);
    }

    /// <summary>
    /// Only 1 to 4 have a caption. Values on either side give an empty string instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Same Lane")]
    [InlineData(2, "Lateral")]
    [InlineData(3, "Any")]
    [InlineData(4, "All Lanes")]
    [InlineData(5, "")]
    [InlineData(-1, "")]
    public void TargetCaptions(int target, string caption) => Assert.Equal(caption, UIAbility.TargetString(target));

    /// <summary>
    /// The sign of the effect picks the caption: above zero is "dmg", zero and below is "hp". The
    /// figure is shown without its sign, so -80 reads 80. int.MinValue is the edge case, as its
    /// magnitude 2147483648 doesn't fit in an int. An unknown target leaves its line empty but
    /// keeps the line break, so captions and values stay aligned.
    /// </summary>
    [Theory]
    [InlineData(120, 2, 1.5f, "aim\ndmg\nspd", "Lateral\n120\n1.5s")]
    [InlineData(-80, 1, 0.8f, "aim\nhp\nspd", "Same Lane\n80\n0.8s")]
    [InlineData(0, 0, 2f, "aim\nhp\nspd", "\n0\n2s")]
    [InlineData(int.MinValue, 5, 1f, "aim\nhp\nspd", "\n2147483648\n1s")]
    public void AnAbilityPanelShowsItsCaptionsAndFigures(int effect, int target, float cast, string captions, string values)
    {
        UIAbilityInfo panel = m_Screen.uiAbilities[0];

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
        UIAbilityInfo panel = m_Screen.uiAbilities[1];
        // Cleared first, so the null expected for status 0 proves that a hidden strip's text isn't
        // written at all.
        panel.effectText!.Text = null;

        panel.ShowAbility(new UIAbility(Ability(status: status)));

        Assert.Equal(shown, panel.effectStrip!.ActiveSelf);
        Assert.Equal(text, panel.effectText.Text);
    }

    /// <summary>
    /// Whole division by 200: 999 gives 4, 199 gives 0 and 1150 gives 5. The label still shows the
    /// exact health.
    /// </summary>
    [Theory]
    [InlineData(999, 4)]
    [InlineData(200, 1)]
    [InlineData(199, 0)]
    [InlineData(1150, 5)]
    public void TheHealthBarDrawsOneSegmentPerFullTwoHundred(int health, int steps)
    {
        UIHero hero = m_Fx.HeroResource(ScreensFixture.Vazevodo);
        // HeroResource has already set the hero up from the table. This second Setup replaces that
        // with a copy that differs only in health, so the table keeps its own value.
        hero.Setup(m_Fx.Data.GetHero(ScreensFixture.Vazevodo) with { health = health });

        m_Screen.ShowHero(hero);

        Assert.Equal(steps, m_Screen.hpBar!.Material!.GetFloat(s_StepsId));
        Assert.Equal(health.ToString(), m_Screen.heroHpText!.Text);
    }

    [Fact]
    public void AFreeHeroShowsInFullWithItsAbilitiesAndRatings()
    {
        UIHero hero = m_Fx.HeroResource(ScreensFixture.Vazevodo);
        hero.LaneScaleMod = 1.2f;
        // Read before ShowHero, which resizes the picture by the hero's LaneScaleMod. Read
        // afterwards, it would already include the 1.2.
        float frame = m_Screen.heroImage!.RectTransform.SizeDelta.X;

        m_Screen.ShowHero(hero);

        Assert.Same(hero, m_Screen.CurrentHero);
        Assert.Equal("Vazevodo", m_Screen.heroNameText!.Text);
        Assert.Equal(Color.White, m_Screen.heroImage.Color);
        Assert.Equal(frame * 1.2f, m_Screen.heroImage.RectTransform.SizeDelta.X, 3);
        Assert.Same(hero.LaneAvatar, m_Screen.heroImage.Sprite);
        Assert.Same(hero.ClassIcon, m_Screen.classIconImage!.Sprite);
        Assert.Equal(hero.Description, m_Screen.heroDescText!.Text);
        Assert.Equal(["Spark Shot", "Mending Wave", "Dance Floor", "Beat Drop"], m_Screen.uiAbilities.Select(p => p.nameText!.Text));
        Assert.All(m_Screen.uiAbilities, p => Assert.True(p.SceneObject.ActiveSelf));
        // The rating bars are as wide as their number of chips.
        UIChippedBar ap = m_Screen.apBar!;
        Assert.Equal(ap.SingleChipWidth * hero.ApRating, ap.SceneObject.GetComponent<Korvale.Engine.UI.RectTransform>()!.Width, 3);
    }

    /// <summary>
    /// The free hero shown afterwards must turn the picture white again. The same image serves each
    /// hero, so a tint that was only ever set to black would stick.
    /// </summary>
    [Fact]
    public void ALockedHeroIsASilhouette()
    {
        m_Screen.ShowHero(m_Fx.HeroResource(ScreensFixture.Ilka));

        Assert.Equal(Color.Black, m_Screen.heroImage!.Color);

        m_Screen.ShowHero(m_Fx.HeroResource(ScreensFixture.Vazevodo));
        Assert.Equal(Color.White, m_Screen.heroImage.Color);
    }

    [Fact]
    public void AHeroWithFewerAbilitiesThanPanelsHidesTheRest()
    {
        var hero = new UIHero();
        // A copy of the hero with a single ability, so just the first panel has something to show.
        hero.Setup(m_Fx.Data.GetHero(ScreensFixture.Vazevodo) with { abilities = [new() { id = m_Fx.Data.GetAbilityByIdx(1).id }] });

        m_Screen.ShowHero(hero);

        Assert.Equal([true, false, false, false], m_Screen.uiAbilities.Select(p => p.SceneObject.ActiveSelf));
        Assert.Equal("Spark Shot", m_Screen.uiAbilities[0].nameText!.Text);
    }

    /// <summary>
    /// A null hero is ignored: the current hero and the texts on screen stay, rather than being
    /// cleared.
    /// </summary>
    [Fact]
    public void NoHeroLeavesTheScreenAsItWas()
    {
        UIHero hero = m_Fx.HeroResource(ScreensFixture.Vazevodo);
        m_Screen.ShowHero(hero);

        m_Screen.ShowHero(null);

        Assert.Same(hero, m_Screen.CurrentHero);
        Assert.Equal("Vazevodo", m_Screen.heroNameText!.Text);
    }

    /// <summary>
    /// Walks the loaded hero table, so a hero added there without pictures, a description or
    /// ratings within 0 to MaxRating fails here.
    /// </summary>
    [Fact]
    public void EveryHeroOfTheTableHasAResourceWithPicturesAndRatingsInRange()
    {
        foreach (Hero hero in m_Fx.Data.ApiHeroesData.Heroes!)
        {
            UIHero ui = Resources.Load<UIHero>(UIHeroCatalog.Prefix + hero.id.ToString("D"))!;
            Assert.NotNull(ui.LaneAvatar);
            Assert.NotNull(ui.RosterIconDisabled);
            Assert.NotSame(ui.RosterIcon, ui.RosterIconDisabled);
            Assert.NotNull(ui.ClassIcon);
            Assert.False(string.IsNullOrEmpty(ui.Description));
            Assert.All(new[] { ui.ApRating, ui.AtkRating, ui.HealRating, ui.SpdRating }, r => Assert.InRange(r, 0, UIHeroCatalog.MaxRating));
            // A second load returns the same instance, so a change made to a hero resource is seen
            // by whoever loads it again.
            Assert.Same(ui, Resources.Load<UIHero>(UIHeroCatalog.Prefix + hero.id.ToString("D")));
        }
    }

    /// <summary>
    /// The first path has the right prefix but no valid id, the second a real hero's id under the
    /// wrong prefix. Both give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("UIHeroes/not-a-guid")]
    [InlineData("Heroes/bbc7fe7c-552f-4a7f-944f-f1199ce7733b")]
    public void OnlyHeroPathsMakeHeroResources(string path) => Assert.Null(UIHeroCatalog.Load(path));

    [Fact]
    public void BackHidesTheScreen()
    {
        m_Screen.ShowScreen();

        m_Screen.OnClickBack();

        Assert.False(m_Screen.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
    }
}
