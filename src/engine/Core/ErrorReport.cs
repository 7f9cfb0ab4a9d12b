namespace Korvale.Engine;

/// <summary>
/// Where errors nobody else handles end up: exceptions thrown by component hooks, routines, delayed calls,
/// posted work and fire-and-forget tasks. Each is logged as an error and raised on <see cref="OnError"/>;
/// the test harness subscribes and fails the test.
/// </summary>
public static class ErrorReport
{
    private static readonly object s_Lock = new();
    private static Action<Exception, string>? s_OnError;

    /// <summary>Raised with the error and a short description of where it happened.</summary>
    public static event Action<Exception, string> OnError
    {
        add { lock (s_Lock) s_OnError += value; }
        remove { lock (s_Lock) s_OnError -= value; }
    }

    public static void Report(Exception error, string where)
    {
        Action<Exception, string>? handlers;
        lock (s_Lock) handlers = s_OnError;
        Log.Error(where + ": " + error);
        handlers?.Invoke(error, where);
    }
}
