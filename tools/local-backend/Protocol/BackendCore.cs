using System.Globalization;
using Korvale.Engine;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Control;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Transport;
using LiteNetLib;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

/// <summary>
/// Everything the backend knows and does. Transports, the HTTPS host and timers call in from their own
/// threads; every entry point takes the one lock, so the state below is only ever touched by one
/// thread at a time. Replies leave through the connections' ordered outboxes, never blocking here.
/// </summary>
internal sealed partial class BackendCore : IFrameSink, IRoomHost
{
    private readonly object m_gate = new();
    private readonly LocalBackendOptions m_options;
    private readonly AccountStore m_accounts;
    private readonly SessionTable m_sessions = new();
    private readonly GameDataSet m_data = new();
    private readonly BytesSerializer m_bytes = new();
    private readonly BytesReader m_reader = new();
    private readonly Dictionary<int, Connection> m_connections = [];
    private readonly Dictionary<Guid, Connection> m_online = [];
    private readonly Dictionary<Guid, GameRoom> m_rooms = [];
    private readonly List<ReceivedRequest> m_received = [];
    private readonly CancellationTokenSource m_stopping = new();

    // The scripted rule of the request being handled; its first reply to that request uses it.
    private ReplyRule? m_rule;
    private Connection? m_ruleConnection;
    private sbyte m_ruleCode;

    public BackendCore(LocalBackendOptions options)
    {
        m_options = options;
        m_accounts = new AccountStore(options.DataFile);
        SessionLifetime = options.SessionLifetime;
        MatchmakingWait = options.MatchmakingWait;
    }

    public ReplyScript Script { get; } = new();

    public TimeSpan SessionLifetime { get; set; }

    public TimeSpan MatchmakingWait { get; set; }

    public Func<IGameRoomContext, IGameRoomHandler> HandlerFactory { get; set; } = _ => new EchoGameRoomHandler();

    /// <summary>Runs <paramref name="action"/> under the backend's lock.</summary>
    public T Locked<T>(Func<T> action)
    {
        lock (m_gate)
            return action();
    }

    public void Locked(Action action)
    {
        lock (m_gate)
            action();
    }

    public void Stop()
    {
        m_stopping.Cancel();
        lock (m_gate)
        {
            foreach (var room in m_rooms.Values.ToArray())
                CloseRoom(room);
        }
    }

    public CancellationToken Stopping => m_stopping.Token;

    // ---- transports ------------------------------------------------------------------------------

    public void OnConnectionOpened(Connection connection)
    {
        lock (m_gate)
            m_connections[connection.Id] = connection;
    }

    public void OnConnectionClosed(Connection connection)
    {
        lock (m_gate)
            Forget(connection);
    }

    private void Forget(Connection connection)
    {
        m_connections.Remove(connection.Id);
        var player = connection.PlayerId;
        if (player == Guid.Empty || !m_online.TryGetValue(player, out var current) || !ReferenceEquals(current, connection))
            return;
        m_online.Remove(player);
        // A player who goes away stops searching; a running match keeps its place for a while, so a
        // restarted client can rejoin it, and then lets it go.
        LeaveWaitingRooms(player);
        foreach (var room in m_rooms.Values.Where(r => r.Phase == ERoomPhase.Running && r.Find(player) is not null).ToArray())
            Schedule(m_options.RejoinGrace, room.ClosedToken, () => DropIfStillAway(room, player));
    }

    private void DropIfStillAway(GameRoom room, Guid player)
    {
        if (m_online.ContainsKey(player) || room.Find(player) is not { } member)
            return;
        RemoveMember(room, member, m_bytes.Serialize(Presence(member)));
    }

    public void OnFrame(Connection connection, byte[] frame)
    {
        lock (m_gate)
        {
            if (connection.IsClosed)
                return;
            if (frame.Length == 0)
            {
                Log.Warning($"local backend: dropped an empty frame from connection {connection.Id}");
                return;
            }
            sbyte code = (sbyte)frame[0];
            var payload = frame[1..];
            Record(new ReceivedRequest(connection.Channel, connection.Id, connection.PlayerId, code, null, null, null, payload));
            if (code == RequestCode.GameData)
            {
                HandleGamePacket(connection, payload);
                return;
            }
            var rule = Script.Take(ReplyScript.CodeKey(code));
            if (rule is { Action: EReplyAction.Refuse })
            {
                connection.Send(Frame(code, rule.ReplyCode));
                return;
            }
            m_rule = rule;
            m_ruleConnection = connection;
            m_ruleCode = code;
            try
            {
                Dispatch(connection, code, payload);
            }
            catch (MalformedFrameException e)
            {
                Log.Warning($"local backend: malformed request {code} from connection {connection.Id}: {e.Message}");
                Reply(connection, code, ResponseCode.InvalidData);
            }
            catch (Exception e)
            {
                Log.Error($"local backend: request {code} from connection {connection.Id} failed: {e}");
                connection.Send(Frame(code, ResponseCode.UnknownError));
            }
            finally
            {
                m_rule = null;
                m_ruleConnection = null;
            }
        }
    }

    private void Dispatch(Connection connection, sbyte code, byte[] payload)
    {
        switch (code)
        {
            case RequestCode.AuthenticateService: AuthenticateService(connection, payload); break;
            case RequestCode.AuthenticateUsername: AuthenticateUsername(connection, payload); break;
            case RequestCode.AuthenticateEmail: AuthenticateEmail(connection, payload); break;
            case RequestCode.RenewSession: RenewSession(connection); break;
            case RequestCode.RestoreSession: RestoreSession(connection, payload); break;
            case RequestCode.CreateAccount: CreateAccount(connection, payload); break;
            case RequestCode.LinkEmail: LinkEmail(connection, payload); break;
            case RequestCode.LinkDiscord: LinkDiscord(connection, payload); break;
            case RequestCode.StartMatchMaking: StartMatchMaking(connection, payload); break;
            case RequestCode.JoinRoom: JoinRoom(connection, payload); break;
            case RequestCode.LeaveRoom: LeaveRoom(connection, payload); break;
            case RequestCode.StopMatchMaking: StopMatchMaking(connection); break;
            default:
                Log.Warning($"local backend: request code {code} is not served on the socket (connection {connection.Id})");
                Reply(connection, code, ResponseCode.InvalidData);
                break;
        }
    }

    // ---- frames ----------------------------------------------------------------------------------

    internal static byte[] Frame(sbyte code, sbyte replyCode, byte[]? record = null)
    {
        var frame = new byte[2 + (record?.Length ?? 0)];
        frame[0] = (byte)code;
        frame[1] = (byte)replyCode;
        record?.CopyTo(frame, 2);
        return frame;
    }

    private void Reply(Connection connection, sbyte code, sbyte replyCode, byte[]? record = null)
    {
        var frame = Frame(code, replyCode, record);
        if (m_rule is { } rule && ReferenceEquals(connection, m_ruleConnection) && code == m_ruleCode)
        {
            m_rule = null;
            if (rule.MakeGate() is { } gate)
            {
                connection.SendAfter(frame, gate);
                return;
            }
        }
        connection.Send(frame);
    }

    private void ReplyRecord<T>(Connection connection, sbyte code, T record) =>
        Reply(connection, code, ResponseCode.Success, m_bytes.Serialize(record));

    /// <summary>Sends a push to the player's current connection, if the player is online.</summary>
    private void Push(Guid playerId, sbyte code, sbyte replyCode, byte[]? record = null)
    {
        if (m_online.TryGetValue(playerId, out var connection))
            connection.Send(Frame(code, replyCode, record));
    }

    public void SendGamePacket(Guid playerId, sbyte gameCode, byte[] payload, DeliveryMethod method)
    {
        if (!m_online.TryGetValue(playerId, out var connection))
            return;
        var frame = new byte[2 + payload.Length];
        frame[0] = (byte)RequestCode.GameData;
        frame[1] = (byte)gameCode;
        payload.CopyTo(frame, 2);
        connection.Send(frame, method);
    }

    private T Decode<T>(byte[] bytes)
    {
        try
        {
            return m_bytes.Deserialize<T>(bytes);
        }
        catch (Exception e)
        {
            throw new MalformedFrameException($"{typeof(T).Name} does not decode: {e.Message}", e);
        }
    }

    /// <summary>Splits a link payload: a user id as GUID text, then the record with no length of its own.</summary>
    private (Guid UserId, T Record) DecodeWithUserId<T>(byte[] bytes)
    {
        Guid userId;
        byte[] rest;
        try
        {
            m_reader.SetData(bytes);
            userId = m_reader.ReadGuid();
            rest = m_reader.ReadRemainingBytes();
        }
        catch (Exception e)
        {
            throw new MalformedFrameException("the user id does not decode: " + e.Message, e);
        }
        finally
        {
            m_reader.Clear();
        }
        return (userId, Decode<T>(rest));
    }

    // ---- timers ----------------------------------------------------------------------------------

    public void Schedule(TimeSpan after, CancellationToken cancel, Action action)
    {
        var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, m_stopping.Token);
        Task.Delay(after < TimeSpan.Zero ? TimeSpan.Zero : after, stop.Token).ContinueWith(t =>
        {
            stop.Dispose();
            if (t.IsCanceled)
                return;
            lock (m_gate)
            {
                if (cancel.IsCancellationRequested || m_stopping.IsCancellationRequested)
                    return;
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error($"local backend: a scheduled action failed: {e}");
                }
            }
        }, TaskScheduler.Default);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private AccountRecord? AuthenticatedAccount(Connection connection)
    {
        if (connection.PlayerId == Guid.Empty)
            return null;
        var session = m_sessions.Find(connection.SessionToken);
        if (session is null || session.Revoked || session.AccountId != connection.PlayerId)
            return null;
        return m_accounts.Find(connection.PlayerId);
    }

    private Session Bind(Connection connection, AccountRecord account, SessionEntry session)
    {
        if (connection.PlayerId != Guid.Empty && connection.PlayerId != account.Id)
        {
            if (m_online.TryGetValue(connection.PlayerId, out var old) && ReferenceEquals(old, connection))
                m_online.Remove(connection.PlayerId);
            LeaveWaitingRooms(connection.PlayerId);
        }
        connection.PlayerId = account.Id;
        connection.SessionToken = session.Token;
        m_online[account.Id] = connection;
        return new Session { Id = account.Id, Token = session.Token, Expire = session.Expire };
    }

    private Session StartSession(Connection connection, AccountRecord account) =>
        Bind(connection, account, m_sessions.Create(account.Id, SessionLifetime));

    internal static string FormatTime(DateTime time) =>
        time.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    private Account ToWire(AccountRecord account) => new()
    {
        Id = account.Id,
        Name = account.Name,
        Username = account.Username,
        Email = account.Email ?? "",
        Country = account.Country,
        AvatarUrl = account.AvatarUrl,
        Language = account.Language,
        Location = account.Location,
        Timezone = account.Timezone,
        Metadata = account.Metadata,
        Wallet = "{\"credit\":" + account.Credit.ToString(CultureInfo.InvariantCulture) + "}",
        FriendsCount = FriendsCount(account.Id),
        CreateTime = FormatTime(account.CreateTime),
    };

    private AccountRecord NewAccount(string name, string username) => new()
    {
        Id = Guid.NewGuid(),
        Name = name,
        Username = username,
        Credit = m_options.StartingCredit,
        CreateTime = DateTime.Now,
        Team = [.. GameCatalog.StartingTeam()],
    };

    /// <summary>The heroes a player may field: the free ones and those bought.</summary>
    private static IEnumerable<Guid> OwnedHeroes(AccountRecord account) =>
        GameCatalog.FreeHeroes.Select(h => h.Id).Concat(account.Unlocked).Distinct();

    // ---- test views ------------------------------------------------------------------------------

    private const int MaxRecorded = 10_000;

    private void Record(ReceivedRequest request)
    {
        if (!m_options.RecordRequests)
            return;
        if (m_received.Count >= MaxRecorded)
            m_received.RemoveRange(0, MaxRecorded / 10);
        m_received.Add(request);
    }

    public IReadOnlyList<ReceivedRequest> Received()
    {
        lock (m_gate)
            return [.. m_received];
    }

    public PlayerSnapshot? Snapshot(Guid playerId)
    {
        lock (m_gate)
        {
            var a = m_accounts.Find(playerId);
            if (a is null)
                return null;
            return new PlayerSnapshot(a.Id, a.Name, a.Username, a.Email, a.Credit, [.. a.Team], [.. OwnedHeroes(a)],
                a.Status.Copy(), a.PasswordHash is not null, m_online.ContainsKey(a.Id));
        }
    }

    public Guid? FindPlayer(Func<AccountRecord, bool> match)
    {
        lock (m_gate)
            return m_accounts.All.FirstOrDefault(match)?.Id;
    }

    public Guid? FindPlayerByService(string serviceName, string serviceId)
    {
        lock (m_gate)
            return m_accounts.FindByService(serviceName, serviceId)?.Id;
    }

    public void Update(Guid playerId, Action<AccountRecord> change)
    {
        lock (m_gate)
        {
            var account = m_accounts.Find(playerId) ?? throw new ArgumentException($"no player {playerId}");
            change(account);
            m_accounts.Save();
        }
    }

    public Guid AddAccount(AccountRecord account, string? serviceName, string? serviceId)
    {
        lock (m_gate)
        {
            m_accounts.Add(account);
            if (!string.IsNullOrEmpty(serviceName) && !string.IsNullOrEmpty(serviceId))
                m_accounts.BindService(account, serviceName, serviceId);
            m_accounts.Save();
            return account.Id;
        }
    }

    internal AccountRecord CreateRecord(string name, string username) => NewAccount(name, username);

    public int ExpireSessions(Guid playerId)
    {
        lock (m_gate)
            return m_sessions.Revoke(playerId);
    }

    public bool Drop(Guid playerId)
    {
        Connection? connection;
        lock (m_gate)
        {
            // Forgotten at once, so the player counts as offline as soon as this returns.
            if (m_online.TryGetValue(playerId, out connection))
                Forget(connection);
        }
        connection?.Drop();
        return connection is not null;
    }

    public bool PushTo(Guid playerId, byte[] frame, DeliveryMethod method)
    {
        lock (m_gate)
        {
            if (!m_online.TryGetValue(playerId, out var connection))
                return false;
            connection.Send(frame, method);
            return true;
        }
    }

    public int PushToAll(byte[] frame)
    {
        lock (m_gate)
        {
            foreach (var connection in m_online.Values)
                connection.Send(frame);
            return m_online.Count;
        }
    }

    public string PublishData(string key, string data)
    {
        lock (m_gate)
            return m_data.Publish(key, data);
    }
}
