/*
 * Tests the engine's view of the device it runs on: install id, language, quitting, opening web
 * addresses and display settings. The tests read static entry points such as Device, Application
 * and Display, which answer for the engine the harness has just built, so a harness must exist
 * before most of them are used. Process-wide settings that a test changes for its own start values
 * are put back afterwards.
 */
using Korvale.Testing;

namespace Korvale.Engine.Tests.Platform;

public sealed class PlatformTests
{
    [Fact]
    public void DeviceIdIsRandomPerInstallAndKeptInTheCredentialStore()
    {
        string first;
        // The block disposes this harness before the next is built, so the second behaves as a
        // separate install.
        using (var h = new EngineHarness())
        {
            first = Device.Id;
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, Device.Id);
            // The id has to survive a storage reset and be found among the credentials, with
            // nothing written to the preferences.
            Korvale.Engine.Storage.Reset();
            Assert.Equal(first, Device.Id);
            Assert.Equal(first, Korvale.Engine.Storage.Credentials.Get(Device.IdKey));
            Assert.Empty(Korvale.Engine.Storage.Preferences.Keys());
        }
        using (var other = new EngineHarness())
            Assert.NotEqual(first, Device.Id);
    }

    /// <summary>
    /// Encoding and modifier suffixes are ignored, and both "_" and "-" separate the parts. Chinese
    /// needs the region or script: TW gives traditional, Hans simplified. The "C" locale counts as
    /// English.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("en_US", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hans-CN", "ChineseSimplified")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("xx_YY", "Unknown")]
    public void LocalesMapToLanguageNames(string locale, string expected) => Assert.Equal(expected, Device.FromLocale(locale));

    /// <summary>
    /// The setting takes a language name in any of the letter cases shown, or a locale such as
    /// "it_IT".
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Spanish")]
    [InlineData("spanish", "Spanish")]
    [InlineData("it_IT", "Italian")]
    public void LanguageSettingOverridesTheDevice(string setting, string expected)
    {
        using var h = new EngineHarness();
        Settings.Set("Device:Language", setting);
        Assert.Equal(expected, Device.Language);
    }

    [Fact]
    public void QuitIsObservableAndRaisedOnce()
    {
        using var h = new EngineHarness();
        int raised = 0;
        h.Engine.App.OnQuit += () => raised++;
        Assert.False(Application.IsQuitRequested);
        Application.Quit();
        // The second request changes nothing, so the handler count stays at 1.
        Application.Quit();
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// Accepted are absolute http and https addresses. Other schemes, a missing scheme, a blank or
    /// line break inside, and empty or null input are refused, with a warning and no call to the
    /// opener.
    /// </summary>
    [Theory]
    [InlineData("https://chat.example.com/invite/abc?x=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/page", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string? url, bool opened)
    {
        using var h = new EngineHarness();
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, h.OpenedUrls.Count);
        if (!opened) Assert.True(h.Logged("Refused", LogLevel.Warning));
    }

    [Fact]
    public void OpenerFailureIsLoggedNotThrown()
    {
        using var h = new EngineHarness();
        // The exception is turned into a false result and an error line carrying its message.
        h.Engine.App.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no browser");
        Assert.False(Application.OpenUrl("https://example.com/"));
        Assert.True(h.Logged("no browser", LogLevel.Error));
    }

    [Fact]
    public void DisplaySettingsStartFromWindowSettingsAndRecordChanges()
    {
        // Taken before the changes below, so that the finally block can restore them even when an
        // assertion fails.
        Dictionary<string, string> saved = Settings.Snapshot();
        Settings.Set("Window:Width", 1600);
        Settings.Set("Window:Height", 900);
        try
        {
            // Built after the window settings are written, so the display starts at 1600 by 900.
            using var h = new EngineHarness();
            DisplaySettings d = Display.Settings;
            Assert.Equal((1600, 900, false), (d.Width, d.Height, d.FullScreen));
            int changes = 0;
            d.OnChanged += _ => changes++;
            d.SetSleepTimeout(DisplaySettings.NeverSleep);
            d.SetGraphicsTier(EGraphicsTier.Tier2);
            d.SetTargetFrameRate(30);
            d.SetVSyncCount(2);
            d.SetResolution(1280, 720, fullScreen: true);
            Assert.Equal((DisplaySettings.NeverSleep, EGraphicsTier.Tier2, 30, 2, 1280, 720, true),
                (d.SleepTimeout, d.GraphicsTier, d.TargetFrameRate, d.VSyncCount, d.Width, d.Height, d.FullScreen));
            // Five setter calls give five notices: SetResolution changes width, height and full
            // screen but raises one.
            Assert.Equal(5, changes);
            // A width of zero is rejected with an exception, not clamped.
            Assert.Throws<ArgumentOutOfRangeException>(() => d.SetResolution(0, 720, false));
        }
        finally
        {
            Settings.Restore(saved);
        }
    }
}
