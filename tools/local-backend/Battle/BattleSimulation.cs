using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvale.Engine;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using Orvo.Core;

namespace Korvale.LocalBackend.Battle;

/// <summary>
/// A small battle server for one room: it sends the set-up, then states five times a second, checks and
/// announces casts, applies them after their cast and travel time, swaps lanes, knocks heroes out and
/// revives them, lets the computer player act, and ends the match by tokens or time with a result. Good
/// enough to play against; not a balance reference.
/// </summary>
public sealed class BattleSimulation : IGameRoomHandler
{
    public const sbyte SceneLoaded = 48;
    public const sbyte BattleSetup = 49;
    public const sbyte BattleState = 51;
    public const sbyte BattleEnd = 52;
    public const sbyte EnqueueAbility = 53;
    public const sbyte SwapCharacter = 56;
    public const sbyte ReviveCharacter = 58;

    public const int MaxAp = 10;
    public const int MaxLanes = 3;
    public const int MaxTokens = 4;
    public const int BattleSeconds = 180;
    private const double TickSeconds = 0.2;
    private const double ReviveSeconds = 8;
    private const double ComputerThinkSeconds = 2.5;
    private const double SuddenDeathSeconds = 60;
    private const int MaxSetups = 3;
    private const double LoadWaitSeconds = 20;

    private readonly Random m_random;
    private readonly List<SimPlayer> m_players = [];
    private IGameRoomContext? m_room;
    private double m_clock;
    private bool m_started;
    private bool m_over;
    private double m_nextComputerMove = ComputerThinkSeconds;
    private readonly int m_battleSeconds;
    private readonly double m_suddenDeathSeconds;

    /// <param name="seed">Seed of the computer player's choices; random when null.</param>
    /// <param name="battleSeconds">Length of the battle clock (shorter in tests).</param>
    /// <param name="suddenDeathSeconds">How long a tie may run on after the clock before it ends in a draw.</param>
    public BattleSimulation(int? seed = null, int battleSeconds = BattleSeconds, double suddenDeathSeconds = SuddenDeathSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(battleSeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(suddenDeathSeconds);
        m_random = seed is null ? new Random() : new Random(seed.Value);
        m_battleSeconds = battleSeconds;
        m_suddenDeathSeconds = suddenDeathSeconds;
    }

    /// <summary>Seconds left on the battle clock (negative in sudden death).</summary>
    public int TimeLeft => (int)Math.Ceiling(m_battleSeconds - m_clock);

    public void OnStart(IGameRoomContext room)
    {
        m_room = room;
        int idx = 1;
        foreach (var member in room.Members)
        {
            var player = new SimPlayer { Id = member.Id, Idx = idx++, IsComputer = member.IsComputer, Loaded = member.IsComputer };
            int heroIdx = 1;
            foreach (var heroId in room.TeamOf(member.Id).Take(MaxLanes))
            {
                var def = GameCatalog.FindHero(heroId) ?? GameCatalog.Heroes[0];
                player.Lanes.Add(new SimHero { Def = def, Idx = heroIdx++, Health = def.Health });
            }
            m_players.Add(player);
        }
    }

    public void OnGamePacket(IGameRoomContext room, Guid playerId, sbyte gameCode, byte[] payload)
    {
        var player = m_players.FirstOrDefault(p => p.Id == playerId);
        if (player is null || m_over)
            return;
        switch (gameCode)
        {
            case BattleSetup:
                if (player.SetupsSent++ < MaxSetups)
                    room.Send(playerId, BattleSetup, SetupMessage());
                break;
            case SceneLoaded:
                if (player.Loaded)
                    break;
                player.Loaded = true;
                if (!m_started && m_players.All(p => p.Loaded))
                    Begin(room);
                else if (!m_started)
                    // A rival that never reports its field standing does not keep this player waiting for ever.
                    room.Schedule(TimeSpan.FromSeconds(LoadWaitSeconds), () =>
                    {
                        if (!m_started && !m_over)
                            Begin(room);
                    });
                break;
            case EnqueueAbility:
                Cast(room, player, payload);
                break;
            case SwapCharacter:
                Swap(player, payload);
                break;
        }
    }

    public void OnMemberLeft(IGameRoomContext room, Guid playerId)
    {
        if (m_over)
            return;
        var stayer = m_players.FirstOrDefault(p => p.Id != playerId && !p.IsComputer);
        if (stayer is null)
        {
            m_over = true;
            return;
        }
        End(room, stayer, reason: 2);
    }

    public void OnClosed(IGameRoomContext room) => m_over = true;

    private void Begin(IGameRoomContext room)
    {
        m_started = true;
        room.Schedule(TimeSpan.FromSeconds(TickSeconds), () => Tick(room));
    }

    private void Tick(IGameRoomContext room)
    {
        if (m_over)
            return;
        m_clock += TickSeconds;
        foreach (var player in m_players)
        {
            player.Ap = Math.Min(MaxAp, player.Ap + TickSeconds);
            foreach (var hero in player.Lanes)
            {
                if (hero.IsDown && m_clock >= hero.ReviveAt)
                {
                    hero.ReviveAt = null;
                    hero.Health = hero.Def.Health;
                    Broadcast(room, ReviveCharacter, $"{G(player.Id)},{G(hero.Def.Id)}");
                }
                if (!hero.IsDown)
                    hero.Ultimate = Math.Min(100, hero.Ultimate + 1);
            }
        }
        if (m_clock >= m_nextComputerMove)
        {
            m_nextComputerMove = m_clock + ComputerThinkSeconds;
            foreach (var computer in m_players.Where(p => p.IsComputer))
                ComputerMove(room, computer);
        }
        room.Broadcast(BattleState, StateMessage());
        if (!CheckEnd(room))
            room.Schedule(TimeSpan.FromSeconds(TickSeconds), () => Tick(room));
    }

    private bool CheckEnd(IGameRoomContext room)
    {
        var leader = m_players.OrderByDescending(p => p.Tokens).First();
        bool tied = m_players.Count(p => p.Tokens == leader.Tokens) > 1;
        if (leader.Tokens >= MaxTokens)
            End(room, leader, reason: 3);
        else if (TimeLeft <= 0 && !tied)
            End(room, leader, reason: 1);
        else if (m_clock - m_battleSeconds >= m_suddenDeathSeconds)
            End(room, null, reason: 1);
        return m_over;
    }

    /// <summary>Sends the result (no winner for a draw), books it and ends the match.</summary>
    private void End(IGameRoomContext room, SimPlayer? winner, int reason)
    {
        m_over = true;
        var credits = m_players.ToDictionary(p => p.Id, p => (uint)(p.Kills * 100 + (p == winner ? 150 : 50)));
        var result = new Dictionary<string, object>
        {
            ["r"] = reason,
            ["c"] = m_players.Select(p => new Dictionary<string, object> { ["p"] = G(p.Id), ["c"] = credits[p.Id] }).ToArray(),
            ["cr"] = m_players.SelectMany(p => new[]
            {
                new Dictionary<string, object> { ["p"] = G(p.Id), ["t"] = 0, ["c"] = p.Kills * 100 },
                new Dictionary<string, object> { ["p"] = G(p.Id), ["t"] = 4, ["c"] = p == winner ? 150 : 50 },
            }).ToArray(),
        };
        if (winner is not null)
            result["w"] = new[] { G(winner.Id) };
        Broadcast(room, BattleEnd, JsonSerializer.Serialize(result));
        foreach (var player in m_players)
            room.RecordResult(player.Id, credits[player.Id], player == winner, winner is not null && player != winner, player.Kills);
        room.Finish();
    }

    private void Cast(IGameRoomContext room, SimPlayer player, byte[] payload)
    {
        if (!m_started || !TryReadJson(payload, out var json))
            return;
        if (!TryGuid(json, "h", out var heroId) || !TryGuid(json, "a", out var abilityId) || !TryInt(json, "t", out int lane))
            return;
        TryCast(room, player, heroId, abilityId, lane);
    }

    private bool TryCast(IGameRoomContext room, SimPlayer player, Guid heroId, Guid abilityId, int lane)
    {
        var hero = player.Lanes.FirstOrDefault(h => h.Def.Id == heroId);
        var ability = GameCatalog.Abilities.FirstOrDefault(a => a.Id == abilityId);
        if (hero is null || hero.IsDown || ability is null || !hero.Def.Abilities.Contains(abilityId)
            || lane < 1 || lane > MaxLanes || player.Ap < ability.ApCost || (ability.IsUltimate && hero.Ultimate < 100))
            return false;
        player.Ap -= ability.ApCost;
        if (ability.IsUltimate)
            hero.Ultimate = 0;
        Broadcast(room, EnqueueAbility, $"{G(player.Id)},{G(hero.Def.Id)},{G(ability.Id)},{lane.ToString(CultureInfo.InvariantCulture)}");
        var delay = TimeSpan.FromSeconds(ability.CastTime + ability.TravelTime);
        room.Schedule(delay, () => Apply(player, hero, ability, lane - 1));
        return true;
    }

    private void Apply(SimPlayer caster, SimHero source, AbilityDef ability, int laneIndex)
    {
        if (m_over || source.IsDown)
            return;
        bool damage = ability.EffectAmount > 0;
        var side = damage ? m_players.FirstOrDefault(p => p != caster) : caster;
        var lanes = ability.Target == 4 ? Enumerable.Range(0, MaxLanes) : [laneIndex];
        foreach (int i in lanes)
        {
            if (side is null || i >= side.Lanes.Count || side.Lanes[i] is not { IsDown: false } target)
                continue;
            if (damage)
            {
                int hit = ability.EffectAmount;
                int absorbed = Math.Min(target.Shield, hit);
                target.Shield -= absorbed;
                target.Health = Math.Max(0, target.Health - (hit - absorbed));
                if (target.Health == 0)
                    KnockOut(caster, target);
            }
            else if (ability.EffectAmount < 0)
                target.Health = Math.Min(target.Def.Health, target.Health - ability.EffectAmount);
            else
                target.Shield += 150;
            if (ability.StatusEffect != 0 && !target.IsDown)
                AddStatus(target, ability.StatusEffect, ability.Duration);
        }
    }

    private void KnockOut(SimPlayer by, SimHero hero)
    {
        hero.ReviveAt = m_clock + ReviveSeconds;
        hero.Status = 0;
        hero.Shield = 0;
        by.Tokens++;
        by.Kills++;
    }

    private void AddStatus(SimHero hero, int bit, float duration)
    {
        hero.Status |= bit;
        m_room?.Schedule(TimeSpan.FromSeconds(Math.Max(1, duration)), () => hero.Status &= ~bit);
    }

    private void Swap(SimPlayer player, byte[] payload)
    {
        if (!m_started || !TryReadJson(payload, out var json) || !TryInt(json, "i", out int from) || !TryInt(json, "t", out int to))
            return;
        from--;
        to--;
        if (from < 0 || to < 0 || from >= player.Lanes.Count || to >= player.Lanes.Count || from == to)
            return;
        const int preventsSwap = 2;
        if ((player.Lanes[from].Status & preventsSwap) != 0 || (player.Lanes[to].Status & preventsSwap) != 0)
            return;
        (player.Lanes[from], player.Lanes[to]) = (player.Lanes[to], player.Lanes[from]);
    }

    private void ComputerMove(IGameRoomContext room, SimPlayer computer)
    {
        var rival = m_players.FirstOrDefault(p => p != computer);
        if (rival is null)
            return;
        var moves = (from hero in computer.Lanes
                     where !hero.IsDown
                     from abilityId in hero.Def.Abilities
                     let ability = GameCatalog.Abilities.First(a => a.Id == abilityId)
                     where ability.ApCost <= computer.Ap && (!ability.IsUltimate || hero.Ultimate >= 100)
                     select (hero, ability)).ToList();
        if (moves.Count == 0)
            return;
        var (caster, chosen) = moves[m_random.Next(moves.Count)];
        var side = chosen.EffectAmount > 0 ? rival : computer;
        var targets = Enumerable.Range(0, side.Lanes.Count).Where(i => !side.Lanes[i].IsDown).ToList();
        if (targets.Count == 0)
            return;
        int lane = chosen.EffectAmount > 0
            ? targets[m_random.Next(targets.Count)]
            : targets.OrderBy(i => side.Lanes[i].Health - side.Lanes[i].Def.Health).First();
        TryCast(room, computer, caster.Def.Id, chosen.Id, lane + 1);
    }

    private byte[] SetupMessage()
    {
        var writer = new BytesWriter();
        writer.Add(MaxAp);
        writer.Add(MaxLanes);
        writer.Add(MaxTokens);
        writer.Add(m_players.Count);
        foreach (var player in m_players)
        {
            writer.Add(player.Id);
            writer.Add(player.Idx);
            writer.Add(player.Lanes.Count);
            foreach (var hero in player.Lanes)
            {
                writer.Add(hero.Def.Id);
                writer.Add(hero.Idx);
                writer.Add(hero.Def.Health);
                writer.Add(hero.Def.Abilities.Length);
                foreach (var abilityId in hero.Def.Abilities)
                {
                    writer.Add(abilityId);
                    writer.Add(GameCatalog.Abilities.First(a => a.Id == abilityId).Idx);
                }
            }
        }
        return writer.Dump();
    }

    // The state carries each hero's shield before its status effects.
    private byte[] StateMessage()
    {
        var writer = new BytesWriter();
        writer.Add(TimeLeft);
        writer.Add(m_players.Count);
        foreach (var player in m_players)
        {
            writer.Add(player.Idx);
            writer.Add((int)player.Ap);
            writer.Add(player.Tokens);
            writer.Add(player.Lanes.Count);
            foreach (var hero in player.Lanes)
            {
                writer.Add(hero.Idx);
                writer.Add(hero.Health);
                writer.Add(hero.Ultimate);
                writer.Add(hero.Shield);
                writer.Add(hero.Status);
                writer.Add(hero.ApModifier);
            }
        }
        return writer.Dump();
    }

    private static void Broadcast(IGameRoomContext room, sbyte code, string text) => room.Broadcast(code, Encoding.UTF8.GetBytes(text));

    private static bool TryReadJson(byte[] payload, out JsonElement json)
    {
        json = default;
        try
        {
            using var document = JsonDocument.Parse(payload);
            json = document.RootElement.Clone();
            return json.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException e)
        {
            Log.Warning("local backend: a battle request is not JSON: " + e.Message);
            return false;
        }
    }

    private static bool TryGuid(JsonElement json, string key, out Guid value)
    {
        value = Guid.Empty;
        return json.TryGetProperty(key, out var item) && item.ValueKind == JsonValueKind.String && Guid.TryParse(item.GetString(), out value);
    }

    private static bool TryInt(JsonElement json, string key, out int value)
    {
        value = 0;
        return json.TryGetProperty(key, out var item) && item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out value);
    }

    private static string G(Guid id) => id.ToString("D");
}
