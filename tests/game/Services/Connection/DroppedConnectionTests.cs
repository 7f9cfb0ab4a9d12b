/*
 * Each test connects, has the backend withhold the reply to one request code, starts a flow and
 * stops the backend only when that request has arrived there, so the flow is caught while it
 * waits. Start turns an EFlow value into the handler call. The guest login is called directly,
 * because it ends with an exception where the others return false.
 */
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient.Api;

namespace Korvale.Tests.Services.Connection;

/// <summary>
/// The backend goes away while a flow waits for its reply: each flow ends its own way and none hangs, and the
/// player is told the connection is gone by the prompt that leads back, never by a popup that quits.
/// </summary>
public sealed class DroppedConnectionTests
{
    /// <summary>
    /// Expected in three places: inside a logged error, at the end of the callback's text and as
    /// the whole message of an exception.
    /// </summary>
    private const string Gone = "Session socket is not connected";

    public enum EFlow
    {
        EmailLogin,
        NewEmailAccount,
        DiscordLogin,
        Restore,
    }

    /// <summary>
    /// StartsWith compares exactly: the email text has a space before its line break and the other
    /// two have none.
    /// </summary>
    [Theory]
    [InlineData(EFlow.EmailLogin, RequestCode.AuthenticateEmail, "Couldn't connect to backend server. \nMessage: ")]
    [InlineData(EFlow.DiscordLogin, RequestCode.AuthenticateService, "Couldn't connect to backend server.\nMessage: ")]
    [InlineData(EFlow.Restore, RequestCode.RestoreSession, "Couldn't connect to backend server.\nMessage: ")]
    public void APopupFlowEndsUnderTheLostConnectionPromptNotItsFatalOne(EFlow flow, sbyte code, string flowError)
    {
        using var rig = GameRig.LoginManagers();
        // The restore call takes no argument, so the token has to be in the preferences
        // beforehand.
        rig.Preferences.Token = Guid.NewGuid();
        rig.Connect();
        // Set before the flow starts, or the reply could be sent before the backend goes away.
        rig.Backend.WithholdNextReply(code);

        Task<bool> run = Start(flow, []);
        rig.PumpUntil(() => rig.Requests(code).Count == 1, "the request at the backend");
        rig.StopBackend();

        Assert.False(rig.Await(run));
        Assert.True(rig.PopupView.LossShown);
        // The flow's own error still reaches the log, with the cause in the same line, though the
        // player sees the loss prompt.
        Assert.Contains(rig.Harness.Lines(Korvale.Engine.LogLevel.Error), l => l.StartsWith(flowError) && l.Contains(Gone));
        rig.PressLossButton();
        Assert.False(rig.Harness.Engine.App.IsQuitRequested);
    }

    [Fact]
    public void TheNewAccountReportsThroughItsCallback()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        rig.Backend.WithholdNextReply(RequestCode.CreateAccount);
        var reported = new List<string>();

        Task<bool> run = Start(EFlow.NewEmailAccount, reported);
        rig.PumpUntil(() => rig.Requests(RequestCode.CreateAccount).Count == 1, "the request at the backend");
        rig.StopBackend();

        Assert.False(rig.Await(run));
        // The whole list is compared, so a second report would fail as well as a wrong text.
        Assert.Equal(["Couldn't connect to backend server. \nMessage: " + Gone], reported);
        Assert.True(rig.PopupView.LossShown);
    }

    [Fact]
    public void TheGuestLoginHandsTheErrorToItsCaller()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        rig.Backend.WithholdNextReply(RequestCode.AuthenticateService);

        Task<bool> run = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.Requests(RequestCode.AuthenticateService).Count == 1, "the request at the backend");
        rig.StopBackend();

        // Assert.Throws wants this exact type; a derived one such as ObjectDisposedException would
        // fail.
        Assert.Equal(Gone, Assert.Throws<InvalidOperationException>(() => rig.Await(run)).Message);
        Assert.True(rig.PopupView.LossShown);
    }

    /// <summary>
    /// The last arm takes whatever is not named above, so a new EFlow value needs its own arm or it
    /// runs the restore. Only the two email flows use the list.
    /// </summary>
    private static Task<bool> Start(EFlow flow, List<string> reported) => flow switch
    {
        EFlow.EmailLogin => EmailLoginHandler.EmailLoginAsync("ann@example.org", "Corr3ct-Horse", reported.Add),
        EFlow.NewEmailAccount => EmailLoginHandler.NewEmailAccountAsync("ann@example.org", "Corr3ct-Horse", "Ann_1", reported.Add),
        EFlow.DiscordLogin => DiscordLoginHandler.DiscordLoginAsync("chatToken42"),
        _ => SessionManager.AttemptRestoreSessionAsync(),
    };
}
