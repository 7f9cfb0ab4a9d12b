namespace Korvale.LocalBackend.Control;

/// <summary>A reply kept back until the test lets it go. Frames queued after it wait behind it.</summary>
public sealed class ReplyHold
{
    private readonly TaskCompletionSource m_Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_Requests;

    internal Task Gate => m_Release.Task;

    /// <summary>Whether the request this hold is for has arrived.</summary>
    public bool IsArmed => Volatile.Read(ref m_Requests) > 0;

    internal void Arm() => Interlocked.Increment(ref m_Requests);

    /// <summary>Sends the reply (and whatever queued up behind it).</summary>
    public void Release() => m_Release.TrySetResult();

    /// <summary>Drops the reply; frames behind it go out.</summary>
    public void Discard() => m_Release.TrySetCanceled();
}
