/*
 * Wraps the unlocked hero list; HeroIsUnlocked reads a null array, as after Logout, as none
 * unlocked.
 */
namespace Korvale.Api.Data;

public class UnlockedHeroesData
{
    public UnlockedHeroId[]? UnlockedHeroes;
}
