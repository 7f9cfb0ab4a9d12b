using Korvale.Engine;
using Korvale.Network.Matchmaking;
using Korvale.UI;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// What the player sees when the backend cannot be reached: the popup says so and its one button leads back,
/// to squad select when the session can be renewed (and the account read again) and to the login screen otherwise
/// (which connects again, or, when the way back's own connect has just failed, says so at once: one try per press).
/// The wait after that press offers a way out after a moment, which goes to the login screen at once, as the wait's
/// limit does. A lost connection never quits and never leaves a screen frozen. While the popup is up and until the
/// way back has loaded its scene, the fatal popups of the flows that failed with the link are held back
/// (logged only): their button would quit.
/// </summary>
public sealed class ConnectionLoss
{
    public const string LostText = "Couldn't establish a connection with the server.";
    public const string OkText = "Ok";
    public const string ReconnectingText = "Connecting to the server...";

    /// <summary>
    /// Unscaled milliseconds the way back may take to renew the session and read the account: the two connect
    /// attempts with their own limits, then a few replies.
    /// </summary>
    public const int WayBackLimitMs = 15000;

    /// <summary>
    /// Unscaled milliseconds after which the wait of the way back offers a button that gives it up: the player goes
    /// to the login screen at once, as at the limit, rather than watching a spinner for the rest of it.
    /// </summary>
    public const int GiveUpAfterMs = 3000;

    /// <summary>The caption of that button when the texts of the game are not read yet.</summary>
    public const string GiveUpFallbackText = "Cancel";
    private const string GiveUpKey = "cancel";

    private enum EState
    {
        None,
        Prompting,
        WayBack,
    }

    private EState m_State;
    // A link made on the way back went down again before its scene had loaded (or the scene found none), and why.
    private bool m_LostOnTheWay;
    private string m_LostOnTheWayReason = LostLinkReason;
    private const string LostLinkReason = "the link made on the way back was lost";
    // The way back could not reach the server and loads the login screen, which is not to try again at once.
    private bool m_Unreachable;
    private const string UnreachableReason = "the way back could not reach the server";
    // Completed by the player's press of the button that gives the current way back up.
    private TaskCompletionSource? m_GiveUp;
    // A renewal a way back gave up on may still be connecting: a second connect beside it would fight over the socket.
    private Task? m_Renewal;

    /// <summary>The popup is up or the way back is under way.</summary>
    public bool IsActive => m_State != EState.None;

    /// <summary>The popup is up, waiting for the player's "Ok".</summary>
    public bool IsPrompting => m_State == EState.Prompting;

    /// <summary>Tells the player the connection is gone; a report while one is active only logs.</summary>
    public void Report(string reason)
    {
        Log.Warning("Connection to the server lost: " + reason);
        if (IsActive)
            return;
        if (UIPopup.Instance == null)
        {
            Log.Error("There is no popup to tell the player the connection is lost.");
            return;
        }
        m_State = EState.Prompting;
        ShowPrompt();
    }

    /// <summary>
    /// A link that was up went down. On the way back that link was made by the way back itself (or by the scene it
    /// loads): once the scene is there, the player is told unless a new connect is already under way, which tells
    /// on its own if it fails. Otherwise the same as <see cref="Report"/>.
    /// </summary>
    public void ReportLinkLost(string reason)
    {
        if (m_State == EState.WayBack)
        {
            m_LostOnTheWay = true;
            // A sign-in on the way back that asks the player for a name would wait on them for a link that is
            // gone: the question is withdrawn, the sign-in fails and the way back goes on.
            if (UIPopup.Instance is { IsActive: true, inputPanel.ActiveInHierarchy: true } popup)
                popup.ShowLoading();
        }
        Report(reason);
    }

    /// <summary>
    /// Called once per frame: a prompt shown over the loss prompt by a screen that went on (a search that
    /// gave up, a cancel that failed) would leave the player without the way back, so the loss prompt
    /// comes back.
    /// </summary>
    public void Watch()
    {
        if (m_State != EState.Prompting)
            return;
        UIPopup? popup = UIPopup.Instance;
        if (popup == null)
        {
            m_State = EState.None;
            return;
        }
        bool shown = popup.IsActive && popup.promptPanel is { ActiveInHierarchy: true }
            && popup.promptMessage?.Text == LostText && popup.textYes?.Text == OkText
            && popup.btnYes is { SceneObject.ActiveInHierarchy: true } && popup.btnNo is not { SceneObject.ActiveInHierarchy: true };
        if (!shown)
            ShowPrompt();
    }

    private void ShowPrompt() => UIPopup.Instance?.ShowPrompt(LostText, OkText, null, OnPressed, true);

    private void OnPressed(bool _)
    {
        if (m_State != EState.Prompting)
            return;
        m_State = EState.WayBack;
        m_LostOnTheWay = false;
        m_Unreachable = false;
        m_GiveUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        WayBackAsync(m_GiveUp).Forget("way back after a lost connection");
    }

    private async Task WayBackAsync(TaskCompletionSource giveUp)
    {
        try
        {
            ShowWaiting();
            OfferGiveUpAsync(giveUp).Forget("way back give-up button");
            // The room went with the link: nothing of it may start or follow a match later.
            MatchmakingManager.UnregisterOrvoEvents();
            MatchmakingManager.CurrentRoom.ResetRoom();
            MatchmakingManager.AutoStartMatchmaking = false;

            int target = SceneBuildIndex.Login;
            ConnectionManager? manager = ConnectionManager.Instance;
            bool gaveUp = m_Renewal is { IsCompleted: false } earlier && await Tasks.WhenAny(earlier, giveUp.Task) == giveUp.Task;
            if (!gaveUp && Scenes.Active is { BuildIndex: not SceneBuildIndex.Login })
            {
                int connects = manager?.ConnectAttempts ?? 0;
                Task<bool> renewal = RenewAndReadAsync();
                m_Renewal = renewal;
                Task first = await Tasks.WhenAny(renewal, Tasks.DelayUnscaled(WayBackLimitMs), giveUp.Task);
                if (first == giveUp.Task)
                {
                    gaveUp = true;
                }
                else if (first != renewal)
                {
                    Log.Warning("The way back after a lost connection got no answer within " + WayBackLimitMs + " ms.");
                    // Its requests would wait on: ended with the link, they fail at once.
                    ConnectionManager.Instance?.Orvo?.DropSession("the way back got no answer in time");
                }
                else if (renewal.Result)
                {
                    target = SceneBuildIndex.SquadSelect;
                }
                // The login screen would only try the same connect once more: it tells the player at once instead.
                m_Unreachable = target == SceneBuildIndex.Login && manager is { LastConnectFailed: true }
                    && manager.ConnectAttempts > connects;
            }
            if (gaveUp)
                GiveUp(manager);
            await LoadAsync(target);
        }
        catch (Exception e)
        {
            Log.Error("The way back after a lost connection failed: " + e);
            m_State = EState.None;
        }
    }

    // A renewed session, and what the lost match may have changed: the result booked meanwhile moved the wallet,
    // the statistics and perhaps the owned heroes. Failures are logged (their popups are held back while the way
    // back runs) and lead to the login screen, whose sign-in reads everything again.
    private static async Task<bool> RenewAndReadAsync()
    {
        try
        {
            return await SessionManager.RenewSession()
                && await AccountManager.UpdateAccountDataAsync()
                && await AccountManager.UpdateUserStatus()
                && await AccountManager.UpdateUnlockedHeroes();
        }
        catch (Exception e)
        {
            Log.Warning("The session could not be renewed after a lost connection: " + e.Message);
            return false;
        }
    }

    // The wait after the press says what it waits for; the loading view of a scene change may take over later.
    private static void ShowWaiting() => UIPopup.Instance?.ShowLoading(ReconnectingText);

    // Once the wait has lasted a moment, it gets a way out, while it is still this way back's own wait on screen.
    private async Task OfferGiveUpAsync(TaskCompletionSource giveUp)
    {
        await Tasks.DelayUnscaled(GiveUpAfterMs);
        if (m_State != EState.WayBack || giveUp != m_GiveUp || giveUp.Task.IsCompleted)
            return;
        if (UIPopup.Instance is not { IsLoading: true } popup || popup.promptMessage?.Text != ReconnectingText)
            return;
        if (SceneLoadManager.Instance is { IsLoading: true } || popup.btnNo is { SceneObject.ActiveInHierarchy: true })
            return;
        string text = Localization.Instance?.GetText(GiveUpKey) is { Length: > 0 } localized ? localized : GiveUpFallbackText;
        popup.ShowCancelButton(text, _ =>
        {
            if (m_State == EState.WayBack && giveUp == m_GiveUp)
                giveUp.TrySetResult();
        }, 0);
    }

    // As at the limit: a renewal still waiting on replies has them ended with the link, and the login screen connects
    // afresh. One still connecting cannot be stopped; the login screen then does not try beside it but says at once
    // that the server was not reached, and the next way back waits for that connect first.
    private void GiveUp(ConnectionManager? manager)
    {
        Log.Warning("The player gave up the way back after a lost connection.");
        if (manager?.Orvo is { SessionSocketStatus: SocketStatus.Connected } client)
        {
            client.DropSession("the player gave up the way back");
            // That loss is ours, and the login screen's own connect tells if the server is gone.
            m_LostOnTheWay = false;
        }
        else
        {
            m_Unreachable = true;
        }
    }

    /// <summary>
    /// Taken by the login screen's start-up: true once after a way back that could not reach the server, which the
    /// start-up then tells at once in place of a second attempt of its own.
    /// </summary>
    public bool TakeUnreachable()
    {
        bool unreachable = m_Unreachable;
        m_Unreachable = false;
        return unreachable;
    }

    /// <summary>The server the way back could not reach is told, once the scene it loaded stands.</summary>
    public void ReportUnreachable()
    {
        if (m_State == EState.WayBack)
        {
            m_LostOnTheWay = true;
            m_LostOnTheWayReason = UnreachableReason;
        }
        else
        {
            Report(UnreachableReason);
        }
    }

    private async Task LoadAsync(int scene)
    {
        SceneLoadManager? loader = SceneLoadManager.Instance;
        if (loader == null)
        {
            m_State = EState.None;
            return;
        }
        // A change of scene already under way would refuse this one.
        if (loader.IsLoading)
            await Tasks.WaitWhile(() => loader.IsLoading);
        loader.LoadScene(scene, Arrived);
        if (!loader.IsLoading)
            m_State = EState.None;
    }

    private void Arrived()
    {
        m_State = EState.None;
        bool lost = m_LostOnTheWay;
        m_LostOnTheWay = false;
        string reason = m_LostOnTheWayReason;
        m_LostOnTheWayReason = LostLinkReason;
        // Its report came while the way back was under way and was only logged: without this the new scene
        // would stand on a dead link and never say so. A login screen told the server was not reached tries no connect
        // of its own, so that is said whatever the socket shows.
        if (lost && (reason == UnreachableReason || ConnectionManager.Instance?.Orvo is { SessionSocketStatus: SocketStatus.Disconnected }))
            Report(reason);
    }
}
