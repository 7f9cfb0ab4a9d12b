using Korvale.Engine;
using Korvale.LocalBackend;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.Tests.Support;

namespace Korvale.Tests.Battle;

/// <summary>
/// A signed-in guest in a computer match whose room is played by <see cref="ScriptedBattle"/>, with the
/// battle scene loaded: the manager has asked for the set-up by the time the constructor returns.
/// </summary>
public sealed class BattleRig : IDisposable
{
    /// <param name="tcp">Play over TCP (the backend's UDP closed) in place of UDP.</param>
    /// <param name="configure">Options of the backend, such as a data file that outlives it.</param>
    public BattleRig(Func<BattleRig, int, byte[]?>? setupReply = null, bool tcp = false, Action<LocalBackendOptions>? configure = null)
    {
        Battle = new ScriptedBattle();
        if (setupReply != null) Battle.SetupReply = n => setupReply(this, n);
        Services = new GameRig(options => configure?.Invoke(options));
        try
        {
            Services.Backend.GameHandlerFactory = _ => Battle;
            if (tcp)
            {
                Services.Backend.CloseUdp();
                Services.Orvo.SetTCP();
                Assert.True(Services.Await(Services.Orvo.TcpConnectAsync(GameRig.ConnectTimeout)), "TCP connect");
            }
            LocalId = Services.SignInGuest("device-battle");
            Ticket = Services.EnterComputerMatch();
            // Joining the running room loads the battle scene.
            Services.PumpUntil(() => Battle.Started && BattleManager.Instance != null, "the battle scene");
            Manager = BattleManager.Instance!;
        }
        catch
        {
            Services.Dispose();
            throw;
        }
    }

    public GameRig Services { get; }
    public ScriptedBattle Battle { get; }
    public BattleManager Manager { get; }
    public Guid LocalId { get; }
    public Guid Ticket { get; }
    public Guid RivalId => Battle.Computer;

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 4000) => Services.PumpUntil(condition, what, maxFrames);

    /// <summary>Steps frames for <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Services.Harness.StepSeconds(seconds);

    public void Dispose() => Services.Dispose();
}
