using Korvale.Engine;
using Korvale.Network.Matchmaking;
using OrvoClient;

namespace Korvale.Managers;

// The two watches that tell a server gone quiet from a battle still going: a UDP link stays open long after its
// backend stopped answering, and a server whose battle stopped may go on sending the same state.
public sealed partial class BattleManager
{
    /// <summary>
    /// Unscaled milliseconds the battle may hear nothing from the server (no game packet of any code) before the
    /// connection counts as lost; the same limit holds for a clock that stands still.
    /// </summary>
    public int BattleSilenceTimeout { get; set; } = BackendSettings.BattleSilenceTimeoutMs;

    // Unscaled time the silence watch started (the room running on a connected link); negative while it is off.
    private double m_WatchedSince = -1;

    // From the end message on the battle winds down slowly and nothing more is due.
    private void WatchSilence()
    {
        Client? client = ConnectionManager.Instance?.Orvo;
        if (m_Ended || client is not { IsSessionSocketConnected: true } || MatchmakingManager.CurrentRoom.State != MatchState.Running)
        {
            m_WatchedSince = -1;
            return;
        }
        double now = Clock.UnscaledTime;
        if (m_WatchedSince < 0)
            m_WatchedSince = now;
        double heard = Math.Max(m_WatchedSince, MatchStateManager.LastReceivedAt);
        if ((now - heard) * 1000.0 < BattleSilenceTimeout)
            return;
        m_WatchedSince = -1;
        client.DropSession($"no battle message from the server for {BattleSilenceTimeout} ms");
    }

    // A clock that stands still over many states, for as long as the silence limit, with no end message, has lost
    // the server too. A state stands only when nothing in it changed: a sudden death shows 0 on its clock while hits
    // land. Both counts must hold: one clock second spans several states, and frame time is not the server's (a long
    // frame, or frames stepped faster than real time, pass the limit within one second of the server's).
    private const int StillStatesLimit = 20;
    private byte[] m_StillState = [];
    private int m_StillStates = -1;
    private double m_StillSince;

    // The payload is the client's receive buffer, valid only during the call: the state kept is a copy.
    private void WatchClock(byte[] state)
    {
        if (m_StillStates >= 0 && state.AsSpan().SequenceEqual(m_StillState))
        {
            m_StillStates++;
            return;
        }
        if (m_StillState.Length != state.Length)
            m_StillState = new byte[state.Length];
        state.CopyTo(m_StillState, 0);
        m_StillStates = 0;
        m_StillSince = Clock.UnscaledTime;
    }

    private void CheckClockStands()
    {
        if (!m_running || m_Ended || m_StillStates < StillStatesLimit) return;
        int limitMs = BattleSilenceTimeout;
        if ((Clock.UnscaledTime - m_StillSince) * 1000.0 < limitMs) return;
        m_StillStates = -1;
        string reason = "the battle's state stood still for " + limitMs + " ms with no end message";
        Log.Warning("The server's battle has stopped: " + reason);
        ConnectionManager.Instance?.Orvo?.DropSession(reason);
    }
}
