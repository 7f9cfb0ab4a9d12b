using System.Numerics;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle;

namespace Korvale.Managers;

// Heroes on the field: creation, lookups, state walk, swaps, casts and revives.
public sealed partial class BattleManager
{
    private int LocalHeroCount => 0;
    private int RemoteHeroCount => 0;

    private void SetupPlayerUI() { }

    private void ShowMatchEnd() { }

    private void CreateLocalHero(PlayerSetup player, TeamHeroSetup hero, int lane, Vector3 position, Quaternion rotation) { }

    private void CreateRemoteHero(PlayerSetup player, TeamHeroSetup hero, int lane, Vector3 position, Quaternion rotation) { }

    private void UpdateEntities() { }

    private bool DeactivateHeroes() => LocalHeroCount > 0 && RemoteHeroCount > 0;

    public void UpdateHeroes(HeroState[]? heroes, bool remote)
    {
        if (heroes == null || heroes.Length < 2)
            throw new InvalidOperationException("State.Player.Heroes is empty");
        int count = remote ? RemoteHeroCount : LocalHeroCount;
        if (heroes.Length != count)
            throw new InvalidOperationException(remote
                ? "State.Player.Heroes size is different from m_remoteHeroes.Count"
                : "State.Player.Heroes size is different from m_localHeroes.Count");
    }

    public void SwapEntities(SwapCharacter swap, bool remote)
    {
        CalculateLatency();
        if (OnLocalSwapLane == null && OnRemoteSwapLane == null) { }
        throw new InvalidOperationException("SwapEntities: EntityA or EntityB is missing.");
    }

    public void RequestCastAbility(Guid originHeroId, Ability ability, int targetLane) { }

    public void RequestSwapHero(int originLane, int targetLane) { }

    public bool[] ValidateTargets(bool[] targets, AbilityType type) => targets;

    public bool HasAnyExclusiveTarget(Guid playerId) => false;

    public void OnReceiveBattleCastAbility(MatchPacket packet)
    {
        if (!m_ready) return;
        CalculateLatency();
    }

    public void OnReceiveBattleRevive(MatchPacket packet) { }
}
