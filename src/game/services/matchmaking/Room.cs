using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Network.Matchmaking;

/// <summary>
/// The client's view of the current match room: its members, its ticket and how far its match has
/// started. One object is reused for every match.
/// </summary>
public class Room
{
    public MatchState State = MatchState.Idle;
    public Guid LocalPlayerId = Guid.Empty;
    public List<MatchedPlayer> Players = new();

    /// <summary>The ticket of the room whose match runs; empty until a match starts.</summary>
    public Guid Ticket { get; set; } = Guid.Empty;

    /// <summary>
    /// Joins the room when the client is not in it yet and loads the battle. A match starts once per
    /// room: a start while one is loading or running does nothing.
    /// </summary>
    public async Task StartMatch(Guid ticket)
    {
        if (State != MatchState.Idle)
            return;
        State = MatchState.Loading;
        try
        {
            if (!MatchmakingManager.Orvo.IsInGameRoom && !await MatchmakingManager.JoinRoomAsync(ticket))
            {
                State = MatchState.Idle;
                return;
            }
            Ticket = ticket;
            (SceneLoadManager.Instance ?? throw new InvalidOperationException("There is no scene loader.")).LoadScene(SceneBuildIndex.Battle, null);
            State = MatchState.Running;
        }
        catch (Exception e)
        {
            // Nobody awaits a start: tell the player rather than leave the search hanging.
            State = MatchState.Idle;
            Log.Error("Match start failed: " + e);
            ServicePopup.ShowError("Couldn't join room.\nMessage: " + e.Message);
        }
    }

    /// <summary>Adds a member, or replaces the one with the same user id in place; nameless members are ignored.</summary>
    public void AddPlayer(MatchedPlayer data)
    {
        if (data.UserId == Guid.Empty || string.IsNullOrEmpty(data.Username))
            return;
        data.IsRemote = data.UserId != MatchmakingManager.Orvo.Session.Id;
        if (!data.IsRemote)
            LocalPlayerId = data.UserId;
        int index = GetPlayerIndex(data.UserId);
        if (index >= 0)
            Players[index] = data;
        else
            Players.Add(data);
    }

    public void RemovePlayer(Guid id)
    {
        int index = GetPlayerIndex(id);
        if (index >= 0)
            Players.RemoveAt(index);
    }

    public int GetPlayerIndex(Guid id) => Players.FindIndex(p => p.UserId == id);

    public void ResetRoom()
    {
        State = MatchState.Idle;
        Ticket = Guid.Empty;
        LocalPlayerId = Guid.Empty;
        Players.Clear();
    }

    /// <summary>The name of the first member on the asked side; empty when there is none (the rival left).</summary>
    public string GetPlayerName(bool remote) =>
        Players.FirstOrDefault(p => p.IsRemote == remote)?.Username ?? string.Empty;
}
