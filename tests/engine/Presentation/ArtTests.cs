using Korvale.Engine.Art;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class ArtTests
{
    [Fact]
    public void The_same_id_gives_the_same_placeholder_and_other_ids_differ()
    {
        var id = "5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f";
        var a = PlaceholderArt.Generate("Heroes/" + id);
        var b = PlaceholderArt.Generate("Heroes/" + id);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.Equal(a.Glyph, b.Glyph);
        Assert.Equal(PlaceholderStyle.Of(id), PlaceholderStyle.Of(id.ToUpperInvariant()));
        var other = PlaceholderArt.Generate("Heroes/0b8e33c1-77aa-4d10-8c2b-51e2f0a9d4c3");
        Assert.NotEqual(a.Pixels, other.Pixels);
        // the disabled variant is a grey version of the same shape
        var disabled = PlaceholderArt.Generate("Ability Icons/Disabled/" + id);
        Assert.Equal(a.Glyph, disabled.Glyph);
        Assert.NotEqual(a.Pixels, disabled.Pixels);
    }

    [Fact]
    public void Sprites_load_by_resource_path_as_placeholders_when_there_is_no_file()
    {
        using var h = new EngineHarness();
        Rendering.PresentationSystem.Of(h.Engine);
        var path = ResourcePaths.ForId("Ability Icons/Small", "5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f")!;
        var sprite = h.Engine.Resources.Load<Rendering.Sprite>(path);
        Assert.NotNull(sprite);
        Assert.True(sprite!.IsPlaceholder);
        Assert.Equal(64, sprite.Width);
        Assert.Same(sprite, h.Engine.Resources.Load<Rendering.Sprite>(path));
    }

    [Theory]
    [InlineData("not-a-guid")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    public void A_non_guid_id_is_refused_with_a_log_line(string? id)
    {
        using var h = new EngineHarness();
        Assert.Null(ResourcePaths.ForId("UIHeroes", id));
        Assert.True(h.Logged("is not a GUID", LogLevel.Warning));
    }

    [Fact]
    public void Paths_use_the_canonical_guid_text_and_never_leave_the_assets_folder()
    {
        Assert.Equal("Target_Icons/5d2c8a40-1b2e-4c7e-9f00-3a1d2b4c5e6f",
            ResourcePaths.ForId("Target_Icons/", "{5D2C8A40-1B2E-4C7E-9F00-3A1D2B4C5E6F}"));
        Assert.Null(AssetPaths.Find("../Directory.Build", ".props"));
        Assert.Null(AssetPaths.Find("/etc/passwd"));
    }
}
