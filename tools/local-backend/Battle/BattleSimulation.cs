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

    private readonly BattleData m_Data;
    private readonly BattleRules m_Rules;
    private readonly Random m_Random;
    private readonly List<SimPlayer> m_Players = [];
    private IGameRoomContext? m_Room;
    private EPhase m_Phase = EPhase.Waiting;
    // Battle seconds since the room started; every scheduled action moves it to the time it was due.
    private double m_Now;
    private double m_CountdownStart;
    private double m_ClockStart;
    private double m_SuddenDeathStart;
    private double m_NextComputerMove;
    private int m_Time;
    private bool m_FirstBlood;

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
        m_Data = data with { Rules = rules };
        m_Rules = rules;
        m_Random = seed is null ? new Random() : new Random(seed.Value);
    }

    /// <summary>The time value of the last state sent: negative in the countdown, then seconds left.</summary>
    public int TimeLeft => m_Time;

    private bool IsPlaying => m_Phase is EPhase.Running or EPhase.SuddenDeath;

    public void OnStart(IGameRoomContext room)
    {
        m_Room = room;
        int idx = 1;
        foreach (var member in room.Members)
        {
            var player = new SimPlayer
            {
                Id = member.Id, Idx = idx++, IsComputer = member.IsComputer, Loaded = member.IsComputer,
                Tokens = m_Rules.MaxTokens, Ap = m_Rules.StartAp,
            };
            int heroIdx = 1;
            foreach (var heroId in room.TeamOf(member.Id).Take(m_Rules.MaxLanes))
            {
                var def = m_Data.FindHero(heroId) ?? m_Data.Heroes[0];
                var hero = new SimHero { Def = def, Owner = player, Idx = heroIdx++, Health = def.Health };
                SetUpSlots(hero);
                player.Lanes.Add(hero);
            }
            m_Players.Add(player);
        }
        room.Schedule(TimeSpan.FromSeconds(WaitPingSeconds), PingWhileWaiting);
    }

    public void OnGamePacket(IGameRoomContext room, Guid playerId, sbyte gameCode, byte[] payload)
    {
        var player = m_Players.FirstOrDefault(p => p.Id == playerId);
        if (player is null)
        {
            BackendLog.Warning(SourceOf(playerId), $"battle {room.Ticket:D} drops game code {gameCode} from {playerId:D}, who is not in it");
            return;
        }
        if (m_Phase == EPhase.Over)
            return;
        switch (gameCode)
        {
            case BattleSetup:
                if (player.SetupsSent++ < m_Rules.MaxSetups)
                    room.Send(playerId, BattleSetup, BattleWire.Setup(m_Data, m_Players));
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
                BackendLog.Warning(SourceOf(playerId), $"battle {room.Ticket:D} drops unknown game code {gameCode} from {playerId:D}");
                break;
        }
    }

    /// <summary>Leaving a match loses it: the rival, a person or the computer, wins, and the leaver is booked too.</summary>
    public void OnMemberLeft(IGameRoomContext room, Guid playerId)
    {
        if (m_Phase == EPhase.Over)
            return;
        var leaver = m_Players.FirstOrDefault(p => p.Id == playerId);
        if (leaver is null)
            return;
        if (Rival(leaver) is not { } rival)
        {
            m_Phase = EPhase.Over;
            return;
        }
        End(rival, EndReason.OpponentLeftGame);
    }

    public void OnClosed(IGameRoomContext room) => m_Phase = EPhase.Over;

    private void OnLoaded(IGameRoomContext room, SimPlayer player)
    {
        if (player.Loaded)
            return;
        player.Loaded = true;
        if (m_Phase != EPhase.Waiting)
            return;
        if (m_Players.All(p => p.Loaded))
        {
            Begin();
            return;
        }
        // A rival that never reports its field standing does not keep this player waiting for ever. The
        // wait moves the battle's time only when it starts the battle: once the rival's field stood, the
        // clock runs from then and must not jump ahead by however late that was.
        double due = m_Now + m_Rules.LoadWaitSeconds;
        room.Schedule(TimeSpan.FromSeconds(m_Rules.LoadWaitSeconds), () =>
        {
            if (m_Phase != EPhase.Waiting)
                return;
            m_Now = Math.Max(m_Now, due);
            Begin();
        });
    }

    private void Begin()
    {
        m_Phase = EPhase.Countdown;
        m_CountdownStart = m_Now;
        Tick();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of battle time, unless the battle is over by then.</summary>
    private void After(double seconds, Action action)
    {
        double due = m_Now + seconds;
        m_Room!.Schedule(TimeSpan.FromSeconds(seconds), () =>
        {
            if (m_Phase == EPhase.Over)
                return;
            m_Now = Math.Max(m_Now, due);
            action();
        });
    }

    private void Tick()
    {
        ExpireStatuses();
        switch (m_Phase)
        {
            case EPhase.Countdown:
                double counted = m_Now - m_CountdownStart;
                if (counted + Epsilon >= m_Rules.CountdownSeconds)
                {
                    // The last countdown state says 0; the clock runs from here.
                    m_Phase = EPhase.Running;
                    m_ClockStart = m_Now;
                    m_NextComputerMove = m_Now + m_Rules.ComputerThinkSeconds;
                    m_Time = 0;
                }
                else
                    m_Time = -(int)Math.Ceiling(m_Rules.CountdownSeconds - counted - Epsilon);
                break;
            case EPhase.Running:
                double run = m_Now - m_ClockStart;
                Play(surge: m_Rules.BattleSeconds - run <= m_Rules.SurgeSeconds + Epsilon);
                m_Time = Math.Max(0, (int)Math.Ceiling(m_Rules.BattleSeconds - run - Epsilon));
                break;
            case EPhase.SuddenDeath:
                double sudden = m_Now - m_SuddenDeathStart;
                Play(surge: true);
                // The first second shows 0, so that the client sees the tie at time 0; then the seconds left.
                m_Time = sudden < 1 ? 0 : Math.Max(0, (int)Math.Ceiling(m_Rules.SuddenDeathSeconds - sudden - Epsilon));
                break;
        }
        if (m_Phase == EPhase.Over)
            return;
        SendState();
        if (m_Phase == EPhase.Running && m_Now - m_ClockStart + Epsilon >= m_Rules.BattleSeconds)
        {
            if (m_Players.Count > 1 && Leader() is null)
            {
                m_Phase = EPhase.SuddenDeath;
                m_SuddenDeathStart = m_Now;
            }
            else
            {
                End(Leader(), EndReason.TimeUp);
                return;
            }
        }
        else if (m_Phase == EPhase.SuddenDeath && m_Now - m_SuddenDeathStart + Epsilon >= m_Rules.SuddenDeathSeconds)
        {
            End(null, EndReason.TimeUp);
            return;
        }
        After(m_Rules.TickSeconds, Tick);
    }

    /// <summary>One tick of play: AP, ultimates, health over time, revives and the computer's turn.</summary>
    private void Play(bool surge)
    {
        double dt = m_Rules.TickSeconds;
        foreach (var player in m_Players)
        {
            double gain = m_Rules.ApPerSecond * dt * (surge ? m_Rules.SurgeApFactor : 1);
            foreach (var status in StatusesOnSide(player))
                gain *= status.ApGainFactor;
            player.Ap = Math.Min(m_Rules.MaxAp, player.Ap + gain);
            foreach (var hero in player.Lanes.Where(h => !h.IsDown))
                hero.Ultimate = Math.Min(m_Rules.MaxUltimate, hero.Ultimate + m_Rules.UltimatePerSecond * dt);
        }
        foreach (var hero in m_Players.SelectMany(p => p.Lanes).ToList())
        {
            if (m_Phase == EPhase.Over)
                return;
            if (!hero.IsDown)
                HealthOverTime(hero, dt);
        }
        foreach (var player in m_Players)
            foreach (var hero in player.Lanes)
                if (hero.IsDown && m_Now + Epsilon >= hero.ReviveAt)
                {
                    hero.ReviveAt = null;
                    hero.Health = hero.Def.Health;
                    m_Room!.Broadcast(ReviveCharacter, BattleWire.ReviveNotice(player, hero));
                }
        if (m_Now + Epsilon >= m_NextComputerMove)
        {
            m_NextComputerMove = m_Now + m_Rules.ComputerThinkSeconds;
            foreach (var computer in m_Players.Where(p => p.IsComputer).ToList())
                if (IsPlaying)
                    ComputerMove(computer);
        }
    }

    private void SendState()
    {
        CountKnockOuts();
        m_Room!.Broadcast(BattleState, BattleWire.State(m_Time, m_Players, ApModifier));
    }

    /// <summary>The log allowance of a player's requests, so one player cannot flood the log.</summary>
    private static string SourceOf(Guid playerId) => $"player {playerId:D}";

    private SimPlayer? Rival(SimPlayer player) => m_Players.FirstOrDefault(p => p != player);

    private SimPlayer? Leader()
    {
        int most = m_Players.Max(p => p.Tokens);
        var leaders = m_Players.Where(p => p.Tokens == most).ToList();
        return leaders.Count == 1 ? leaders[0] : null;
    }

    /// <summary>Ends the match when a side has run out of tokens, or when sudden death has a leader.</summary>
    private void CheckTokens()
    {
        if (m_Phase == EPhase.Over || m_Players.Count < 2)
            return;
        if (m_Players.Any(p => p.Tokens <= 0) || (m_Phase == EPhase.SuddenDeath && Leader() is not null))
            End(Leader(), EndReason.OpponentDefeated);
    }

    private static class EndReason
    {
        public const int TimeUp = 1;
        public const int OpponentLeftGame = 2;
        public const int OpponentDefeated = 3;
    }

    // The tally's credit line types.
    private static class CreditType
    {
        public const int Kill = 0;
        public const int FirstKill = 1;
        public const int DoubleKill = 2;
        public const int TripleKill = 3;
        public const int BattleScore = 4;
    }

    /// <summary>
    /// Sends the last state, then ends the match with its result (no winner for a draw): the room books every
    /// person's part, the leaver's too, and only then sends the result.
    /// </summary>
    private void End(SimPlayer? winner, int reason)
    {
        if (m_Phase == EPhase.Over)
            return;
        m_Phase = EPhase.Over;
        // The client's token rows and tally read the tokens of the last state.
        SendState();
        // Nothing more can be knocked out: bursts still open count as the client's counter closes them.
        foreach (var player in m_Players.Where(p => p.KillWindowStart is not null))
            CloseKillWindow(player);
        int Score(SimPlayer p) => winner is null ? m_Rules.DrawCredit : p == winner ? m_Rules.WinCredit : m_Rules.LossCredit;
        (int Type, int Credits)[] Lines(SimPlayer p) =>
        [
            (CreditType.Kill, p.Kills * m_Rules.KillCredit),
            .. p.FirstKills > 0 ? [(CreditType.FirstKill, p.FirstKills * m_Rules.FirstKillCredit)] : Array.Empty<(int, int)>(),
            .. p.DoubleKills > 0 ? [(CreditType.DoubleKill, p.DoubleKills * m_Rules.DoubleKillCredit)] : Array.Empty<(int, int)>(),
            .. p.TripleKills > 0 ? [(CreditType.TripleKill, p.TripleKills * m_Rules.TripleKillCredit)] : Array.Empty<(int, int)>(),
            (CreditType.BattleScore, Score(p)),
        ];
        int Credits(SimPlayer p) => Lines(p).Sum(l => l.Credits);
        var result = new Dictionary<string, object>
        {
            ["r"] = reason,
            ["c"] = m_Players.Select(p => new Dictionary<string, object> { ["p"] = BattleWire.G(p.Id), ["c"] = Credits(p) }).ToArray(),
            ["cr"] = m_Players.SelectMany(p => Lines(p).Select(l =>
                new Dictionary<string, object> { ["p"] = BattleWire.G(p.Id), ["t"] = l.Type, ["c"] = l.Credits })).ToArray(),
        };
        if (winner is not null)
            result["w"] = new[] { BattleWire.G(winner.Id) };
        var booked = m_Players.Where(p => !p.IsComputer)
            .Select(p => new MatchResult(p.Id, (uint)Credits(p), p == winner, winner is not null && p != winner,
                p.Kills, p.FirstKills, p.DoubleKills, p.TripleKills))
            .ToList();
        m_Room!.Conclude(booked, BattleEnd, BattleWire.Text(JsonSerializer.Serialize(result)));
    }
}
