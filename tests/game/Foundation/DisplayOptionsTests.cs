/*
 * Checks how the display options choose a resolution and who applies them. PhoneOptions turns the
 * current screen size into an aspect label and looks that label up in a table of maximum
 * resolutions, while SystemManager applies its options once when it becomes active. Each test sets
 * the screen size first, because the choice is made from it.
 */
using Korvale.Engine;
using Korvale.Managers;
using Korvale.Testing;
using Korvale.Utilities;

namespace Korvale.Tests.Foundation;

public class DisplayOptionsTests
{
    /// <summary>
    /// Labels stand for ranges of width over height, not exact ratios: 2400x1080 (2.22) and
    /// 2160x1080 (2.0) share one, and a portrait screen (0.45) ends at 4:3.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, "18:9")]
    [InlineData(2160, 1080, "18:9")]
    [InlineData(2280, 1200, "19.5:9")]
    [InlineData(1920, 1080, "16:9")]
    [InlineData(1280, 768, "5:3")]
    [InlineData(1920, 1200, "16:10")]
    [InlineData(1440, 960, "3:2")]
    [InlineData(2048, 1536, "4:3")]
    [InlineData(1080, 2400, "4:3")]
    public void AspectLabelsAreComparedInFloat(int width, int height, string label)
    {
        using var h = new EngineHarness();
        Display.Settings.SetScreenSize(width, height);
        // The rows all pass 1, 1 and still expect different labels, so the answer comes from the
        // display's size.
        Assert.Equal(label, new PhoneOptions().GetAspectRatio(1, 1));
    }

    [Fact]
    public void TheSystemManagerAppliesTheOptionsOnceAndWindowedUnlessASettingAsks()
    {
        using var h = new EngineHarness();
        Display.Settings.SetScreenSize(1920, 1200);
        var obj = h.CreateObject("System");
        // Kept inactive until the table is set, since activation is what applies the options.
        obj.SetActive(false);
        var manager = obj.AddComponent<SystemManager>();
        manager.MobileOptions.MaxResolutions = new PhoneMaxResolution
        {
            Resolutions = [new("16:9", 1600, 900), new("16:10", 1440, 900), new("16:10", 1, 1)],
        };
        obj.SetActive(true);
        DisplaySettings d = Display.Settings;
        // 1920 / 1200 is 1.6, which is 16:10. The first row with that label wins, so 1440x900 is
        // used and not 1x1.
        Assert.Equal((1440, 900, false), (d.Width, d.Height, d.FullScreen));
        Assert.Equal((30, 2, DisplaySettings.NeverSleep), (d.TargetFrameRate, d.VSyncCount, d.SleepTimeout));
        Assert.True(obj.IsKeptAcrossLoads);

        // A marker value: a second application would put the rate back to 30.
        d.SetTargetFrameRate(60);
        var copy = h.CreateObject("Copy").AddComponent<SystemManager>();
        h.Step();
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Equal(60, d.TargetFrameRate); // nothing applied again
    }

    [Fact]
    public void NoMatchingRowOrNoTableGives1280By720()
    {
        using var h = new EngineHarness();
        Settings.Set("Window:FullScreen", "true");
        Display.Settings.SetScreenSize(2048, 1536);
        new PhoneOptions { MaxResolutions = new PhoneMaxResolution { Resolutions = [new("16:9", 1600, 900)] } }.SetResolution();
        Assert.Equal((1280, 720, true), (Display.Settings.Width, Display.Settings.Height, Display.Settings.FullScreen));
        // Overwrites the first result, so that the next 1280x720 can only come from the second
        // call.
        Display.Settings.SetResolution(10, 10, false);
        new PhoneOptions { MaxResolutions = new PhoneMaxResolution() }.SetResolution();
        Assert.Equal((1280, 720), (Display.Settings.Width, Display.Settings.Height));
    }
}
