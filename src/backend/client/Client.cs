using System.Net;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;
using OrvoClient.Transport;

namespace OrvoClient;

/// <summary>
/// The one object through which the game reaches its backend: the session socket over reliable UDP or
/// TCP (requests matched to replies by code and order, pushed room and game events) and the HTTPS
/// requests. All of it is used from its host's main thread (see <see cref="ClientHost"/>); the transports
/// keep their own threads and meet the client only through queues drained by the socket loop.
/// </summary>
public sealed partial class Client : ISessionLink
{
    private const int m_wait = 15;
    private const float m_oneThousandF = 1000.0f;
    private const string m_sessionSocketErrorMsg = "Session socket is not connected";
    private const string m_invalidTicketErrorMsg = "Invalid ticket param";

    private readonly char m_slash;
    private readonly byte[] m_empty;
    private readonly string m_basic;
    private readonly string m_key;
    private readonly string m_contentType;
    private readonly string m_authorization;
    private readonly string m_octetStream;

    private readonly object m_bytesLock = new();
    private readonly object m_writerLock = new();
    private readonly object m_rpc_writerLock = new();
    private readonly object m_readerLock = new();
    private readonly BytesSerializer m_bytesSerialzier = new();
    private readonly BytesWriter m_bytesWriter = new();
    private readonly BytesWriter m_rpcBytesWriter = new();
    private readonly BytesReader m_bytesReader = new();

    private readonly UdpChannel m_udp;
    private readonly TcpMessageClient m_tcp;
    /// <summary>The TCP transport, for tests that must see its own events rather than every client's log.</summary>
    internal TcpMessageClient TcpTransport => m_tcp;
    // Both transports both ways: sends, inbound frames for the one decoder (ClientFrames), the UDP session
    // peer and its events (ClientLinkEvents).
    private readonly SessionChannel m_channel;
    private IPEndPoint? m_udpEndPoint;
    private DateTime m_sessionExpire;
    private readonly sbyte m_gameCode;
    private readonly ClientHost m_host;
    private bool m_stopped;

    public Client(string udpHost, int udpPort, string udpKey, string tcpHost, int tcpPort, string tcpKey,
        string webSocketHost, string webHost, string webKey, int pingInterval, int timeout, ClientHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_host = host;
        CLogger.Sink = host.Log;
        SessionSocketStatus = SocketStatus.Disconnected;
        m_slash = '/';
        m_empty = [];
        m_basic = "Basic ";
        m_key = "Key";
        m_contentType = "Content-Type";
        m_authorization = "Authorization";
        m_octetStream = "application/octet-stream";
        IsAuthenticated = false;

        UDPHost = udpHost;
        UDPPort = udpPort;
        UDPKey = udpKey;
        TCPHost = tcpHost;
        TCPPort = tcpPort;
        TCPKey = tcpKey;
        WebSocketHost = webSocketHost;
        WebHost = webHost;
        WebKey = webKey;
        PingInterval = pingInterval;
        Timeout = timeout;
        ReplyTimeout = host.ReplyTimeoutMs;
        TrustedCertificateFile = host.TrustedCertificateFile;

        // A host that does not resolve must not make the client unusable: the connect reports it and
        // the player gets the connection error instead of a crash at start-up.
        try
        {
            m_udpEndPoint = UdpChannel.MakeEndPoint(UDPHost, UDPPort);
        }
        catch (Exception e)
        {
            CLogger.LogError("UDP host could not be resolved: " + e.Message);
        }

        m_udp = new UdpChannel(PingInterval, Timeout);
        m_udp.OnLog += ForwardTransportLog;

        m_tcp = new TcpMessageClient(PingInterval, Timeout);
        m_tcp.OnLog += ForwardTransportLog;
        m_channel = new SessionChannel(m_udp, m_tcp, this);

        m_gameCode = RequestCode.GameData;
        m_socketTasks = BuildReplyTable();
        m_loopTick = SocketLoopTick;
    }

    public string UDPHost { get; set; }
    public int UDPPort { get; set; }
    public string UDPKey { get; set; }
    public string TCPHost { get; set; }
    public int TCPPort { get; set; }
    public string TCPKey { get; set; }
    public string WebSocketHost { get; set; }
    public string WebHost { get; set; }
    public string WebKey { get; set; }
    public int PingInterval { get; set; }
    public int Timeout { get; set; }

    /// <summary>Unscaled milliseconds a request waits for its reply (and an HTTPS request for its answer).</summary>
    public int ReplyTimeout { get; set; }

    /// <summary>A PEM or DER file of one extra certificate that HTTPS trusts besides the system's roots; empty for none.</summary>
    public string TrustedCertificateFile { get; set; }

    public ConnType ConnectionType { get; private set; } = ConnType.Udp;
    public SocketStatus SessionSocketStatus { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public bool IsInGameRoom { get; private set; }
    public int LatencyInt { get; private set; }
    public float LatencyFloat { get; private set; }
    public Session Session { get; private set; } = EmptySession();
    public Account Account { get; private set; } = new();

    public event Action? OnSessionConnect;
    public event Action? OnSessionDisconnect;
    public event Action<string>? OnSocketError;
    public event Action<bool>? OnRoomCanceled;
    public event Action<RoomData>? OnReceiveRoomData;
    public event Action<RoomPresence>? OnClientJoinRoom;
    public event Action<RoomPresence>? OnClientLeftRoom;
    /// <summary>
    /// An inbound game packet: its game code and payload. The payload array is lent for the call only: the
    /// client hands the same array out again for the next payload of the same length, so a handler that keeps
    /// the bytes past its call copies them.
    /// </summary>
    public event Action<sbyte, byte[]>? OnReceiveGameData;
    public event Action<NotificationMessage>? OnReceiveNotification;

    /// <summary>
    /// The session socket was lost without being asked to close: the transport dropped it, or a reply
    /// time-out ended it. Raised before the waiting requests fail, so whoever tells the player knows before
    /// the failed requests report; the argument says why.
    /// </summary>
    public event Action<string>? OnConnectionLost;

    public bool IsSessionSocketConnected => SessionSocketStatus == SocketStatus.Connected;

    public bool IsSessionExpired
    {
        get
        {
            if (!IsAuthenticated)
                return true;
            if (IsInGameRoom)
                return false;
            // The backend writes local time without a zone; compared as plain values on purpose.
            return m_sessionExpire < DateTime.Now;
        }
    }

    private BytesSerializer m_bytes
    {
        get
        {
            lock (m_bytesLock)
                return m_bytesSerialzier;
        }
    }

    private BytesWriter m_writer
    {
        get
        {
            lock (m_writerLock)
                return m_bytesWriter;
        }
    }

    private BytesWriter m_rpc_writer
    {
        get
        {
            lock (m_rpc_writerLock)
                return m_rpcBytesWriter;
        }
    }

    private BytesReader m_reader
    {
        get
        {
            lock (m_readerLock)
                return m_bytesReader;
        }
    }

    /// <summary>Starts the UDP manager and the socket loop; a second call does nothing.</summary>
    public void Boot()
    {
        if (m_udp.IsRunning || m_stopped)
            return;
        m_udp.Start();
        StartSocketLoop();
    }

    /// <summary>Closes both transports, fails every waiting request and resets the session and room state.</summary>
    public void Stop()
    {
        try
        {
            m_channel.CloseAll();
        }
        catch (Exception e)
        {
            CLogger.LogError("Socket disconnection failed: " + e.Message);
        }

        m_stopped = true;
        IsInGameRoom = false;
        try
        {
            if (m_udp.IsRunning)
                m_udp.Stop();
        }
        catch (Exception e)
        {
            CLogger.LogError("Socket disconnection failed: " + e.Message);
        }
        Session = EmptySession();
        IsAuthenticated = false;
        SessionSocketStatus = SocketStatus.Disconnected;
        FailAllTasks();
        m_http?.Dispose();
        m_http = null;
    }

    public void SetUDP()
    {
        if (SessionSocketStatus != SocketStatus.Connected)
            ConnectionType = ConnType.Udp;
    }

    public void SetTCP()
    {
        if (SessionSocketStatus != SocketStatus.Connected)
            ConnectionType = ConnType.Tcp;
    }

    public void SetWebSocket()
    {
        if (SessionSocketStatus != SocketStatus.Connected)
            ConnectionType = ConnType.Web;
    }

    public void Authenticate(Session data)
    {
        m_sessionExpire = data.Expire;
        IsAuthenticated = true;
        Session = data;
    }

    public void Deauthenticate()
    {
        Session = EmptySession();
        IsAuthenticated = false;
    }

    private static Session EmptySession() => new() { Id = Guid.Empty, Token = Guid.Empty, Expire = DateTime.MinValue };

    private static void ForwardTransportLog(CLogLevel level, string message) => CLogger.LogLogic(level, message);

    // Subscribers are outside code: one that throws must neither stop the socket loop nor skip the
    // state change that follows the event.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null)
            return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            CLogger.LogError($"{name} handler failed: {e}");
        }
    }
}
