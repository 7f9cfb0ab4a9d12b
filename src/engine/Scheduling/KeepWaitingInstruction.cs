using System.Runtime.CompilerServices;

namespace Korvale.Engine;

/// <summary>
/// Something to wait on a condition: a routine can yield it, and async code can await it. Either way the engine
/// polls <see cref="KeepWaiting"/> once per frame and goes on at the first frame it reads false.
/// </summary>
public abstract class KeepWaitingInstruction
{
    public abstract bool KeepWaiting { get; }

    /// <summary>A task that completes at the first frame in which <see cref="KeepWaiting"/> reads false.</summary>
    public Task ToTask(CancellationToken token = default) => Tasks.WaitUntil(() => !KeepWaiting, token);

    public TaskAwaiter GetAwaiter() => ToTask().GetAwaiter();
}
