using System.Net;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// Counts the socket connections of both transports, in all and per address, so neither one process
/// nor many can take every descriptor the server has.
/// </summary>
public sealed class ConnectionLimits
{
    private readonly object m_Lock = new();
    private readonly Dictionary<IPAddress, int> m_PerAddress = [];
    private int m_Total;

    public ConnectionLimits(int maxTotal, int maxPerAddress)
    {
        MaxTotal = maxTotal;
        MaxPerAddress = maxPerAddress;
    }

    public int MaxTotal { get; }

    public int MaxPerAddress { get; }

    public int Total
    {
        get { lock (m_Lock) return m_Total; }
    }

    /// <summary>Takes a place for a new connection from <paramref name="address"/>; false when it is over a limit.</summary>
    public bool TryTake(IPAddress? address)
    {
        var key = address ?? IPAddress.None;
        lock (m_Lock)
        {
            int count = m_PerAddress.GetValueOrDefault(key);
            if (m_Total >= MaxTotal || count >= MaxPerAddress)
                return false;
            m_PerAddress[key] = count + 1;
            m_Total++;
            return true;
        }
    }

    public void Release(IPAddress? address)
    {
        var key = address ?? IPAddress.None;
        lock (m_Lock)
        {
            if (!m_PerAddress.TryGetValue(key, out int count))
                return;
            if (count <= 1)
                m_PerAddress.Remove(key);
            else
                m_PerAddress[key] = count - 1;
            m_Total--;
        }
    }
}
