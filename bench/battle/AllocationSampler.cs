using System.Diagnostics.Tracing;

namespace Korvale.Bench.Battle;

/// <summary>
/// Samples allocations by type through the runtime's allocation tick (about one sample per 100 KB), so a
/// long run shows which types make up the bytes per frame.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> m_Counts = new();
    private volatile bool m_On;

    public void Start() => m_On = true;

    public void Stop() => m_On = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!m_On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (m_Counts) m_Counts[type] = m_Counts.GetValueOrDefault(type) + 1;
    }

    public IEnumerable<KeyValuePair<string, int>> Top(int n)
    {
        lock (m_Counts) return m_Counts.OrderByDescending(p => p.Value).Take(n).ToList();
    }
}
