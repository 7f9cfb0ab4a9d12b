/*
 * Wraps the ability rows; the id and idx maps store positions in this array.
 */
namespace Korvale.Api.Data;

public struct AbilitiesData
{
    public Ability[]? Abilities;
}
