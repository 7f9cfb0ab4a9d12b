/*
 * Checks how Localization parses idiom text, selects an idiom, answers text lookups and rewrites
 * scene labels. Each test builds its own EngineHarness, creates the component through Make and
 * feeds it one string with LoadAllIdioms. Parsing fills the idiom list but loads nothing, so
 * LoadIdiom or DetectIdiom must follow before texts can be read. Skipped and repeated items show
 * up only as warnings, which the tests read back from the harness log.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Testing;

namespace Korvale.Tests.Foundation;

public class LocalizationTests
{
    /// <summary>
    /// Each idiom is a name, then key:text items in brackets that each end in a pipe, then a hash.
    /// English repeats title to exercise the duplicate rule.
    /// </summary>
    private const string TwoIdioms = "English[title:Squad|greet:Hello {0}|pair:{1}-{0}|title:Second|]#French[title:Equipe|greet:Bonjour {0}|]#";

    private static Localization Make(EngineHarness h) => h.Create<Localization>("Localization");

    [Fact]
    public void TwoIdiomsLoadInOrderAndTheFirstTextOfARepeatedKeyWins()
    {
        using var h = new EngineHarness();
        Localization loc = Make(h);
        // English is listed before anything is parsed, and an unknown text reads as an empty
        // string, not null.
        Assert.Equal(["English"], loc.AvailableIdioms);
        Assert.Equal("", loc.GetText("title"));
        loc.LoadAllIdioms(TwoIdioms);
        Assert.Equal(["English", "French"], loc.AvailableIdioms);
        Assert.False(loc.IsLocalizationLoaded);
        Assert.True(loc.LoadIdiom("French"));
        Assert.Equal(("French", "Equipe"), (loc.CurrentIdiom, loc.GetText("title")));
        Assert.True(loc.LoadIdiom("English"));
        Assert.Equal("Squad", loc.GetText("title"));
        Assert.True(h.Logged("repeats 1 key", LogLevel.Warning));

        Assert.False(loc.LoadIdiom("english")); // ordinal
        // A failed LoadIdiom clears the loaded flag but keeps the previous idiom and its texts, so
        // a false flag does not mean that GetText has nothing to return.
        Assert.False(loc.IsLocalizationLoaded);
        Assert.Equal(("English", "Squad"), (loc.CurrentIdiom, loc.GetText("title")));
    }

    /// <summary>
    /// Replacement works on the running result, so text put in for {0} is scanned again for {1}.
    /// With "{1}" and "x", the pair text {1}-{0} becomes {1}-{1} and then x-x. Surplus values are
    /// ignored and unfilled placeholders stay.
    /// </summary>
    [Theory]
    [InlineData("pair", new[] { "a", "b" }, "b-a")]
    [InlineData("pair", new[] { "{1}", "x" }, "x-x")]
    [InlineData("greet", new string[0], "Hello {0}")]
    [InlineData("title", new[] { "z" }, "Squad")]
    [InlineData("missing", new[] { "z" }, "")]
    public void GetTextReplacesPlaceholdersOneIndexAfterAnother(string key, string[] vars, string expected)
    {
        using var h = new EngineHarness();
        Localization loc = Make(h);
        loc.LoadAllIdioms(TwoIdioms);
        loc.LoadIdiom("English");
        Assert.Equal(expected, loc.GetText(key, vars));
    }

    [Fact]
    public void TextsByKeysAndByPrefix()
    {
        using var h = new EngineHarness();
        Localization loc = Make(h);
        Assert.Null(loc.GetLocalizedArray("t"));
        loc.LoadAllIdioms("English[tip_1:One|tip_2:Two|other:X|]#");
        loc.LoadIdiom("English");
        Assert.Null(loc.GetTexts(null));
        Assert.Null(loc.GetTexts([]));
        // Unknown keys are left out of the result, while a key asked for twice throws instead of
        // being merged.
        Assert.Equal(new Dictionary<string, string> { ["tip_1"] = "One" }, loc.GetTexts(["tip_1", "nope"]));
        Assert.Throws<ArgumentException>(() => loc.GetTexts(["tip_1", "tip_1"]));
        Assert.Equal(["One", "Two"], loc.GetLocalizedArray("tip_")!);
    }

    [Theory]
    [InlineData("French", "French")]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("German", "English")]
    public void DetectIdiomChoosesTheDeviceLanguageOrTheFirstIdiom(string language, string expected)
    {
        using var h = new EngineHarness();
        Settings.Set("Device:Language", language);
        Localization loc = Make(h);
        loc.DetectIdiom(); // nothing loaded: nothing chosen
        // CurrentIdiom reads English even with nothing loaded, so only the flag on the next line
        // tells the two states apart.
        Assert.Equal("English", loc.CurrentIdiom);
        Assert.False(loc.IsLocalizationLoaded);
        loc.LoadAllIdioms(TwoIdioms);
        loc.DetectIdiom();
        Assert.Equal(expected, loc.CurrentIdiom);
        Assert.True(loc.IsLocalizationLoaded);
    }

    [Fact]
    public void UnreadableTextKeepsTheIdiomListAndBareItemsAreSkipped()
    {
        using var h = new EngineHarness();
        Localization loc = Make(h);
        loc.LoadAllIdioms(TwoIdioms);
        loc.LoadIdiom("English");
        // Text without a readable idiom empties Translations, yet the idiom names and the texts
        // already selected survive.
        loc.LoadAllIdioms("no line here");
        Assert.Equal(["English", "French"], loc.AvailableIdioms);
        Assert.Empty(loc.Translations.Idioms);
        Assert.Equal("Squad", loc.GetText("title"));

        // An item without a colon is skipped and counted, and the rest of its idiom still loads.
        loc.LoadAllIdioms("English[bare|ok:Fine|]#");
        Assert.True(loc.LoadIdiom("English"));
        Assert.Equal("Fine", loc.GetText("ok"));
        Assert.True(h.Logged("skipped 1 item", LogLevel.Warning));
    }

    /// <summary>
    /// The loc_ prefix marks a label for translation, and upc_ asks for upper case whether it
    /// stands before or after the key. A null expectation means the key has no text and the label
    /// keeps what it had.
    /// </summary>
    [Theory]
    [InlineData("loc_title_upc_", "SQUAD")]
    [InlineData("loc_upc_title", "SQUAD")]
    [InlineData("loc_title", "Squad")]
    [InlineData("loc_greet", "Hello {0}")]
    [InlineData("loc_missing", null)]
    [InlineData("loc_i_upc_", "\u0130X")]
    public void SceneLabelsNamedForTranslationGetTheirText(string name, string? expected)
    {
        using var h = new EngineHarness();
        Localization loc = Make(h);
        loc.LoadAllIdioms("English[title:Squad|greet:Hello {0}|i:\u0130x|]#");
        loc.LoadIdiom("English");
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        Label label = UIBuilder.CreateLabel(canvas.SceneObject, name, "scene text", new Vector2(300, 60));
        Label other = UIBuilder.CreateLabel(canvas.SceneObject, "title", "not marked", new Vector2(300, 60));
        Label hidden = UIBuilder.CreateLabel(canvas.SceneObject, "loc_title", "inactive", new Vector2(300, 60));
        // Its name would match, so only its inactive state keeps this label from being translated.
        hidden.SceneObject.SetActive(false);
        loc.TranslateAllSceneTextElements("loc_", "upc_");
        Assert.Equal(expected ?? "scene text", label.Text);
        Assert.Equal("not marked", other.Text);
        Assert.Equal("inactive", hidden.Text);
    }
}
