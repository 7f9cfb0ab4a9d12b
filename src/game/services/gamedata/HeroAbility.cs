/*
 * Holds one ability slot of a hero; an empty id marks it unused.
 */
namespace Korvale.Api.Data;

public struct HeroAbility
{
    public Guid id;
}
