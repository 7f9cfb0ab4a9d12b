namespace Korvale.Enums;

/// <summary>State of an ability slot in the battle HUD.</summary>
public enum EAbilitySlotState
{
    Charging = 0,
    Ready = 1,
    Targeting = 2,
    Disabled = 3,
}
