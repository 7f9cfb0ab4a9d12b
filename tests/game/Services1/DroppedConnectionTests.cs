/*
 * Holds back the backend's reply, waits until the request has arrived and then stops the backend,
 * so the link is lost in the middle of a flow. E-mail login, Discord login and restore end in a
 * fatal popup, account creation calls its callback, and the guest login throws to its caller.
 * Start maps an EFlow value to the call that runs it.
 */
using Korvale.Managers;
using Korvale.Network;
using OrvoClient.Api;

namespace Korvale.Tests.Services1;

/// <summary>The backend goes away while a flow waits for its reply: each flow reports it its own way and none hangs.</summary>
public sealed class DroppedConnectionTests
{
    private const string Gone = "Session socket is not connected";

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows name a flow here and Start turns
    /// the name into a call.
    /// </summary>
    public enum EFlow
    {
        EmailLogin,
        NewEmailAccount,
        DiscordLogin,
        Restore,
    }

    [Theory]
    [InlineData(EFlow.EmailLogin, RequestCode.AuthenticateEmail, "Couldn't connect to backend server. \nMessage: " + Gone)]
    [InlineData(EFlow.DiscordLogin, RequestCode.AuthenticateService, "Couldn't connect to backend server.\nMessage: " + Gone)]
    [InlineData(EFlow.Restore, RequestCode.RestoreSession, "Couldn't connect to backend server.\nMessage: " + Gone)]
    public void APopupFlowShowsTheFatalPopup(EFlow flow, sbyte code, string expected)
    {
        using var rig = new ServiceRig();
        // The restore needs a stored token: without one it sends no request, and the wait below
        // would never be met.
        rig.Preferences.Token = Guid.NewGuid();
        rig.Connect();
        // Set before the flow starts; otherwise the reply could arrive before the backend is
        // stopped.
        rig.Server.WithholdNextReply(code);

        Task<bool> run = Start(flow, []);
        // Stopping earlier would test a failed send instead of a lost reply.
        rig.PumpUntil(() => rig.Requests(code).Count == 1, "the request at the backend");
        rig.StopBackend();

        Assert.False(rig.Await(run));
        Assert.Equal([expected], rig.Errors);
    }

    [Fact]
    public void TheNewAccountReportsThroughItsCallback()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        rig.Server.WithholdNextReply(RequestCode.CreateAccount);
        var reported = new List<string>();

        Task<bool> run = Start(EFlow.NewEmailAccount, reported);
        rig.PumpUntil(() => rig.Requests(RequestCode.CreateAccount).Count == 1, "the request at the backend");
        rig.StopBackend();

        Assert.False(rig.Await(run));
        Assert.Equal(["Couldn't connect to backend server. \nMessage: " + Gone], reported);
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void TheGuestLoginHandsTheErrorToItsCaller()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        rig.Server.WithholdNextReply(RequestCode.AuthenticateService);

        // Called directly and not through Start, because this flow lets the exception out instead
        // of returning false.
        Task<bool> run = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.Requests(RequestCode.AuthenticateService).Count == 1, "the request at the backend");
        rig.StopBackend();

        Assert.Equal(Gone, Assert.Throws<InvalidOperationException>(() => rig.Await(run)).Message);
    }

    /// <summary>
    /// The last arm runs the restore for every value not named above it, so a new EFlow member
    /// needs its own arm or it would silently test the restore.
    /// </summary>
    private static Task<bool> Start(EFlow flow, List<string> reported) => flow switch
    {
        EFlow.EmailLogin => EmailLoginHandler.EmailLoginAsync("ann@example.org", "Corr3ct-Horse", reported.Add),
        EFlow.NewEmailAccount => EmailLoginHandler.NewEmailAccountAsync("ann@example.org", "Corr3ct-Horse", "Ann_1", reported.Add),
        EFlow.DiscordLogin => DiscordLoginHandler.DiscordLoginAsync("chatToken42"),
        _ => SessionManager.AttemptRestoreSessionAsync(),
    };
}
