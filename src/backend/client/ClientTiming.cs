using Korvale.Engine;

namespace OrvoClient;

// Where the client meets the engine's clocks and frame loop.
public sealed partial class Client
{
    // Reply time-outs count unscaled time, so a slowed game does not stretch them.
    private static long UnscaledNowMs => (long)(Clock.UnscaledTime * 1000.0);

    // One poll's wait: game time, resuming in the frame loop of a later frame.
    private static Task WaitAsync() => Tasks.Delay(m_wait);

    // The first pass runs right here, before anything can be connected; the rest resume in the frame loop.
    private void StartSocketLoop() => SocketLoop().Forget("socket loop");
}
