/*
 * Answers the named procedures that arrive through the HTTPS RPC action. Rpc picks a method by
 * module name, and that method decodes its own payload and returns a complete reply body, reply
 * code first. GetGameData serves values computed from the caller's account and rooms, or versioned
 * texts from the shared data set. The two procedures that change an account load it again inside a
 * write transaction, because the record passed in was read earlier and may be stale. Rooms and the
 * data set are touched under m_Gate, the database writes run outside it.
 */
using System.Globalization;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Wire;
using OrvoClient.Api;

namespace Korvale.LocalBackend.Protocol;

// The remote procedures: game data, squad, unlocks and the match against the computer.
internal sealed partial class BackendCore
{
    public const string RpcGetGameData = "GetGameData";
    public const string RpcSetTeam = "SetTeam";
    public const string RpcUnlockHero = "UnlockHero";
    public const string RpcMatchAi = "MatchAI";

    /// <summary>
    /// dataKey is not read here: HandleWeb has already used it for the record and the scripted
    /// rule, and GetGameData decodes the key from the payload itself.
    /// </summary>
    private byte[] Rpc(AccountRecord account, string module, string? dataKey, byte[] payload)
    {
        switch (module)
        {
            case RpcGetGameData: return GetGameData(account, payload);
            case RpcSetTeam: return SetTeam(account, payload);
            case RpcUnlockHero: return UnlockHero(account, payload);
            case RpcMatchAi:
                lock (m_Gate)
                {
                    var room = CreateComputerRoom(account);
                    var computer = room.Members.First(m => m.IsComputer);
                    return Success(new MatchAiReply { Ticket = room.Ticket, UserId = computer.Id, UserName = computer.Name });
                }
            default:
                BackendLog.Warning(BackendLog.PlayerSource(account.Id), $"unknown remote procedure {BackendLog.Text(module)}");
                return Code(ResponseCode.NotFound);
        }
    }

    private byte[] GetGameData(AccountRecord account, byte[] payload)
    {
        var request = Decode<GetDataRequest>(payload);
        string key = request.Key ?? "";
        switch (key)
        {
            case "user_status":
                var s = account.Status;
                return Success(new UserStatusReply
                {
                    Wins = s.Wins, Defeat = s.Defeat, Points = s.Points,
                    First_kill = s.First_kill, Double_kill = s.Double_kill, Triple_kill = s.Triple_kill,
                });
            case "team":
                // The stored team is a plain sequence and Order is its position counted from 1:
                // [A, B, C] leaves as A=1, B=2, C=3.
                return Success(new TeamReply
                {
                    TeamList = [.. account.Team.Select((id, i) => new TeamEntry { Hero_Id = id, Order = i + 1 })],
                });
            case "unlocked_heroes":
                // Every id is followed by a comma, the form the client splits.
                string list = string.Concat(OwnedHeroes(account).Select(id => id.ToString("D") + ","));
                // UnlockHero raises the counter with each purchase. A client that sends "4" while
                // 4 is stored gets no list; after the next unlock the stored 5 differs and the
                // whole list is sent.
                return Versioned(request.Version, account.UnlockedVersion.ToString(CultureInfo.InvariantCulture), list);
            case "running_game":
                GameRoom? running;
                lock (m_Gate)
                    running = RunningRoomOf(account.Id);
                return running is null ? Code(ResponseCode.NotFound) : Success(new RunningGameReply { Id = running.Ticket });
        }
        string version, data;
        bool known;
        // PublishData writes under the same lock, so a reply cannot pair the version of one
        // publication with the text of another.
        lock (m_Gate)
            known = m_Data.TryGet(key, out version, out data);
        if (!known)
        {
            BackendLog.Warning(BackendLog.PlayerSource(account.Id), $"unknown game data key {BackendLog.Text(key)}");
            return Code(ResponseCode.NotFound);
        }
        return Versioned(request.Version, version, data);
    }

    /// <summary>The data when the client's version differs from ours ("*" always differs); NotFound otherwise.</summary>
    private byte[] Versioned(string? clientVersion, string version, string data) =>
        clientVersion == version ? Code(ResponseCode.NotFound) : Success(new VersionDataReply { Version = version, Data = data });

    private byte[] SetTeam(AccountRecord account, byte[] payload)
    {
        var request = Decode<SaveTeamRequest>(payload);
        var heroes = request.Heroes ?? [];
        var owned = OwnedHeroes(account).ToHashSet();
        // Orders may come in any sequence but must be 1, 2 and 3 once each: 2, 3, 1 passes, 1, 1,
        // 3 fails. A missing list counts as empty and fails on its length.
        bool valid = heroes.Length == 3
            && heroes.Select(h => h.Id).Distinct().Count() == 3
            && heroes.Select(h => h.Order).Order().SequenceEqual([1u, 2u, 3u])
            && heroes.All(h => owned.Contains(h.Id) && GameCatalog.FindHero(h.Id) is { IsOffered: true });
        if (!valid)
            return Code(ResponseCode.InvalidData);
        return Code(m_Db.Write(tx =>
        {
            var current = AccountStore.Find(tx, account.Id);
            if (current is null)
                return ResponseCode.NotFound;
            // (X, 2), (Y, 3), (Z, 1) is saved as Z, X, Y.
            current.Team = [.. heroes.OrderBy(h => h.Order).Select(h => h.Id)];
            AccountStore.Update(tx, current);
            return ResponseCode.Success;
        }));
    }

    private byte[] UnlockHero(AccountRecord account, byte[] payload)
    {
        var request = Decode<UnlockHeroRequest>(payload);
        var hero = GameCatalog.FindHero(request.Id);
        if (hero is null || !hero.IsOffered)
            return Code(ResponseCode.NotFound);
        // Checked again inside the transaction: two unlocks at once must not both spend the credit.
        return Code(m_Db.Write(tx =>
        {
            var current = AccountStore.Find(tx, account.Id);
            if (current is null)
                return ResponseCode.NotFound;
            if (!hero.IsLocked || current.Unlocked.Contains(hero.Id))
                return ResponseCode.AlreadyExists;
            if (current.Credit < hero.CostCoins)
                return ResponseCode.InvalidData;
            // The check above keeps the unsigned credit from wrapping below zero. Charge, hero and
            // version go into one update, so they are stored together or not at all.
            current.Credit -= (uint)hero.CostCoins;
            current.Unlocked.Add(hero.Id);
            current.UnlockedVersion++;
            AccountStore.Update(tx, current);
            return ResponseCode.Success;
        }));
    }
}
