using System.Numerics;
using Korvale.Api.Data;
using Korvale.Enums;

namespace Korvale.Battle;

/// <summary>
/// The few battle-manager calls the heroes and their views make, in one place; each is a no-op (or gives
/// none) while no battle manager exists, e.g. in a preview.
/// </summary>
internal static class BattleLink
{
    public static Entity? GetEntityAtLane(ELane lane, bool remote) => null;

    public static Entity? GetEntityAtLane(Guid playerId, int lane) => null;

    public static void RequestCastAbility(Guid heroId, Ability ability, int targetLane) { }

    public static void RegisterKO(bool isRemote) { }

    public static int ServerLatency => 0;

    public static Vector3 GetLanePosition(ELane lane, bool remote) => Vector3.Zero;

    public static Vector3 GetRivalRowPosition(ELane lane) => Vector3.Zero;

    public static bool Exists => false;

    public static void SubscribeStart(Action handler) { }

    public static void UnsubscribeStart(Action handler) { }

    public static void SubscribeReady(Action handler) { }

    public static void UnsubscribeReady(Action handler) { }
}
