using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Audio;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Network.Matchmaking;

namespace Korvale.UI;

/// <summary>
/// Main screen of the login scene. At start it brings up the audio, connects, shows the first-run message on a
/// device without an id and signs in by the stored login method; failing that it offers the e-mail, chat-token
/// and guest buttons. After a login it reads the account and the game data, then goes to squad select or back
/// into the running match.
/// </summary>
public sealed class UIBootScreen : AUIScreen
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string SfxVolumeKey = "SfxVolume";

    /// <summary>One line each, for a start that found the saved sign-in or settings damaged.</summary>
    public const string SignInDamagedText = "You were signed out: the sign-in saved on this device was damaged.";
    public const string SignInKeyLostText = "You were signed out: the key to the sign-in saved on this device was lost.";
    public const string SettingsDamagedText = "You were signed out: the settings saved on this device were damaged.";

    private const int m_delay = 500;
    private const int m_firstRunPause = 2000;
    private const string m_unsupportedDeviceId = "n/a";

    public UIButton? firstTimeContinueButton;
    public UIButton? discordButton;
    public UIButton? emailButton;
    public UIButton? guestButton;
    public UIEmailPanel? emailPanel;
    public UIDiscordPanel? discordPanel;
    public Canvas? firstTimeMsgCanvas;
    public Label? firstTimeNote;
    public Transform? firstTimeMsgPanel;
    public Image? firstTimeMsgBG;
    public Image? StaticLoginMsgBG;
    public Label? StaticLoginMsgText;
    public Image? StaticLogo;
    public Transform? LoginButtonsPanel;

    private static UIPopup? Popup => UIPopup.Instance;

    private static PreferenceManager Preferences =>
        PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager.");

    public override void Setup() => StartUpAsync().Forget(nameof(Setup));

    private async Task StartUpAsync()
    {
        try
        {
            StaticLoginMsgText.SetAlpha(0f);
            StaticLoginMsgBG.SetAlpha(0f);
            StaticLogo.SetAlpha(0f);
            if (LoginButtonsPanel != null) LoginButtonsPanel.LocalScale = Vector3.Zero;

            SetupAudio();

            firstTimeContinueButton?.Initialize(OnFirstTimeContinueClick, SoundEvents.DefaultBtnRef);
            discordButton?.Initialize(OnDiscordClick, SoundEvents.DefaultBtnRef);
            emailButton?.Initialize(OnEmailClick, SoundEvents.DefaultBtnRef);
            guestButton?.Initialize(OnGuestClick, SoundEvents.DefaultBtnRef);

            Popup?.ShowLoading();
            ConnectionManager connection = ConnectionManager.Instance
                ?? throw new InvalidOperationException("There is no connection manager.");
            // The way back that loaded this screen has just tried and found no server: one try per press of its Ok.
            if (connection.Loss.TakeUnreachable())
            {
                connection.Loss.ReportUnreachable();
                return;
            }
            if (!await connection.StartConnectionAsync())
                return;

            await CheckDeviceIDAsync();
            Popup?.ShowLoading();

            PreferenceManager preferences = Preferences;
            int method = preferences.LastLoginMethod;
            if (method != -1 && method != (int)LoginMethod.Guest)
            {
                if (await SessionManager.AttemptRestoreSessionAsync())
                {
                    OnLoginSuccess((LoginMethod)method);
                    return;
                }
            }

            if (method == (int)LoginMethod.Email)
            {
                if (!string.IsNullOrEmpty(preferences.UserEmail) && !string.IsNullOrEmpty(preferences.UserPassword)
                    && emailPanel != null && await emailPanel.StoredEmailLoginAsync())
                {
                    OnLoginSuccess(LoginMethod.Email);
                    return;
                }
            }
            else if (method == (int)LoginMethod.Discord)
            {
                string token = preferences.DiscordToken ?? string.Empty;
                if (token.Length > 0 && await DiscordLoginHandler.DiscordLoginAsync(token))
                {
                    OnLoginSuccess(LoginMethod.Discord);
                    return;
                }
            }

            // A stored sign-in that failed because the server could not be reached proves nothing against the
            // stored credentials: they stay, and the lost-connection prompt leads back here to try them again.
            // (The way back that loaded this scene may still be under way: a sign-in refused over a live link
            // goes on to the buttons.)
            bool linkGone = connection.Orvo is not { IsSessionSocketConnected: true };
            if (connection.Loss.IsPrompting || linkGone)
            {
                if (linkGone)
                    connection.Loss.Report("the stored sign-in found the link gone");
                return;
            }

            // Settings that could not be read lost the login method, not the credentials kept apart from them:
            // those stay for the next sign-in.
            bool settingsDamaged = Storage.Preferences.Damage != StorageDamage.None;
            if (!settingsDamaged) ClearLoginCredentials();
            if (settingsDamaged && StaticLoginMsgText != null)
            {
                StaticLoginMsgText.RichText = false;
                StaticLoginMsgText.Text = SettingsDamagedText;
            }
            Popup?.Hide();
            ShowStaticUICanvas(true);
        }
        catch (Exception e)
        {
            Log.Error("The login screen's start-up failed: " + e);
        }
    }

    public void SetupAudio() => SetupAudioAsync().Forget(nameof(SetupAudio));

    private async Task SetupAudioAsync()
    {
        await Tasks.Delay(m_delay);
        AudioSystem audio = AudioSystem.Current;
        await Tasks.WaitUntil(() => audio.HasBankLoaded(SoundEvents.MusicBank));
        await Tasks.WaitUntil(() => audio.HasBankLoaded(SoundEvents.UiBank));
        RestoreVolume();
        await Tasks.Delay(m_delay);
        SoundPlayer.PlayBgm(SoundEvents.TitleBgmRef);
    }

    /// <summary>Applies the volumes the settings screen stored; a missing one leaves its bus alone.</summary>
    public void RestoreVolume()
    {
        PreferenceStore store = Storage.Preferences;
        AudioSystem audio = AudioSystem.Current;
        if (store.HasKey(MusicVolumeKey))
            audio.GetBus(SoundEvents.MusicBus).Volume = store.GetFloat(MusicVolumeKey);
        if (store.HasKey(SfxVolumeKey))
            audio.GetBus(SoundEvents.SfxBus).Volume = store.GetFloat(SfxVolumeKey);
    }

    /// <summary>On a device without a usable id: the first-run message, then the engine's id is stored.</summary>
    public async Task CheckDeviceIDAsync()
    {
        PreferenceManager preferences = Preferences;
        string? id = preferences.DeviceId;
        if (!string.IsNullOrWhiteSpace(id) && id != m_unsupportedDeviceId)
            return;

        Popup?.Hide();
        ShowSignedOutNote();
        ShowFTUECanvas();
        var awaiter = new WaitForUIButtons(firstTimeContinueButton!);
        await awaiter;
        // The pause after the welcome is a wait like any other: it says so.
        Popup?.ShowLoading();
        await Tasks.Delay(m_firstRunPause);
        awaiter.Dispose();
        preferences.DeviceId = Device.Id;
    }

    // A welcome after the saved sign-in was lost says why the player has to sign in again.
    private void ShowSignedOutNote()
    {
        if (firstTimeNote == null) return;
        string? note = Storage.Credentials.Damage switch
        {
            StorageDamage.None => null,
            StorageDamage.MissingKey => SignInKeyLostText,
            _ => SignInDamagedText,
        };
        firstTimeNote.Text = note ?? string.Empty;
        firstTimeNote.Enabled = note != null;
    }

    public void ShowFTUECanvas() => ShowFTUECanvasAsync().Forget(nameof(ShowFTUECanvas));

    private async Task ShowFTUECanvasAsync()
    {
        await WaitForPopupGone();
        if (firstTimeMsgCanvas == null || firstTimeMsgPanel == null)
            return;
        firstTimeMsgCanvas.Enabled = true;
        Vector3 home = firstTimeMsgPanel.Position;
        firstTimeMsgPanel.Position = home + new Vector3(1300f, 0f, 0f);
        Transform panel = firstTimeMsgPanel;
        firstTimeMsgBG.SetAlpha(0f);
        if (firstTimeMsgBG == null)
        {
            panel.TweenMove(home, 0.5f).SetEase(Ease.OutSine);
            return;
        }
        firstTimeMsgBG.TweenFade(1f, 1.5f).SetSpeedBased()
            .OnComplete(() => panel.TweenMove(home, 0.5f).SetEase(Ease.OutSine));
    }

    public void HideFTUECanvas()
    {
        if (firstTimeMsgCanvas == null)
            return;
        Canvas canvas = firstTimeMsgCanvas;
        IReadOnlyList<SceneObject> children = canvas.SceneObject.Children;
        if (children.Count < 2)
        {
            canvas.Enabled = false;
            return;
        }
        Transform panel = children[1].Transform;
        Image? background = firstTimeMsgBG;
        panel.TweenMove(panel.Position + new Vector3(1000f, 0f, 0f), 0.5f).SetEase(Ease.OutSine).OnComplete(() =>
        {
            if (background == null)
            {
                canvas.Enabled = false;
                return;
            }
            background.TweenFade(0f, 1.5f).SetSpeedBased().OnComplete(() => canvas.Enabled = false);
        });
    }

    public void ShowStaticUICanvas(bool firstTime) => ShowStaticUICanvasAsync(firstTime).Forget(nameof(ShowStaticUICanvas));

    private async Task ShowStaticUICanvasAsync(bool firstTime)
    {
        StaticLoginMsgText.SetAlpha(0f);
        StaticLoginMsgBG.SetAlpha(0f);
        await WaitForPopupGone();
        if (firstTime)
        {
            if (StaticLogo == null)
            {
                RevealLogin(0.2f, 0.5f);
                return;
            }
            StaticLogo.TweenFade(1f, 1f).SetSpeedBased().SetEase(Ease.InOutBounce).OnComplete(() => RevealLogin(0.2f, 0.5f));
        }
        else
        {
            RevealLogin(0.3f, 0.6f);
        }
    }

    // The message, its background and the buttons appear together once the logo is up.
    private void RevealLogin(float buttonsDelay, float backgroundSpeed)
    {
        SetLoginButtonsPressable(true);
        StaticLoginMsgText?.TweenFade(1f, 0.5f);
        LoginButtonsPanel?.TweenScale(Vector3.One, 0.2f).SetDelay(buttonsDelay);
        StaticLoginMsgBG?.TweenFade(1f, backgroundSpeed).SetSpeedBased().SetEase(Ease.InOutBounce);
    }

    public void HideStaticUICanvas()
    {
        // Buttons on their way out look it, and a second press cannot start a second login.
        SetLoginButtonsPressable(false);
        LoginButtonsPanel?.TweenScale(Vector3.Zero, 0.2f);
        StaticLoginMsgBG?.TweenFade(0f, 0.2f);
        StaticLoginMsgText?.TweenFade(0f, 0.3f);
    }

    public void OnFirstTimeContinueClick()
    {
        // The message slides away with its button: the button no longer looks pressable.
        firstTimeContinueButton?.SetInteractable(false);
        HideFTUECanvas();
    }

    private void SetLoginButtonsPressable(bool pressable)
    {
        emailButton?.SetInteractable(pressable);
        discordButton?.SetInteractable(pressable);
        guestButton?.SetInteractable(pressable);
    }

    public void OnEmailClick() => EmailFlowAsync().Forget(nameof(OnEmailClick));

    private async Task EmailFlowAsync()
    {
        try
        {
            HideStaticUICanvas();
            await Tasks.Delay(m_delay);
            UIEmailPanel panel = emailPanel ?? throw new InvalidOperationException("The login scene has no e-mail panel.");
            panel.ShowScreen();
            if (await panel.HandleEmailLogin())
                OnLoginSuccess(LoginMethod.Email);
            else
                ShowStaticUICanvas(false);
        }
        catch (Exception e)
        {
            Log.Error("The e-mail login failed: " + e);
        }
    }

    public void OnDiscordClick() => DiscordFlowAsync().Forget(nameof(OnDiscordClick));

    private async Task DiscordFlowAsync()
    {
        try
        {
            HideStaticUICanvas();
            await Tasks.Delay(m_delay);
            UIDiscordPanel panel = discordPanel ?? throw new InvalidOperationException("The login scene has no token panel.");
            panel.ShowScreen();
            if (await panel.HandleDiscordLogin())
                OnLoginSuccess(LoginMethod.Discord);
            else
                ShowStaticUICanvas(false);
        }
        catch (Exception e)
        {
            Log.Error("The token login failed: " + e);
        }
    }

    public void OnGuestClick() => GuestFlowAsync().Forget(nameof(OnGuestClick));

    private async Task GuestFlowAsync()
    {
        try
        {
            HideStaticUICanvas();
            await Tasks.Delay(m_delay);
            Popup?.ShowLoading();
            if (await SessionManager.AttemptRestoreSessionAsync() || await GuestLoginHandler.GuestLoginAsync())
                OnLoginSuccess(LoginMethod.Guest);
            else
                ShowStaticUICanvas(false);
        }
        catch (Exception e)
        {
            Log.Error("The guest login failed: " + e);
        }
    }

    public void OnLoginSuccess(LoginMethod method) => AfterLoginAsync(method).Forget(nameof(OnLoginSuccess));

    private static async Task AfterLoginAsync(LoginMethod method)
    {
        if (!await AccountManager.OnLoginSuccess(method))
            return;
        DataManager data = DataManager.Instance ?? throw new InvalidOperationException("There is no game data cache.");
        if (!await data.LoadAllRemoteData())
            return;
        Guid ticket = await MatchmakingManager.ThereIsGameRunning();
        if (ticket == Guid.Empty)
        {
            SceneLoadManager loader = SceneLoadManager.Instance ?? throw new InvalidOperationException("There is no scene loader.");
            loader.LoadScene(SceneBuildIndex.SquadSelect, null);
            return;
        }
        await MatchmakingManager.CurrentRoom.StartMatch(ticket);
    }

    public void ClearLoginCredentials()
    {
        PreferenceManager preferences = Preferences;
        preferences.UserEmail = string.Empty;
        preferences.UserPassword = string.Empty;
        preferences.DiscordToken = string.Empty;
    }

    private static async Task WaitForPopupGone()
    {
        UIPopup? popup = Popup;
        if (popup != null)
            await Tasks.WaitUntil(() => popup.IsDestroyed || !popup.IsActive);
    }
}
