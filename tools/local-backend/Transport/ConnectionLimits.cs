using System.Net;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// Counts the socket connections of both transports, in all and per address, so neither one process
/// nor many can take every descriptor the server has.
/// </summary>
public sealed class ConnectionLimits
{
    private readonly object m_lock = new();
    private readonly Dictionary<IPAddress, int> m_perAddress = [];
    private int m_total;

    public ConnectionLimits(int maxTotal, int maxPerAddress)
    {
        MaxTotal = maxTotal;
        MaxPerAddress = maxPerAddress;
    }

    public int MaxTotal { get; }

    public int MaxPerAddress { get; }

    public int Total
    {
        get { lock (m_lock) return m_total; }
    }

    /// <summary>Takes a place for a new connection from <paramref name="address"/>; false when it is over a limit.</summary>
    public bool TryTake(IPAddress? address)
    {
        var key = address ?? IPAddress.None;
        lock (m_lock)
        {
            int count = m_perAddress.GetValueOrDefault(key);
            if (m_total >= MaxTotal || count >= MaxPerAddress)
                return false;
            m_perAddress[key] = count + 1;
            m_total++;
            return true;
        }
    }

    public void Release(IPAddress? address)
    {
        var key = address ?? IPAddress.None;
        lock (m_lock)
        {
            if (!m_perAddress.TryGetValue(key, out int count))
                return;
            if (count <= 1)
                m_perAddress.Remove(key);
            else
                m_perAddress[key] = count - 1;
            m_total--;
        }
    }
}
