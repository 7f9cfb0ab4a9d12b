using Korvale.Engine;
using Korvale.Network.Matchmaking;
using Korvale.UI;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// What the player sees when the backend cannot be reached: the popup says so and its one button leads back,
/// to squad select when the session can be renewed and to the login screen otherwise (which connects again).
/// A lost connection never quits and never leaves a screen frozen. While the popup is up and until the
/// way back has loaded its scene, the fatal popups of the flows that failed with the link are held back
/// (logged only): their button would quit.
/// </summary>
public sealed class ConnectionLoss
{
    public const string LostText = "Couldn't establish a connection with the server.";
    public const string OkText = "Ok";

    private enum EState
    {
        None,
        Prompting,
        WayBack,
    }

    private EState m_state;
    // A link made on the way back went down again before its scene had loaded.
    private bool m_lostOnTheWay;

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
        WayBackAsync().Forget("way back after a lost connection");
    }

    private async Task WayBackAsync()
    {
        try
        {
            UIPopup.Instance?.ShowLoading();
            // The room went with the link: nothing of it may start or follow a match later.
            MatchmakingManager.UnregisterOrvoEvents();
            MatchmakingManager.CurrentRoom.ResetRoom();
            MatchmakingManager.AutoStartMatchmaking = false;

            int target = SceneBuildIndex.Login;
            if (Scenes.Active is { BuildIndex: not SceneBuildIndex.Login })
            {
                try
                {
                    if (await SessionManager.RenewSession())
                        target = SceneBuildIndex.SquadSelect;
                }
                catch (Exception e)
                {
                    Log.Warning("The session could not be renewed after a lost connection: " + e.Message);
                }
            }
            await LoadAsync(target);
        }
        catch (Exception e)
        {
            Log.Error("The way back after a lost connection failed: " + e);
            m_state = EState.None;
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
        // Its report came while the way back was under way and was only logged: without this the new scene
        // would stand on a dead link and never say so.
        if (lost && ConnectionManager.Instance?.Orvo is { SessionSocketStatus: SocketStatus.Disconnected })
            Report("the link made on the way back was lost");
    }
}
