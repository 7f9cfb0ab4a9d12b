/*
 * Checks the short texts announcing score events on one side of the screen. UIScoreEvents owns two
 * labels that wait off side; ShowEvent gives its text to a free one, which slides in, rests,
 * slides out and becomes free again after about four seconds. ActiveEvents counts the labels in
 * use, and the tests step the clock to fixed points of that cycle.
 */
using System.Numerics;
using Korvale.Battle.UI;
using Korvale.Engine.UI;

namespace Korvale.Tests.Battle.Hud;

public sealed class ScoreEventsTests
{
    /// <summary>
    /// The local side waits 350 units to the left of its resting place and the remote side as far
    /// to the right.
    /// </summary>
    [Theory]
    [InlineData(false, -350f)]
    [InlineData(true, 350f)]
    public void TextsWaitOffSideAndSlideToTheirRestingPlace(bool remote, float offset)
    {
        using var rig = new HudWidgetRig();
        UIScoreEvents events = ScoreEventsBuilder.Build(rig.Canvas, remote);
        // Resting places as the builder lays them out.
        Vector3[] rest = [new(0, 50, 0), new(0, -50, 0)];

        for (int i = 0; i < 2; i++)
        {
            Assert.False(events.eventTexts[i].Enabled);
            Assert.Equal(rest[i] + new Vector3(offset, 0, 0), events.eventTexts[i].Transform.LocalPosition);
        }

        events.ShowEvent("First Blood");
        Label text = events.eventTexts[0];
        Assert.True(text.Enabled);
        Assert.Equal("First Blood", text.Text);
        // 0.6 s is just past the 502 ms slide in, so the label must sit exactly at rest.
        rig.H.StepSeconds(0.6);
        Assert.Equal(rest[0], text.Transform.LocalPosition);

        // In use for 502 + 3000 ms from the start, then 502 ms sliding out.
        rig.H.StepSeconds(2.8);
        // 3.4 s have passed, just short of the 3.502 s at which the slide out begins.
        Assert.True(text.Enabled);
        Assert.Equal(rest[0], text.Transform.LocalPosition);
        rig.H.StepSeconds(1.0);
        // 4.4 s have passed, beyond the end at 4.004 s, so the label is free and back off side.
        Assert.False(text.Enabled);
        Assert.Equal(0, events.ActiveEvents);
        Assert.Equal(rest[0] + new Vector3(offset, 0, 0), text.Transform.LocalPosition);
    }

    [Fact]
    public void WithEveryTextInUseANewTextIsDroppedAndAFreedSlotIsReused()
    {
        using var rig = new HudWidgetRig();
        UIScoreEvents events = ScoreEventsBuilder.Build(rig.Canvas, false);
        Label a = events.eventTexts[0], b = events.eventTexts[1];

        events.ShowEvent("Knockout");
        rig.H.StepSeconds(1.0);
        events.ShowEvent("Double Kill");
        rig.H.StepSeconds(1.0);
        // Both labels are busy at 2 s, so this text is lost and not queued: when the first label
        // frees, it is switched off instead of showing "Triple Kill".
        events.ShowEvent("Triple Kill");
        Assert.Equal(("Knockout", "Double Kill", 2), (a.Text, b.Text, events.ActiveEvents));

        // The first slot frees at 4 s; the second is still showing, so a new text takes the first.
        rig.H.StepSeconds(2.2);
        Assert.Equal((false, true), (a.Enabled, b.Enabled));
        events.ShowEvent("Revived");
        Assert.Equal(("Revived", true, 2), (a.Text, a.Enabled, events.ActiveEvents));
        // "Revived" began at 4.2 s and ends near 8.2 s; the clock now reaches 9.2 s, so both
        // labels are free.
        rig.H.StepSeconds(5.0);
        Assert.Equal((false, false, 0), (a.Enabled, b.Enabled, events.ActiveEvents));
    }
}
