namespace Korvale.Engine;

/// <summary>
/// Something a routine can yield to wait on a condition: the engine polls <see cref="KeepWaiting"/> once per
/// frame in the routine step and resumes the routine at the first frame it reads false.
/// </summary>
public abstract class KeepWaitingInstruction
{
    public abstract bool KeepWaiting { get; }
}
