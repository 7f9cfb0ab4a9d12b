namespace OrvoClient.Transport;

/// <summary>
/// One request waiting for its reply. Completed on the main thread, and never with
/// asynchronous continuations: the awaiting operation resumes inside the completing call.
/// </summary>
public sealed class ReplyWaiter
{
    private readonly TaskCompletionSource<byte[]> m_Completion = new();

    public ReplyWaiter(sbyte code, long deadlineMs)
    {
        Code = code;
        DeadlineMs = deadlineMs;
    }

    public sbyte Code { get; }

    /// <summary>Unscaled engine time (ms) after which the request gives up.</summary>
    public long DeadlineMs { get; }

    public Task<byte[]> Task => m_Completion.Task;

    public bool IsPending => !m_Completion.Task.IsCompleted;

    public void Complete(byte[] reply) => m_Completion.TrySetResult(reply);

    public void Fail(Exception error) => m_Completion.TrySetException(error);
}
