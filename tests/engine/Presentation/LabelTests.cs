/*
 * Checks how a label turns its text into what is shown: tags, wrapping, shrinking to a box and
 * cutting with an ellipsis. Tests change a label's properties and then read DisplayText,
 * PreferredSize or EffectiveFontSize, or build a frame and look at its text commands. No engine
 * step is made in between, so these values have to follow a change as soon as they are read.
 */
using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

public class LabelTests
{
    /// <summary>
    /// The fixture is handed back with the label because the caller has to dispose it; the box is
    /// 200 high whatever the width.
    /// </summary>
    private static (UiFixture f, Label label) Make(string? text, float width = 1000f)
    {
        var f = new UiFixture();
        var label = UIBuilder.CreateLabel(f.Root, "Label", text, new Vector2(width, 200));
        return (f, label);
    }

    /// <summary>
    /// Builds a new frame on each call, so it reflects the label as it is now. Inline sprites are
    /// left out, since they are drawn as quads.
    /// </summary>
    private static List<DrawCommand> TextCommands(UiFixture f) =>
        f.P.BuildFrame().Draw2D.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();

    [Fact]
    public void NullIsKeptApartFromEmptyAndNeitherDraws()
    {
        var (f, label) = Make(null);
        using var _ = f;
        Assert.Null(label.Text);
        Assert.Empty(TextCommands(f));
        label.Text = "";
        Assert.Equal("", label.Text);
        Assert.Empty(TextCommands(f));
    }

    [Fact]
    public void RichTextAppliesColourSizeBoldAndInlineSprites()
    {
        var (f, label) = Make("unlock   <sprite=\"Credits_Icon\" index=0><color=#ff0000><b>250</b></color> <size=50%>x</size>");
        using var _ = f;
        // The sprite takes one character, U+FFFC, in the shown text, while the other tags vanish
        // and the run of spaces is kept.
        Assert.Equal("unlock   \uFFFC250 x", label.DisplayText);
        var frame = f.P.BuildFrame();
        var cmds = frame.Draw2D.Commands.ToArray();
        // A command draws a slice of a longer string, so its own words are found through TextStart
        // and TextLength.
        var red = cmds.Single(c => c.Kind == DrawKind.Text && c.Text!.Substring(c.TextStart, c.TextLength) == "250");
        Assert.True(red.Bold);
        // Alpha is set to 1 before comparing, so only the colour channels of the tag are checked.
        Assert.Equal(new Color(1, 0, 0), red.Color with { A = 1 });
        var small = cmds.Single(c => c.Kind == DrawKind.Text && c.Text!.Substring(c.TextStart, c.TextLength) == "x");
        Assert.Equal(label.FontSize / 2f, small.FontSize, 2);
        Assert.Contains(cmds, c => c.Kind == DrawKind.Quad && c.Sprite?.Name == "Icons/Credits_Icon");
    }

    [Theory]
    [InlineData("<color=red>evil</color>")]
    [InlineData("<sprite=Token_Icon>")]
    [InlineData("a</noparse><b>b")]
    [InlineData("plain")]
    public void EscapedTextFromOtherPlayersIsShownExactlyAsTyped(string name)
    {
        var (f, label) = Make(Label.Escape(name));
        using var _ = f;
        // Zero-width spaces are removed before comparing, so escaping may use them to break up
        // tags. The "</noparse>" case makes sure a name cannot end the escaping early.
        Assert.Equal(name, label.DisplayText.Replace("\u200B", ""));
    }

    [Fact]
    public void LongTextWrapsAtSpacesWithinTheWidthAndNewlinesBreak()
    {
        var (f, label) = Make("one two three four five six seven eight", 300f);
        using var _ = f;
        // One line may be drawn by several commands, so lines are counted by their distinct
        // heights.
        var lines = TextCommands(f).Select(c => c.Position.Y).Distinct().Count();
        Assert.True(lines >= 3, $"{lines} lines");
        Assert.True(label.PreferredSize.X <= 300f);
        label.WordWrap = false;
        label.Text = "a\nb";
        Assert.Equal(2, TextCommands(f).Select(c => c.Position.Y).Distinct().Count());
    }

    [Fact]
    public void AutoSizeShrinksLongTextToFitAndLeavesShortTextAlone()
    {
        var (f, label) = Make("Short", 400f);
        using var _ = f;
        label.AutoSize = true;
        label.WordWrap = false;
        label.FontSize = 60f;
        Assert.Equal(60f, label.EffectiveFontSize);
        label.Text = "A rather long hero name that cannot fit";
        // The upper bound of 59 proves that the text really shrank from 60.
        Assert.InRange(label.EffectiveFontSize, label.MinFontSize, 59f);
        // The text must fit, with half a unit of tolerance, unless the floor stopped the shrinking
        // first.
        Assert.True(label.PreferredSize.X <= 400.5f || label.EffectiveFontSize == label.MinFontSize);
        Assert.All(TextCommands(f), c => Assert.Equal(label.EffectiveFontSize, c.FontSize, 2));

        // switched off the text draws at full size; switched on again it fits once more
        float fitted = label.EffectiveFontSize;
        label.AutoSize = false;
        Assert.Equal(60f, label.EffectiveFontSize);
        label.AutoSize = true;
        Assert.Equal(fitted, label.EffectiveFontSize);
        Assert.All(TextCommands(f), c => Assert.Equal(fitted, c.FontSize, 2));
    }

    [Theory]
    [InlineData("one two three four five six seven eight nine ten eleven twelve", true)]
    [InlineData("Abcdefghijklmnopqrstuvwxyz and a longerwordthanmostboxes", true)]
    [InlineData("Abcdefghijklmnopqrstuvwx", false)]
    [InlineData("first line\nsecond line that runs on\n\nfourth", true)]
    [InlineData("<size=30>fixed</size> and <size=150%>scaled</size> words <b>bold</b> wrap here", true)]
    [InlineData("<sprite=\"Credits_Icon\"> 1234 <sprite=\"Credits_Icon\"> 5678 9012", true)]
    public void AutoSizeChoosesTheSizeThatTryingEachSizeInTurnFinds(string text, bool wrap)
    {
        // the sizes from the font size down by 8 % (1 at least) to the floor: the first that fits, else the floor
        static float Stepped(Label probe, float width, float height)
        {
            // Starting at 48, the next sizes are 48 - 3.84 = 44.16 and 44.16 - 3.53 = 40.63. Below
            // 12.5 a step of 8 % would be under 1, so the sizes then fall by 1 until the floor of
            // 11.
            float fit = 48f;
            while (true)
            {
                probe.FontSize = fit;
                var preferred = probe.PreferredSize;
                // The floor is tested after measuring, so the loop ends there even when the text
                // still does not fit.
                if ((preferred.Y <= height + 0.5f && preferred.X <= width + 0.5f) || fit <= probe.MinFontSize) return fit;
                fit = MathF.Max(probe.MinFontSize, fit - MathF.Max(1f, fit * 0.08f));
            }
        }

        using var f = new UiFixture();
        var label = UIBuilder.CreateLabel(f.Root, "Fit", text, new Vector2(100, 100), fontSize: 48f);
        // The probe holds the same text but is not given AutoSize, so Stepped can set its size and
        // measure it while the label finds its own.
        var probe = UIBuilder.CreateLabel(f.Root, "Probe", text, new Vector2(100, 100), fontSize: 48f);
        label.AutoSize = true;
        label.WordWrap = probe.WordWrap = wrap;
        label.MinFontSize = probe.MinFontSize = 11f;
        // Goes through 67 widths and 4 heights, 268 boxes for each text, to catch sizes that are
        // right only for some boxes.
        for (float width = 40f; width <= 900f; width += 13f)
            foreach (float height in new[] { 20f, 45f, 90f, 200f })
            {
                label.RectTransform.SizeDelta = probe.RectTransform.SizeDelta = new Vector2(width, height);
                // The comparison is exact, without tolerance: the label must land on one of the
                // stepped values, not merely on a size that fits.
                Assert.True(Stepped(probe, width, height) == label.EffectiveFontSize,
                    $"{width} x {height}: {label.EffectiveFontSize}, stepping gives {Stepped(probe, width, height)}");
            }
    }

    public static TheoryData<string, float, float, bool, string?> FitCases => new()
    {
        // text, box width, box height, word wrap, what must be shown (null: cut with an ellipsis)
        { "Ann", 400f, 50f, false, "Ann" },
        { "Abcdefghijklmnopqrstuvwx", 160f, 50f, false, null },
        { Label.Escape("<b>Abcdefghijklmnopqrstuvwx</b>"), 160f, 50f, false, null },
        { "first line that is long\nsecond", 160f, 100f, false, null },
        { "one two three four five six seven eight nine ten eleven twelve", 200f, 60f, true, null },
        { "<sprite=\"Credits_Icon\"> 1234567890123456789", 160f, 50f, false, null },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void FittingShrinksToTheFloorThenCutsWithAnEllipsisInsideTheBox(string text, float width, float height, bool wrap, string? shown)
    {
        var f = new UiFixture();
        using var _ = f;
        var label = UIBuilder.CreateLabel(f.Root, "Name", text, new Vector2(width, height), Vector2.Zero, 36f);
        label.WordWrap = wrap;
        // The argument is the floor: the font may shrink from 36 to 20, and only then is text cut.
        label.FitToBox(20f);

        Assert.True(label.PreferredSize.X <= width + 0.5f, $"width {label.PreferredSize.X}");
        Assert.True(label.PreferredSize.Y <= height + 0.5f || label.DisplayText.IndexOf('\n') < 0, $"height {label.PreferredSize.Y}");
        if (shown != null)
        {
            // Text that fits at 36 must come through untouched: not shrunk, not cut.
            Assert.Equal(shown, label.DisplayText);
            Assert.False(label.IsTruncated);
            Assert.Equal(36f, label.EffectiveFontSize);
            return;
        }
        Assert.Equal(20f, label.EffectiveFontSize);
        Assert.True(label.IsTruncated);
        Assert.Contains("\u2026", label.DisplayText);
        Assert.True(label.DisplayText.IndexOf('\u2026') > 0, "the start of the text stays");
        // Only commands that draw the label's shown text are checked, and they must use the floor
        // size, give or take 0.1.
        Assert.All(TextCommands(f).Where(c => c.Text == label.DisplayText), c => Assert.InRange(c.FontSize, 19.9f, 20.1f));
    }

    [Fact]
    public void AFittedLabelGrowsBackWhenTheTextOrBoxAllowsIt()
    {
        var (f, label) = Make("Abcdefghijklmnopqrstuvwxyz", 160f);
        using var _ = f;
        label.WordWrap = false;
        label.FitToBox(20f);
        Assert.True(label.IsTruncated);
        // Truncation is not sticky: a shorter text brings back the whole string without a new call
        // to FitToBox.
        label.Text = "Bo";
        Assert.False(label.IsTruncated);
        Assert.Equal("Bo", label.DisplayText);
        // The long text returns, but the box is widened before anything is read, so the result
        // must follow the new width too.
        label.Text = "Abcdefghijklmnopqrstuvwxyz";
        label.RectTransform.SizeDelta = new Vector2(2000f, 200f);
        Assert.False(label.IsTruncated);
        Assert.Equal("Abcdefghijklmnopqrstuvwxyz", label.DisplayText);
    }

    [Fact]
    public void UnknownTagsStayVisible()
    {
        // A tag with an unknown name and a known tag with an unusable value are both shown as
        // typed, not swallowed.
        var (f, label) = Make("a <wave>b</wave> <color=nonsense>c");
        using var _ = f;
        Assert.Equal("a <wave>b</wave> <color=nonsense>c", label.DisplayText);
    }
}
