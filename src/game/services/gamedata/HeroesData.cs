/*
 * Wraps the hero table; a default value has a null array.
 */
namespace Korvale.Api.Data;

public struct HeroesData
{
    public Hero[]? Heroes;
}
