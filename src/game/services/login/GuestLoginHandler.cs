using Korvale.Engine;
using Korvale.Managers;
using Korvale.UI;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Network;

/// <summary>
/// Signs the player in with the identifier of this device. A device the backend does not know gets a new
/// guest account under a name the player enters.
/// </summary>
public static class GuestLoginHandler
{
    public const string serviceName = "device_id";

    private const string UnsupportedDeviceId = "n/a";

    /// <summary>True when a session is held and its token saved. Errors of the requests reach the caller.</summary>
    public static async Task<bool> GuestLoginAsync()
    {
        string deviceId = CurrentDeviceId();
        Client client = SessionManager.RequireClient();

        sbyte code = await client.AuthenticateServiceAsync(deviceId, serviceName);
        if (code == ResponseCode.Success)
        {
            SessionManager.SaveSessionToken();
            return true;
        }
        if (code != ResponseCode.InvalidData && code != ResponseCode.NotFound)
        {
            ServicePopup.ShowError("It was not possible to Authenticate by device ID.");
            return false;
        }

        // A new device: the player names the guest account.
        UIPopup popup = UIPopup.Instance ?? throw new InvalidOperationException("There is no popup to ask for the player's name.");
        string name;
        do
        {
            // Without a decline button only a valid name comes back; an empty one means the prompt was
            // closed by someone else, and the player is asked again (unless the popup itself is gone).
            if (popup.IsDestroyed)
                throw new InvalidOperationException("The popup was destroyed while asking for the player's name.");
            // Asked again over a link that went meanwhile, the player would name an account nobody can create.
            if (!client.IsSessionSocketConnected)
                throw new InvalidOperationException("Session socket is not connected");
            name = await popup.ShowInputPopup("Enter Your Name", null, "Name", "Confirm", null);
        }
        while (string.IsNullOrEmpty(name));
        popup.ShowLoading();

        code = await client.CreateAccountAsync(name, name, string.Empty, string.Empty, CurrentIdiom(), string.Empty,
            string.Empty, string.Empty, string.Empty, string.Empty, deviceId, serviceName);
        if (code != ResponseCode.Success)
        {
            ServicePopup.ShowError("It wasn't possible to create a new Guest account for this device.");
            return false;
        }

        code = await client.AuthenticateServiceAsync(deviceId, serviceName);
        if (code == ResponseCode.Success)
        {
            SessionManager.SaveSessionToken();
            return true;
        }
        ServicePopup.ShowError("It was not possible to Authenticate by device ID.");
        return false;
    }

    /// <summary>
    /// Signs in as the device's guest without saving anything, so that a link that names the guest account
    /// is made by its owner. False when the backend refuses.
    /// </summary>
    internal static async Task<bool> AuthenticateAsGuestAsync(Client client) =>
        await client.AuthenticateServiceAsync(CurrentDeviceId(), serviceName) == ResponseCode.Success;

    /// <summary>
    /// The stored device identifier. A missing one (or the "n/a" of a platform without identifiers) would
    /// sign every such device into one shared guest account, so the engine's per-install id takes its place.
    /// </summary>
    internal static string CurrentDeviceId()
    {
        PreferenceManager preferences = SessionManager.RequirePreferences();
        string? deviceId = preferences.DeviceId;
        if (!string.IsNullOrWhiteSpace(deviceId) && deviceId != UnsupportedDeviceId)
            return deviceId;
        deviceId = Device.Id;
        preferences.DeviceId = deviceId;
        return deviceId;
    }

    internal static string CurrentIdiom()
    {
        Localization? localization = Localization.Instance;
        return localization == null ? "English" : localization.CurrentIdiom;
    }
}
