using System.Text.Json;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Rooms;

namespace Korvale.LocalBackend.Battle;

/// <summary>
/// The battle server of one room. It sends the set-up, counts down once every player's field stands,
/// then sends states five times a second while the clock runs: AP and ultimates fill, statuses act and
/// run out, casts are checked, announced and land after their cast and travel time, swaps move heroes,
/// knocked-out heroes cost their side a token and revive. A side without tokens loses; at time-up the
/// side holding more tokens wins, and a tie goes to sudden death, which the next knock-out ends (or,
/// after its limit, a draw). The computer player plays by the same checks as a person.
/// </summary>
public sealed partial class BattleSimulation : IGameRoomHandler
{
    public const sbyte SceneLoaded = 48;
    public const sbyte BattleSetup = 49;
    public const sbyte BattleState = 51;
    public const sbyte BattleEnd = 52;
    public const sbyte EnqueueAbility = 53;
    public const sbyte SwapCharacter = 56;
    public const sbyte ReviveCharacter = 58;

    /// <summary>The AP maximum of the default rules.</summary>
    public static int MaxAp => BattleRules.Default.MaxAp;

    private const double Epsilon = 1e-9;

    private enum EPhase
    {
        Waiting,
        Countdown,
        Running,
        SuddenDeath,
        Over,
    }

    private readonly BattleData m_data;
    private readonly BattleRules m_rules;
    private readonly Random m_random;
    private readonly List<SimPlayer> m_players = [];
    private IGameRoomContext? m_room;
    private EPhase m_phase = EPhase.Waiting;
    // Battle seconds since the room started; every scheduled action moves it to the time it was due.
    private double m_now;
    private double m_countdownStart;
    private double m_clockStart;
    private double m_suddenDeathStart;
    private double m_nextComputerMove;
    private int m_time;

    /// <param name="seed">Seed of the computer player's choices; random when null.</param>
    /// <param name="battleSeconds">Length of the battle clock, in place of the rules' (shorter in tests).</param>
    /// <param name="suddenDeathSeconds">Limit of sudden death, in place of the rules'.</param>
    /// <param name="data">Heroes, abilities, statuses and rules; the served data set when null.</param>
    public BattleSimulation(int? seed = null, int? battleSeconds = null, int? suddenDeathSeconds = null, BattleData? data = null)
    {
        data ??= BattleData.Default;
        var rules = data.Rules with
        {
            BattleSeconds = battleSeconds ?? data.Rules.BattleSeconds,
            SuddenDeathSeconds = suddenDeathSeconds ?? data.Rules.SuddenDeathSeconds,
        };
        rules.Validate();
        m_data = data with { Rules = rules };
        m_rules = rules;
        m_random = seed is null ? new Random() : new Random(seed.Value);
    }

    /// <summary>The time value of the last state sent: negative in the countdown, then seconds left.</summary>
    public int TimeLeft => m_time;

    private bool IsPlaying => m_phase is EPhase.Running or EPhase.SuddenDeath;

    public void OnStart(IGameRoomContext room)
    {
        m_room = room;
        int idx = 1;
        foreach (var member in room.Members)
        {
            var player = new SimPlayer
            {
                Id = member.Id, Idx = idx++, IsComputer = member.IsComputer, Loaded = member.IsComputer,
                Tokens = m_rules.MaxTokens, Ap = m_rules.StartAp,
            };
            int heroIdx = 1;
            foreach (var heroId in room.TeamOf(member.Id).Take(m_rules.MaxLanes))
            {
                var def = m_data.FindHero(heroId) ?? m_data.Heroes[0];
                player.Lanes.Add(new SimHero { Def = def, Owner = player, Idx = heroIdx++, Health = def.Health });
            }
            m_players.Add(player);
        }
    }

    public void OnGamePacket(IGameRoomContext room, Guid playerId, sbyte gameCode, byte[] payload)
    {
        var player = m_players.FirstOrDefault(p => p.Id == playerId);
        if (player is null)
        {
            BackendLog.Warning($"battle {room.Ticket:D} drops game code {gameCode} from {playerId:D}, who is not in it");
            return;
        }
        if (m_phase == EPhase.Over)
            return;
        switch (gameCode)
        {
            case BattleSetup:
                if (player.SetupsSent++ < m_rules.MaxSetups)
                    room.Send(playerId, BattleSetup, BattleWire.Setup(m_data, m_players));
                break;
            case SceneLoaded:
                OnLoaded(room, player);
                break;
            case EnqueueAbility:
                OnCastRequest(player, payload);
                break;
            case SwapCharacter:
                OnSwapRequest(player, payload);
                break;
            default:
                BackendLog.Warning($"battle {room.Ticket:D} drops unknown game code {gameCode} from {playerId:D}");
                break;
        }
    }

    public void OnMemberLeft(IGameRoomContext room, Guid playerId)
    {
        if (m_phase == EPhase.Over)
            return;
        var stayer = m_players.FirstOrDefault(p => p.Id != playerId && !p.IsComputer);
        if (stayer is null)
        {
            m_phase = EPhase.Over;
            return;
        }
        End(stayer, EndReason.OpponentLeftGame);
    }

    public void OnClosed(IGameRoomContext room) => m_phase = EPhase.Over;

    private void OnLoaded(IGameRoomContext room, SimPlayer player)
    {
        if (player.Loaded)
            return;
        player.Loaded = true;
        if (m_phase != EPhase.Waiting)
            return;
        if (m_players.All(p => p.Loaded))
            Begin();
        else
            // A rival that never reports its field standing does not keep this player waiting for ever.
            After(m_rules.LoadWaitSeconds, () =>
            {
                if (m_phase == EPhase.Waiting)
                    Begin();
            });
    }

    private void Begin()
    {
        m_phase = EPhase.Countdown;
        m_countdownStart = m_now;
        Tick();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of battle time, unless the battle is over by then.</summary>
    private void After(double seconds, Action action)
    {
        double due = m_now + seconds;
        m_room!.Schedule(TimeSpan.FromSeconds(seconds), () =>
        {
            if (m_phase == EPhase.Over)
                return;
            m_now = Math.Max(m_now, due);
            action();
        });
    }

    private void Tick()
    {
        ExpireStatuses();
        switch (m_phase)
        {
            case EPhase.Countdown:
                double counted = m_now - m_countdownStart;
                if (counted + Epsilon >= m_rules.CountdownSeconds)
                {
                    // The last countdown state says 0; the clock runs from here.
                    m_phase = EPhase.Running;
                    m_clockStart = m_now;
                    m_nextComputerMove = m_now + m_rules.ComputerThinkSeconds;
                    m_time = 0;
                }
                else
                    m_time = -(int)Math.Ceiling(m_rules.CountdownSeconds - counted - Epsilon);
                break;
            case EPhase.Running:
                double run = m_now - m_clockStart;
                Play(surge: m_rules.BattleSeconds - run <= m_rules.SurgeSeconds + Epsilon);
                m_time = Math.Max(0, (int)Math.Ceiling(m_rules.BattleSeconds - run - Epsilon));
                break;
            case EPhase.SuddenDeath:
                double sudden = m_now - m_suddenDeathStart;
                Play(surge: true);
                // The first second shows 0, so that the client sees the tie at time 0; then the seconds left.
                m_time = sudden < 1 ? 0 : Math.Max(0, (int)Math.Ceiling(m_rules.SuddenDeathSeconds - sudden - Epsilon));
                break;
        }
        if (m_phase == EPhase.Over)
            return;
        SendState();
        if (m_phase == EPhase.Running && m_now - m_clockStart + Epsilon >= m_rules.BattleSeconds)
        {
            if (m_players.Count > 1 && Leader() is null)
            {
                m_phase = EPhase.SuddenDeath;
                m_suddenDeathStart = m_now;
            }
            else
            {
                End(Leader(), EndReason.TimeUp);
                return;
            }
        }
        else if (m_phase == EPhase.SuddenDeath && m_now - m_suddenDeathStart + Epsilon >= m_rules.SuddenDeathSeconds)
        {
            End(null, EndReason.TimeUp);
            return;
        }
        After(m_rules.TickSeconds, Tick);
    }

    /// <summary>One tick of play: AP, ultimates, health over time, revives and the computer's turn.</summary>
    private void Play(bool surge)
    {
        double dt = m_rules.TickSeconds;
        foreach (var player in m_players)
        {
            double gain = m_rules.ApPerSecond * dt * (surge ? m_rules.SurgeApFactor : 1);
            foreach (var status in StatusesOnSide(player))
                gain *= status.ApGainFactor;
            player.Ap = Math.Min(m_rules.MaxAp, player.Ap + gain);
            foreach (var hero in player.Lanes.Where(h => !h.IsDown))
                hero.Ultimate = Math.Min(m_rules.MaxUltimate, hero.Ultimate + m_rules.UltimatePerSecond * dt);
        }
        foreach (var hero in m_players.SelectMany(p => p.Lanes).ToList())
        {
            if (m_phase == EPhase.Over)
                return;
            if (!hero.IsDown)
                HealthOverTime(hero, dt);
        }
        foreach (var player in m_players)
            foreach (var hero in player.Lanes)
                if (hero.IsDown && m_now + Epsilon >= hero.ReviveAt)
                {
                    hero.ReviveAt = null;
                    hero.Health = hero.Def.Health;
                    m_room!.Broadcast(ReviveCharacter, BattleWire.ReviveNotice(player, hero));
                }
        if (m_now + Epsilon >= m_nextComputerMove)
        {
            m_nextComputerMove = m_now + m_rules.ComputerThinkSeconds;
            foreach (var computer in m_players.Where(p => p.IsComputer).ToList())
                if (IsPlaying)
                    ComputerMove(computer);
        }
    }

    private void SendState() => m_room!.Broadcast(BattleState, BattleWire.State(m_time, m_players, ApModifier));

    private SimPlayer? Rival(SimPlayer player) => m_players.FirstOrDefault(p => p != player);

    private SimPlayer? Leader()
    {
        int most = m_players.Max(p => p.Tokens);
        var leaders = m_players.Where(p => p.Tokens == most).ToList();
        return leaders.Count == 1 ? leaders[0] : null;
    }

    /// <summary>Ends the match when a side has run out of tokens, or when sudden death has a leader.</summary>
    private void CheckTokens()
    {
        if (m_phase == EPhase.Over || m_players.Count < 2)
            return;
        if (m_players.Any(p => p.Tokens <= 0) || (m_phase == EPhase.SuddenDeath && Leader() is not null))
            End(Leader(), EndReason.OpponentDefeated);
    }

    private static class EndReason
    {
        public const int TimeUp = 1;
        public const int OpponentLeftGame = 2;
        public const int OpponentDefeated = 3;
    }

    /// <summary>Sends the last state and the result (no winner for a draw), books it and ends the match.</summary>
    private void End(SimPlayer? winner, int reason)
    {
        if (m_phase == EPhase.Over)
            return;
        m_phase = EPhase.Over;
        // The client's token rows and tally read the tokens of the last state.
        SendState();
        var room = m_room!;
        int Score(SimPlayer p) => winner is null ? m_rules.DrawCredit : p == winner ? m_rules.WinCredit : m_rules.LossCredit;
        var result = new Dictionary<string, object>
        {
            ["r"] = reason,
            ["c"] = m_players.Select(p => new Dictionary<string, object> { ["p"] = BattleWire.G(p.Id), ["c"] = p.Kills * m_rules.KillCredit + Score(p) }).ToArray(),
            ["cr"] = m_players.SelectMany(p => new[]
            {
                new Dictionary<string, object> { ["p"] = BattleWire.G(p.Id), ["t"] = 0, ["c"] = p.Kills * m_rules.KillCredit },
                new Dictionary<string, object> { ["p"] = BattleWire.G(p.Id), ["t"] = 4, ["c"] = Score(p) },
            }).ToArray(),
        };
        if (winner is not null)
            result["w"] = new[] { BattleWire.G(winner.Id) };
        room.Broadcast(BattleEnd, BattleWire.Text(JsonSerializer.Serialize(result)));
        foreach (var player in m_players)
            room.RecordResult(player.Id, (uint)(player.Kills * m_rules.KillCredit + Score(player)), player == winner,
                winner is not null && player != winner, player.Kills);
        room.Finish();
    }
}
