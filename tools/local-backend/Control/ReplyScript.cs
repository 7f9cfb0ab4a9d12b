namespace Korvale.LocalBackend.Control;

/// <summary>
/// The rules tests queue for coming requests: by request code, and for remote procedures also by
/// module name (and for "GetGameData" by data key). Thread-safe.
/// </summary>
public sealed class ReplyScript
{
    private readonly object m_Lock = new();
    private readonly Dictionary<string, Queue<ReplyRule>> m_Rules = new(StringComparer.Ordinal);

    public static string CodeKey(sbyte code) => "code:" + code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string RpcKey(string module, string? dataKey = null) =>
        dataKey is null ? "rpc:" + module : "rpc:" + module + ":" + dataKey;

    public void Add(string key, ReplyRule rule)
    {
        lock (m_Lock)
        {
            if (!m_Rules.TryGetValue(key, out var queue))
                m_Rules[key] = queue = new Queue<ReplyRule>();
            queue.Enqueue(rule);
        }
    }

    /// <summary>Takes the first rule of the first key that has one, in the order given.</summary>
    public ReplyRule? Take(params string[] keys)
    {
        lock (m_Lock)
        {
            foreach (var key in keys)
            {
                if (m_Rules.TryGetValue(key, out var queue) && queue.Count > 0)
                {
                    var rule = queue.Dequeue();
                    rule.Hold?.Arm();
                    return rule;
                }
            }
            return null;
        }
    }

    public void Clear()
    {
        lock (m_Lock)
            m_Rules.Clear();
    }
}
