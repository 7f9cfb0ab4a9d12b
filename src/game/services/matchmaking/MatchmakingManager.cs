using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Network.Matchmaking;
using Korvale.UI;
using OrvoClient;
using OrvoClient.Api.Data;

namespace Korvale.Managers;

/// <summary>
/// Brings the player into a match: starts and stops matchmaking, joins and leaves the room, follows the
/// backend's room events, falls back to a match against the computer when the search expires, and tells
/// whether the last match still runs. Main thread only.
/// </summary>
public static class MatchmakingManager
{
    private const string m_reconnectError = "Couldn't reconnect to the server.";
    private const string m_label = "TEST";
    private const string m_gameModeKey = "game_mode_id";

    /// <summary>Unscaled milliseconds a stop of the search waits for its answer before the link counts as lost.</summary>
    public const int StopReplyLimitMs = 5000;

    private static bool m_EventsAdded;
    private static Client? m_eventsClient;

    public static Action<RoomPresence> OnClientJoinRoom = static _ => { };
    public static Action<RoomPresence> OnClientLeftRoom = static _ => { };

    /// <summary>Set by the tally's play again; squad select starts matchmaking when it finds it set.</summary>
    public static bool AutoStartMatchmaking { get; set; }

    public static Room CurrentRoom { get; } = new();

    public static Client Orvo => ConnectionManager.Instance?.Orvo ?? throw new InvalidOperationException("There is no backend client.");

    /// <summary>Searches a match for <paramref name="mode"/> and joins the waiting room the backend gives.</summary>
    public static async Task<RoomData?> StartMatchmakerAsync(GameMode mode)
    {
        if (!await RenewSessionAsync())
        {
            ShowError(m_reconnectError);
            return null;
        }
        RegisterOrvoEvents();
        try
        {
            var numeric = new Dictionary<string, float>();
            var strings = new Dictionary<string, string> { [m_gameModeKey] = mode.id.ToString("D") };
            uint players = (uint)Math.Max(0, mode.max_players);
            RoomData? room = await Orvo.StartMatchMaking(true, m_label, players, players, numeric, strings);
            if (room == null)
            {
                // Nothing to follow: a later push must not start a match nobody asked for.
                UnregisterOrvoEvents();
                return null;
            }
            return await JoinRoomAsync(room.Ticket) ? room : null;
        }
        catch (Exception e)
        {
            ServicePopup.ShowRequestError("An error occurred while matchmaking.\n Message: ", e);
            UnregisterOrvoEvents();
            return null;
        }
    }

    public static async Task<bool> StopMatchmakerAsync()
    {
        if (!await RenewSessionAsync())
        {
            ShowError(m_reconnectError);
            return false;
        }
        try
        {
            // The player waits on a box without a button meanwhile: a server that does not answer this soon counts as
            // lost, and the lost-connection prompt offers the way on.
            Task<bool> stop = Orvo.StopMatchMaking();
            if (await Tasks.WhenAny(stop, Tasks.DelayUnscaled(StopReplyLimitMs)) != stop)
                Orvo.DropSession($"no answer to stopping the search within {StopReplyLimitMs} ms");
            if (!await stop)
                return false;
            UnregisterOrvoEvents();
            CurrentRoom.ResetRoom();
            return true;
        }
        catch (Exception e)
        {
            ServicePopup.ShowRequestError("An error occurred while stopping matchmaking.\n Message: ", e);
            UnregisterOrvoEvents();
            return false;
        }
    }

    public static async Task<bool> JoinRoomAsync(Guid ticket)
    {
        if (!await RenewSessionAsync())
        {
            ShowError(m_reconnectError);
            return false;
        }
        try
        {
            RegisterOrvoEvents();
            RoomData? room = await Orvo.JoinRoomAsync(ticket);
            if (room == null)
            {
                ShowError("Couldn't join room.");
                return false;
            }
            AddPresencesToGameList(room.Presence);
            (PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager.")).LastMatchId = ticket;
            return true;
        }
        catch (Exception e)
        {
            ShowError("Couldn't join room.\nMessage: " + e.Message);
            return false;
        }
    }

    /// <summary>Leaves the current room. With no room left to leave (already reset) it does nothing.</summary>
    public static async Task<bool> LeaveRoomAsync()
    {
        if (CurrentRoom.Ticket == Guid.Empty)
            return true;
        if (!await RenewSessionAsync())
        {
            ShowError(m_reconnectError);
            return false;
        }
        try
        {
            bool left = await Orvo.LeaveRoomAsync(CurrentRoom.Ticket);
            CurrentRoom.ResetRoom();
            UnregisterOrvoEvents();
            return left;
        }
        catch (Exception e)
        {
            ServicePopup.ShowRequestError("An error occurred while trying to leave match.\n Message: ", e);
            return false;
        }
    }

    /// <summary>Starts a match against the computer; runs on without being awaited.</summary>
    public static void CreateAIMatch() => CreateAIMatchAsync().Forget(nameof(CreateAIMatch));

    /// <summary>The id of the running match when it is the one this device joined last; otherwise empty.</summary>
    public static async Task<Guid> ThereIsGameRunning()
    {
        Guid running = await (DataManager.Instance ?? throw new InvalidOperationException("There is no game data cache.")).GetRunningGame();
        Guid last = (PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager.")).LastMatchId;
        return running != Guid.Empty && running == last ? running : Guid.Empty;
    }

    public static void RegisterOrvoEvents()
    {
        if (m_EventsAdded) return;
        Client orvo = Orvo;
        orvo.OnReceiveRoomData += OnMatched;
        orvo.OnRoomCanceled += OnDidntMatch;
        orvo.OnClientJoinRoom += ClientJoinRoom;
        orvo.OnClientLeftRoom += ClientLeftRoom;
        m_eventsClient = orvo;
        m_EventsAdded = true;
    }

    public static void UnregisterOrvoEvents()
    {
        if (!m_EventsAdded) return;
        if (m_eventsClient != null)
        {
            m_eventsClient.OnReceiveRoomData -= OnMatched;
            m_eventsClient.OnRoomCanceled -= OnDidntMatch;
            m_eventsClient.OnClientJoinRoom -= ClientJoinRoom;
            m_eventsClient.OnClientLeftRoom -= ClientLeftRoom;
        }
        m_eventsClient = null;
        m_EventsAdded = false;
    }

    public static void OnMatched(RoomData data)
    {
        AddPresencesToGameList(data.Presence);
        if (data.State == RoomState.GameRunning)
            CurrentRoom.StartMatch(data.Ticket).Forget(nameof(Room.StartMatch));
    }

    public static void OnDidntMatch(bool expired)
    {
        // Only a search falls back to the computer: an expiry pushed while a match loads or runs would start a
        // second match beside it.
        if (expired && CurrentRoom.State == MatchState.Idle)
            CreateAIMatch();
    }

    public static void ClientJoinRoom(RoomPresence presence)
    {
        CurrentRoom.AddPlayer(FromPresence(presence));
        OnClientJoinRoom(presence);
    }

    public static void ClientLeftRoom(RoomPresence presence)
    {
        CurrentRoom.RemovePlayer(presence.Id);
        OnClientLeftRoom(presence);
    }

    public static void AddPresencesToGameList(RoomPresence[]? presence)
    {
        if (presence == null) return;
        foreach (RoomPresence member in presence)
            CurrentRoom.AddPlayer(FromPresence(member));
    }

    public static void ReceiveGameData(sbyte gameCode, byte[] data) => MatchStateManager.ReceiveMatchState(gameCode, data);

    private static async Task CreateAIMatchAsync()
    {
        try
        {
            MatchAI? match = await (DataManager.Instance ?? throw new InvalidOperationException("There is no game data cache.")).CreateAIMatchAsync();
            if (match == null)
                return;
            Account account = AccountManager.CurrentAccount;
            CurrentRoom.AddPlayer(new MatchedPlayer { UserId = account.Id, Username = account.Username, Persistence = true });
            CurrentRoom.AddPlayer(new MatchedPlayer { UserId = match.Value.UserId, Username = match.Value.UserName, Persistence = true });
            CurrentRoom.StartMatch(match.Value.Ticket).Forget(nameof(Room.StartMatch));
        }
        catch (Exception e)
        {
            // Nobody awaits this: the player must learn why no match comes.
            Log.Error("Match against the computer failed: " + e);
            ShowError("Couldn't create an AI match.\nMessage: " + e.Message);
        }
    }

    private static MatchedPlayer FromPresence(RoomPresence presence) => new()
    {
        UserId = presence.Id,
        Username = presence.Name,
        Persistence = true,
        Status = "Active",
    };

    private static void ShowError(string text) => ServicePopup.ShowError(text);

    // A renewal whose link goes on the way fails with the link's error: a failed renewal, which the caller tells.
    private static async Task<bool> RenewSessionAsync()
    {
        try
        {
            return await SessionManager.RenewSession();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Log.Warning("The session could not be renewed: " + e.Message);
            return false;
        }
    }
}
