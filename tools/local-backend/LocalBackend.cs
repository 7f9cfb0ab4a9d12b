using System.Net;
using System.Security.Cryptography.X509Certificates;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Control;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Protocol;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Transport;
using Korvale.LocalBackend.Web;
using LiteNetLib;

namespace Korvale.LocalBackend;

/// <summary>
/// The stand-in backend: reliable UDP, TCP and HTTPS on loopback, with accounts, sessions, game data,
/// matchmaking and rooms. Tests start it in-process on free ports and script it through the controls
/// below; process mode (see Program) runs it on fixed ports for the desktop client.
/// </summary>
public sealed class LocalBackend : IAsyncDisposable, IDisposable
{
    private readonly LocalBackendOptions m_Options;
    private readonly BackendCore m_Core;
    private readonly UdpTransport m_Udp;
    private readonly TcpTransport m_Tcp;
    private readonly HttpsHost m_Https;
    private readonly ConnectionLimits m_Limits;
    private readonly bool m_OwnsCertificateFile;
    private X509Certificate2? m_Certificate;
    private int m_Stopped;

    private LocalBackend(LocalBackendOptions options)
    {
        m_Options = options;
        // Opening the data file comes first: a path that cannot be used stops the start right here.
        m_Core = new BackendCore(options);
        m_Limits = ConnectionLimits.For(options);
        m_Udp = new UdpTransport(m_Core, m_Limits, options);
        m_Tcp = new TcpTransport(m_Core, m_Limits, options);
        m_Https = new HttpsHost(m_Core, m_Limits);
        m_OwnsCertificateFile = string.IsNullOrEmpty(options.CertificateFile);
        CertificateFile = Path.GetFullPath(m_OwnsCertificateFile
            ? Path.Combine(Path.GetTempPath(), $"korvale-local-backend-{Guid.NewGuid():N}.pem")
            : options.CertificateFile!);
    }

    /// <summary>Starts every listener; ports of 0 in the options take free ports.</summary>
    public static async Task<LocalBackend> StartAsync(LocalBackendOptions? options = null)
    {
        var backend = new LocalBackend(options ?? new LocalBackendOptions());
        // DataFileException (a data path that cannot be opened or written) reaches the caller as it is.
        try
        {
            await backend.StartListenersAsync().ConfigureAwait(false);
        }
        catch
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return backend;
    }

    /// <summary>
    /// Starts it synchronously; tests that drive an engine use this, since the engine puts its own
    /// synchronization context on their thread.
    /// </summary>
    public static LocalBackend Start(LocalBackendOptions? options = null) =>
        Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    private async Task StartListenersAsync()
    {
        var address = IPAddress.Parse(m_Options.Host);
        m_Certificate = CertificateStore.LoadOrCreate(CertificateFolder, m_Options.Host);
        CertificateFactory.WritePem(m_Certificate, CertificateFile);
        m_Udp.Start(address, m_Options.UdpPort);
        m_Tcp.Start(address, m_Options.TcpPort);
        await m_Https.StartAsync(address, m_Options.HttpsPort, m_Certificate).ConfigureAwait(false);
        m_Limits.FitToDescriptors(m_Options.MaxConnections);
        BackendLog.Info($"UDP {Host}:{UdpPort}, TCP {Host}:{TcpPort}, HTTPS {HttpsBaseAddress}, certificate {CertificateFile}");
    }

    public string Host => m_Options.Host;

    public int UdpPort => m_Udp.Port;

    public int TcpPort => m_Tcp.Port;

    public int HttpsPort => m_Https.Port;

    /// <summary>Base address of the HTTPS actions, ending in "/api/v1/Data/".</summary>
    public string HttpsBaseAddress => $"https://{Host}:{HttpsPort}{HttpsHost.BasePath}";

    /// <summary>The PEM file holding this run's certificate, for the client's trusted-certificate setting.</summary>
    public string CertificateFile { get; }

    /// <summary>Where the certificate with its key is kept between runs: the data file's folder; none in memory.</summary>
    private string? CertificateFolder =>
        string.IsNullOrWhiteSpace(m_Options.DataFile) ? null : Path.GetDirectoryName(Path.GetFullPath(m_Options.DataFile));

    /// <summary>This run's certificate (public part).</summary>
    public X509Certificate2 Certificate => m_Certificate ?? throw new InvalidOperationException("not started");

    public string ConnectionKey => m_Options.ConnectionKey;

    // ---- settings ---------------------------------------------------------------------------------

    /// <summary>Lifetime of sessions handed out from now on.</summary>
    public TimeSpan SessionLifetime
    {
        get => m_Core.Locked(() => m_Core.SessionLifetime);
        set => m_Core.Locked(() => m_Core.SessionLifetime = value);
    }

    /// <summary>How long rooms opened from now on wait for a second player.</summary>
    public TimeSpan MatchmakingWait
    {
        get => m_Core.Locked(() => m_Core.MatchmakingWait);
        set => m_Core.Locked(() => m_Core.MatchmakingWait = value);
    }

    /// <summary>Makes the game handler of each room that starts from now on (default: an echo).</summary>
    public Func<IGameRoomContext, IGameRoomHandler> GameHandlerFactory
    {
        get => m_Core.Locked(() => m_Core.HandlerFactory);
        set => m_Core.Locked(() => m_Core.HandlerFactory = value ?? throw new ArgumentNullException(nameof(value)));
    }

    // ---- scripted replies -------------------------------------------------------------------------

    /// <summary>The next request of <paramref name="code"/> (socket or HTTPS) is answered with <paramref name="replyCode"/> alone and has no effect.</summary>
    public void RefuseNext(sbyte code, sbyte replyCode) =>
        m_Core.Script.Add(ReplyScript.CodeKey(code), new ReplyRule(EReplyAction.Refuse, replyCode));

    /// <summary>The next call of a remote procedure (for "GetGameData" optionally of one key) is refused.</summary>
    public void RefuseNextRpc(string module, sbyte replyCode, string? dataKey = null) =>
        m_Core.Script.Add(ReplyScript.RpcKey(module, dataKey), new ReplyRule(EReplyAction.Refuse, replyCode));

    /// <summary>The next request of <paramref name="code"/> is handled but its reply is never sent.</summary>
    public void WithholdNextReply(sbyte code) =>
        m_Core.Script.Add(ReplyScript.CodeKey(code), new ReplyRule(EReplyAction.Withhold));

    /// <summary>The reply to the next request of <paramref name="code"/> goes out after <paramref name="delay"/>; frames to the same client wait behind it.</summary>
    public void DelayNextReply(sbyte code, TimeSpan delay) =>
        m_Core.Script.Add(ReplyScript.CodeKey(code), new ReplyRule(EReplyAction.Delay, Delay: delay));

    /// <summary>The reply to the next call of a remote procedure (for "GetGameData" optionally of one key) goes out after <paramref name="delay"/>.</summary>
    public void DelayNextRpcReply(string module, TimeSpan delay, string? dataKey = null) =>
        m_Core.Script.Add(ReplyScript.RpcKey(module, dataKey), new ReplyRule(EReplyAction.Delay, Delay: delay));

    /// <summary>The reply to the next request of <paramref name="code"/> waits until the returned hold is released.</summary>
    public ReplyHold HoldNextReply(sbyte code)
    {
        var hold = new ReplyHold();
        m_Core.Script.Add(ReplyScript.CodeKey(code), new ReplyRule(EReplyAction.Hold, Hold: hold));
        return hold;
    }

    /// <summary>The next HTTPS request of <paramref name="code"/> gets <paramref name="answer"/> in place of its reply and has no effect.</summary>
    public void AnswerNextHttps(sbyte code, HttpsAnswer answer) =>
        m_Core.Script.Add(ReplyScript.CodeKey(code), new ReplyRule(EReplyAction.Answer, Answer: answer));

    /// <summary>The next call of a remote procedure (for "GetGameData" optionally of one key) gets <paramref name="answer"/> and has no effect.</summary>
    public void AnswerNextRpc(string module, HttpsAnswer answer, string? dataKey = null) =>
        m_Core.Script.Add(ReplyScript.RpcKey(module, dataKey), new ReplyRule(EReplyAction.Answer, Answer: answer));

    /// <summary>The next HTTPS request of <paramref name="code"/> is handled, and the connection reset halfway through its reply.</summary>
    public void CutNextHttpsReply(sbyte code) =>
        m_Core.Script.Add(ReplyScript.CodeKey(code), new ReplyRule(EReplyAction.Cut));

    /// <summary>The next call of a remote procedure (for "GetGameData" optionally of one key) is handled, and its reply cut halfway.</summary>
    public void CutNextRpcReply(string module, string? dataKey = null) =>
        m_Core.Script.Add(ReplyScript.RpcKey(module, dataKey), new ReplyRule(EReplyAction.Cut));

    /// <summary>Drops every scripted rule not used yet.</summary>
    public void ClearScript() => m_Core.Script.Clear();

    // ---- pushes and connections ------------------------------------------------------------------

    /// <summary>Sends a frame (request code, reply code, record bytes) to a player's connection; false when the player is offline.</summary>
    public bool Push(Guid playerId, sbyte code, sbyte replyCode, byte[]? record = null) =>
        m_Core.PushTo(playerId, BackendCore.Frame(code, replyCode, record), DeliveryMethod.ReliableOrdered);

    /// <summary>Sends raw bytes as one frame to a player's connection.</summary>
    public bool PushRaw(Guid playerId, byte[] frame, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        m_Core.PushTo(playerId, frame, method);

    /// <summary>Sends a frame to every signed-in connection; yields how many got it.</summary>
    public int PushToAll(sbyte code, sbyte replyCode, byte[]? record = null) =>
        m_Core.PushToAll(BackendCore.Frame(code, replyCode, record));

    /// <summary>Closes a player's socket connection from the server side.</summary>
    public bool DropConnection(Guid playerId) => m_Core.Drop(playerId);

    /// <summary>Stops the UDP listener (dropping its clients), so the client must fall back to TCP.</summary>
    public void CloseUdp() => m_Udp.Stop();

    public bool IsUdpOpen => m_Udp.IsRunning;

    /// <summary>Revokes a player's sessions: renewals, restores and HTTPS requests are refused from now on.</summary>
    public int ExpireSession(Guid playerId) => m_Core.ExpireSessions(playerId);

    /// <summary>
    /// A scripted second player searches the game mode (the client's one by default), so a single client
    /// can be matched: it fills a waiting room or opens one that the client's search then finds. It plays
    /// as the computer does in a battle. Yields its id.
    /// </summary>
    public Guid AddSearchingBot(string name = "Rival", string? gameModeId = null, uint size = 2, string label = "TEST") =>
        m_Core.AddSearchingBot(name, gameModeId ?? Data.GameCatalog.GameModeId.ToString("D"), size, label);

    /// <summary>Expires every waiting room now, as if the matchmaking wait had passed; yields how many.</summary>
    public int ExpireMatchmaking() => m_Core.ExpireWaitingRooms();

    // ---- data -------------------------------------------------------------------------------------

    /// <summary>Replaces a game data key's text and moves it to a new version; yields the version.</summary>
    public string PublishGameData(string key, string data) => m_Core.PublishData(key, data);

    /// <summary>What the backend keeps for a player, or null for an unknown id.</summary>
    public PlayerSnapshot? GetPlayer(Guid playerId) => m_Core.Snapshot(playerId);

    public Guid? FindPlayerByDevice(string deviceId) => m_Core.FindPlayerByService(BackendCore.DeviceService, deviceId);

    public Guid? FindPlayerByChatToken(string token) => m_Core.FindPlayerByService(BackendCore.ChatService, token);

    public Guid? FindPlayerByEmail(string email) => m_Core.FindPlayerByEmail(email);

    public Guid? FindPlayerByName(string name) => m_Core.FindPlayerByName(name);

    /// <summary>Creates a guest bound to a device id, as if the client had created it.</summary>
    public Guid CreateGuest(string deviceId, string name) =>
        m_Core.AddAccount(m_Core.CreateRecord(name, name), BackendCore.DeviceService, deviceId);

    /// <summary>Creates an e-mail account with a password.</summary>
    public Guid CreateEmailAccount(string email, string password, string name)
    {
        var account = m_Core.CreateRecord(name, name);
        account.Email = email;
        account.PasswordHash = PasswordHasher.Hash(password, m_Options.PasswordIterations);
        return m_Core.AddAccount(account, null, null);
    }

    public void SetCredit(Guid playerId, uint credit) => m_Core.Update(playerId, a => a.Credit = credit);

    public void SetStatus(Guid playerId, UserStatusData status) => m_Core.Update(playerId, a => a.Status = status.Copy());

    public void SetTeam(Guid playerId, params Guid[] team) => m_Core.Update(playerId, a => a.Team = [.. team]);

    /// <summary>Fails the next <paramref name="count"/> TCP accepts, as a process out of descriptors would see them.</summary>
    internal void FailNextTcpAccepts(int count) => Interlocked.Exchange(ref m_Tcp.FailNextAccepts, count);

    internal BackendCore Core => m_Core;

    internal ConnectionLimits Limits => m_Limits;

    /// <summary>Every request received so far, in order.</summary>
    public IReadOnlyList<Protocol.ReceivedRequest> ReceivedRequests => m_Core.Received();

    // ---- lifetime ---------------------------------------------------------------------------------

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Stopped, 1) != 0)
            return;
        m_Core.Stop();
        m_Udp.Dispose();
        m_Tcp.Dispose();
        m_Limits.Dispose();
        await m_Https.DisposeAsync().ConfigureAwait(false);
        m_Core.Dispose();
        m_Certificate?.Dispose();
        if (m_OwnsCertificateFile)
        {
            try
            {
                File.Delete(CertificateFile);
            }
            catch (IOException)
            {
            }
        }
    }

    public Task StopAsync() => DisposeAsync().AsTask();

    /// <summary>Stops it synchronously (see <see cref="Start"/>).</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
