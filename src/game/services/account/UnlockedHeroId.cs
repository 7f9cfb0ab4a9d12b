/*
 * Holds one unlocked hero's id, left Guid.Empty where LoadUnlockedHeroes skips a piece.
 */
namespace Korvale.Api.Data;

public struct UnlockedHeroId
{
    public Guid Id;
}
