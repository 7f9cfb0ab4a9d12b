using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// One request's write waiting for the database's writer. Its outcome is kept until the transaction
/// it ran in has committed, and only then handed to the waiting caller.
/// </summary>
internal abstract class PendingWrite
{
    /// <summary>Runs the work in <paramref name="tx"/> and keeps its outcome (a result or an exception) without delivering it.</summary>
    public abstract void Run(SqliteTransaction tx);

    /// <summary>Whether the kept outcome is a failure.</summary>
    public abstract bool Failed { get; }

    /// <summary>Hands the kept outcome to the caller: its transaction is committed (or, for a failure, rolled back).</summary>
    public abstract void Deliver();

    /// <summary>Fails the write with <paramref name="error"/> at once.</summary>
    public abstract void Fail(Exception error);
}

internal sealed class PendingWrite<T>(Func<SqliteTransaction, T> work) : PendingWrite
{
    private readonly TaskCompletionSource<T> m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? m_Result;
    private Exception? m_Error;

    public Task<T> Task => m_Done.Task;

    public override bool Failed => m_Error is not null;

    public override void Run(SqliteTransaction tx)
    {
        m_Error = null;
        try
        {
            m_Result = work(tx);
        }
        catch (Exception e)
        {
            m_Error = e;
        }
    }

    public override void Deliver()
    {
        if (m_Error is { } error)
            m_Done.TrySetException(error);
        else
            m_Done.TrySetResult(m_Result!);
    }

    public override void Fail(Exception error) => m_Done.TrySetException(error);
}
