using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;

namespace Korvale.UI;

/// <summary>
/// The chat-token panel of the login scene: a token field, confirm and cancel. <see cref="HandleDiscordLogin"/>
/// runs presses until a token login succeeds or the player cancels. The field keeps its text between openings.
/// </summary>
public sealed class UIDiscordPanel : AUIScreen
{
    public const string InvalidTokenText = "Please enter a valid Token!";

    /// <summary>Setting with the address of the chat service's channel page; belongs to the deployment.</summary>
    public const string ChannelUrlSetting = "Links:DiscordChannel";

    public UIButton? confirmButton;
    public UIButton? cancelButton;
    public InputField? tokenField;

    private WaitForUIButtons? m_BtnAwaiter;

    public override void Setup()
    {
        if (m_BtnAwaiter != null)
            return;
        confirmButton?.Initialize(OnConfirmClick, SoundEvents.DefaultBtnRef);
        cancelButton?.Initialize(OnCancelClick, SoundEvents.BackBtnRef);
        tokenField.SubmitWith(confirmButton);
        m_BtnAwaiter = new WaitForUIButtons(null, [confirmButton!, cancelButton!]);
    }

    /// <summary>True after a successful token login (the token is then stored), false when cancelled.</summary>
    public async Task<bool> HandleDiscordLogin()
    {
        Setup();
        tokenField.Focus();
        WaitForUIButtons awaiter = m_BtnAwaiter!;
        while (true)
        {
            await awaiter.Reset();
            if (awaiter.PressedButton == cancelButton)
            {
                HideScreen();
                return false;
            }
            if (awaiter.PressedButton != confirmButton)
                continue;

            UIPopup.Instance?.ShowLoading();
            string token = tokenField?.Text ?? string.Empty;
            if (!TokenIsValid(token))
            {
                OnError(InvalidTokenText);
                continue;
            }
            if (await DiscordLoginHandler.DiscordLoginAsync(token))
            {
                PreferenceManager? preferences = PreferenceManager.Instance;
                if (preferences != null)
                    preferences.DiscordToken = token;
                return true;
            }
        }
    }

    /// <summary>Shows <paramref name="error"/> with a single "OK" that only closes the popup.</summary>
    public void OnError(string error) => UIPopup.Instance?.ShowPrompt(error, "OK", null, null, true);

    /// <summary>At least four characters, each an ASCII letter or digit.</summary>
    public static bool TokenIsValid(string token) => token != null && token.Length >= 4 && token.IsAlphanumeric();

    // The presses are read by the flow through the button awaiter.
    public void OnConfirmClick()
    {
    }

    public void OnCancelClick()
    {
    }

    /// <summary>Opens the chat service's channel page in the browser; nothing when no address is configured.</summary>
    public void OpenDiscordChannel()
    {
        string url = Settings.Get(ChannelUrlSetting, string.Empty);
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("No chat channel address is configured.");
            return;
        }
        Application.OpenUrl(url);
    }

    protected override void OnDestroyed()
    {
        m_BtnAwaiter?.Dispose();
        base.OnDestroyed();
    }
}
