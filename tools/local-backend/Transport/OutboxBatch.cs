namespace Korvale.LocalBackend.Transport;

/// <summary>
/// While open on a thread, frames queued there wait; when it closes, each connection's frames leave
/// together, in one write on TCP. A battle's tick or a request's replies and pushes open one, so a tick
/// costs a connection one write rather than one per frame. Batches nest; the outermost one sends.
/// </summary>
public readonly struct OutboxBatch : IDisposable
{
    [ThreadStatic] private static int s_Depth;
    [ThreadStatic] private static HashSet<Connection>? s_Held;

    private readonly bool m_Open;

    private OutboxBatch(bool open) => m_Open = open;

    public static OutboxBatch Open()
    {
        s_Depth++;
        return new OutboxBatch(true);
    }

    /// <summary>True when a batch is open on this thread and holds <paramref name="connection"/>'s frames back.</summary>
    internal static bool Defer(Connection connection)
    {
        if (s_Depth == 0)
            return false;
        (s_Held ??= []).Add(connection);
        return true;
    }

    public void Dispose()
    {
        if (!m_Open || --s_Depth > 0 || s_Held is not { Count: > 0 } held)
            return;
        var connections = held.ToArray();
        held.Clear();
        foreach (var connection in connections)
            connection.FlushBatch();
    }
}
