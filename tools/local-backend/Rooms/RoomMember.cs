namespace Korvale.LocalBackend.Rooms;

/// <summary>A player in a room. A member that has not joined yet holds a matchmaking place in it.</summary>
public sealed class RoomMember
{
    public required Guid Id { get; init; }

    public required string Name { get; init; }

    public required string UserName { get; init; }

    public bool Joined { get; set; }

    public bool IsComputer { get; init; }
}
