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
            WatchClock(data);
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

    public async Task OnBattleStateFailed()
    {
        await MatchmakingManager.LeaveRoomAsync();
        FailBattle(m_stateFailedText);
    }
}
