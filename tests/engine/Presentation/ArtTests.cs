/*
 * Checks the path from an id to a picture on screen: ids become resource paths, paths become
 * placeholder sprites, and the UI draws a sprite's glyph as text. A placeholder's look follows
 * from its id, unless a style has been chosen for that id. Chosen styles are static state shared
 * between tests, so a test that sets one must clear it again. The drawing tests build a frame
 * through UiFixture and read the text commands in it.
 */
using Korvale.Engine.Art;
using Korvale.Engine.Presentation;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class ArtTests
{
    [Fact]
    public void TheSameIdGivesTheSamePlaceholderAndOtherIdsDiffer()
    {
        var id = "5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f";
        var a = PlaceholderArt.Generate("Heroes/" + id);
        var b = PlaceholderArt.Generate("Heroes/" + id);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.Equal(a.Glyph, b.Glyph);
        // Upper and lower case spellings of an id must give one style, since ids reach this code
        // in either form.
        Assert.Equal(PlaceholderStyle.Of(id), PlaceholderStyle.Of(id.ToUpperInvariant()));
        var other = PlaceholderArt.Generate("Heroes/0b8e33c1-77aa-4d10-8c2b-51e2f0a9d4c3");
        Assert.NotEqual(a.Pixels, other.Pixels);
        // the disabled variant is a grey version of the same shape
        var disabled = PlaceholderArt.Generate("Ability Icons/Disabled/" + id);
        // The glyph comes from the id at the end of the path; the folders before it change the
        // colours but not the letters.
        Assert.Equal(a.Glyph, disabled.Glyph);
        Assert.NotEqual(a.Pixels, disabled.Pixels);
    }

    [Fact]
    public void SpritesLoadByResourcePathAsPlaceholdersWhenThereIsNoFile()
    {
        using var h = new EngineHarness();
        // The result is dropped: the call is made for what it sets up on the engine, and it has to
        // come before the load.
        PresentationSystem.Of(h.Engine);
        // ForId returns null for text that is not a GUID, so the null-forgiving mark is valid just
        // because this literal is one.
        var path = ResourcePaths.ForId("Ability Icons/Small", "5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f")!;
        var sprite = h.Engine.Resources.Load<Rendering.Sprite>(path);
        Assert.NotNull(sprite);
        Assert.True(sprite!.IsPlaceholder);
        Assert.Equal(64, sprite.Width);
        Assert.Same(sprite, h.Engine.Resources.Load<Rendering.Sprite>(path));
    }

    [Fact]
    public void AChosenStyleWinsOverTheHashForEveryVariantAndReplacesCachedSprites()
    {
        const string id = "7b5ba054-4554-408e-9b22-fef961607114";
        try
        {
            // Loaded before the style is set, so that there is a cached sprite which SetStyle has
            // to replace.
            var before = PlaceholderArt.LoadSprite("Heroes/" + id);
            var chosen = new PlaceholderStyle(new Rendering.Color(0.2f, 0.4f, 0.9f), PlaceholderShape.Star, "Th");
            // Set under the upper-case id and read back under the lower-case one, so the lookup
            // must ignore case.
            PlaceholderArt.SetStyle(id.ToUpperInvariant(), chosen);

            Assert.Equal(chosen, PlaceholderArt.StyleFor(id));
            var after = PlaceholderArt.LoadSprite("Heroes/" + id);
            Assert.NotSame(before, after);
            Assert.Equal("Th", after.Glyph);
            Assert.Equal("Th", PlaceholderArt.LoadSprite("Target_Icons/Disabled/" + id).Glyph);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the star style would stay in static
            // state and reach later tests.
            PlaceholderArt.ClearChosenStyles();
        }
    }

    [Fact]
    public void TwoWideLettersShrinkToStayInsideThePicture()
    {
        using var f = new UiFixture();
        var image = UI.UIBuilder.CreateImage(f.Root, "Icon", new System.Numerics.Vector2(150, 150), System.Numerics.Vector2.Zero);
        // Shows the glyph on the image, builds a frame and returns the font size in canvas units
        // by dividing out the UI scale. Single throws unless the frame holds exactly one text
        // command, so nothing else on this canvas may draw text.
        float Drawn(string glyph)
        {
            // 4 x 4 pixels at 4 bytes each make the 64 bytes.
            image.Sprite = new Rendering.Sprite("icon-" + glyph, 4, 4, new byte[64]) { Glyph = glyph };
            var text = f.P.BuildFrame().Draw2D.Commands.ToArray().Single(c => c.Kind == Rendering.DrawKind.Text);
            // Adds up the advances, which are per unit of font size, then multiplies by the size
            // drawn. The result may take at most 0.75 of the 150 wide picture, which is 112.5.
            float width = glyph.Sum(ch => Rendering.FontMetrics.Current.Advance(ch, true)) * text.FontSize / f.P.Ui.Scale;
            Assert.InRange(width, 1f, 150f * 0.75f);
            return text.FontSize / f.P.Ui.Scale;
        }
        // One letter fits at the full size of 0.55 x 150 = 82.5. "MW" would be too wide at that
        // size, so it has to come out smaller.
        Assert.Equal(150f * 0.55f, Drawn("V"), 1);
        Assert.True(Drawn("MW") < 150f * 0.55f);
    }

    [Fact]
    public void APartFilledImageDrawsItsGlyphAtTheSizeAndPlaceOfTheWholePicture()
    {
        using var f = new UiFixture();
        var sprite = PlaceholderArt.Generate("Ability Icons/5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f");
        UI.Image Make(string name)
        {
            var image = UI.UIBuilder.CreateImage(f.Root, name, new System.Numerics.Vector2(150, 150), System.Numerics.Vector2.Zero);
            image.Sprite = sprite;
            image.Type = UI.ImageType.Filled;
            image.FillMethod = UI.FillMethod.Vertical;
            return image;
        }
        // This image stays at fill 1 throughout, so its glyph is in each frame next to that of the
        // image being changed. That is why two text commands are expected.
        Make("Empty").FillAmount = 1f;
        UI.Image full = Make("Full");
        List<(float size, System.Numerics.Vector2 at)> Glyphs() => [.. f.P.BuildFrame().Draw2D.Commands.ToArray()
            .Where(c => c.Kind == Rendering.DrawKind.Text).Select(c => (c.FontSize, c.Position))];

        full.FillAmount = 1f;
        var whole = Glyphs();
        Assert.Equal(2, whole.Count);
        // At 0.05 a 150 high picture shows a strip of just 7.5. A glyph sized or centred by the
        // visible part would differ from the one recorded at full fill.
        foreach (float part in new[] { 0.4f, 0.05f })
        {
            full.FillAmount = part;
            Assert.Equal(whole, Glyphs());
        }
    }

    [Theory]
    [InlineData("not-a-guid")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    public void ANonGuidIdIsRefusedWithALogLine(string? id)
    {
        using var h = new EngineHarness();
        // A bad id gives null and a warning instead of an exception, so callers have to handle
        // null.
        Assert.Null(ResourcePaths.ForId("UIHeroes", id));
        Assert.True(h.Logged("is not a GUID", LogLevel.Warning));
    }

    [Fact]
    public void PathsUseTheCanonicalGuidTextAndNeverLeaveTheAssetsFolder()
    {
        // The slash at the end of the folder is not doubled, and the braces and capitals of the id
        // are normalised away, so different spellings of a GUID lead to one path.
        Assert.Equal("Target_Icons/5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f",
            ResourcePaths.ForId("Target_Icons/", "{5D2C8A40-1B2E-4C7E-9F00-3A1D2B4C5E6F}"));
        Assert.Null(AssetPaths.Find("../Directory.Build", ".props"));
        Assert.Null(AssetPaths.Find("/etc/passwd"));
    }
}
