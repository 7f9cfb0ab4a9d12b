namespace Korvale.Battle;

/// <summary>Whom an ability aims at: the rival's heroes (<see cref="Attack"/>) or the caster's own (<see cref="Support"/>).</summary>
public enum AbilityType
{
    Attack = 0,
    Support = 1,
}
