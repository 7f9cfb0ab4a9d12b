namespace OrvoClient.Api.Data;

/// <summary>Life stage of a match room.</summary>
public enum RoomState
{
    Waiting = 0,
    GameRunning = 1,
    Destroyed = 2,
}
