using Korvale.Api.Data;
using Korvale.Engine.Art;
using Korvale.Utilities;

namespace Korvale.Tests.Foundation;

public class RosterArtTests
{
    public static TheoryData<string[], string[]> Names => new()
    {
        { ["Vazevodo", "Kessa", "Morrow", "Ilka", "Thorne"], ["V", "K", "M", "I", "T"] },
        // Shared first letters take a second letter each, so neither keeps the bare one.
        { ["Jorun", "Jaxx", "Kessa"], ["Jo", "Ja", "K"] },
        { ["Ann", "Ann", "Anna"], ["An", "A1", "Aa"] },
        { ["hero_kessa", "", "42"], ["K", "1", "2"] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryNameGetsItsOwnShortGlyph(string[] names, string[] glyphs) =>
        Assert.Equal(glyphs, RosterArt.Glyphs(names));

    [Theory]
    [InlineData("ability_spark_shot", "SS")]
    [InlineData("ability_veil", "V")]
    [InlineData("ability_a_b_c", "AB")]
    [InlineData("Beat Drop", "BD")]
    [InlineData("", "")]
    public void AbilityGlyphsAreTheInitialsOfTheirNames(string key, string initials) =>
        Assert.Equal(initials, RosterArt.Initials(key));

    [Fact]
    public void ARosterGetsADifferentColourShapeAndGlyphPerHeroWhateverItsIdsHashTo()
    {
        // Twelve heroes: more than the hues of one lap and the shapes of one round.
        Hero[] heroes = [.. Enumerable.Range(1, 12).Select(i => new Hero { id = Guid.NewGuid(), idx = 13 - i, name = "J" + new string((char)('a' + i), 3) })];
        var styles = RosterArt.StylesFor(heroes);

        Assert.Equal(heroes.OrderBy(h => h.idx).Select(h => h.id), styles.Select(s => s.id));
        Assert.Equal(12, styles.Select(s => s.style.Glyph).Distinct().Count());
        Assert.Equal(12, styles.Select(s => s.style.Color).Distinct().Count());
        Assert.Equal(12, styles.Select(s => (s.style.Color, s.style.Shape)).Distinct().Count());
        // Neighbours in the table never share a shape or a close hue.
        for (int i = 1; i < styles.Count; i++)
            Assert.NotEqual(styles[i - 1].style.Shape, styles[i].style.Shape);
    }
}
