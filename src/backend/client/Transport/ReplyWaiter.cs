namespace OrvoClient.Transport;

/// <summary>
/// One request waiting for its reply. Completed on the main thread, and never with
/// asynchronous continuations: the awaiting operation resumes inside the completing call.
/// </summary>
public sealed class ReplyWaiter
{
    private readonly TaskCompletionSource<byte[]> m_completion = new();

    public ReplyWaiter(sbyte code, long deadlineMs)
    {
        Code = code;
        DeadlineMs = deadlineMs;
    }

    public sbyte Code { get; }

    /// <summary>Unscaled engine time (ms) after which the request gives up.</summary>
    public long DeadlineMs { get; }

    public Task<byte[]> Task => m_completion.Task;

    public bool IsPending => !m_completion.Task.IsCompleted;

    public void Complete(byte[] reply) => m_completion.TrySetResult(reply);

    public void Fail(Exception error) => m_completion.TrySetException(error);
}
