using System.Globalization;
using Korvale.Engine;

namespace Korvale.Managers;

/// <summary>
/// The backend settings: their keys and documented defaults, owned here and nowhere else. Values come from the
/// engine's settings store (filled from configuration by the desktop host, set by tests); a key that is not
/// set reads as its default.
/// </summary>
public static class BackendSettings
{
    public const string UdpHostKey = "Backend:UdpHost";
    public const string UdpPortKey = "Backend:UdpPort";
    public const string TcpHostKey = "Backend:TcpHost";
    public const string TcpPortKey = "Backend:TcpPort";
    public const string ConnectionKeyKey = "Backend:ConnectionKey";
    public const string WebHostKey = "Backend:WebHost";
    public const string WebSocketHostKey = "Backend:WebSocketHost";
    public const string TrustedCertificateFileKey = "Backend:TrustedCertificateFile";
    public const string ReplyTimeoutMsKey = "Backend:ReplyTimeoutMs";
    public const string BattleSilenceTimeoutMsKey = "Backend:BattleSilenceTimeoutMs";
    public const string PingIntervalSecondsKey = "Backend:PingIntervalSeconds";
    public const string DisconnectTimeoutSecondsKey = "Backend:DisconnectTimeoutSeconds";

    /// <summary>Every backend key with its default, the lowest layer of the configuration.</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [UdpHostKey] = "127.0.0.1",
        [UdpPortKey] = "9090",
        [TcpHostKey] = "127.0.0.1",
        [TcpPortKey] = "8080",
        [ConnectionKeyKey] = "Kv7q2Lx9",
        [WebHostKey] = "https://127.0.0.1:8443/api/v1/Data/",
        [WebSocketHostKey] = "wss://127.0.0.1:8443/ws",
        [TrustedCertificateFileKey] = "",
        [ReplyTimeoutMsKey] = "30000",
        [BattleSilenceTimeoutMsKey] = "10000",
        // A lost server is told within a few seconds on either channel, not when a minute of silence is up.
        [PingIntervalSecondsKey] = "1",
        [DisconnectTimeoutSecondsKey] = "5",
    };

    public static string UdpHost => Text(UdpHostKey);

    public static int UdpPort => Number(UdpPortKey);

    public static string TcpHost => Text(TcpHostKey);

    public static int TcpPort => Number(TcpPortKey);

    /// <summary>The connection key of the UDP channel and the value of the HTTPS key header.</summary>
    public static string ConnectionKey => Text(ConnectionKeyKey);

    /// <summary>Base address of the HTTPS requests.</summary>
    public static string WebHost => Text(WebHostKey);

    /// <summary>Kept for the client; no WebSocket is ever opened.</summary>
    public static string WebSocketHost => Text(WebSocketHostKey);

    /// <summary>One extra certificate file that HTTPS trusts; empty for none.</summary>
    public static string TrustedCertificateFile => Text(TrustedCertificateFileKey);

    /// <summary>Unscaled milliseconds a request waits for its reply before the session socket is closed.</summary>
    public static int ReplyTimeoutMs => Number(ReplyTimeoutMsKey);

    /// <summary>Unscaled milliseconds a running battle may hear nothing from the server before the connection counts as lost.</summary>
    public static int BattleSilenceTimeoutMs => Number(BattleSilenceTimeoutMsKey);

    /// <summary>Seconds between the session link's keep-alive probes (the UDP library's pings, the TCP socket's probes).</summary>
    public static int PingIntervalSeconds => Number(PingIntervalSecondsKey);

    /// <summary>Seconds of silence after which the session link counts as lost.</summary>
    public static int DisconnectTimeoutSeconds => Number(DisconnectTimeoutSecondsKey);

    private static string Text(string key) => Settings.Get(key, Defaults[key]);

    private static int Number(string key) => Settings.GetInt(key, int.Parse(Defaults[key], NumberStyles.Integer, CultureInfo.InvariantCulture));
}
