/*
 * Checks the statistics screen's figures and opening animation, and the paging of the tutorial.
 * Both screens come from one build in the constructor, on a fixture without game tables, since the
 * tests supply their own figures and pages. Time advances only through the harness, which makes
 * the animation's stages exact to check, while page changes are read right after each click.
 */
using Korvale.Api.Data;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

public sealed class StatsAndTutorialTests : IDisposable
{
    private readonly ScreensFixture m_Fx = new(loadData: false);
    private readonly SquadScreensBuilder.Screens m_Screens;

    public StatsAndTutorialTests()
    {
        m_Screens = SquadScreensBuilder.Build();
        m_Fx.H.Step();
    }

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void StatisticsShowEachFigureAndTheTokensWithTheirIcon()
    {
        UIAccountStatsScreen stats = m_Screens.Stats;

        // Every figure is different, so two labels swapped by mistake would fail.
        stats.UpdateStats(new UserStatus { Wins = 12, Defeat = 7, Points = 1450, First_kill = 3, Double_kill = 2, Triple_kill = 1 });

        Assert.Equal(["12", "7", "3", "2", "1"],
            new[] { stats.winsText, stats.lossesText, stats.firstKillsText, stats.doubleKillsText, stats.tripleKillsText }.Select(l => l!.Text));
        Assert.Equal("<sprite=\"Token_Icon\" index=0>1450", stats.tokensText!.Text);
    }

    /// <summary>
    /// Panels start about a third of a second apart. At 0.2 s only the first has begun, at 0.5 s
    /// the second has too but is smaller, and by 1.1 s all three are at full size. The second
    /// opening proves that the scales go back to zero instead of staying at 1.
    /// </summary>
    [Fact]
    public void StatisticsPanelsGrowInAThirdOfASecondApartEveryTimeTheScreenOpens()
    {
        UIAccountStatsScreen stats = m_Screens.Stats;
        for (int opening = 0; opening < 2; opening++)
        {
            stats.ShowScreen();
            Assert.Equal([0f, 0f, 0f], Scales(stats));

            m_Fx.H.StepSeconds(0.2);
            float[] early = Scales(stats);
            Assert.True(early[0] > 0f && early[1] == 0f && early[2] == 0f, string.Join(", ", early));

            m_Fx.H.StepSeconds(0.3);
            float[] middle = Scales(stats);
            Assert.True(middle[1] > 0f && middle[2] == 0f && middle[0] > middle[1], string.Join(", ", middle));

            m_Fx.H.StepSeconds(0.6);
            Assert.Equal([1f, 1f, 1f], Scales(stats));

            stats.OnBackPress();
            Assert.False(stats.GetComponent<Canvas>()!.Enabled);
        }
    }

    private static float[] Scales(UIAccountStatsScreen s) =>
        [s.InfoPanel!.LocalScale.X, s.CreditsPanel!.LocalScale.X, s.KillsPanel!.LocalScale.X];

    /// <summary>
    /// Titles count from 1 while CurrentElement counts from 0, so index 2 is "Page 3". The
    /// screenshot is a single pixel of four bytes, enough for a distinct sprite.
    /// </summary>
    private static TutorialElement[] Pages(int count) =>
        [.. Enumerable.Range(1, count).Select(i => new TutorialElement("Page " + i, new Sprite("Shot" + i, 1, 1, new byte[4]), "Text " + i))];

    [Fact]
    public void TheTutorialPagesForwardAndBackAndHoldsAtItsEnds()
    {
        UITutorialScreen tutorial = m_Screens.Tutorial;
        tutorial.tutElements = Pages(3);

        tutorial.ShowScreen();
        Assert.Equal((0, "Page 1", "Text 1", false, true), State(tutorial));
        Assert.Same(tutorial.tutElements[0].Screenshot, tutorial.shotImage!.Sprite);

        UIDriver.Click(tutorial.nextButton!);
        UIDriver.Click(tutorial.nextButton!);
        Assert.Equal((2, "Page 3", "Text 3", true, false), State(tutorial));
        // The handler is called directly because the button is no longer interactable on the last
        // page. The limit must hold in the handler as well.
        tutorial.OnNextClick();
        Assert.Equal(2, tutorial.CurrentElement);

        UIDriver.Click(tutorial.prevButton!);
        Assert.Equal((1, "Page 2", "Text 2", true, true), State(tutorial));
        // From index 1 the first call reaches 0 and the second must stay there, not go to -1.
        tutorial.OnPrevClick();
        tutorial.OnPrevClick();
        Assert.Equal(0, tutorial.CurrentElement);

        // Hidden on page 2, it opens again on page 1.
        tutorial.OnNextClick();
        tutorial.OnBackClick();
        Assert.False(tutorial.GetComponent<Canvas>()!.Enabled);
        Assert.Equal(1, tutorial.CurrentElement);
        tutorial.ShowScreen();
        Assert.Equal((0, "Page 1", "Text 1", false, true), State(tutorial));
    }

    /// <summary>
    /// With a single page Next stays interactable, unlike on the last of three, and pressing it
    /// leaves index 0 in place.
    /// </summary>
    [Fact]
    public void AOnePageTutorialKeepsNextOnTheSamePage()
    {
        UITutorialScreen tutorial = m_Screens.Tutorial;
        tutorial.tutElements = Pages(1);
        tutorial.ShowScreen();

        UIDriver.Click(tutorial.nextButton!);

        Assert.Equal((0, "Page 1", "Text 1", false, true), State(tutorial));
    }

    /// <summary>
    /// Here the pages aren't replaced, so this checks the ones the scene builder supplies.
    /// </summary>
    [Fact]
    public void TheScenesTutorialHasItsPagesReady()
    {
        UITutorialScreen tutorial = m_Screens.Tutorial;

        tutorial.ShowScreen();

        Assert.True(tutorial.tutElements.Length >= 1);
        Assert.All(tutorial.tutElements, e => Assert.False(string.IsNullOrEmpty(e.Description)));
        Assert.NotNull(tutorial.shotImage!.Sprite);
    }

    /// <summary>
    /// Index, title, text, then whether Previous and Next can be pressed, compared as one tuple so
    /// that a page and its buttons are checked together.
    /// </summary>
    private static (int, string?, string?, bool, bool) State(UITutorialScreen t) =>
        (t.CurrentElement, t.titleText!.Text, t.descText!.Text, t.prevButton!.Interactable, t.nextButton!.Interactable);
}
