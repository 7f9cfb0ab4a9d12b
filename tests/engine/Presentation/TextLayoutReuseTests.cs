/*
 * Checks that a Label can reuse its layout buffers without the earlier text leaking into the next,
 * and without allocating. The first test compares a reused label with a fresh one over a table of
 * cases, through a string snapshot of everything it shows. The other two measure the bytes
 * allocated on the current thread around a layout. Layout is lazy: it runs when DisplayText,
 * PreferredSize or a frame asks for it, so each measurement has to read one of these.
 */
using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>A label lays out each new text in the buffers of the one before: nothing of it may show.</summary>
public class TextLayoutReuseTests
{
    /// <summary>
    /// One text with the label settings it is laid out under. Fit stands apart from the others
    /// because it cannot be switched off again on a label.
    /// </summary>
    private sealed record Case(string Text, bool Rich, float Width, float Height, bool Wrap, bool Ellipsis,
        TextAlignment Alignment = TextAlignment.TopLeft, bool Bold = false, float Size = 36f, bool Fit = false);

    /// <summary>
    /// The rows mix plain and rich text, tags that are nested, quoted, unknown, malformed or never
    /// closed, inline sprites, wrapping, ellipsis and the empty string. Short rows sit beside long
    /// ones so that leftovers would show. The expected results are computed, so a new row needs
    /// nothing but its settings.
    /// </summary>
    private static readonly Case[] s_Cases =
    [
        new("7", false, 100f, 50f, false, false),
        new("1 : 05", false, 300f, 50f, false, false, TextAlignment.Center),
        new("a\tb\r\nc", false, 400f, 200f, false, false),
        new("<color=#ff0000>red</color> <size=50%>half</size> <size=20>abs</size> <b>bold</b>", true, 1000f, 100f, false, false),
        new("<COLOR=\"#00ff00\">nested <color=#0000ff>blue</color> back</COLOR><b><b>x</b>y</b>z", true, 1000f, 100f, false, false, Bold: true),
        new("<color=Red>named</color> <color=\" grey \">quoted</color> <color=GRAY>caps</color>", true, 1000f, 100f, false, false),
        new("unlock <sprite=\"Credits_Icon\" index=0><b>250</b> <sprite name=Credits_Icon> <sprite=>", true, 1000f, 100f, false, false, TextAlignment.Right),
        new("<noparse><b>shown</b></noparse> <unknown> <size=bad>x</size> <br>next", true, 1000f, 200f, false, false),
        new("<color=#ff0000><size=150%>never closed", true, 1000f, 100f, false, false),
        new("<b>not rich</b>", false, 1000f, 100f, false, false),
        new("one two three four five six seven eight nine ten", false, 200f, 400f, true, false, TextAlignment.BottomRight),
        new("Abcdefghijklmnopqrstuvwx", false, 160f, 50f, false, true),
        new("first line that is long\nsecond\nthird", false, 160f, 60f, false, true),
        new("one two three four five six seven eight nine ten eleven twelve", false, 200f, 60f, true, true, Size: 20f),
        new("<sprite=\"Credits_Icon\"> 1234567890123456789", true, 160f, 50f, false, true),
        new("<b>Abcdefghijklmnopqrstuvwxyz</b>", true, 160f, 50f, false, true, Fit: true),
        new("Bo", true, 160f, 50f, false, true, Fit: true),
        new("", true, 100f, 50f, false, true),
    ];

    /// <summary>
    /// Sets each setting a case carries, since the label still has those of the case before. A
    /// setting left out here would make a reused label differ from a fresh one for reasons
    /// unrelated to its buffers.
    /// </summary>
    private static void Apply(Label label, Case c)
    {
        label.RectTransform.SizeDelta = new Vector2(c.Width, c.Height);
        label.RichText = c.Rich;
        label.WordWrap = c.Wrap;
        label.Alignment = c.Alignment;
        label.Bold = c.Bold;
        label.FontSize = c.Size;
        label.Ellipsis = c.Ellipsis;
        if (c.Fit) label.FitToBox(20f);
        // a copy, so that the label cannot tell the text from one it showed before
        label.Text = new string(c.Text.AsSpan());
    }

    /// <summary>
    /// Flattens the label's measurements and its draw commands into one string, so that a single
    /// comparison covers them all. A text command refers to a slice of its string, so only
    /// TextStart to TextLength is taken; comparing the whole Text would miss a wrong slice.
    /// </summary>
    private static string Snapshot(UiFixture f, Label label)
    {
        var draws = f.P.BuildFrame().Draw2D.Commands.ToArray()
            .Where(d => d.Kind == DrawKind.Text || d.Sprite != null)
            .Select(d => $"{d.Kind} {d.Text?.Substring(d.TextStart, d.TextLength)} {d.Position} {d.Size} {d.FontSize} {d.Color} {d.Bold} {d.Sprite?.Name}");
        return $"{label.DisplayText}|{label.PreferredSize}|{label.IsTruncated}|{label.EffectiveFontSize}\n" + string.Join("\n", draws);
    }

    [Fact]
    public void ALabelShowsEachTextAsAFreshLabelWouldWhateverItShowedBefore()
    {
        // Each expected snapshot comes from a label that has shown nothing else, in a fixture of
        // its own. The literal results are not written down, so this test is about reuse and not
        // about the layout rules.
        var expected = s_Cases.Select(c =>
        {
            using var f = new UiFixture();
            var fresh = UIBuilder.CreateLabel(f.Root, "Fresh", null, new Vector2(c.Width, c.Height));
            Apply(fresh, c);
            return Snapshot(f, fresh);
        }).ToArray();

        using var f = new UiFixture();
        // a label that fits its text stays one: the fitted and the plain texts each go through their own
        var plain = UIBuilder.CreateLabel(f.Root, "Plain", null, new Vector2(100f, 100f));
        var fitted = UIBuilder.CreateLabel(f.Root, "Fitted", null, new Vector2(100f, 100f));
        // forward, backward and forward again: each text follows a longer and a shorter one at least once
        int n = s_Cases.Length;
        // With 18 cases this makes 54 steps. At the two turns the same case comes twice in a row,
        // which covers a repeat with equal content but a new string.
        int[] order = [.. Enumerable.Range(0, n), .. Enumerable.Range(0, n).Reverse(), .. Enumerable.Range(0, n)];
        foreach (int i in order)
        {
            var reused = s_Cases[i].Fit ? fitted : plain;
            var other = s_Cases[i].Fit ? plain : fitted;
            // The snapshot takes the text and sprite commands of the whole frame, so the label
            // that is not under test must show nothing.
            other.Text = null;
            Apply(reused, s_Cases[i]);
            Assert.Equal(expected[i], Snapshot(f, reused));
        }
    }

    [Fact]
    public void ShowingTextsSeenBeforeAllocatesNothingInTheLayout()
    {
        using var f = new UiFixture();
        var label = UIBuilder.CreateLabel(f.Root, "Label", null, new Vector2(100f, 100f));
        // the same strings again, as a HUD that keeps its texts hands them in; named colours and inline
        // sprites too (the default resolver keeps each icon's path)
        var cases = s_Cases;
        // The strings are held here and handed in as the same instances each round, unlike in
        // Apply, whose copies would themselves count as allocations.
        var texts = cases.Select(c => c.Text).ToArray();
        void Round()
        {
            for (int i = 0; i < cases.Length; i++)
            {
                var c = cases[i];
                label.RectTransform.SizeDelta = new Vector2(c.Width, c.Height);
                label.RichText = c.Rich;
                label.WordWrap = c.Wrap;
                label.Ellipsis = c.Ellipsis;
                label.Text = texts[i];
                _ = label.DisplayText; // lays it out
            }
        }
        // The warm-up rounds let the buffers grow to the largest case and fill whatever is kept
        // between texts; only the third round is measured. The counter is per thread, so tests
        // running in parallel do not disturb it.
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        string plain = "12";
        label.Text = plain;
        // A text that needs no change comes back as the very string that was set, even though rich
        // text and ellipsis are still on from the last case.
        Assert.Same(plain, label.DisplayText);
    }

    [Fact]
    public void ANewLabelLaysOutItsFirstShortTextInTheBuffersEveryLabelShares()
    {
        using var f = new UiFixture();
        var earlier = UIBuilder.CreateLabel(f.Root, "Earlier", "-1200", new Vector2(100f, 50f));
        // Lays out five characters first, so the shared buffers already have room for the four of
        // the measured label.
        _ = earlier.DisplayText;
        // a pooled floating number, shown for the first time in the battle
        var number = UIBuilder.CreateLabel(f.Root, "Number", null, new Vector2(100f, 50f));
        number.Text = "-120";
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Reading the size triggers the layout. DisplayText is left until after the measurement,
        // as it may have to produce a string.
        _ = number.PreferredSize;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("-120", number.DisplayText);
        Assert.True(number.PreferredSize.X > 0f);
    }
}
