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
    private double m_watchedSince = -1;

    // From the end message on the battle winds down slowly and nothing more is due.
    private void WatchSilence()
    {
        Client? client = ConnectionManager.Instance?.Orvo;
        if (m_ended || client is not { IsSessionSocketConnected: true } || MatchmakingManager.CurrentRoom.State != MatchState.Running)
        {
            m_watchedSince = -1;
            return;
        }
        double now = Clock.UnscaledTime;
        if (m_watchedSince < 0)
            m_watchedSince = now;
        double heard = Math.Max(m_watchedSince, MatchStateManager.LastReceivedAt);
        if ((now - heard) * 1000.0 < BattleSilenceTimeout)
            return;
        m_watchedSince = -1;
        client.DropSession($"no battle message from the server for {BattleSilenceTimeout} ms");
    }

    // A clock that stands still over many states, for as long as the silence limit, with no end message, has lost
    // the server too. A state stands only when nothing in it changed: a sudden death shows 0 on its clock while hits
    // land. Both counts must hold: one clock second spans several states, and frame time is not the server's (a long
    // frame, or frames stepped faster than real time, pass the limit within one second of the server's).
    private const int m_stillStatesLimit = 20;
    private byte[] m_stillState = [];
    private int m_stillStates = -1;
    private double m_stillSince;

    // The payload is the client's receive buffer, valid only during the call: the state kept is a copy.
    private void WatchClock(byte[] state)
    {
        if (m_stillStates >= 0 && state.AsSpan().SequenceEqual(m_stillState))
        {
            m_stillStates++;
            return;
        }
        if (m_stillState.Length != state.Length)
            m_stillState = new byte[state.Length];
        state.CopyTo(m_stillState, 0);
        m_stillStates = 0;
        m_stillSince = Clock.UnscaledTime;
    }

    private void CheckClockStands()
    {
        if (!m_running || m_ended || m_stillStates < m_stillStatesLimit) return;
        int limitMs = BattleSilenceTimeout;
        if ((Clock.UnscaledTime - m_stillSince) * 1000.0 < limitMs) return;
        m_stillStates = -1;
        string reason = "the battle's state stood still for " + limitMs + " ms with no end message";
        Log.Warning("The server's battle has stopped: " + reason);
        ConnectionManager.Instance?.Orvo?.DropSession(reason);
    }
}
