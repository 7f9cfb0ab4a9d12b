using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>Starts a backend on free ports for one test, and signs players in on it.</summary>
public static class TestBackend
{
    public static LocalBackend Start(Action<LocalBackendOptions>? configure = null) => LocalBackend.Start(Options(configure));

    public static Task<LocalBackend> StartAsync(Action<LocalBackendOptions>? configure = null) => LocalBackend.StartAsync(Options(configure));

    private static LocalBackendOptions Options(Action<LocalBackendOptions>? configure)
    {
        var options = new LocalBackendOptions
        {
            // Fewer PBKDF2 rounds keep the tests quick; the scheme is the same.
            PasswordIterations = 1000,
            // Tests expire rooms through the control, never by waiting.
            MatchmakingWait = TimeSpan.FromHours(1),
        };
        configure?.Invoke(options);
        return options;
    }

    /// <summary>Creates a guest for <paramref name="deviceId"/> and signs in with it, as the client's first run does.</summary>
    public static async Task<(Account Account, Session Session)> NewGuestAsync(WireClient client, string deviceId, string name)
    {
        client.Send(RequestCode.CreateAccount, new RequestAccount
        {
            Name = name,
            Username = name,
            Language = "English",
            ServiceId = deviceId,
            ServiceName = "device_id",
        });
        var account = await client.ExpectAsync<Account>(RequestCode.CreateAccount);
        var session = await SignInDeviceAsync(client, deviceId);
        return (account, session);
    }

    public static async Task<Session> SignInDeviceAsync(WireClient client, string deviceId)
    {
        client.Send(RequestCode.AuthenticateService, new RequestAuthService { Id = deviceId, Name = "device_id" });
        return await client.ExpectAsync<Session>(RequestCode.AuthenticateService);
    }
}
