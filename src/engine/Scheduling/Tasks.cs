namespace Korvale.Engine;

/// <summary>
/// The task facility of the current engine. Every wait completes on the main thread in the frame-context
/// step, so code after an await goes on in the frame loop. Cancellation ends a wait with a cancelled task.
/// </summary>
public static class Tasks
{
    /// <summary>Completes after <paramref name="milliseconds"/> of game time (scaled); a negative delay is zero.</summary>
    public static Task Delay(int milliseconds, CancellationToken token = default) =>
        Engine.RequireCurrent().TaskWaits.Delay(milliseconds, unscaled: false, token);

    /// <summary>As <see cref="Delay(int, CancellationToken)"/>, in game time or, with <paramref name="unscaled"/>, in unscaled time.</summary>
    public static Task Delay(int milliseconds, bool unscaled, CancellationToken token = default) =>
        Engine.RequireCurrent().TaskWaits.Delay(milliseconds, unscaled, token);

    /// <summary>Completes after <paramref name="milliseconds"/> of unscaled time (ignores the time scale).</summary>
    public static Task DelayUnscaled(int milliseconds, CancellationToken token = default) =>
        Engine.RequireCurrent().TaskWaits.Delay(milliseconds, unscaled: true, token);

    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrame(CancellationToken token = default) => Engine.RequireCurrent().TaskWaits.NextFrame(token);

    /// <summary>Completes at the first frame in which <paramref name="condition"/> holds; tested once per frame.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken token = default) =>
        Engine.RequireCurrent().TaskWaits.WaitUntil(condition, token);

    /// <summary>Completes when <paramref name="condition"/> stops holding; tested once per frame.</summary>
    public static Task WaitWhile(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntil(() => !condition(), token);
    }

    /// <summary>Completes with the first of the tasks that completes.</summary>
    public static Task<Task> WhenAny(params Task[] tasks) => Task.WhenAny(tasks);

    /// <summary>Completes with the index of the first task that completes.</summary>
    public static async Task<int> WhenAnyIndex(params Task[] tasks)
    {
        Task first = await Task.WhenAny(tasks);
        return Array.IndexOf(tasks, first);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread in the next frame's frame-context step; callable from any thread.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Engine.RequireCurrent().Context.Post(static s => ((Action)s!)(), work);
    }

    /// <summary>
    /// Starts <paramref name="work"/> on a worker thread that has the main context installed: it runs there up to
    /// its first wait, and every await after that resumes on the main thread in the frame loop. The returned
    /// task completes on the main thread.
    /// </summary>
    public static Task RunOnWorker(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        MainThreadContext context = Engine.RequireCurrent().Context;
        var done = new TaskCompletionSource();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            SynchronizationContext? previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(context);
            try
            {
                Task inner = work();
                inner.ContinueWith(static (t, s) =>
                {
                    var tcs = (TaskCompletionSource)s!;
                    if (t.IsCanceled) tcs.TrySetCanceled();
                    else if (t.IsFaulted) tcs.TrySetException(t.Exception!.InnerExceptions);
                    else tcs.TrySetResult();
                }, done, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }, null);
        return done.Task;
    }

    /// <summary>
    /// Fire and forget: observes the task and sends its error, if any, to <see cref="ErrorReport"/>.
    /// A cancelled task ends quietly.
    /// </summary>
    public static void Forget(this Task? task, string? what = null)
    {
        if (task == null) return;
        if (task.IsCompleted)
        {
            Observe(task, what);
            return;
        }
        task.ContinueWith(static (t, s) => Observe(t, (string?)s), what, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task, string? what)
    {
        if (!task.IsFaulted) return;
        Exception error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (error is OperationCanceledException) return;
        ErrorReport.Report(error, "Unobserved task error" + (what == null ? string.Empty : " in " + what));
    }
}
