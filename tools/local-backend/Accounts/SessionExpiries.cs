using System.Collections.Concurrent;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Persistence;

namespace Korvale.LocalBackend.Accounts;

/// <summary>
/// Renewals only move a session's expiry forward, and every signed-in player sends one every few
/// seconds, so they are answered from memory and written together about once a second, not one
/// commit each. Every read of a session takes the expiry from here when it is later than the stored
/// one. A clean stop writes what is left; a killed process loses at most the last second or so of
/// renewals, so a session may end that much sooner after such a restart.
/// </summary>
public sealed class SessionExpiries : IDisposable
{
    private readonly ConcurrentDictionary<Guid, long> m_Pending = new();
    private readonly BackendDatabase m_Db;
    private readonly Timer m_Timer;
    private int m_Writing;
    private bool m_Disposed;

    public SessionExpiries(BackendDatabase db, TimeSpan writeEvery)
    {
        m_Db = db;
        m_Timer = new Timer(_ => WriteOnTimer(), null, writeEvery, writeEvery);
    }

    /// <summary>Renewals not written yet.</summary>
    public int Count => m_Pending.Count;

    public void Renewed(Guid token, DateTime expire) =>
        m_Pending.AddOrUpdate(token, expire.Ticks, (_, old) => Math.Max(old, expire.Ticks));

    /// <summary>The later of <paramref name="stored"/> and a renewal of <paramref name="token"/> not written yet.</summary>
    public DateTime Apply(Guid token, DateTime stored) =>
        m_Pending.TryGetValue(token, out long ticks) && ticks > stored.Ticks ? new DateTime(ticks, DateTimeKind.Local) : stored;

    /// <summary>Writes every renewal kept so far in one transaction; they stay in memory until it is committed.</summary>
    public void Write()
    {
        if (m_Pending.IsEmpty)
            return;
        var kept = m_Pending.ToArray();
        m_Db.Write(tx =>
        {
            foreach (var (token, ticks) in kept)
                SessionTable.ExtendExpire(tx, SessionTable.Key(token), ticks);
        });
        foreach (var pair in kept)
            m_Pending.TryRemove(pair);
    }

    private void WriteOnTimer()
    {
        if (Interlocked.Exchange(ref m_Writing, 1) != 0)
            return;
        try
        {
            if (!Volatile.Read(ref m_Disposed))
                Write();
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            // Kept in memory; the next round tries again.
            BackendLog.Error($"writing {m_Pending.Count} session renewals failed: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref m_Writing, 0);
        }
    }

    /// <summary>Stops the timer and writes what is left.</summary>
    public void Dispose()
    {
        Volatile.Write(ref m_Disposed, true);
        m_Timer.Dispose();
        while (Volatile.Read(ref m_Writing) != 0)
            Thread.Yield();
        try
        {
            Write();
        }
        catch (Exception e)
        {
            BackendLog.Error($"writing {m_Pending.Count} session renewals at the stop failed: {e.Message}");
        }
    }
}
