using Korvale.Api;
using Korvale.Api.Match;
using Korvale.Engine;

namespace Korvale.Managers;

// Battle states: the clock and the three phases, AP and tokens, the hero states in lane order.
public sealed partial class BattleManager
{
    /// <summary>
    /// Applies a state once the field stands; earlier states are dropped without counting, and so are states
    /// after the end message: the battle is decided and the tally reads the tokens of the last state before it.
    /// </summary>
    public void OnReceiveBattleState(MatchPacket packet)
    {
        if (!m_ready || m_ended) return;
        UpdateBattlefield(packet.Data);
    }

    /// <summary>
    /// Applies one state. A state that cannot be read in full counts as a failed read; the third failure in a
    /// row starts the failure sequence. One without its two player entries (all an unreadable message gives)
    /// applies nothing: its time 0 would put the clock at 0 and could start sudden death. A failure in the
    /// player entries leaves what the state applied before it.
    /// </summary>
    public void UpdateBattlefield(byte[] data)
    {
        try
        {
            BattleState state = Serializer.DeserializeBattleState(data);
            PlayerState[]? players = state.Players;
            if (players == null || players.Length < 2)
                throw new InvalidOperationException("State.Players is empty");
            WatchClock(state.Time);
            CurrentTime = state.Time;
            OnTimeUpdated?.Invoke(state.Time);

            if (!m_battleStarted && m_ready && CurrentTime >= 1)
            {
                m_running = true;
                m_battleStarted = true;
                OnStart?.Invoke();
            }

            if (!IsSurge && CurrentTime >= 1 && CurrentTime <= SurgeThreshold)
            {
                IsSurge = true;
                SoundPlayer.PlayOneShot(SoundEvents.SurgeRef);
                OnSurge?.Invoke();
            }

            // The tokens compared are those of the previous state: this state's are applied below.
            if (IsSurge && !IsSuddenDeath && CurrentTime <= 0 && LocalPlayerTokens == RemotePlayerTokens)
            {
                IsSuddenDeath = true;
                OnSuddenDeath?.Invoke();
            }

            foreach (PlayerState player in players)
            {
                if (player.Idx == LocalPlayerIdx)
                {
                    UpdateAp(player.Ap);
                    UpdateTokens(player.Tokens, false);
                    UpdateHeroes(player.Heroes, false);
                }
                else
                {
                    UpdateTokens(player.Tokens, true);
                    UpdateHeroes(player.Heroes, true);
                }
            }
            m_readStateAttemptCount = 0;
            m_stateApplied = true;
            m_registeredSwapsA.Clear();
            m_registeredSwapsB.Clear();
        }
        catch (Exception e)
        {
            m_readStateAttemptCount++;
            Log.Error("It was not possible to read the battle state: " + e);
            if (m_readStateAttemptCount > m_maxReadStateFailures)
                OnBattleStateFailed().Forget("battle state failure");
            m_registeredSwapsA.Clear();
            m_registeredSwapsB.Clear();
        }
    }

    public void UpdateAp(int amount)
    {
        CurrentAp = amount;
        OnApUpdated?.Invoke(amount);
    }

    public void UpdateTokens(int amount, bool remote)
    {
        if (remote)
        {
            if (amount == RemotePlayerTokens) return;
            RemotePlayerTokens = amount;
            OnRemoteTokensUpdated?.Invoke(amount);
        }
        else
        {
            if (amount == LocalPlayerTokens) return;
            LocalPlayerTokens = amount;
            OnLocalTokensUpdated?.Invoke(amount);
        }
    }

    /// <summary>
    /// Measures the time since the pending cast or swap request (at least 100 ms), or sets 100 ms when
    /// none is pending; either way no request is pending afterwards.
    /// </summary>
    public void CalculateLatency()
    {
        if (m_lastRequestTime > 0)
        {
            double elapsed = Clock.Time - m_lastRequestTime;
            if (elapsed > 0)
                ServerLatency = (int)(elapsed * 1000.0);
            if (ServerLatency < 100)
                ServerLatency = 100;
        }
        else
        {
            ServerLatency = 100;
        }
        m_lastRequestTime = 0;
    }

    // A server whose battle has stopped may still send states, which keep the battle-silence watch quiet: a
    // clock that stands still for as long, over many states, with no end message, has lost the server too.
    // Both must hold: one clock second spans several states, and frame time is not the server's time (a long
    // frame, or frames stepped faster than real time, pass the limit within one second of the server's).
    private const int m_stillStatesLimit = 20;
    private int m_stillClock;
    private int m_stillStates = -1;
    private double m_stillSince;

    private void WatchClock(int time)
    {
        if (m_stillStates >= 0 && time == m_stillClock)
        {
            m_stillStates++;
            return;
        }
        m_stillClock = time;
        m_stillStates = 0;
        m_stillSince = Clock.UnscaledTime;
    }

    private void CheckClockStands()
    {
        if (!m_running || m_ended || m_stillStates < m_stillStatesLimit) return;
        ConnectionManager? connection = ConnectionManager.Instance;
        int limitMs = connection?.BattleSilenceTimeout ?? BackendSettings.BattleSilenceTimeoutMs;
        if ((Clock.UnscaledTime - m_stillSince) * 1000.0 < limitMs) return;
        m_stillStates = -1;
        string reason = "the battle clock stood at " + m_stillClock + " for " + limitMs + " ms with no end message";
        Log.Warning("The server's battle has stopped: " + reason);
        connection?.Orvo?.DropSession(reason);
    }

    public async Task OnBattleStateFailed()
    {
        await MatchmakingManager.LeaveRoomAsync();
        FailBattle(m_stateFailedText);
    }
}
