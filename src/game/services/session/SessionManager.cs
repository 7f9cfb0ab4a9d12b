using Korvale.Network;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// The backend session as the game sees it: whether it is usable, saving its token after a login,
/// restoring it from the stored token at start and making sure one exists before an online action.
/// </summary>
public static class SessionManager
{
    private const string ConnectError = "Couldn't connect to backend server.\nMessage: ";

    /// <summary>The connection manager's client, or null when there is none.</summary>
    public static Client? Orvo
    {
        get
        {
            ConnectionManager? manager = ConnectionManager.Instance;
            return manager == null ? null : manager.Orvo;
        }
    }

    /// <summary>The token of the session the client holds (the empty GUID when none).</summary>
    public static Guid Token => Orvo?.Session.Token ?? Guid.Empty;

    /// <summary>
    /// A session is usable when the client holds one that has not expired and the session socket is
    /// connected: after a lost link the session must be renewed over a new connection first.
    /// </summary>
    public static bool IsSessionValid
    {
        get
        {
            Client? client = Orvo;
            return client != null && client.IsSessionSocketConnected && client.IsAuthenticated && !client.IsSessionExpired;
        }
    }

    /// <summary>Stores the held session's token for the next start.</summary>
    public static void SaveSessionToken() => RequirePreferences().Token = Token;

    /// <summary>Restores the session of the stored token; false when none is stored or the backend refuses it.</summary>
    public static async Task<bool> AttemptRestoreSessionAsync()
    {
        try
        {
            Guid token = RequirePreferences().Token;
            if (token == Guid.Empty)
                return false;
            return await RequireClient().RestoreSessionAsync(token);
        }
        catch (Exception e)
        {
            ServicePopup.ShowError(ConnectError, e);
            return false;
        }
    }

    /// <summary>
    /// Makes sure a session exists: the held one when usable; else connect, ask the backend to renew, and
    /// failing that sign in again by the current login method (without the account read of a fresh login).
    /// Errors of the steps reach the caller.
    /// </summary>
    public static async Task<bool> RenewSession()
    {
        if (IsSessionValid)
            return true;

        ConnectionManager? manager = ConnectionManager.Instance;
        if (manager == null)
        {
            ServicePopup.ShowError("Couldn't establish a connection with the server.");
            return false;
        }
        if (!await manager.StartConnectionAsync())
            return false;

        if (await RequireClient().RenewSessionAsync())
            return true;

        switch (AccountManager.CurrentMethod)
        {
            case LoginMethod.Discord:
                return await DiscordLoginHandler.DiscordLoginAsync(RequirePreferences().DiscordToken ?? string.Empty);
            case LoginMethod.Email:
                return await EmailLoginHandler.StoredEmailLoginAsync(null);
            case LoginMethod.Guest:
                return await GuestLoginHandler.GuestLoginAsync();
            default:
                return false;
        }
    }

    internal static Client RequireClient() =>
        Orvo ?? throw new InvalidOperationException("There is no backend client.");

    internal static PreferenceManager RequirePreferences() =>
        PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager.");
}
