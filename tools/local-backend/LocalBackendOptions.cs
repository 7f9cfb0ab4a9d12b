namespace Korvale.LocalBackend;

/// <summary>
/// How a <see cref="LocalBackend"/> starts. A port of 0 takes a free port, which is what tests want;
/// process mode passes the fixed ports the client expects by default.
/// </summary>
public sealed class LocalBackendOptions
{
    public const string DefaultConnectionKey = "Kv7q2Lx9";

    /// <summary>The one loopback address everything listens on.</summary>
    public string Host { get; set; } = "127.0.0.1";

    public int UdpPort { get; set; }

    public int TcpPort { get; set; }

    public int HttpsPort { get; set; }

    /// <summary>Key a UDP connect request and every HTTPS request must carry.</summary>
    public string ConnectionKey { get; set; } = DefaultConnectionKey;

    /// <summary>
    /// The database (SQLite) that keeps accounts, sessions, stored values and results across runs; null
    /// keeps them in memory only. A JSON data file of earlier builds found here is imported once. Its
    /// folder also keeps the HTTPS certificate, so clients that stay open trust the backend after a restart.
    /// </summary>
    public string? DataFile { get; set; }

    /// <summary>Where the certificate (PEM, no private key) is written; null picks a temporary file.</summary>
    public string? CertificateFile { get; set; }

    /// <summary>How long a new or renewed session lasts.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How long a waiting room looks for a second player before it expires.</summary>
    public TimeSpan MatchmakingWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a running match keeps a member whose connection went away, for a rejoin.</summary>
    public TimeSpan RejoinGrace { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Credits in the wallet of a new account.</summary>
    public uint StartingCredit { get; set; } = 500;

    /// <summary>PBKDF2 rounds for stored passwords; tests may lower it to stay quick.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>UDP peers silent this long are dropped.</summary>
    public int UdpDisconnectTimeoutMs { get; set; } = 60_000;

    /// <summary>
    /// Whether requests are kept for <see cref="LocalBackend.ReceivedRequests"/> (the last 10,000). Tests
    /// want it; process mode turns it off, since the payloads hold passwords.
    /// </summary>
    public bool RecordRequests { get; set; } = true;

    /// <summary>Whether a chat token nobody linked signs in as a new account instead of being refused.</summary>
    public bool CreateUnknownChatAccounts { get; set; }

    /// <summary>Newest sessions an account keeps; a login beyond them removes the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 5;

    /// <summary>How long a lapsed session may still be renewed on its connection before it is removed.</summary>
    public TimeSpan LapsedSessionRetention { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Bytes waiting to go out to one connection; a client that reads no further is dropped past it.</summary>
    public int MaxQueuedBytesPerConnection { get; set; } = 1 << 20;

    /// <summary>The same for a connection that has not signed in.</summary>
    public int MaxQueuedBytesBeforeSignIn { get; set; } = 64 * 1024;

    /// <summary>Bytes all outboxes together may hold; past it the connection with the most waiting is dropped.</summary>
    public long MaxQueuedBytesTotal { get; set; } = 64L << 20;

    /// <summary>
    /// How long a socket connection may stay without sending anything while more than half of the
    /// connection budget is in use (otherwise the sign-in time-out alone applies).
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a socket connection may stay without signing in.</summary>
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Longest wait between two pieces of one TCP message once it has begun.</summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Connections (UDP, TCP and HTTPS together) served at once; 0 takes what the descriptor limit
    /// allows, and a number is never let past that either.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>Connections served at once from one address (all of 127/8 counts as one).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 2048;

    /// <summary>Stored values ("WriteStorage") one player may keep.</summary>
    public int MaxStorageKeysPerPlayer { get; set; } = 64;

    /// <summary>Largest stored value, in UTF-8 bytes.</summary>
    public int MaxStorageValueBytes { get; set; } = 16 * 1024;

    /// <summary>Longest free-text member of an account (country, avatar address, language, location, time zone, metadata).</summary>
    public int MaxAccountTextLength { get; set; } = 1024;

    /// <summary>How often renewals kept in memory are written (a clean stop writes the rest); tests may stretch it.</summary>
    internal TimeSpan RenewalWriteInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Test hook: caps the database at this many pages, so a full disk can be played out.</summary>
    internal long? DatabasePageLimit { get; set; }

    public static LocalBackendOptions ProcessDefaults() => new()
    {
        UdpPort = 9090,
        TcpPort = 8080,
        HttpsPort = 8443,
        CreateUnknownChatAccounts = true,
        RecordRequests = false,
    };
}
