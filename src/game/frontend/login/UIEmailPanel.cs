using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network;

namespace Korvale.UI;

/// <summary>
/// The e-mail panel of the login scene: a login tab (e-mail, password) and a registration tab (e-mail, player
/// name, password). <see cref="HandleEmailLogin"/> runs presses until a login succeeds or the player cancels.
/// </summary>
public sealed class UIEmailPanel : AUIScreen
{
    public const string InvalidEmailText = "Please enter a valid Email!";
    public const string InvalidPasswordText = "Please enter a valid Password!";
    public const string InvalidUsernameText = "Please enter a valid Username!";

    public SceneObject? loginPanel;
    public SceneObject? registerPanel;

    public UIButton? confirmLoginButton;
    public UIButton? loginCancelButton;
    public UIButton? goToRegisterButton;
    public InputField? loginEmailField;
    public InputField? loginPassField;

    public UIButton? confirmRegisterButton;
    public UIButton? registerCancelButton;
    public UIButton? goToLoginButton;
    public InputField? registerEmailField;
    public InputField? registerNameField;
    public InputField? registerPassField;

    private WaitForUIButtons? m_BtnAwaiter;

    public override void Setup()
    {
        if (m_BtnAwaiter != null)
            return;
        confirmLoginButton?.Initialize(OnClickConfirmLogin, SoundEvents.DefaultBtnRef);
        loginCancelButton?.Initialize(OnClickCancel, SoundEvents.BackBtnRef);
        goToRegisterButton?.Initialize(OnClickToRegister, SoundEvents.DefaultBtnRef);
        confirmRegisterButton?.Initialize(OnClickConfirmRegister, SoundEvents.DefaultBtnRef);
        registerCancelButton?.Initialize(OnClickCancel, SoundEvents.BackBtnRef);
        goToLoginButton?.Initialize(OnClickToLogin, SoundEvents.DefaultBtnRef);
        loginEmailField.SubmitWith(confirmLoginButton);
        loginPassField.SubmitWith(confirmLoginButton);
        registerEmailField.SubmitWith(confirmRegisterButton);
        registerNameField.SubmitWith(confirmRegisterButton);
        registerPassField.SubmitWith(confirmRegisterButton);
        m_BtnAwaiter = new WaitForUIButtons(null, [confirmLoginButton!, confirmRegisterButton!, registerCancelButton!, loginCancelButton!]);
    }

    public override void ShowScreen()
    {
        base.ShowScreen();
        ResetFields();
        loginPanel?.SetActive(true);
        registerPanel?.SetActive(false);
        if (registerNameField == null)
        {
            loginEmailField.Focus();
            return;
        }
        PreferenceManager? preferences = PreferenceManager.Instance;
        Guid guest = preferences == null ? Guid.Empty : preferences.UserId;
        if (guest == Guid.Empty)
        {
            registerNameField.Interactable = true;
        }
        else
        {
            // Registering on a device with a guest account links that account, which keeps its name.
            registerNameField.Interactable = false;
            registerNameField.Text = preferences!.UserName ?? string.Empty;
        }
        loginEmailField.Focus();
    }

    /// <summary>True after a successful login or registration, false when the player cancelled.</summary>
    public async Task<bool> HandleEmailLogin()
    {
        // The panel's first frame may not have come yet when the boot screen opens it.
        Setup();
        WaitForUIButtons awaiter = m_BtnAwaiter!;
        while (true)
        {
            await awaiter.Reset();
            UIButton? pressed = awaiter.PressedButton;
            if (pressed == loginCancelButton || pressed == registerCancelButton)
            {
                HideScreen();
                return false;
            }

            bool outcome = false;
            if (pressed == confirmLoginButton)
            {
                UIPopup.Instance?.ShowLoading();
                string email = loginEmailField?.Text ?? string.Empty;
                string password = loginPassField?.Text ?? string.Empty;
                if (!EmailIsValid(email))
                    OnError(InvalidEmailText);
                else if (PasswordIsValid(password))
                    outcome = await EmailLoginHandler.EmailLoginAsync(email, password, OnError);
                else
                    OnError(InvalidPasswordText);
            }
            else if (pressed == confirmRegisterButton)
            {
                UIPopup.Instance?.ShowLoading();
                string email = registerEmailField?.Text ?? string.Empty;
                string name = registerNameField?.Text ?? string.Empty;
                string password = registerPassField?.Text ?? string.Empty;
                if (!EmailIsValid(email))
                    OnError(InvalidEmailText);
                else if (!UsernameIsValid(name))
                    OnError(InvalidUsernameText);
                else if (PasswordIsValid(password))
                    outcome = await EmailLoginHandler.NewEmailAccountAsync(email, password, name, OnError);
                else
                    OnError(InvalidPasswordText);
            }

            if (outcome)
                return true;
        }
    }

    /// <summary>The login with the stored e-mail and password (the boot screen's automatic login).</summary>
    public Task<bool> StoredEmailLoginAsync() => EmailLoginHandler.StoredEmailLoginAsync(OnError);

    /// <summary>Shows <paramref name="error"/> with a single "OK" that only closes the popup.</summary>
    public void OnError(string error) => UIPopup.Instance?.ShowPrompt(error, "OK", null, null, true);

    public void ResetFields()
    {
        if (loginEmailField != null) loginEmailField.Text = string.Empty;
        if (loginPassField != null) loginPassField.Text = string.Empty;
        if (registerEmailField != null) registerEmailField.Text = string.Empty;
        if (registerPassField != null) registerPassField.Text = string.Empty;
        if (registerNameField != null && registerNameField.Interactable) registerNameField.Text = string.Empty;
    }

    public void OnClickCancel()
    {
        HideScreen();
        ResetFields();
    }

    public void OnClickToRegister()
    {
        loginPanel?.SetActive(false);
        registerPanel?.SetActive(true);
        ResetFields();
        registerEmailField.Focus();
    }

    public void OnClickToLogin()
    {
        registerPanel?.SetActive(false);
        loginPanel?.SetActive(true);
        ResetFields();
        loginEmailField.Focus();
    }

    // The confirm presses are read by the flow through the button awaiter.
    public void OnClickConfirmLogin()
    {
    }

    public void OnClickConfirmRegister()
    {
    }

    /// <summary>At least one character before the first "@", and a "." at or after it.</summary>
    public static bool EmailIsValid(string email)
    {
        if (string.IsNullOrEmpty(email))
            return false;
        int at = email.IndexOf('@');
        return at > 0 && email.IndexOf('.', at) >= 0;
    }

    public static bool PasswordIsValid(string password) => !string.IsNullOrEmpty(password);

    public static bool UsernameIsValid(string username) => !string.IsNullOrEmpty(username);

    protected override void OnDestroyed()
    {
        m_BtnAwaiter?.Dispose();
        base.OnDestroyed();
    }
}
