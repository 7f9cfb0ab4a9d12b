namespace OrvoClient;

// Where the client meets the engine's clocks and frame loop.
public sealed partial class Client
{
    private static long UnscaledNowMs => Environment.TickCount64;

    private static Task WaitAsync() => Task.Delay(m_wait);

    private void StartSocketLoop()
    {
        _ = Task.Run(SocketLoop);
    }
}
