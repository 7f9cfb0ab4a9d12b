/*
 * Keeps the music and effects volumes in step between slider, percentage label, audio bus and
 * stored preference, and runs the logout. Setup fetches the buses, applies the stored or default
 * volumes and only then listens to the sliders. Every volume change passes through SetVolume,
 * while the save methods read the value back from the slider. OnBackPress stores both values and
 * calls Save on the preferences. Logging out ends in LeaveToLogin, which disconnects, waits
 * briefly and loads the login scene.
 */
using Korvale.Engine;
using Korvale.Engine.Audio;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;

namespace Korvale.UI;

/// <summary>
/// Music and effects volumes, applied to the audio buses as soon as the scene starts and stored on the device
/// when the player leaves with Back; also the logout flow of the login button.
/// </summary>
public sealed class UISettingsScreen : AUIScreen
{
    private const string m_PercentageFormat = "{0}%";
    private const string m_PromptText = "Are you sure you want to logout?";
    private const string m_MusicKey = "MusicVolume";
    private const string m_SfxKey = "SfxVolume";
    private const string YesText = "Yes";
    private const string NoText = "No";
    private const int LogoutDelayMs = 500;

    public Label? musicText;
    public Label? sfxText;
    public UIButton? backButton;
    public UIButton? languageButton;
    public UIButton? loginButton;
    public UIButton? discordButton;
    public Slider? musicSlider;
    public Slider? sfxSlider;

    private AudioBus? m_MusicBus;
    private AudioBus? m_SfxBus;

    /// <summary>The preference key of the music volume (0 to 1); the boot screen reads it.</summary>
    public static string MusicKey => m_MusicKey;

    /// <summary>The preference key of the effects volume (0 to 1); the boot screen reads it.</summary>
    public static string SfxKey => m_SfxKey;

    public override void Setup()
    {
        // The buses come first because SetVolume skips a null bus, and the volumes applied below
        // would then not be heard.
        m_MusicBus = AudioSystem.Current.GetBus(SoundEvents.MusicBus);
        m_SfxBus = AudioSystem.Current.GetBus(SoundEvents.SfxBus);

        PreferenceStore prefs = Storage.Preferences;
        if (prefs.HasKey(m_MusicKey))
            SetMusicVolume(prefs.GetFloat(m_MusicKey));
        else
        {
            // On a first start the slider's scene value is the default, or full volume without a
            // slider. Saving has to follow, as it reads the slider that SetMusicVolume has just
            // set.
            SetMusicVolume(musicSlider?.Value ?? 1f);
            SaveMusicValue();
        }
        if (prefs.HasKey(m_SfxKey))
            SetSfxVolume(prefs.GetFloat(m_SfxKey));
        else
        {
            SetSfxVolume(sfxSlider?.Value ?? 1f);
            SaveSfxValue();
        }

        backButton?.Initialize(OnBackPress, SoundEvents.BackBtnRef);
        languageButton?.Initialize(OnLanguagePress, SoundEvents.DefaultBtnRef);
        loginButton?.Initialize(OnLoginPress, SoundEvents.DefaultBtnRef);
        discordButton?.Initialize(OnDiscordPress, SoundEvents.DefaultBtnRef);

        // Added after the starting volumes are set, so those assignments do not run the listener.
        musicSlider?.OnValueChanged.AddListener(_ => SetMusicVolume(musicSlider.Value));
        sfxSlider?.OnValueChanged.AddListener(_ => SetSfxVolume(sfxSlider.Value));

        loginButton?.SceneObject.Disable();
    }

    public void SetMusicVolume(float value) => SetVolume(value, musicSlider, musicText, m_MusicBus);

    public void SetSfxVolume(float value) => SetVolume(value, sfxSlider, sfxText, m_SfxBus);

    public void OnMusicSliderChanged(float value) => SetMusicVolume(value);

    public void OnSfxSliderChanged(float value) => SetSfxVolume(value);

    public void SaveMusicValue()
    {
        // Without a slider there is no value to read, and the stored one stays as it is.
        if (musicSlider != null) Storage.Preferences.SetFloat(m_MusicKey, musicSlider.Value);
    }

    public void SaveSfxValue()
    {
        if (sfxSlider != null) Storage.Preferences.SetFloat(m_SfxKey, sfxSlider.Value);
    }

    public void OnBackPress()
    {
        SaveMusicValue();
        SaveSfxValue();
        Storage.Preferences.Save();
        HideScreen();
    }

    public void OnLanguagePress()
    {
    }

    public void OnDiscordPress()
    {
    }

    public void OnLoginPress()
    {
        switch (AccountManager.CurrentMethod)
        {
            // A guest leaves at once: the token is cleared first and there is no prompt. An email
            // account goes through OnLogoutConfirm, and other methods do nothing.
            case LoginMethod.Guest:
                if (PreferenceManager.Instance is { } prefs) prefs.Token = Guid.Empty;
                LeaveToLogin().Forget("guest logout");
                break;
            case LoginMethod.Email:
                UIPopup.Instance?.ShowPrompt(m_PromptText, YesText, NoText, OnLogoutConfirm, true);
                break;
        }
    }

    public void OnLogoutConfirm(bool confirm)
    {
        if (!confirm) return;
        // Comes before LeaveToLogin, so the account is logged out before the disconnect is tried.
        AccountManager.Logout();
        LeaveToLogin().Forget("logout");
    }

    private async Task LeaveToLogin()
    {
        UIPopup.Instance?.ShowLoading();
        try
        {
            if (ConnectionManager.Instance is { } connection) await connection.Disconnect();
        }
        catch (Exception e)
        {
            // The player is leaving either way; a failed disconnect must not keep them on this screen.
            Log.Warning("Logout: the disconnect failed: " + e.Message);
        }
        // Reached after a good disconnect, a failed one or none at all, so the login scene loads
        // in each case.
        await Tasks.Delay(LogoutDelayMs);
        SceneLoadManager.Instance?.LoadScene(SceneBuildIndex.Login, null);
    }

    private static void SetVolume(float value, Slider? slider, Label? text, AudioBus? bus)
    {
        // Brings a stored or passed value into range before it reaches slider, label and bus: 1.4
        // becomes 1.
        value = Math.Clamp(value, 0f, 1f);
        if (slider != null) slider.Value = value;
        // The cast cuts off the fraction: 0.456 shows 45%, and 100% appears only at full volume.
        if (text != null) text.Text = m_PercentageFormat.FormatWith((int)(value * 100f));
        if (bus != null) bus.Volume = value;
    }
}
