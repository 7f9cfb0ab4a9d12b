/*
 * Covers the settings screen: volumes travelling between preferences, sliders, labels and audio
 * buses, and the logout for each login method. Tests seed the preferences first where they matter,
 * then call Build, because the stored volumes are read while the screen starts up. The logout
 * tests set AccountManager.CurrentMethod after the build and call OnLoginPress. There is no
 * backend here, so they watch the preferences, the popup and a stand-alone login scene registered
 * by the test.
 */
using Korvale.Engine;
using Korvale.Engine.Audio;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

public sealed class SettingsTests : IDisposable
{
    private readonly ScreensFixture m_Fx = new(loadData: false);

    public void Dispose() => m_Fx.Dispose();

    private static PreferenceStore Prefs => Storage.Preferences;

    private static float Bus(string path) => AudioSystem.Current.GetBus(path).Volume;

    /// <summary>
    /// The step after the build lets the screen start, which is when it applies the volumes.
    /// Preferences written after this call no longer affect that.
    /// </summary>
    private UISettingsScreen Build()
    {
        UISettingsScreen screen = SquadScreensBuilder.Build().Settings;
        m_Fx.H.Step();
        return screen;
    }

    [Fact]
    public void AFirstStartStoresTheScenesVolumesAtOnce()
    {
        UISettingsScreen screen = Build();

        // The fallback of -1 is outside the slider range, so a missing key can't pass for a stored
        // volume.
        Assert.Equal(screen.musicSlider!.Value, Prefs.GetFloat("MusicVolume", -1f));
        Assert.Equal(screen.sfxSlider!.Value, Prefs.GetFloat("SfxVolume", -1f));
        Assert.Equal(screen.musicSlider.Value, Bus("bus:/Master/BGM"));
        Assert.Equal(screen.sfxSlider.Value, Bus("bus:/Master/SFX"));
        Assert.False(screen.loginButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Stored values are clamped to 0 to 1 before use: 1.7 becomes 1 and -3 becomes 0. The
    /// percentage is cut, not rounded, so 0.999 shows 99% and 100% appears only at full volume.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, "25%")]
    [InlineData(0.999f, 0.999f, "99%")]
    [InlineData(1.7f, 1f, "100%")]
    [InlineData(-3f, 0f, "0%")]
    public void StoredVolumesApplyToTheBusesBeforeTheScreenOpens(float stored, float applied, string text)
    {
        Prefs.SetFloat("MusicVolume", stored);
        Prefs.SetFloat("SfxVolume", 0.5f);

        UISettingsScreen screen = Build();

        // The canvas is still disabled, so the volumes took effect without the player opening the
        // settings.
        Assert.False(screen.GetComponent<Canvas>()!.Enabled);
        Assert.Equal(applied, screen.musicSlider!.Value, 4);
        Assert.Equal(text, screen.musicText!.Text);
        Assert.Equal(applied, Bus("bus:/Master/BGM"), 4);
        Assert.Equal(("50%", 0.5f), (screen.sfxText!.Text, Bus("bus:/Master/SFX")));
    }

    [Fact]
    public void MovingASliderChangesTheBusAtOnceAndOnlyBackStoresIt()
    {
        UISettingsScreen screen = Build();
        screen.ShowScreen();

        screen.musicSlider!.Value = 0.3f;
        screen.sfxSlider!.Value = 0.6f;

        Assert.Equal((0.3f, "30%"), (Bus("bus:/Master/BGM"), screen.musicText!.Text));
        Assert.Equal((0.6f, "60%"), (Bus("bus:/Master/SFX"), screen.sfxText!.Text));
        // Still the scene's starting volume: moving the slider reached the bus but not the store.
        Assert.Equal(0.8f, Prefs.GetFloat("MusicVolume"));

        UIDriver.Click(screen.backButton!);

        Assert.Equal((0.3f, 0.6f), (Prefs.GetFloat("MusicVolume"), Prefs.GetFloat("SfxVolume")));
        Assert.False(screen.GetComponent<Canvas>()!.Enabled);
        // Written to the file, so the next start reads it.
        Assert.Contains("MusicVolume", File.ReadAllText(Prefs.FilePath));
    }

    /// <summary>
    /// The setter is given 4 directly, past the slider's own input, and slider, label and bus must
    /// all agree on 1.
    /// </summary>
    [Fact]
    public void ASetterOutsideTheRangeIsClamped()
    {
        UISettingsScreen screen = Build();

        screen.SetSfxVolume(4f);

        Assert.Equal((1f, "100%", 1f), (screen.sfxSlider!.Value, screen.sfxText!.Text, Bus("bus:/Master/SFX")));
    }

    [Fact]
    public void AGuestLogoutForgetsTheSessionAndReturnsToTheLoginScene()
    {
        var loaded = new List<int>();
        // The registered scene builds nothing and only records that it was loaded.
        m_Fx.H.Engine.Scenes.Register(0, "Scenes/Login.scene", () => loaded.Add(0));
        UISettingsScreen screen = Build();
        // A non-empty token, so the check for Guid.Empty shows that the logout really cleared it.
        m_Fx.Preferences.Token = Guid.NewGuid();
        AccountManager.CurrentMethod = LoginMethod.Guest;

        screen.OnLoginPress();

        Assert.Equal(Guid.Empty, m_Fx.Preferences.Token);
        Assert.True(m_Fx.Popup.IsLoading);
        m_Fx.H.StepUntil(() => loaded.Count > 0, 120, "the login scene");
        Assert.Equal(0, Scenes.Active?.BuildIndex);
    }

    /// <summary>
    /// An email login has stored credentials to lose, so the logout waits for an answer. Yes clears
    /// them, resets the last method to Guest and loads the login scene; No leaves everything as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmailLogoutAsksFirst(bool confirm)
    {
        var loaded = new List<int>();
        m_Fx.H.Engine.Scenes.Register(0, "Scenes/Login.scene", () => loaded.Add(0));
        UISettingsScreen screen = Build();
        AccountManager.CurrentMethod = LoginMethod.Email;
        m_Fx.Preferences.UserEmail = "rui@example.com";
        m_Fx.Preferences.UserPassword = "secret-pass";
        m_Fx.Preferences.LastLoginMethod = (int)LoginMethod.Email;

        screen.OnLoginPress();
        Assert.Equal("Are you sure you want to logout?", m_Fx.PromptText);
        Assert.Equal(("Yes", "No"), (m_Fx.Popup.textYes!.Text, m_Fx.Popup.textNo!.Text));
        // Gives the prompt time to open before its button is clicked.
        m_Fx.H.StepSeconds(0.6);
        UIDriver.Click(confirm ? m_Fx.Popup.btnYes! : m_Fx.Popup.btnNo!);

        if (confirm)
        {
            m_Fx.H.StepUntil(() => loaded.Count > 0, 120, "the login scene");
            Assert.Equal(string.Empty, m_Fx.Preferences.UserEmail);
            Assert.True(string.IsNullOrEmpty(m_Fx.Preferences.UserPassword));
            Assert.Equal((int)LoginMethod.Guest, m_Fx.Preferences.LastLoginMethod);
        }
        else
        {
            // Waits well past the click, so a logout that was merely delayed would be caught too.
            m_Fx.H.StepSeconds(1);
            Assert.Empty(loaded);
            Assert.Equal("rui@example.com", m_Fx.Preferences.UserEmail);
            Assert.Equal(LoginMethod.Email, AccountManager.CurrentMethod);
        }
    }

    [Fact]
    public void AChatServiceLoginHasNoLogout()
    {
        UISettingsScreen screen = Build();
        AccountManager.CurrentMethod = LoginMethod.Discord;

        screen.OnLoginPress();
        // Enough frames for a popup or scene change to show up. Scenes.Active stays null because
        // the screens are built directly, not through a scene.
        m_Fx.H.Step(40);

        Assert.False(m_Fx.Popup.IsActive);
        Assert.Null(Scenes.Active);
    }
}
