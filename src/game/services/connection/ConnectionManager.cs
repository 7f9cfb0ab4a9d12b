using Korvale.Engine;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// Owner of the run's one backend client. Builds it from the backend settings when created, connects the
/// session socket on request (reliable UDP first, TCP when UDP cannot connect) and stops the client when
/// destroyed. It keeps no link state of its own and always asks the client; it only counts its connects.
/// </summary>
public sealed class ConnectionManager : Singleton<ConnectionManager>
{
    private const int m_connectTimeout = 5000;
    private const string m_noConnection = "Couldn't establish a connection with the server.";

    /// <summary>Host of the UDP endpoint.</summary>
    public string UDPHost { get; set; } = BackendSettings.UdpHost;

    public int UDPPort { get; set; } = BackendSettings.UdpPort;

    public string UDPKey { get; set; } = BackendSettings.ConnectionKey;

    public string TCPHost { get; set; } = BackendSettings.TcpHost;

    public int TCPPort { get; set; } = BackendSettings.TcpPort;

    /// <summary>Handed to the client, which does not use it.</summary>
    public string TCPKey { get; set; } = BackendSettings.ConnectionKey;

    /// <summary>Kept for the client; no WebSocket channel is ever opened.</summary>
    public string WebSocketHost { get; set; } = BackendSettings.WebSocketHost;

    /// <summary>Base address of the HTTPS requests.</summary>
    public string WebHost { get; set; } = BackendSettings.WebHost;

    /// <summary>Value of the HTTPS key header.</summary>
    public string WebKey { get; set; } = BackendSettings.ConnectionKey;

    /// <summary>Ping interval of the UDP channel, in seconds.</summary>
    public int PingInterval { get; set; } = BackendSettings.PingIntervalSeconds;

    /// <summary>Seconds after which a silent UDP peer is dropped.</summary>
    public int DisconnectTimeout { get; set; } = BackendSettings.DisconnectTimeoutSeconds;

    /// <summary>Called when the client's session socket connects; does nothing unless replaced.</summary>
    public Action OnConnect { get; set; } = () => { };

    /// <summary>Called when the client's session socket disconnects; does nothing unless replaced.</summary>
    public Action OnDisconnect { get; set; } = () => { };

    /// <summary>The backend client: null until the manager is created (and when it could not be built).</summary>
    public Client? Orvo { get; private set; }

    /// <summary>Calls of <see cref="StartConnectionAsync"/> so far.</summary>
    public int ConnectAttempts { get; private set; }

    /// <summary>The last <see cref="StartConnectionAsync"/> found neither channel connecting.</summary>
    public bool LastConnectFailed { get; private set; }

    /// <summary>How a lost connection is told to the player and the way back offered.</summary>
    public ConnectionLoss Loss { get; } = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        // A copy that a scene brings in again is removed by the singleton rule and must not start a
        // client (and a socket loop) of its own.
        if (IsDuplicate)
            return;

        Client client;
        try
        {
            client = new Client(UDPHost, UDPPort, UDPKey, TCPHost, TCPPort, TCPKey, WebSocketHost, WebHost, WebKey,
                PingInterval * 1000, DisconnectTimeout * 1000, BackendClientHost.Create());
        }
        catch (Exception e)
        {
            // Left without a client, every connect reports the connection error instead of failing later.
            Log.Error("The backend client could not be built. Message: " + e);
            return;
        }
        Orvo = client;
        client.Boot();
        client.OnSessionConnect += RaiseConnect;
        client.OnSessionDisconnect += RaiseDisconnect;
        client.OnConnectionLost += Loss.ReportLinkLost;
    }

    protected override void OnFrame()
    {
        if (IsDuplicate)
            return;
        Loss.Watch();
    }

    protected override void OnDestroyed()
    {
        Client? client = Orvo;
        if (client != null)
        {
            client.OnSessionConnect -= RaiseConnect;
            client.OnSessionDisconnect -= RaiseDisconnect;
            client.OnConnectionLost -= Loss.ReportLinkLost;
            client.Stop();
        }
        base.OnDestroyed();
    }

    /// <summary>
    /// Connects the session socket: UDP, then TCP. When neither connects the player is told and offered the
    /// way back (never a quit: a backend that comes back is used again), and the result is false.
    /// </summary>
    public async Task<bool> StartConnectionAsync()
    {
        ConnectAttempts++;
        LastConnectFailed = false;
        Client? client = Orvo;
        if (client != null)
        {
            client.SetUDP();
            if (await ConnectUDP())
                return true;
            client.SetTCP();
            if (await ConnectTCP())
                return true;
        }
        else
        {
            Log.Error("There is no backend client to connect.");
        }
        Log.Error(m_noConnection);
        LastConnectFailed = true;
        Loss.Report("neither channel connects");
        return false;
    }

    public Task<bool> ConnectUDP() => ConnectAsync("UDP", c => c.UdpConnectAsync(m_connectTimeout));

    public Task<bool> ConnectTCP() => ConnectAsync("TCP", c => c.TcpConnectAsync(m_connectTimeout));

    /// <summary>Disconnects the session socket on the channel in use; failures are logged.</summary>
    public async Task Disconnect()
    {
        try
        {
            Client? client = Orvo;
            if (client == null)
                return;
            switch (client.ConnectionType)
            {
                case ConnType.Udp:
                    await client.UdpDisconnectAsync(m_connectTimeout);
                    break;
                case ConnType.Tcp:
                    await client.TcpDisconnectAsync(m_connectTimeout);
                    break;
                case ConnType.Web:
                    await client.WebDisconnectAsync();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("An error occurred while terminating the connection. Message: " + e);
        }
    }

    private async Task<bool> ConnectAsync(string channel, Func<Client, Task<bool>> connect)
    {
        try
        {
            Client client = Orvo ?? throw new InvalidOperationException("There is no backend client.");
            if (client.IsSessionSocketConnected)
                return true;
            return await connect(client);
        }
        catch (Exception e)
        {
            Log.Error("An error occurred while establishing a " + channel + " connection. Message: " + e);
            return false;
        }
    }

    private void RaiseConnect() => OnConnect?.Invoke();

    private void RaiseDisconnect() => OnDisconnect?.Invoke();
}
