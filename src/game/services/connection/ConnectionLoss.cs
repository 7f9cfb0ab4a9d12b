using Korvale.Engine;
using Korvale.Network.Matchmaking;
using Korvale.UI;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// What the player sees when the backend cannot be reached: the popup says so and its one button leads back,
/// to squad select when the session can be renewed (and the account read again) and to the login screen otherwise
/// (which connects again, or, when the way back's own connect has just failed, says so at once: one try per press).
/// A lost connection never quits and never leaves a screen frozen. While the popup is up and until the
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

    private enum EState
    {
        None,
        Prompting,
        WayBack,
    }

    private EState m_state;
    // A link made on the way back went down again before its scene had loaded (or the scene found none), and why.
    private bool m_lostOnTheWay;
    private string m_lostOnTheWayReason = m_lostLinkReason;
    private const string m_lostLinkReason = "the link made on the way back was lost";
    // The way back could not reach the server and loads the login screen, which is not to try again at once.
    private bool m_unreachable;
    private const string m_unreachableReason = "the way back could not reach the server";

    /// <summary>The popup is up or the way back is under way.</summary>
    public bool IsActive => m_state != EState.None;

    /// <summary>The popup is up, waiting for the player's "Ok".</summary>
    public bool IsPrompting => m_state == EState.Prompting;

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
        m_state = EState.Prompting;
        ShowPrompt();
    }

    /// <summary>
    /// A link that was up went down. On the way back that link was made by the way back itself (or by the scene it
    /// loads): once the scene is there, the player is told unless a new connect is already under way, which tells
    /// on its own if it fails. Otherwise the same as <see cref="Report"/>.
    /// </summary>
    public void ReportLinkLost(string reason)
    {
        if (m_state == EState.WayBack)
        {
            m_lostOnTheWay = true;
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
        if (m_state != EState.Prompting)
            return;
        UIPopup? popup = UIPopup.Instance;
        if (popup == null)
        {
            m_state = EState.None;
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
        if (m_state != EState.Prompting)
            return;
        m_state = EState.WayBack;
        m_lostOnTheWay = false;
        m_unreachable = false;
        WayBackAsync().Forget("way back after a lost connection");
    }

    private async Task WayBackAsync()
    {
        try
        {
            ShowWaiting();
            // The room went with the link: nothing of it may start or follow a match later.
            MatchmakingManager.UnregisterOrvoEvents();
            MatchmakingManager.CurrentRoom.ResetRoom();
            MatchmakingManager.AutoStartMatchmaking = false;

            int target = SceneBuildIndex.Login;
            if (Scenes.Active is { BuildIndex: not SceneBuildIndex.Login })
            {
                ConnectionManager? manager = ConnectionManager.Instance;
                int connects = manager?.ConnectAttempts ?? 0;
                Task<bool> renewal = RenewAndReadAsync();
                if (await Tasks.WhenAny(renewal, Tasks.DelayUnscaled(WayBackLimitMs)) != renewal)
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
                m_unreachable = target == SceneBuildIndex.Login && manager is { LastConnectFailed: true }
                    && manager.ConnectAttempts > connects;
            }
            await LoadAsync(target);
        }
        catch (Exception e)
        {
            Log.Error("The way back after a lost connection failed: " + e);
            m_state = EState.None;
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
    private static void ShowWaiting()
    {
        UIPopup? popup = UIPopup.Instance;
        if (popup == null)
            return;
        popup.ShowLoading();
        if (popup.promptMessage != null)
            popup.promptMessage.Text = ReconnectingText;
    }

    /// <summary>
    /// Taken by the login screen's start-up: true once after a way back that could not reach the server, which the
    /// start-up then tells at once in place of a second attempt of its own.
    /// </summary>
    public bool TakeUnreachable()
    {
        bool unreachable = m_unreachable;
        m_unreachable = false;
        return unreachable;
    }

    /// <summary>The server the way back could not reach is told, once the scene it loaded stands.</summary>
    public void ReportUnreachable()
    {
        if (m_state == EState.WayBack)
        {
            m_lostOnTheWay = true;
            m_lostOnTheWayReason = m_unreachableReason;
        }
        else
        {
            Report(m_unreachableReason);
        }
    }

    private async Task LoadAsync(int scene)
    {
        SceneLoadManager? loader = SceneLoadManager.Instance;
        if (loader == null)
        {
            m_state = EState.None;
            return;
        }
        // A change of scene already under way would refuse this one.
        if (loader.IsLoading)
            await Tasks.WaitWhile(() => loader.IsLoading);
        loader.LoadScene(scene, Arrived);
        if (!loader.IsLoading)
            m_state = EState.None;
    }

    private void Arrived()
    {
        m_state = EState.None;
        bool lost = m_lostOnTheWay;
        m_lostOnTheWay = false;
        string reason = m_lostOnTheWayReason;
        m_lostOnTheWayReason = m_lostLinkReason;
        // Its report came while the way back was under way and was only logged: without this the new scene
        // would stand on a dead link and never say so.
        if (lost && ConnectionManager.Instance?.Orvo is { SessionSocketStatus: SocketStatus.Disconnected })
            Report(reason);
    }
}
