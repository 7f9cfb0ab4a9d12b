using Korvale.Engine;
using Korvale.Managers;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Network;

/// <summary>
/// Sign-in with e-mail and password, the automatic sign-in with the stored pair, and new e-mail accounts
/// (or the e-mail address added to the guest account this device last used). What the player should read
/// goes to the caller's error callback, which does not end the application.
/// </summary>
public static class EmailLoginHandler
{
    // The blank before the line break is part of these texts.
    private const string ConnectError = "Couldn't connect to backend server. \nMessage: ";
    private const string WrongCredentials = "Incorrect Email/Password. Please try again!";
    private const string AlreadyExists = "The username and/or email you entered already exist.";
    private const string CreateFailed = "An error occurred while trying to create an account. Please try again.";

    /// <summary>True when a session is held and its token saved; then the pair is stored for the next start.</summary>
    public static async Task<bool> EmailLoginAsync(string email, string password, Action<string> OnError)
    {
        email ??= string.Empty;
        password ??= string.Empty;
        try
        {
            Client client = SessionManager.RequireClient();
            sbyte code = await client.AuthenticateEmailAsync(email, password, false);
            if (code == ResponseCode.Success)
            {
                SessionManager.SaveSessionToken();
                PreferenceManager preferences = SessionManager.RequirePreferences();
                preferences.UserEmail = email;
                preferences.UserPassword = password;
                return true;
            }
            OnError?.Invoke(WrongCredentials);
            return false;
        }
        catch (Exception e)
        {
            ServicePopup.ShowError(ConnectError, e);
            return false;
        }
    }

    /// <summary>The sign-in with the stored e-mail and password; a null callback reports nothing.</summary>
    public static Task<bool> StoredEmailLoginAsync(Action<string>? OnError)
    {
        PreferenceManager preferences = SessionManager.RequirePreferences();
        return EmailLoginAsync(preferences.UserEmail ?? string.Empty, preferences.UserPassword ?? string.Empty,
            OnError ?? (_ => { }));
    }

    /// <summary>
    /// Adds the e-mail address to the device's guest account when the last login was a guest login, else
    /// creates an e-mail account; then signs in with it.
    /// </summary>
    public static async Task<bool> NewEmailAccountAsync(string email, string password, string playerName, Action<string> OnError)
    {
        email ??= string.Empty;
        password ??= string.Empty;
        playerName ??= string.Empty;
        try
        {
            Client client = SessionManager.RequireClient();
            PreferenceManager preferences = SessionManager.RequirePreferences();
            Guid userId = preferences.UserId;
            sbyte code;
            if (userId != Guid.Empty)
            {
                // The backend links only for the account signed in on this connection.
                if (await GuestLoginHandler.AuthenticateAsGuestAsync(client))
                    code = await client.LinkEmailAsync(email, password, userId);
                else
                    code = ResponseCode.Unauthorized;
                if (code != ResponseCode.Success)
                    client.Deauthenticate();
            }
            else
            {
                code = await client.CreateAccountAsync(playerName, playerName, email, password, GuestLoginHandler.CurrentIdiom(), string.Empty,
                    string.Empty, string.Empty, string.Empty, string.Empty, preferences.DeviceId ?? string.Empty, string.Empty);
            }

            if (code == ResponseCode.AlreadyExists)
            {
                OnError?.Invoke(AlreadyExists);
                return false;
            }
            if (code != ResponseCode.Success)
            {
                OnError?.Invoke(CreateFailed);
                return false;
            }
        }
        catch (Exception e)
        {
            Log.Error(ConnectError + e);
            OnError?.Invoke(ConnectError + e.Message);
            return false;
        }
        return await EmailLoginAsync(email, password, OnError);
    }
}
