/*
 * Keeps the backend's shared state, runs its start and stop, takes in socket frames and supplies
 * the helpers that the request handlers build on. A frame enters at OnFrame, is recorded, matched
 * with a scripted rule and passed through Dispatch to a handler, which answers through Reply;
 * exceptions become error replies on the way back. Bind makes a connection a player's current one
 * in m_Online and Forget undoes it. Schedule runs delayed work under m_Gate. Stop belongs before
 * Dispose, because it closes rooms and waits for match results that still need the database.
 */
using System.Globalization;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Persistence;
using Korvale.LocalBackend.Control;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Transport;
using LiteNetLib;
using Microsoft.Data.Sqlite;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

/// <summary>
/// Everything the backend knows and does. Transports, the HTTPS host and timers call in from their own
/// threads. Lasting state is in the database, one transaction per request, changed only once the
/// request is known to succeed; what lives in memory only (connections, rooms, friends, scheduled
/// actions) is guarded by <c>m_gate</c>, which is held for short bookkeeping only: never across a
/// password hash or a disk write of a request, so one slow request does not hold up other players.
/// Replies leave through the connections' ordered outboxes, never blocking here.
/// </summary>
internal sealed partial class BackendCore : IFrameSink, IRoomHost, IDisposable
{
    /// <summary>
    /// A C# lock can be taken again by the thread that holds it, so an action that Schedule runs
    /// under it may call methods that lock it themselves.
    /// </summary>
    private readonly object m_Gate = new();
    /// <summary>
    /// Separate from m_Gate, so recording a request does not wait for room work.
    /// </summary>
    private readonly object m_RecordLock = new();
    private readonly LocalBackendOptions m_Options;
    private readonly BackendDatabase m_Db;
    private readonly SessionExpiries m_Expiries;
    private readonly GameDataSet m_Data = new();
    private readonly string m_UnknownPasswordHash;
    private readonly Dictionary<int, Connection> m_Connections = [];
    /// <summary>
    /// At most one connection per player: a later sign-in replaces the entry while the older
    /// connection may still be open and name the same player. Before removing an entry, check that
    /// it holds the connection in question, as Forget and Bind do.
    /// </summary>
    private readonly Dictionary<Guid, Connection> m_Online = [];
    private readonly Dictionary<Guid, GameRoom> m_Rooms = [];
    private readonly List<ReceivedRequest> m_Received = [];
    private readonly CancellationTokenSource m_Stopping = new();
    // Match results on their way to the disk; guarded by m_Gate.
    private int m_Bookings;

    // A request is handled start to end on one thread; the scripted rule of the request being handled
    // there is used by its first reply. The codecs are not thread-safe, so each thread has its own.
    [ThreadStatic] private static ReplyRule? s_Rule;
    /// <summary>
    /// With the code below, ties the rule to the reply it is meant for. A frame sent to another
    /// connection or with another code while the request runs must not use the rule up.
    /// </summary>
    [ThreadStatic] private static Connection? s_RuleConnection;
    [ThreadStatic] private static sbyte s_RuleCode;
    [ThreadStatic] private static BytesSerializer? s_Bytes;
    [ThreadStatic] private static BytesReader? s_Reader;

    /// <summary>
    /// Created on first use by each thread. An initializer on a thread-static field would run on
    /// one thread only and leave null on the others.
    /// </summary>
    private static BytesSerializer Serializer => s_Bytes ??= new BytesSerializer();

    private static BytesReader Reader => s_Reader ??= new BytesReader();

    public BackendCore(LocalBackendOptions options)
    {
        m_Options = options;
        m_Db = JsonDataImport.OpenWithImport(options.DataFile, options.DatabasePageLimit);
        m_Expiries = new SessionExpiries(m_Db, options.RenewalWriteInterval);
        SessionLifetime = options.SessionLifetime;
        MatchmakingWait = options.MatchmakingWait;
        // Checked against when an account is unknown, so an unknown name costs what a wrong password does.
        m_UnknownPasswordHash = PasswordHasher.Hash(Guid.NewGuid().ToString(), options.PasswordIterations);
        // Comes last because the sweep needs the options, the database and the expiries.
        ScheduleSessionSweep();
    }

    public BackendDatabase Database => m_Db;

    internal SessionExpiries Expiries => m_Expiries;

    public ReplyScript Script { get; } = new();

    public TimeSpan SessionLifetime { get; set; }

    public TimeSpan MatchmakingWait { get; set; }

    public Func<IGameRoomContext, IGameRoomHandler> HandlerFactory { get; set; } = _ => new EchoGameRoomHandler();

    /// <summary>Runs <paramref name="action"/> under the backend's lock.</summary>
    public T Locked<T>(Func<T> action)
    {
        lock (m_Gate)
            return action();
    }

    public void Locked(Action action)
    {
        lock (m_Gate)
            action();
    }

    public void Stop()
    {
        // Cancelled before the lock is taken, so pending timers end and an action already waiting
        // for the lock finds the token set and returns.
        m_Stopping.Cancel();
        lock (m_Gate)
        {
            // Runs over a copy, since closing a room may change m_Rooms.
            foreach (var room in m_Rooms.Values.ToArray())
                CloseRoom(room);
            // Match results still on their way to the disk get up to ten seconds, while the
            // database is open.
            AwaitBookings(TimeSpan.FromSeconds(10));
        }
    }

    public void Dispose()
    {
        // The expiries work on the database, so they go first.
        m_Expiries.Dispose();
        m_Db.Dispose();
    }

    /// <summary>Removes the sessions whose retention after lapsing is over; yields how many.</summary>
    internal int RemoveLapsedSessions()
    {
        // Renewals kept in memory first, so a session renewed a moment ago is not taken for lapsed.
        m_Expiries.Write();
        return m_Db.Write(tx => SessionTable.RemoveLapsed(tx, DateTime.Now - m_Options.LapsedSessionRetention));
    }

    /// <summary>
    /// Arms a single run, and that run arms the next when its work has ended, so scheduled sweeps
    /// do not overlap and a slow one pushes the next back. A failed sweep still arms the next; once
    /// the backend is stopping, none is armed.
    /// </summary>
    private void ScheduleSessionSweep()
    {
        var every = TimeSpan.FromMinutes(1);
        Schedule(every, CancellationToken.None, () =>
        {
            // Off the room lock: the sweep is a disk write.
            Task.Run(() =>
            {
                try
                {
                    int removed = RemoveLapsedSessions();
                    if (removed > 0)
                        BackendLog.Info($"removed {removed} lapsed sessions");
                }
                catch (Exception e)
                {
                    // While stopping, the database may close under a running sweep, so a failure
                    // then is expected and not logged.
                    if (!m_Stopping.IsCancellationRequested)
                        BackendLog.Error($"removing lapsed sessions failed: {e.Message}");
                }
                if (!m_Stopping.IsCancellationRequested)
                    ScheduleSessionSweep();
            });
        });
    }

    public CancellationToken Stopping => m_Stopping.Token;

    // ---- transports ------------------------------------------------------------------------------

    public void OnConnectionOpened(Connection connection)
    {
        lock (m_Gate)
            m_Connections[connection.Id] = connection;
    }

    public void OnConnectionClosed(Connection connection)
    {
        lock (m_Gate)
            Forget(connection);
    }

    private void Forget(Connection connection)
    {
        m_Connections.Remove(connection.Id);
        var player = connection.PlayerId;
        // What follows concerns the player, not the connection, and is right only if this is still
        // the player's current connection. When a player has signed in on a second one, the late
        // close of the first must not take them offline. A connection that Drop has already
        // forgotten also ends here when its close is reported.
        if (player == Guid.Empty || !m_Online.TryGetValue(player, out var current) || !ReferenceEquals(current, connection))
            return;
        m_Online.Remove(player);
        // A player who goes away stops searching; a running match keeps its place for a while, so a
        // restarted client can rejoin it, and then lets it go.
        LeaveWaitingRooms(player);
        // One timer for each running match of the player. The room's token cancels it if the match
        // closes first.
        foreach (var room in m_Rooms.Values.Where(r => r.Phase == ERoomPhase.Running && r.Find(player) is not null).ToArray())
            Schedule(m_Options.RejoinGrace, room.ClosedToken, () => DropIfStillAway(room, player));
    }

    private void DropIfStillAway(GameRoom room, Guid player)
    {
        // Looked at afresh when the grace period ends: a player who is online again on any
        // connection, or who is no longer in the room, is left alone.
        if (m_Online.ContainsKey(player) || room.Find(player) is not { } member)
            return;
        RemoveMember(room, member, Serializer.Serialize(Presence(member)));
    }

    public void OnFrame(Connection connection, byte[] frame)
    {
        // Opened before anything is sent, so the frames that this request causes are gathered and
        // leave together when the method ends.
        using var batch = OutboxBatch.Open();
        if (connection.IsClosed)
            return;
        if (frame.Length == 0)
        {
            BackendLog.Warning(connection.Source, $"dropped an empty frame from connection {connection.Id}");
            return;
        }
        // Codes are signed: byte 200 reads as -56.
        sbyte code = (sbyte)frame[0];
        // A frame of one byte is valid and gives an empty payload, enough for requests such as
        // RenewSession that work from the connection alone.
        var payload = frame[1..];
        Record(new ReceivedRequest(connection.Channel, connection.Id, connection.PlayerId, code, null, null, null, payload));
        // Game packets branch off before the rule lookup, so they take no scripted rule.
        if (code == RequestCode.GameData)
        {
            lock (m_Gate)
                HandleGamePacket(connection, payload);
            return;
        }
        // Only a refusal is settled here. Another rule is kept for the reply, where it can hold
        // the frame back.
        var rule = Script.Take(ReplyScript.CodeKey(code));
        if (rule is { Action: EReplyAction.Refuse })
        {
            connection.Send(Frame(code, rule.ReplyCode));
            return;
        }
        s_Rule = rule;
        s_RuleConnection = connection;
        s_RuleCode = code;
        try
        {
            Dispatch(connection, code, payload);
        }
        catch (MalformedFrameException e)
        {
            BackendLog.Warning(connection.Source, $"malformed request {code} from connection {connection.Id}: {BackendLog.Text(e.Message)}");
            // The rule is still set at this point, so an error reply is held back by it too,
            // unless an earlier reply has used it.
            Reply(connection, code, ResponseCode.InvalidData);
        }
        catch (Exception e)
        {
            // A failed write rolled its transaction back: the request changed nothing.
            BackendLog.Error(connection.Source, $"request {code} from connection {connection.Id} failed: {e}");
            Reply(connection, code, ResponseCode.UnknownError);
        }
        finally
        {
            // The thread goes on to serve other requests, and a rule that no reply used must not
            // reach them.
            s_Rule = null;
            s_RuleConnection = null;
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
                // Codes that have only an HTTPS action, such as ReadStorage, end here as well.
                // They get an answer, so the client is not left waiting.
                BackendLog.Warning(connection.Source, $"request code {code} is not served on the socket (connection {connection.Id})");
                Reply(connection, code, ResponseCode.InvalidData);
                break;
        }
    }

    // ---- frames ----------------------------------------------------------------------------------

    internal static byte[] Frame(sbyte code, sbyte replyCode, byte[]? record = null)
    {
        // Request code, reply code, then the record: no record gives 2 bytes, a record of 8 bytes
        // gives 10 and starts at index 2.
        var frame = new byte[2 + (record?.Length ?? 0)];
        frame[0] = (byte)code;
        frame[1] = (byte)replyCode;
        record?.CopyTo(frame, 2);
        return frame;
    }

    private void Reply(Connection connection, sbyte code, sbyte replyCode, byte[]? record = null)
    {
        var frame = Frame(code, replyCode, record);
        if (s_Rule is { } rule && ReferenceEquals(connection, s_RuleConnection) && code == s_RuleCode)
        {
            // Cleared before the gate is made, so only the first matching reply takes the rule. A
            // rule that makes no gate is used up as well, and its frame leaves at once.
            s_Rule = null;
            if (rule.MakeGate() is { } gate)
            {
                connection.SendAfter(frame, gate);
                return;
            }
        }
        connection.Send(frame);
    }

    private void ReplyRecord<T>(Connection connection, sbyte code, T record) =>
        Reply(connection, code, ResponseCode.Success, Serializer.Serialize(record));

    /// <summary>Sends a push to the player's current connection, if the player is online.</summary>
    private void Push(Guid playerId, sbyte code, sbyte replyCode, byte[]? record = null)
    {
        // Reads m_Online without locking, so the caller must hold m_Gate. For an offline player
        // the push is dropped and not kept for later.
        if (m_Online.TryGetValue(playerId, out var connection))
            connection.Send(Frame(code, replyCode, record));
    }

    public void SendGamePacket(Guid playerId, sbyte gameCode, byte[] payload, DeliveryMethod method)
    {
        // As with Push, the caller must hold m_Gate, and a packet for an offline player is
        // dropped.
        if (!m_Online.TryGetValue(playerId, out var connection))
            return;
        // Same layout as Frame, but the second byte carries the game code where other frames carry
        // the reply code.
        var frame = new byte[2 + payload.Length];
        frame[0] = (byte)RequestCode.GameData;
        frame[1] = (byte)gameCode;
        payload.CopyTo(frame, 2);
        connection.Send(frame, method);
    }

    /// <summary>
    /// Wraps whatever the serializer throws in the one exception that OnFrame and HandleWeb answer
    /// with InvalidData. A payload deserialized without it would be reported as UnknownError, as if
    /// the backend had failed.
    /// </summary>
    private T Decode<T>(byte[] bytes)
    {
        try
        {
            return Serializer.Deserialize<T>(bytes);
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
            // The record has no length in front, so it is whatever remains after the id; it is
            // taken out as an array of its own for Decode.
            Reader.SetData(bytes);
            userId = Reader.ReadGuid();
            rest = Reader.ReadRemainingBytes();
        }
        catch (Exception e)
        {
            throw new MalformedFrameException("the user id does not decode: " + e.Message, e);
        }
        finally
        {
            Reader.Clear();
        }
        return (userId, Decode<T>(rest));
    }

    // ---- timers ----------------------------------------------------------------------------------

    public void Schedule(TimeSpan after, CancellationToken cancel, Action action)
    {
        // Either the caller's token or Stop ends the delay early. The linked source stays
        // registered with both tokens until it is disposed, which the continuation does however
        // the delay ends.
        var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, m_Stopping.Token);
        // A time already past runs at once. Task.Delay would throw on most negative values and
        // wait forever on -1 millisecond.
        Task.Delay(after < TimeSpan.Zero ? TimeSpan.Zero : after, stop.Token).ContinueWith(t =>
        {
            stop.Dispose();
            if (t.IsCanceled)
                return;
            lock (m_Gate)
            {
                // Checked again under the lock: the delay may have run out just before a room
                // closed or Stop was called, while this thread was still waiting to enter.
                if (cancel.IsCancellationRequested || m_Stopping.IsCancellationRequested)
                    return;
                // Nobody awaits this task, so an exception that got past here would vanish without
                // a trace.
                try
                {
                    // What one tick sends a connection leaves in one write.
                    using (OutboxBatch.Open())
                        action();
                }
                catch (Exception e)
                {
                    BackendLog.Error($"a scheduled action failed: {e}");
                }
            }
        }, TaskScheduler.Default);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>The account a connection is signed in as, while its session stands; null otherwise.</summary>
    private AccountRecord? AuthenticatedAccount(Connection connection)
    {
        var player = connection.PlayerId;
        if (player == Guid.Empty)
            return null;
        var token = connection.SessionToken;
        return m_Db.Read(c =>
        {
            // The session is read from the table at each call, so one revoked meanwhile stops
            // serving an open connection at its next request. The row must exist, not be revoked
            // and belong to the player; IsCurrent, which WebCaller asks for, is not tested here.
            var session = SessionTable.Find(c, token);
            if (session is null || session.Revoked || session.AccountId != player)
                return null;
            return AccountStore.Find(c, player);
        });
    }

    /// <summary>Makes the connection the player's, once the session is on disk.</summary>
    private Session Bind(Connection connection, Guid accountId, SessionEntry session)
    {
        lock (m_Gate)
        {
            // The connection changes hands from one player to another. The earlier player goes
            // offline only if this was still their current connection, and in any case stops
            // searching for a match.
            if (connection.PlayerId != Guid.Empty && connection.PlayerId != accountId)
            {
                if (m_Online.TryGetValue(connection.PlayerId, out var old) && ReferenceEquals(old, connection))
                    m_Online.Remove(connection.PlayerId);
                LeaveWaitingRooms(connection.PlayerId);
            }
            connection.PlayerId = accountId;
            connection.SessionToken = session.Token;
            // A connection that closed while the request ran has already been through Forget.
            // Entered here, it would show the player as online with no later close to undo it.
            if (!connection.IsClosed)
                m_Online[accountId] = connection;
        }
        return new Session { Id = accountId, Token = session.Token, Expire = session.Expire };
    }

    /// <summary>
    /// Runs in the caller's transaction, so the session is committed or rolled back together with
    /// what else that transaction writes.
    /// </summary>
    private SessionEntry NewSession(SqliteTransaction tx, Guid accountId) =>
        SessionTable.Create(tx, accountId, SessionLifetime, m_Options.MaxSessionsPerAccount);

    /// <summary>
    /// In a .NET format "/" and ":" stand for the culture's own separators, so the invariant
    /// culture is needed to keep them as written. The month comes before the day.
    /// </summary>
    internal static string FormatTime(DateTime time) =>
        time.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The password hash is left out of what the client sees. The credit travels as a small JSON
    /// text, such as {"credit":250}, and counting the friends takes m_Gate for a moment.
    /// </summary>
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

    /// <summary>
    /// Builds the record in memory only; the player does not exist until the caller inserts it.
    /// </summary>
    private AccountRecord NewAccount(string name, string username) => new()
    {
        Id = Guid.NewGuid(),
        Name = name,
        Username = username,
        Credit = m_Options.StartingCredit,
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
        if (!m_Options.RecordRequests)
            return;
        lock (m_RecordLock)
        {
            // At 10,000 entries the oldest 1,000 go in one step, so the list is shifted once per
            // thousand requests and not at each one. From then on it holds between 9,001 and
            // 10,000.
            if (m_Received.Count >= MaxRecorded)
                m_Received.RemoveRange(0, MaxRecorded / 10);
            m_Received.Add(request);
        }
    }

    public IReadOnlyList<ReceivedRequest> Received()
    {
        // A copy, so the caller can go through it while requests keep coming in.
        lock (m_RecordLock)
            return [.. m_Received];
    }

    public PlayerSnapshot? Snapshot(Guid playerId)
    {
        var a = m_Db.Read(c => AccountStore.Find(c, playerId));
        if (a is null)
            return null;
        bool online;
        lock (m_Gate)
            online = m_Online.ContainsKey(a.Id);
        // The lists and the status are copies. Of the password it tells only whether one is set.
        // The online flag was read after the account, so the two need not belong to the same
        // instant.
        return new PlayerSnapshot(a.Id, a.Name, a.Username, a.Email, a.Credit, [.. a.Team], [.. OwnedHeroes(a)],
            a.Status.Copy(), a.PasswordHash is not null, online);
    }

    public Guid? FindPlayerByEmail(string email) => m_Db.Read(c => AccountStore.FindByEmail(c, email))?.Id;

    public Guid? FindPlayerByName(string name) => m_Db.Read(c => AccountStore.FindByName(c, name))?.Id;

    public Guid? FindPlayerByService(string serviceName, string serviceId) =>
        m_Db.Read(c => AccountStore.FindByService(c, serviceName, serviceId))?.Id;

    /// <summary>
    /// The change works on a record loaded inside the transaction. If the player is unknown or the
    /// change throws, nothing is stored.
    /// </summary>
    public void Update(Guid playerId, Action<AccountRecord> change) => m_Db.Write(tx =>
    {
        var account = AccountStore.Find(tx, playerId) ?? throw new ArgumentException($"no player {playerId}");
        change(account);
        AccountStore.Update(tx, account);
    });

    public Guid AddAccount(AccountRecord account, string? serviceName, string? serviceId)
    {
        m_Db.Write(tx =>
        {
            // Tests may give two players one name; user names stay unique, so the later one gets a suffix.
            string username = account.Username;
            // The suffix is put on the first name each time and so does not pile up: with "anna"
            // taken it tries "anna-2", then "anna-3".
            for (int n = 2; AccountStore.FindByUsername(tx, account.Username) is not null; n++)
                account.Username = username + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (AccountStore.FindByEmail(tx, account.Email) is not null)
                throw new ArgumentException($"another account has the e-mail address {account.Email}");
            // Inserted before the service is bound to its id. If another account holds that
            // service id, the exception takes the insert back too.
            AccountStore.Insert(tx, account);
            if (!string.IsNullOrEmpty(serviceName) && !string.IsNullOrEmpty(serviceId)
                && !AccountStore.BindService(tx, account.Id, serviceName, serviceId))
                throw new ArgumentException($"another account holds that {serviceName}");
        });
        return account.Id;
    }

    internal AccountRecord CreateRecord(string name, string username) => NewAccount(name, username);

    /// <summary>
    /// Works on the database only: open connections stay open, and their next AuthenticatedAccount
    /// yields null.
    /// </summary>
    public int ExpireSessions(Guid playerId) => m_Db.Write(tx => SessionTable.Revoke(tx, playerId));

    public bool Drop(Guid playerId)
    {
        Connection? connection;
        lock (m_Gate)
        {
            // Forgotten at once, so the player counts as offline as soon as this returns.
            if (m_Online.TryGetValue(playerId, out connection))
                Forget(connection);
        }
        // Called after the lock is released, so a close reported from another thread does not have
        // to wait for it.
        connection?.Drop();
        return connection is not null;
    }

    /// <summary>
    /// The frame goes out as given, so the caller puts the codes in front. True means it was handed
    /// to the connection, not that it arrived.
    /// </summary>
    public bool PushTo(Guid playerId, byte[] frame, DeliveryMethod method)
    {
        lock (m_Gate)
        {
            if (!m_Online.TryGetValue(playerId, out var connection))
                return false;
            connection.Send(frame, method);
            return true;
        }
    }

    public int PushToAll(byte[] frame)
    {
        lock (m_Gate)
        {
            foreach (var connection in m_Online.Values)
                connection.Send(frame);
            return m_Online.Count;
        }
    }

    /// <summary>
    /// Nothing is pushed to clients: they get the new text when they next ask GetGameData with a
    /// version that differs.
    /// </summary>
    public string PublishData(string key, string data)
    {
        lock (m_Gate)
            return m_Data.Publish(key, data);
    }
}
