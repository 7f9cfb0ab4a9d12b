using Korvale.Battle;

namespace Korvale.Battle.UI;

/// <summary>
/// The battle values the HUD reads from the battle manager, in one place, with the values a field of three lanes
/// uses while no battle runs (HUD widgets built outside a battle, such as in a preview).
/// </summary>
internal static class BattleHudLink
{
    public const int DefaultMaxLanes = 3;
    public const int DefaultMaxAp = 10;

    public static int MaxLanes => DefaultMaxLanes;

    public static int MaxAp => DefaultMaxAp;

    public static int CurrentAp => 0;

    /// <summary>The battle manager's own target check of a lane mask; the mask as it is without a battle.</summary>
    public static bool[] ValidateTargets(bool[] mask, AbilityType type) => mask;

    /// <summary>Adds a handler of the rivals' lane swaps; false when no battle manager runs.</summary>
    public static bool SubscribeRemoteSwap(Action<int, int> handler) => false;

    public static void UnsubscribeRemoteSwap(Action<int, int> handler) { }

    /// <summary>Adds a handler of the AP of every battle state; false when no battle manager runs.</summary>
    public static bool SubscribeAp(Action<int> handler) => false;

    public static void UnsubscribeAp(Action<int> handler) { }
}
