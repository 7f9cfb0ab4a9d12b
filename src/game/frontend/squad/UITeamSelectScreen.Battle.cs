using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Managers;
using Korvale.Network.Matchmaking;
using OrvoClient.Api.Data;

namespace Korvale.UI;

/// <summary>The battle side of squad select: renew the session, save the squad, search a match or cancel it.</summary>
public sealed partial class UITeamSelectScreen
{
    public const string FindingMatchText = "Finding a match...";
    public const string CancellingText = "Cancelling...";
    public const string CancelFailedText = "Couldn't cancel matchmaking.\nMatching...";
    public const string CancelText = "Cancel";
    public const string NoSearchText = "Couldn't start matchmaking. Please try again.";
    public const string NoSessionText = "Couldn't reconnect to the server.";

    private const int m_WaitBeforeRetry = 300;
    private const int StopAttempts = 3;
    private const int AutoStartDelayMs = 1000;

    /// <summary>
    /// Milliseconds after which a cancel still waiting on the server offers a way out. A server gone meanwhile is
    /// waited on up to the stop's own limit; the button ends that wait at once, as the limit does.
    /// </summary>
    public const int CancelWayOutAfterMs = 3000;

    /// <summary>The caption of that way out when the texts of the game are not read yet.</summary>
    public const string WayOutFallbackText = "Back";
    private const string WayOutKey = "back";

    /// <summary>The one game mode the client plays, built afresh for every search.</summary>
    public static GameMode BasicBattle() => new()
    {
        id = new Guid("58c0d0a3-6622-4b1c-b89a-b01c17cca0c1"),
        name = "Basic Battle",
        max_ap = 10,
        max_core_hp = 4,
        max_lanes = 3,
        max_players = 2,
        module = "basic_battle",
        ap_increase = 0.000475f,
        splash_damage_modifier = 0.6f,
        first_knockdown_credit = 150,
        knockdown_credit = 100,
        double_kill_credit = 150,
        triple_kill_credit = 150,
    };

    public void OnClickBattle() => BattleAsync().Forget("squad select battle");

    private async Task BattleAsync()
    {
        UIPopup? popup = UIPopup.Instance;
        popup?.ShowLoading();
        if (!await SessionManager.RenewSession())
        {
            // A renewal refused without a message of its own would leave the player under the spinner for good.
            if (popup is { IsLoading: true }) popup.ShowPrompt(NoSessionText, "OK", null, null, true);
            return;
        }
        Guid[] team =
        {
            leftLane?.SelectedHeroID ?? Guid.Empty,
            midLane?.SelectedHeroID ?? Guid.Empty,
            rightLane?.SelectedHeroID ?? Guid.Empty,
        };
        if (!await AccountManager.SetTeam(team)) return;
        await StartMatchmaking();
    }

    public async Task StartMatchmaking()
    {
        UIPopup? popup = UIPopup.Instance;
        popup?.ShowPrompt(FindingMatchText, null, null, null, true);
        GameMode mode = BasicBattle();
        if (skipMatchmaking)
        {
            MatchmakingManager.CreateAIMatch();
            return;
        }
        RoomData? room = await MatchmakingManager.StartMatchmakerAsync(mode);
        if (MatchStarting()) return;
        if (room == null)
        {
            // Failures that explain themselves have replaced the prompt; a silent one must not leave it up forever.
            if (popup != null && popup.IsActive && popup.promptMessage?.Text == FindingMatchText)
                popup.ShowPrompt(NoSearchText, "OK", null, null, true);
            return;
        }
        int others = room.Presence?.Length ?? 0;
        if (others >= mode.max_players - 1) return;
        popup?.ShowCancelButton(CancelText, OnMatchmakingCancel, 0);
    }

    public void OnMatchmakingCancel(bool cancel) => StopMatchmaking();

    public void StopMatchmaking() => StopMatchmakingAsync().Forget("squad select cancel search");

    private async Task StopMatchmakingAsync()
    {
        UIPopup? popup = UIPopup.Instance;
        popup?.ShowLoading(CancellingText);
        string wayOut = Localization.Instance?.GetText(WayOutKey) is { Length: > 0 } text ? text : WayOutFallbackText;
        popup?.ShowCancelButton(wayOut, OnCancelWayOut, CancelWayOutAfterMs);
        bool stopped = false;
        for (int attempt = 0; attempt < StopAttempts && !stopped; attempt++)
        {
            stopped = await MatchmakingManager.StopMatchmakerAsync();
            await Tasks.Delay(m_WaitBeforeRetry);
            // The link went with the attempt: the lost-connection prompt owns the popup and its way back ends the
            // room; more attempts would only connect again beside it.
            if (!stopped && ConnectionManager.Instance?.Loss.IsActive == true)
                return;
        }
        // A match that started meanwhile wins over the cancel: the scene loader's view is up now.
        if (MatchStarting()) return;
        if (stopped)
        {
            popup?.Hide();
            return;
        }
        popup?.ShowPrompt(CancelFailedText, null, null, null, true);
        popup?.ShowCancelButton(CancelText, OnMatchmakingCancel, 0);
    }

    // The server has not answered the stop for a while: the link counts as lost at once, as at the stop's limit, and
    // the lost-connection prompt offers the way back.
    private static void OnCancelWayOut(bool _)
    {
        ConnectionManager? connection = ConnectionManager.Instance;
        if (connection?.Orvo is { IsSessionSocketConnected: true } client)
            client.DropSession("the player gave up waiting for the search to stop");
        else
            connection?.Loss.Report("the player gave up waiting for the search to stop");
    }

    /// <summary>The room has started its match (or this screen is gone with its scene): the popup is not ours.</summary>
    private bool MatchStarting() => IsDestroyed || MatchmakingManager.CurrentRoom.State != MatchState.Idle;

    /// <summary>After a play-again: leave the loading view up, wait a moment and press battle once.</summary>
    private async Task AutoStartBattle()
    {
        await Tasks.Delay(AutoStartDelayMs);
        if (IsDestroyed) return;
        OnClickBattle();
        MatchmakingManager.AutoStartMatchmaking = false;
    }
}
