using Korvale.Engine;
using Korvale.Managers;

namespace Korvale.Battle.UI;

/// <summary>
/// The battle values the HUD reads from the battle manager, in one place, with the values of a field of three lanes
/// while no battle manager runs or before its set-up arrived (HUD widgets built outside a battle, as in tests).
/// </summary>
internal static class BattleHudLink
{
    public const int DefaultMaxLanes = 3;
    public const int DefaultMaxAp = 10;

    private static BattleManager? Manager => BattleManager.Instance;

    public static int MaxLanes => Manager is { MaxLanes: > 0 } m ? m.MaxLanes : DefaultMaxLanes;

    public static int MaxAp => Manager is { MaxAp: > 0 } m ? m.MaxAp : DefaultMaxAp;

    public static int CurrentAp => Manager?.CurrentAp ?? 0;

    /// <summary>The battle manager's own target check of a lane mask; the mask as it is without a battle.</summary>
    public static bool[] ValidateTargets(bool[] mask, AbilityType type) => Manager?.ValidateTargets(mask, type) ?? mask;

    public static bool Exists => Manager != null;

    public static BattleManager? Battle => Manager;

    /// <summary>The own heroes on the field, in creation order; none without a battle manager.</summary>
    public static IEnumerable<Entity> LocalHeroes =>
        Manager is { } m ? m.LocalHeroes.Where(static h => !h.IsDestroyed) : [];

    /// <summary>The rival heroes on the field, in creation order; none without a battle manager.</summary>
    public static IEnumerable<Entity> RemoteHeroes =>
        Manager is { } m ? m.RemoteHeroes.Where(static h => !h.IsDestroyed) : [];

    /// <summary>The canvas over a hero.</summary>
    public static HeroCanvas? CanvasOf(Entity hero) =>
        hero.EntityReferences is { HeroUI: { IsDestroyed: false } canvas }
            ? canvas
            : hero.SceneObject.GetComponentInChildren<HeroCanvas>(true);
}
