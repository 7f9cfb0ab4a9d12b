namespace OrvoClient;

// Where the client meets its host's clocks and frame loop.
public sealed partial class Client
{
    // Reply time-outs count unscaled time, so a slowed game does not stretch them.
    private long UnscaledNowMs => (long)(m_Host.UnscaledTime() * 1000.0);

    // Slack for comparing accumulated game time with a due time, as the engine's own delays use.
    private const double TimeEpsilon = 1e-7;

    // Game time at which the next socket loop pass is due.
    private double m_NextPassAt;

    /// <summary>Passes the socket loop has made since boot.</summary>
    internal long SocketLoopPasses { get; private set; }

    // The loop's one wait callback, made at construction.
    private readonly Action m_LoopTick;

    // One poll's wait of a connect or disconnect: game time, resuming in the frame loop of a later frame.
    private Task WaitAsync() => m_Host.Delay(m_wait);

    // The first pass runs right here, before anything can be connected; the rest resume in the frame loop.
    private void StartSocketLoop() => SocketLoopPass();

    private void ScheduleNextPass()
    {
        m_NextPassAt = m_Host.Time() + m_wait / 1000.0;
        m_Host.Post(m_LoopTick);
    }

    // Runs in the frame context of each frame until the pass is due; posted again from there, it is next
    // looked at in the following frame.
    private void SocketLoopTick()
    {
        if (m_Host.Time() < m_NextPassAt - TimeEpsilon)
        {
            m_Host.Post(m_LoopTick);
            return;
        }
        SocketLoopPass();
    }
}
