namespace Korvale.Battle;

/// <summary>Whether an ability hits rivals or helps own heroes; Support when its effect amount is 0 or less.</summary>
public enum AbilityType
{
    Attack = 0,
    Support = 1,
}
