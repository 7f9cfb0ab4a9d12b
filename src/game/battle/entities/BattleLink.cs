using System.Numerics;
using Korvale.Api.Data;
using Korvale.Enums;
using Korvale.Managers;

namespace Korvale.Battle;

/// <summary>
/// The battle-manager calls the heroes and their views make, in one place; each is a no-op (or gives none)
/// while no battle manager exists, e.g. for a hero shown outside a battle.
/// </summary>
internal static class BattleLink
{
    private static BattleManager? Manager => BattleManager.Instance;

    public static bool Exists => Manager != null;

    public static Entity? GetEntityAtLane(ELane lane, bool remote) => Manager?.GetEntityAtLane(lane, remote);

    public static Entity? GetEntityAtLane(Guid playerId, int lane) => Manager?.GetEntityAtLane(playerId, lane);

    public static void RequestCastAbility(Guid heroId, Ability ability, int targetLane) =>
        Manager?.RequestCastAbility(heroId, ability, targetLane);

    public static void RegisterKO(bool isRemote) => Manager?.RegisterKO(isRemote);

    public static int ServerLatency => Manager?.ServerLatency ?? 0;

    /// <summary>The position of a lane of the local row.</summary>
    public static Vector3 GetLocalRowPosition(ELane lane) =>
        Manager?.GetLanePosition(lane, false) ?? Vector3.Zero;

    /// <summary>The rival-row position facing the given lane: rival lanes are numbered from the rival's side.</summary>
    public static Vector3 GetRivalRowPosition(ELane lane) =>
        Manager?.GetLanePosition(BattleManager.GetOppositeLaneEnum(BattleManager.GetLaneIndex(lane)), true) ?? Vector3.Zero;

    public static void SubscribeStart(Action handler)
    {
        if (Manager is { } m) m.OnStart += handler;
    }

    public static void UnsubscribeStart(Action handler)
    {
        if (Manager is { } m) m.OnStart -= handler;
    }

    public static void SubscribeReady(Action handler)
    {
        if (Manager is { } m) m.OnReady += handler;
    }

    public static void UnsubscribeReady(Action handler)
    {
        if (Manager is { } m) m.OnReady -= handler;
    }
}
