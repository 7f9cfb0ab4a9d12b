using Korvale.Managers;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Network;

/// <summary>
/// Sign-in with a token of the outside chat service, used as the id of an outside-service authentication.
/// When the device's last login was a guest login the token is first linked to that guest account.
/// </summary>
public static class DiscordLoginHandler
{
    public const string serviceName = "discord_zeta_token";

    private const string ConnectError = "Couldn't connect to backend server.\nMessage: ";

    /// <summary>True when a session is held and its token saved. Every failure shows the fatal popup.</summary>
    public static async Task<bool> DiscordLoginAsync(string token)
    {
        token ??= string.Empty;
        try
        {
            Client client = SessionManager.RequireClient();
            Guid userId = SessionManager.RequirePreferences().UserId;
            if (userId != Guid.Empty)
            {
                // The backend links only for the account signed in on this connection.
                sbyte linked = await GuestLoginHandler.AuthenticateAsGuestAsync(client)
                    ? await client.LinkDiscordAsync(serviceName, token, userId)
                    : ResponseCode.Unauthorized;
                if (linked != ResponseCode.Success)
                {
                    client.Deauthenticate();
                    ServicePopup.ShowError("It was not possible to Link your GUEST account with your Discord ID.");
                    return false;
                }
            }

            sbyte code = await client.AuthenticateServiceAsync(token, serviceName);
            if (code == ResponseCode.Success)
            {
                SessionManager.SaveSessionToken();
                return true;
            }
            ServicePopup.ShowError("It was not possible to Authenticate by Discord ID.");
            return false;
        }
        catch (Exception e)
        {
            ServicePopup.ShowError(ConnectError, e);
            return false;
        }
    }
}
