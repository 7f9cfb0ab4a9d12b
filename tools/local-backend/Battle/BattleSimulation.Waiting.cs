namespace Korvale.LocalBackend.Battle;

// Until every field stands nothing else goes out, and a rival may take the whole load wait: a keep-alive tells
// the waiting players' clients that the server is there, inside their battle-silence limit.
public sealed partial class BattleSimulation
{
    public const sbyte Ping = -1;

    /// <summary>Seconds between keep-alives while the fields load.</summary>
    public const double WaitPingSeconds = 2;

    // Scheduled on the room rather than as a step of the battle: a keep-alive never moves the battle's time.
    private void PingWhileWaiting()
    {
        if (m_Phase != EPhase.Waiting || m_Room is not { } room)
            return;
        room.Broadcast(Ping, []);
        room.Schedule(TimeSpan.FromSeconds(WaitPingSeconds), PingWhileWaiting);
    }
}
