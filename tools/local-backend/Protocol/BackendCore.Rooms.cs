using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Transport;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

// Matchmaking, rooms and game packets.
internal sealed partial class BackendCore
{
    public const string GameModeProperty = "game_mode_id";
    public const string ComputerName = "CPU";
    private const uint MaxRoomSize = 8;

    private void StartMatchMaking(Connection connection, byte[] payload)
    {
        var account = AuthenticatedAccount(connection);
        if (account is null)
        {
            Reply(connection, RequestCode.StartMatchMaking, ResponseCode.Unauthorized);
            return;
        }
        lock (m_Gate)
        {
            var request = Decode<RequestMatchMaker>(payload);
            if (request.MaxPlayers < 1 || request.MaxPlayers > MaxRoomSize || request.MinPlayers > request.MaxPlayers)
            {
                Reply(connection, RequestCode.StartMatchMaking, ResponseCode.InvalidData);
                return;
            }
            string mode = request.StringProperties?.FirstOrDefault(p => p.Key == GameModeProperty)?.Value ?? "";
            string label = request.Label ?? "";
            // A new search replaces the player's earlier one and abandons any match still running.
            LeaveWaitingRooms(account.Id);
            LeaveRunningRooms(account.Id);
            var room = m_Rooms.Values.FirstOrDefault(r => r.Phase == ERoomPhase.Waiting && !r.IsFull
                && r.GameModeId == mode && r.Max == request.MaxPlayers && r.Label == label && r.Public == request.Public);
            if (room is null)
            {
                room = new GameRoom(this, Guid.NewGuid(), label, request.Public, request.MinPlayers, request.MaxPlayers, mode);
                m_Rooms.Add(room.Ticket, room);
                var opened = room;
                Schedule(MatchmakingWait, room.ClosedToken, () => ExpireRoom(opened));
            }
            room.MemberList.Add(Member(account));
            // The caller is left out, so a first searcher sees an empty room and may cancel.
            ReplyRecord(connection, RequestCode.StartMatchMaking, ToWire(room, except: account.Id));
        }
    }

    private void JoinRoom(Connection connection, byte[] payload)
    {
        var account = AuthenticatedAccount(connection);
        if (account is null)
        {
            Reply(connection, RequestCode.JoinRoom, ResponseCode.Unauthorized);
            return;
        }
        lock (m_Gate)
        {
            var request = Decode<RoomTicket>(payload);
            if (!m_Rooms.TryGetValue(request.Ticket, out var room) || room.Phase == ERoomPhase.Destroyed)
            {
                Reply(connection, RequestCode.JoinRoom, ResponseCode.NotFound);
                return;
            }
            // Only a room the player was matched into (or its own match against the computer) takes it:
            // a place is taken by searching, never by knowing a ticket.
            var member = room.Find(account.Id);
            if (member is null)
            {
                Reply(connection, RequestCode.JoinRoom, ResponseCode.JoinAttemptFail);
                return;
            }
            bool wasJoined = member.Joined;
            member.Joined = true;
            ReplyRecord(connection, RequestCode.JoinRoom, ToWire(room));
            if (room.Phase != ERoomPhase.Waiting || wasJoined)
                return;
            // The newcomer's own reply is queued first, so nobody hears of a member before that member does.
            var presence = Serializer.Serialize(Presence(member));
            foreach (var other in room.Members.Where(m => m.Joined && !m.IsComputer && m.Id != member.Id))
                Push(other.Id, RequestCode.JoinRoom, ResponseCode.Success, presence);
            if (room.IsFull && room.Members.All(m => m.Joined))
                StartRoom(room);
        }
    }

    private void StartRoom(GameRoom room)
    {
        room.Phase = ERoomPhase.Running;
        var data = Serializer.Serialize(ToWire(room));
        foreach (var member in room.Members.Where(m => !m.IsComputer))
            Push(member.Id, RequestCode.RoomData, ResponseCode.Success, data);
        StartHandler(room);
    }

    private void StartHandler(GameRoom room)
    {
        try
        {
            room.Handler = HandlerFactory(room);
            room.Handler.OnStart(room);
        }
        catch (Exception e)
        {
            BackendLog.Error($"the game handler of room {room.Ticket} failed to start: {e}");
        }
    }

    private void LeaveRoom(Connection connection, byte[] payload)
    {
        var account = AuthenticatedAccount(connection);
        if (account is null)
        {
            Reply(connection, RequestCode.LeaveRoom, ResponseCode.Unauthorized);
            return;
        }
        lock (m_Gate)
        {
            var request = Decode<RoomTicket>(payload);
            var member = m_Rooms.TryGetValue(request.Ticket, out var room) ? room.Find(account.Id) : null;
            if (room is null || member is null || room.Phase == ERoomPhase.Destroyed)
            {
                Reply(connection, RequestCode.LeaveRoom, ResponseCode.NotFound);
                return;
            }
            var presence = Serializer.Serialize(Presence(member));
            Reply(connection, RequestCode.LeaveRoom, ResponseCode.Success, presence);
            RemoveMember(room, member, presence);
        }
    }

    private void StopMatchMaking(Connection connection)
    {
        var account = AuthenticatedAccount(connection);
        if (account is null)
        {
            Reply(connection, RequestCode.StopMatchMaking, ResponseCode.Unauthorized);
            return;
        }
        lock (m_Gate)
        {
            bool searching = LeaveWaitingRooms(account.Id);
            Reply(connection, RequestCode.StopMatchMaking, searching ? ResponseCode.Success : ResponseCode.NotFound);
        }
    }

    /// <summary>Takes the player out of every waiting room; true when there was one.</summary>
    private bool LeaveWaitingRooms(Guid playerId)
    {
        bool found = false;
        foreach (var room in m_Rooms.Values.Where(r => r.Phase == ERoomPhase.Waiting).ToArray())
        {
            var member = room.Find(playerId);
            if (member is null)
                continue;
            found = true;
            RemoveMember(room, member, Serializer.Serialize(Presence(member)));
        }
        return found;
    }

    /// <summary>
    /// A scripted rival enters matchmaking as another client would: it takes a place in a waiting room
    /// of the mode (or opens one), counts as joined, and the room starts once it is full.
    /// </summary>
    public Guid AddSearchingBot(string name, string gameModeId, uint size, string label)
    {
        lock (m_Gate)
        {
            var room = m_Rooms.Values.FirstOrDefault(r => r.Phase == ERoomPhase.Waiting && !r.IsFull
                && r.GameModeId == gameModeId && r.Max == size && r.Label == label && r.Public);
            if (room is null)
            {
                room = new GameRoom(this, Guid.NewGuid(), label, true, size, size, gameModeId);
                m_Rooms.Add(room.Ticket, room);
                var opened = room;
                Schedule(MatchmakingWait, room.ClosedToken, () => ExpireRoom(opened));
            }
            var bot = new RoomMember { Id = Guid.NewGuid(), Name = name, UserName = name, IsComputer = true, Joined = true };
            room.MemberList.Add(bot);
            var presence = Serializer.Serialize(Presence(bot));
            foreach (var other in room.Members.Where(m => m.Joined && !m.IsComputer))
                Push(other.Id, RequestCode.JoinRoom, ResponseCode.Success, presence);
            if (room.IsFull && room.Members.All(m => m.Joined))
                StartRoom(room);
            return bot.Id;
        }
    }

    /// <summary>One match at a time: starting another takes the player out of the running ones.</summary>
    private void LeaveRunningRooms(Guid playerId)
    {
        foreach (var room in m_Rooms.Values.Where(r => r.Phase == ERoomPhase.Running).ToArray())
        {
            if (room.Find(playerId) is { } member)
                RemoveMember(room, member, Serializer.Serialize(Presence(member)));
        }
    }

    private void RemoveMember(GameRoom room, RoomMember member, byte[] presence)
    {
        room.MemberList.Remove(member);
        if (member.Joined)
        {
            foreach (var other in room.Members.Where(m => m.Joined && !m.IsComputer))
                Push(other.Id, RequestCode.LeaveRoom, ResponseCode.Success, presence);
        }
        if (room.Phase == ERoomPhase.Running && room.Handler is { } handler)
        {
            try
            {
                handler.OnMemberLeft(room, member.Id);
            }
            catch (Exception e)
            {
                BackendLog.Error($"the game handler of room {room.Ticket} failed on a leave: {e}");
            }
        }
        if (!room.Members.Any(m => !m.IsComputer))
            CloseRoom(room);
    }

    private void ExpireRoom(GameRoom room)
    {
        if (room.Phase != ERoomPhase.Waiting)
            return;
        foreach (var member in room.Members.Where(m => !m.IsComputer))
            Push(member.Id, RequestCode.RoomExpired, ResponseCode.Success);
        CloseRoom(room);
    }

    public int ExpireWaitingRooms()
    {
        lock (m_Gate)
        {
            var waiting = m_Rooms.Values.Where(r => r.Phase == ERoomPhase.Waiting).ToArray();
            foreach (var room in waiting)
                ExpireRoom(room);
            return waiting.Length;
        }
    }

    public void CloseRoom(GameRoom room)
    {
        if (room.Phase == ERoomPhase.Destroyed)
            return;
        room.MarkClosed();
        m_Rooms.Remove(room.Ticket);
        try
        {
            room.Handler?.OnClosed(room);
        }
        catch (Exception e)
        {
            BackendLog.Error($"the game handler of room {room.Ticket} failed on close: {e}");
        }
    }

    /// <summary>A running room with the player and a computer opponent, for the match against the computer.</summary>
    private GameRoom CreateComputerRoom(AccountRecord account)
    {
        LeaveWaitingRooms(account.Id);
        LeaveRunningRooms(account.Id);
        var room = new GameRoom(this, Guid.NewGuid(), "AI", false, 2, 2, GameCatalogMode);
        room.MemberList.Add(Member(account));
        room.MemberList.Add(new RoomMember { Id = Guid.NewGuid(), Name = ComputerName, UserName = ComputerName, IsComputer = true, Joined = true });
        room.Phase = ERoomPhase.Running;
        m_Rooms.Add(room.Ticket, room);
        StartHandler(room);
        return room;
    }

    private static string GameCatalogMode => Data.GameCatalog.GameModeId.ToString("D");

    private GameRoom? RunningRoomOf(Guid playerId) =>
        m_Rooms.Values.FirstOrDefault(r => r.Phase == ERoomPhase.Running && r.Find(playerId) is not null);

    private void HandleGamePacket(Connection connection, byte[] payload)
    {
        if (connection.PlayerId == Guid.Empty)
        {
            BackendLog.Warning(connection.Source, $"dropped a game packet from connection {connection.Id}, which is not signed in");
            return;
        }
        // The ticket text (count and 36 characters) and the game code come before any payload.
        if (payload.Length < 41)
        {
            BackendLog.Warning(connection.Source, $"dropped a truncated game packet from connection {connection.Id}");
            return;
        }
        Guid ticket;
        sbyte gameCode;
        byte[] data;
        try
        {
            Reader.SetData(payload);
            ticket = Reader.ReadGuid();
            gameCode = Reader.ReadSByte();
            data = Reader.ReadRemainingBytes();
        }
        catch (Exception e)
        {
            BackendLog.Warning(connection.Source, $"dropped a malformed game packet from connection {connection.Id}: {BackendLog.Text(e.Message)}");
            return;
        }
        finally
        {
            Reader.Clear();
        }
        // Packets count only from joined members of the running room their ticket names.
        if (!m_Rooms.TryGetValue(ticket, out var room) || room.Phase != ERoomPhase.Running
            || room.Find(connection.PlayerId) is not { Joined: true, IsComputer: false } || room.Handler is null)
        {
            BackendLog.Warning(connection.Source, $"dropped a game packet for room {ticket} from {connection.PlayerId}, who is not playing in it");
            return;
        }
        try
        {
            room.Handler.OnGamePacket(room, connection.PlayerId, gameCode, data);
        }
        catch (Exception e)
        {
            BackendLog.Error($"the game handler of room {room.Ticket} failed on code {gameCode}: {e}");
        }
    }

    public IReadOnlyList<Guid> TeamOf(Guid playerId)
    {
        var team = m_Db.Read(c => AccountStore.Find(c, playerId))?.Team;
        return team is { Count: 3 } ? [.. team] : Data.GameCatalog.StartingTeam();
    }

    /// <summary>
    /// Ends a room's match with its result. The booking is a disk write, so it runs off the lock; the end is
    /// announced only once the booking is durable, so a result a player was told about survives a crash.
    /// A booking that fails is logged and the end still goes out, so nobody waits for ever. Runs under the
    /// lock, as every handler call does.
    /// </summary>
    public void ConcludeRoom(GameRoom room, IReadOnlyList<MatchResult> results, sbyte gameCode, byte[] announcement)
    {
        MatchResult[] booked = [.. results];
        m_Bookings++;
        Task.Run(() =>
        {
            RecordResults(room.Ticket, booked);
            lock (m_Gate)
            {
                try
                {
                    // Members who left or searched again meanwhile are not told; a room closed meanwhile tells nobody.
                    room.Broadcast(gameCode, announcement);
                    CloseRoom(room);
                }
                catch (Exception e)
                {
                    BackendLog.Error($"the end of room {room.Ticket} could not be announced: {e}");
                }
                finally
                {
                    m_Bookings--;
                    Monitor.PulseAll(m_Gate);
                }
            }
        });
    }

    /// <summary>Lets the results being booked reach the disk (at most <paramref name="limit"/>); call under the lock.</summary>
    private void AwaitBookings(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (m_Bookings > 0 && DateTime.UtcNow < until)
            Monitor.Wait(m_Gate, until - DateTime.UtcNow);
    }

    /// <summary>
    /// Books a finished match, every player in one transaction: credits into the wallet and the points, the
    /// outcome and the kills into the statistics. A player without an account (the computer) is skipped.
    /// A failure is logged and every account stays as it was.
    /// </summary>
    public void RecordResults(Guid ticket, IReadOnlyList<MatchResult> results)
    {
        try
        {
            m_Db.Write(tx =>
            {
                foreach (var result in results)
                {
                    var account = AccountStore.Find(tx, result.PlayerId);
                    if (account is null)
                        continue;
                    account.Credit = (uint)Math.Min(uint.MaxValue, (ulong)account.Credit + result.Credits);
                    account.Status.Wins += result.Won ? 1 : 0;
                    account.Status.Defeat += result.Lost ? 1 : 0;
                    account.Status.Points = (int)Math.Min(int.MaxValue, (long)account.Status.Points + result.Credits);
                    account.Status.First_kill += result.FirstKills;
                    account.Status.Double_kill += result.DoubleKills;
                    account.Status.Triple_kill += result.TripleKills;
                    AccountStore.Update(tx, account);
                }
            });
        }
        catch (Exception e)
        {
            BackendLog.Error($"the result of match {ticket} could not be booked: {e.Message}");
        }
    }

    private static RoomMember Member(AccountRecord account) =>
        new() { Id = account.Id, Name = account.Name, UserName = account.Username };

    private static RoomPresence Presence(RoomMember member) =>
        new() { Id = member.Id, Name = member.Name, UserName = member.UserName };

    private static RoomData ToWire(GameRoom room, Guid? except = null) => new()
    {
        Public = room.Public,
        Ticket = room.Ticket,
        Label = room.Label,
        State = (RoomState)(int)room.Phase,
        Min = room.Min,
        Max = room.Max,
        Presence = [.. room.Members.Where(m => m.Id != except).Select(Presence)],
    };
}
