/*
 * Feeds hand-made battle results to the tally screen through DisplayResults and checks what its
 * labels, token icons, canvas and animated panels show. Build prepares the rig first, then the
 * screen, and steps one frame before a test touches it. The caller owns the returned rig and holds
 * it in a using variable until the test ends. Expected breakdown rows are composed by Line and
 * compared with what Lines reads back from the labels, so a change to the row format has to be
 * made in Line too.
 */
using System.Numerics;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Enums;
using Korvale.UI;

namespace Korvale.Tests.Battle.Hud;

public sealed class TallyDisplayTests
{
    private const string Local = "6f1c2a3b-9d4e-4f5a-8b7c-0d1e2f3a4b5c";
    private const string Rival = "0a9b8c7d-6e5f-4a3b-9c2d-1e0f9a8b7c6d";

    /// <summary>
    /// Builds the exact row text, including the run of blanks between caption and icon. The credits
    /// come in as an object, so a test decides the printed form: 237 stands for a sum of 237.9
    /// shown without its fraction.
    /// </summary>
    private static string Line(string name, object credits) => name + "          <sprite=\"Credits_Icon\" index=0>" + credits;

    private static (HudWidgetRig rig, UITallyScreen tally) Build()
    {
        var rig = new HudWidgetRig();
        UITallyScreen tally = BattleTallyBuilder.BuildTallyScreen();
        rig.H.Step();
        return (rig, tally);
    }

    /// <summary>
    /// A disabled label is reported as null whatever text it still holds, so the tests compare only
    /// what a player can see.
    /// </summary>
    private static (string? text, bool shown)[] Lines(UITallyScreen t) =>
        [.. t.scoreBreakdownTexts.Select(l => (l.Enabled ? l.Text : null, l.Enabled))];

    /// <summary>
    /// The row with both ids expects a defeat although the local player is in the list, because
    /// only the first entry counts. An empty list and a null list both give a draw.
    /// </summary>
    public static TheoryData<string[]?, string> Winners => new()
    {
        { [Local], "Victory" },
        { [Rival], "Defeat" },
        { [Rival, Local], "Defeat" },
        { [], "Draw" },
        { null, "Draw" },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void OnlyTheFirstWinnerDecidesTheResult(string[]? winners, string shown)
    {
        var (rig, tally) = Build();
        using var _ = rig;
        // Both token counts stay at 2 in these cases, so the winner list is the only thing that
        // can change the text.
        tally.DisplayResults(new BattleResult { w = winners }, Local, 2, 2);
        Assert.Equal(shown, tally.resultText!.Text);
    }

    [Fact]
    public void TheScoreCountsKnockedDownTokensAndLightsThatManyIcons()
    {
        var (rig, tally) = Build();
        using var _ = rig;

        // The arguments are tokens still standing, and each side scores the ones its opponent lost
        // out of four. Remote 0 gives the local side 4 - 0 = 4, and local 1 gives the remote side
        // 4 - 1 = 3.
        tally.DisplayResults(new BattleResult { w = [Local] }, Local, localTokens: 1, remoteTokens: 0);

        Assert.Equal("4 - 3", tally.scoreText!.Text);
        Assert.Equal([true, true, true, true], tally.localTokenIcons.Select(i => i.Enabled));
        Assert.Equal([true, true, true, false], tally.remoteTokenIcons.Select(i => i.Enabled));
    }

    [Fact]
    public void NamedCreditsGetALineEachAndKillsWithTheBattleScoreSumIntoTheBonusLine()
    {
        var (rig, tally) = Build();
        using var _ = rig;
        var result = new BattleResult
        {
            w = [Local],
            c = [new BattleCredits { p = Rival, c = 90f }, new BattleCredits { p = Local, c = 537.5f }],
            cr =
            [
                new BattleCreditsReport { p = Local, t = ECreditType.Kill, c = 100f },
                new BattleCreditsReport { p = Local, t = ECreditType.FirstKill, c = 150f },
                new BattleCreditsReport { p = Rival, t = ECreditType.TripleKill, c = 300f },
                new BattleCreditsReport { p = Local, t = ECreditType.Kill, c = 100f },
                new BattleCreditsReport { p = Local, t = ECreditType.BattleScore, c = 37.9f },
                new BattleCreditsReport { p = Local, t = ECreditType.DoubleKill, c = 150f },
            ],
        };

        // The token counts play no part in the credit lines checked below.
        tally.DisplayResults(result, Local, 3, 1);

        // The total is taken from the local entry in c, even though it comes second. It is not
        // summed from the report: those rows add up to 150 + 150 + 237.9 = 537.9, not 537.5.
        Assert.Equal("total\t<sprite=\"Credits_Icon\" index=0> 537.5", tally.totalCreditsText!.Text);
        // The tab after "total" is drawn as blanks: fonts have no glyph for it.
        Assert.StartsWith("total    ", tally.totalCreditsText.DisplayText);
        // Named rows keep the order of the report and the bonus comes last, though kills are
        // reported in between. The bonus is 100 + 100 + 37.9 = 237.9, cut to 237. The rival's
        // triple kill is skipped, which leaves the fourth label disabled.
        Assert.Equal(
            [(Line("First Blood", 150), true), (Line("Double Kill", 150), true), (Line("Battle Bonus", 237), true), (null, false)],
            Lines(tally));
    }

    [Fact]
    public void NamedLinesBeyondTheLabelsAreDroppedAndLeaveNoRoomForTheBonus()
    {
        var (rig, tally) = Build();
        using var _ = rig;
        // Five named credits for four labels: the fifth has no label, and the kill worth 100 that
        // follows would need a bonus line of its own.
        ECreditType[] named = [ECreditType.FirstKill, ECreditType.DoubleKill, ECreditType.TripleKill, ECreditType.DoubleKill, ECreditType.TripleKill];
        var result = new BattleResult
        {
            cr = [.. named.Select(t => new BattleCreditsReport { p = Local, t = t, c = 10f }),
                  new BattleCreditsReport { p = Local, t = ECreditType.Kill, c = 100f }],
        };

        tally.DisplayResults(result, Local, 0, 0);

        // The labels are filled in report order until they run out. The last triple kill and the
        // bonus of 100 are left out without an error.
        Assert.Equal(
            [(Line("First Blood", 10), true), (Line("Double Kill", 10), true), (Line("Triple Kill", 10), true), (Line("Double Kill", 10), true)],
            Lines(tally));
    }

    [Fact]
    public void WithNothingForTheLocalPlayerTheTotalKeepsItsSceneTextAndOnlyAZeroBonusShows()
    {
        var (rig, tally) = Build();
        using var _ = rig;
        // Read before DisplayResults runs, so the later comparison can tell an untouched label
        // from one that was written.
        string sceneTotal = tally.totalCreditsText!.Text!;
        // Upper-case ids are another form of the same id: not matched.
        var result = new BattleResult
        {
            c = [new BattleCredits { p = Local.ToUpperInvariant(), c = 80f }],
            cr = [new BattleCreditsReport { p = Local.ToUpperInvariant(), t = ECreditType.FirstKill, c = 150f }],
        };

        tally.DisplayResults(result, Local, 0, 0);

        Assert.Equal(sceneTotal, tally.totalCreditsText.Text);
        // The bonus line appears even when its sum is 0, and it takes the first label because no
        // named row comes before it.
        Assert.Equal([(Line("Battle Bonus", 0), true), (null, false), (null, false), (null, false)], Lines(tally));
    }

    [Fact]
    public void TheScreenStartsHiddenWithPanelsShrunkAndAnimatesThemInOneAfterTheOther()
    {
        var (rig, tally) = Build();
        using var _ = rig;
        var canvas = tally.SceneObject.GetComponent<Korvale.Engine.UI.Canvas>()!;
        Transform[] panels = tally.m_animatedScorePanels;
        Transform buttons = tally.m_animatedButtonsPanel!;
        // Resting height of the buttons panel; it waits 500 units lower, at -910, until its turn
        // comes.
        float rest = -410f;

        Assert.False(canvas.Enabled);
        Assert.All(panels, p => Assert.Equal(Vector3.Zero, p.LocalScale));
        Assert.Equal(rest - 500f, buttons.LocalPosition.Y);

        tally.DisplayResults(new BattleResult(), Local, 0, 0);
        Assert.True(canvas.Enabled);

        // Panel i starts growing after 0.3 x (i + 1) s and takes 0.5 s; the buttons follow after 1.5 s.
        rig.H.StepSeconds(0.5);
        // At 0.5 s panel 0 has been growing since 0.3 s, while panel 2 does not start before 0.9
        // s.
        Assert.True(panels[0].LocalScale.X > 0f);
        Assert.Equal(Vector3.Zero, panels[2].LocalScale);
        // This brings the clock to 1.45 s, a narrow gap between two steps: panel 2 is full size at
        // 0.9 + 0.5 = 1.4 s and the buttons move only from 1.5 s. Changing either timing means
        // choosing this step again.
        rig.H.StepSeconds(0.95);
        Assert.All(panels, p => Assert.Equal(Vector3.One, p.LocalScale));
        Assert.Equal(rest - 500f, buttons.LocalPosition.Y);
        // At 2.05 s the slide has had 0.55 s to finish; the height is compared to three decimals.
        rig.H.StepSeconds(0.6);
        Assert.Equal(rest, buttons.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The caption of the bonus line belongs to Kill. BattleScore has an empty one, as its credits
    /// are shown only as part of that bonus, and a value outside the handled types also gives an
    /// empty caption rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(ECreditType.Kill, "Battle Bonus")]
    [InlineData(ECreditType.FirstKill, "First Blood")]
    [InlineData(ECreditType.DoubleKill, "Double Kill")]
    [InlineData(ECreditType.TripleKill, "Triple Kill")]
    [InlineData(ECreditType.BattleScore, "")]
    [InlineData((ECreditType)42, "")]
    public void CreditTypesHaveTheirCaptions(ECreditType type, string caption)
    {
        var (rig, tally) = Build();
        using var _ = rig;
        Assert.Equal(caption, tally.GetScoreEventName(type));
    }
}
