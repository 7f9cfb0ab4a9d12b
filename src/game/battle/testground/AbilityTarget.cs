/*
 * Says whom an ability is aimed at; a new TAbilityData starts at Enemy, value 0.
 */
namespace Korvale.TestGround;

public enum AbilityTarget
{
    Enemy = 0,
    Self = 1,
}
