namespace Korvale.Engine;

/// <summary>A requested sweep of unused resources; done at the end of the frame in which it was requested.</summary>
public sealed class ResourceSweepOperation : KeepWaitingInstruction
{
    public bool IsDone { get; private set; }

    /// <summary>Resources the cache stopped holding in this sweep.</summary>
    public int Released { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal void Complete(int released)
    {
        Released = released;
        IsDone = true;
    }
}
