using System.Numerics;
using Korvale.Api;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Enums;
using Korvale.Network;
using OrvoClient;

namespace Korvale.Managers;

// Heroes on the field: creation, lookups, the state walk, swaps, requests, casts and revives.
public sealed partial class BattleManager
{
    private readonly Dictionary<Guid, HeroTemplate?> m_loadedTemplates = new(6);

    /// <summary>Local heroes in creation order (lane index 0, 1, 2).</summary>
    public List<LocalHero> LocalHeroes { get; } = new(3);
    /// <summary>Rival heroes in creation order (rival lane index 2, 1, 0).</summary>
    public List<RemoteHero> RemoteHeroes { get; } = new(3);

    private int LocalHeroCount => LocalHeroes.Count;
    private int RemoteHeroCount => RemoteHeroes.Count;

    private static void SetupPlayerUI() => BattleUIManager.Instance?.SetupPlayerUI();

    private static void ShowMatchEnd()
    {
        BattleUIManager? ui = BattleUIManager.Instance;
        if (ui == null) return;
        ui.HideAllUI();
        ui.ShowMatchEndMessage();
    }

    private void CreateLocalHero(PlayerSetup player, TeamHeroSetup hero, int lane, Vector3 position, Quaternion rotation)
    {
        UIBattleAbilities[] panels = BattleUIManager.Instance?.abilitiesPanels ?? [];
        // A lane without its ability panel fails the build here, as an index past the panels would.
        if (lane >= panels.Length)
            throw new InvalidOperationException("There is no ability panel for lane " + lane + ".");
        CreateHero(player, hero, panels[lane], lane, position, rotation, false);
    }

    private void CreateRemoteHero(PlayerSetup player, TeamHeroSetup hero, int lane, Vector3 position, Quaternion rotation) =>
        CreateHero(player, hero, null, lane, position, rotation, true);

    /// <summary>Creates one hero from its template, sets it up and lists it; a local hero needs its ability panel.</summary>
    public void CreateHero(PlayerSetup player, TeamHeroSetup hero, UIBattleAbilities? abilitiesUi, int lane, Vector3 position, Quaternion rotation, bool isRemote)
    {
        if (!isRemote && abilitiesUi == null) return;
        string id = hero.Id.ToString("D");
        if (!m_loadedTemplates.TryGetValue(hero.Id, out HeroTemplate? template))
        {
            template = Resources.Load<HeroTemplate>(m_heroesPath + id) ?? TestHeroTemplate;
            m_loadedTemplates[hero.Id] = template;
        }
        if (template == null)
            throw new InvalidOperationException("There is no template for hero " + id + " and no test hero template.");

        SceneObject obj = template.Instantiate();
        obj.Name = (isRemote ? "remote_" : "local_") + obj.Name;
        Entity entity = isRemote ? obj.AddComponent<RemoteHero>() : obj.AddComponent<LocalHero>();
        entity.SetupEntity(player.Id, player.Idx, hero.Id, hero.Idx, hero.MaxHealth, lane, GetLaneEnum(lane), isRemote);
        entity.SetupTransform(position, rotation);
        if (entity is RemoteHero remote)
        {
            remote.Setup();
            RemoteHeroes.Add(remote);
        }
        else if (entity is LocalHero local)
        {
            local.Setup(hero.Abilities, abilitiesUi);
            LocalHeroes.Add(local);
        }
        BattleUIManager.Instance?.TargetIcons.AddHero(
            Resources.Load<Sprite>(m_targetsPath + id), Resources.Load<Sprite>(m_disabledTargetsPath + id), isRemote);
    }

    private void UpdateEntities()
    {
        if (LocalHeroes.Count == 0 || RemoteHeroes.Count == 0) return;
        for (int i = 0; i < LocalHeroes.Count && i < RemoteHeroes.Count; i++)
        {
            LocalHeroes[i].CustomUpdate();
            RemoteHeroes[i].CustomUpdate();
        }
    }

    /// <summary>Turns every hero's effects off and deactivates it, local and rival by turns, then those of a longer side.</summary>
    private void DeactivateHeroes()
    {
        int both = Math.Min(LocalHeroes.Count, RemoteHeroes.Count);
        for (int i = 0; i < both; i++)
        {
            LocalHeroes[i].DisableAllVFX();
            RemoteHeroes[i].DisableAllVFX();
            LocalHeroes[i].Deactivate();
            RemoteHeroes[i].Deactivate();
        }
        // A field the end message cut short of its build has more heroes on one side.
        for (int i = both; i < LocalHeroes.Count; i++)
        {
            LocalHeroes[i].DisableAllVFX();
            LocalHeroes[i].Deactivate();
        }
        for (int i = both; i < RemoteHeroes.Count; i++)
        {
            RemoteHeroes[i].DisableAllVFX();
            RemoteHeroes[i].Deactivate();
        }
    }

    /// <summary>The hero of that player with that id, or none.</summary>
    public Entity? GetEntity(Guid playerId, Guid heroId) => Find(playerId, heroId, static (e, id) => e.Id == id);

    /// <summary>The hero of that player with that set-up index, or none.</summary>
    public Entity? GetEntity(Guid playerId, int heroIdx) => Find(playerId, heroIdx, static (e, idx) => e.Idx == idx);

    /// <summary>The hero of that player standing in that lane index, or none.</summary>
    public Entity? GetEntityAtLane(Guid playerId, int lane) => Find(playerId, lane, static (e, l) => e.CurrentLane == l);

    public Entity? GetEntityAtLane(ELane lane, bool remote) => GetEntityAtLane(remote ? RemotePlayerId : LocalPlayerId, GetLaneIndex(lane));

    // The key goes in beside a static match, so a lookup (three per side in every state) makes no closure.
    private Entity? Find<TKey>(Guid playerId, TKey key, Func<Entity, TKey, bool> match)
    {
        if (playerId == LocalPlayerId)
            foreach (LocalHero hero in LocalHeroes)
                if (hero.PlayerId == playerId && match(hero, key)) return hero;
        if (playerId == RemotePlayerId)
            foreach (RemoteHero hero in RemoteHeroes)
                if (hero.PlayerId == playerId && match(hero, key)) return hero;
        return null;
    }

    /// <summary>Applies one side's hero states in lane order, recognising swaps from lane changes.</summary>
    public void UpdateHeroes(HeroState[]? heroes, bool remote)
    {
        if (heroes == null || heroes.Length < 2)
            throw new InvalidOperationException("State.Player.Heroes is empty");
        int count = remote ? RemoteHeroCount : LocalHeroCount;
        if (heroes.Length != count)
            throw new InvalidOperationException(remote
                ? "State.Player.Heroes size is different from m_remoteHeroes.Count"
                : "State.Player.Heroes size is different from m_localHeroes.Count");
        m_registeredSwapsA.Clear();
        m_registeredSwapsB.Clear();
        Guid player = remote ? RemotePlayerId : LocalPlayerId;
        for (int i = 0; i < heroes.Length; i++)
        {
            HeroState state = heroes[i];
            Entity hero = GetEntity(player, state.Idx)
                ?? throw new InvalidOperationException("State.Player.Heroes names hero " + state.Idx + ", which this side does not have.");
            int from = hero.CurrentLane;
            if (from != i && !m_registeredSwapsA.ContainsKey(from) && !m_registeredSwapsB.ContainsKey(i))
            {
                m_registeredSwapsA[from] = i;
                m_registeredSwapsB[i] = from;
                SwapEntities(new SwapCharacter { CurrentLane = GetLaneEnum(from), TargetLane = GetLaneEnum(i) }, remote);
            }
            hero.UpdateEntity(state);
        }
    }

    /// <summary>Moves two heroes of one side into each other's lanes.</summary>
    public void SwapEntities(SwapCharacter swap, bool remote)
    {
        CalculateLatency();
        int a = GetLaneIndex(swap.CurrentLane);
        int b = GetLaneIndex(swap.TargetLane);
        Vector3 pa = remote ? m_remoteLanePositions[GetOppositeLaneIndex(a)] : m_localLanePositions[a];
        Vector3 pb = remote ? m_remoteLanePositions[GetOppositeLaneIndex(b)] : m_localLanePositions[b];
        Guid player = remote ? RemotePlayerId : LocalPlayerId;
        Entity? heroA = GetEntityAtLane(player, a);
        Entity? heroB = GetEntityAtLane(player, b);
        if (heroA == null || heroB == null)
            throw new InvalidOperationException("SwapEntities: EntityA or EntityB is missing.");
        SoundPlayer.PlayOneShot(SoundEvents.DodgeRef);
        heroA.Swap(b, swap.TargetLane, pb);
        heroB.Swap(a, swap.CurrentLane, pa);
        if (remote) OnRemoteSwapLane?.Invoke(a, b);
        else OnLocalSwapLane?.Invoke(a, b);
    }

    private static bool Has(Entity hero, EStatusEffect flag) => (hero.CurrentStatusEffect & flag) != 0;

    /// <summary>Checks and sends a cast request; targetLane is the target's lane index on its own side. Refusals are silent, and after the end nothing is sent.</summary>
    public void RequestCastAbility(Guid originHeroId, Ability ability, int targetLane)
    {
        // Once the result is in, the HUD is still on screen for a moment; the room no longer takes casts.
        if (m_Ended) return;
        Guid side = ability.IsDamage ? RemotePlayerId : LocalPlayerId;
        Entity? target = GetEntityAtLane(side, targetLane);
        if (target == null) return;
        if (ability.IsDamage ? Has(target, EStatusEffect.safe_from_target) : Has(target, EStatusEffect.prevents_get_healed)) return;
        if (HasAnyExclusiveTarget(side) && !Has(target, EStatusEffect.exclusive_target)) return;
        RecordRequestTime();
        var request = new RequestAbility { h = originHeroId, a = ability.id, t = GetLaneEnumNumber(targetLane) };
        MatchStateManager.SendString(NetCode.Battle_enqueue_ability, Serializer.ConvertToTextJson(request), SendMethod.ReliableOrdered);
    }

    /// <summary>Checks and sends a swap request for two local lane indexes (2 AP at least, no hero held in place).</summary>
    public void RequestSwapHero(int originLane, int targetLane)
    {
        if (m_Ended || CurrentAp < 2) return;
        Entity? heroA = GetEntityAtLane(LocalPlayerId, originLane);
        Entity? heroB = GetEntityAtLane(LocalPlayerId, targetLane);
        if (heroA == null || heroB == null) return;
        if (Has(heroA, EStatusEffect.prevents_swap) || Has(heroB, EStatusEffect.prevents_swap)) return;
        RecordRequestTime();
        var request = new RequestSwapCharacter
        {
            p = LocalPlayerId,
            h = heroA.Id,
            i = GetLaneEnumNumber(originLane),
            t = GetLaneEnumNumber(targetLane),
        };
        MatchStateManager.SendString(NetCode.Battle_swap_character, Serializer.ConvertToTextJson(request), SendMethod.ReliableOrdered);
    }

    /// <summary>
    /// Clears the entries of a lane mask (index = slot, left to right) that may not be targeted; an entry
    /// whose lane holds no hero is cleared too. Returns the same array.
    /// </summary>
    public bool[] ValidateTargets(bool[] targets, AbilityType type)
    {
        if (type is not (AbilityType.Attack or AbilityType.Support)) return targets;
        Entity? exclusive = type == AbilityType.Attack ? GetExclusiveTarget(RemotePlayerId) : null;
        for (int i = 0; i < targets.Length; i++)
        {
            if (!targets[i]) continue;
            Entity? hero = type == AbilityType.Attack
                ? GetEntityAtLane(RemotePlayerId, GetOppositeLaneIndex(i))
                : GetEntityAtLane(LocalPlayerId, i);
            if (hero == null)
                targets[i] = false;
            else if (type == AbilityType.Attack)
                targets[i] = !Has(hero, EStatusEffect.safe_from_target) && (exclusive == null || Has(hero, EStatusEffect.exclusive_target));
            else
                targets[i] = !Has(hero, EStatusEffect.prevents_get_healed);
        }
        return targets;
    }

    /// <summary>The first hero of that player, in list order, that must be targeted, or none.</summary>
    public Entity? GetExclusiveTarget(Guid playerId)
    {
        if (playerId == LocalPlayerId)
            foreach (LocalHero hero in LocalHeroes)
                if (hero.PlayerId == playerId && Has(hero, EStatusEffect.exclusive_target)) return hero;
        if (playerId == RemotePlayerId)
            foreach (RemoteHero hero in RemoteHeroes)
                if (hero.PlayerId == playerId && Has(hero, EStatusEffect.exclusive_target)) return hero;
        return null;
    }

    public bool HasAnyExclusiveTarget(Guid playerId) => GetExclusiveTarget(playerId) != null;

    /// <summary>The server's cast notice: the hero starts casting, timed by the measured latency.</summary>
    public void OnReceiveBattleCastAbility(MatchPacket packet)
    {
        if (!m_ready) return;
        CalculateLatency();
        EnqueueAbility notice = Serializer.ConvertToEnqueueAbility(packet.Data);
        Guid player = notice.p == RemotePlayerId ? RemotePlayerId : LocalPlayerId;
        GetEntity(player, notice.h)?.StartCastingAbility(notice);
    }

    /// <summary>The server's revive notice.</summary>
    public void OnReceiveBattleRevive(MatchPacket packet)
    {
        if (!m_ready) return;
        ReviveCharacter notice = Serializer.ConvertToReviveCharacter(packet.Data);
        GetEntity(notice.p, notice.i)?.Revive();
    }
}
