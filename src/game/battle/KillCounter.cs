using Korvale.Engine;

namespace Korvale.Battle;

/// <summary>
/// Turns knockdowns into kill texts: "FIRST BLOOD" once per battle, then one text per short window of a
/// player's knockdowns ("KNOCKDOWN", "DOUBLE KILL", "TRIPLE KILL"). An entry counts the knockdowns its
/// player suffered; <see cref="OnKillEvent"/> carries that entry's remote flag.
/// </summary>
public sealed class KillCounter
{
    public const string FirstBloodText = "FIRST BLOOD";
    public const string KnockdownText = "KNOCKDOWN";
    public const string DoubleKillText = "DOUBLE KILL";
    public const string TripleKillText = "TRIPLE KILL";

    /// <summary>Length of a knockdown window in seconds of game time.</summary>
    private static float m_delay = 0.25f;

    private readonly PlayerElement[] m_players;
    private int m_index;
    private bool m_firstBlood;

    public KillCounter(int maxPlayers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxPlayers);
        m_players = new PlayerElement[maxPlayers];
    }

    /// <summary>A kill text for one entry; the flag is the entry's <see cref="PlayerElement.IsRemote"/>.</summary>
    public event Action<string, bool>? OnKillEvent;

    /// <summary>The window length shared by every counter.</summary>
    public static float Delay => m_delay;

    /// <summary>Registered entries so far.</summary>
    public int Count => m_index;

    /// <summary>Fills the next entry; throws when every entry is taken (nothing is written then).</summary>
    public void RegisterPlayer(Guid playerId, bool remote)
    {
        if (m_index == m_players.Length)
            throw new InvalidOperationException("The kill counter has room for " + m_players.Length + " players only.");
        m_players[m_index] = new PlayerElement { PlayerId = playerId, Kills = 0, IsRemote = remote, Counter = 0, Timer = 0f };
        m_index++;
    }

    /// <summary>Counts one knockdown suffered by that player; a player without an entry is ignored.</summary>
    public void RegisterKill(Guid playerId)
    {
        for (int i = 0; i < m_index; i++)
        {
            ref PlayerElement entry = ref m_players[i];
            if (entry.PlayerId != playerId)
                continue;
            if (entry.Timer <= 0f)
            {
                if (entry.Kills == 0 && !m_firstBlood)
                {
                    m_firstBlood = true;
                    OnKillEvent?.Invoke(FirstBloodText, entry.IsRemote);
                }
                entry.Counter = 0;
                entry.Kills++;
                entry.Timer = m_delay;
            }
            entry.Counter++;
            return;
        }
    }

    /// <summary>Advances the open windows by this frame's game time step.</summary>
    public void Update() => Update(Clock.DeltaTime);

    /// <summary>Advances the open windows by <paramref name="deltaTime"/> seconds; a closing window raises its text.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < m_index; i++)
        {
            ref PlayerElement entry = ref m_players[i];
            if (entry.Timer <= 0f)
                continue;
            entry.Timer -= deltaTime;
            if (entry.Timer > 0f)
                continue;
            string? text = entry.Counter switch
            {
                >= 3 => TripleKillText,
                2 => DoubleKillText,
                1 => KnockdownText,
                _ => null,
            };
            bool remote = entry.IsRemote;
            entry.Counter = 0;
            if (text != null)
                OnKillEvent?.Invoke(text, remote);
        }
    }

    /// <summary>One player's entry.</summary>
    public record struct PlayerElement
    {
        public Guid PlayerId;
        /// <summary>Windows opened for this player so far.</summary>
        public uint Kills;
        public bool IsRemote;
        /// <summary>Knockdowns in the open window.</summary>
        public uint Counter;
        /// <summary>Seconds left in the open window; 0 or less when none is open.</summary>
        public float Timer;
    }
}
