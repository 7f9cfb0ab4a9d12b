namespace Korvale.LocalBackend.Rooms;

/// <summary>Where a room stands; the values match the wire's room states.</summary>
public enum ERoomPhase
{
    Waiting = 0,
    Running = 1,
    Destroyed = 2,
}
