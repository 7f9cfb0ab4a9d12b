using System.Text;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Tests.Support;
using Orvo.Core;

namespace Korvale.LocalBackend.Tests.Battle;

/// <summary>
/// Two people, Ana and Ben, in a battle over a fake room whose time moves only when the test runs it.
/// Both teams are three heroes of 1000 health with the bench's abilities; AP starts full and does not
/// grow unless the rules given say otherwise. Built with the clock already running.
/// </summary>
internal sealed class BattleBench : IDisposable
{
    public static readonly AbilityDef Bolt = Ability(1, "bolt", 2, 100, target: 3, cast: 0.2f, travel: 0.2f);
    public static readonly AbilityDef Jab = Ability(2, "jab", 2, 100, target: 1);
    public static readonly AbilityDef Mend = Ability(3, "mend", 2, -100, target: 3);
    public static readonly AbilityDef Guard = Ability(4, "guard", 2, 0, target: 3);
    public static readonly AbilityDef Quake = Ability(5, "quake", 3, 100, target: 4);
    public static readonly AbilityDef Finale = Ability(6, "finale", 4, 500, target: 3, ultimate: true);
    public static readonly AbilityDef SlowBolt = Ability(7, "slow_bolt", 2, 100, target: 3, cast: 2f, travel: 1f);

    private static readonly Guid[] s_HeroIds = GameCatalog.StartingTeam();
    private readonly List<string> m_Log = [];

    /// <param name="abilities">Abilities every hero has besides the bench's own.</param>
    /// <param name="computer">Ben is the computer player.</param>
    public BattleBench(Func<BattleRules, BattleRules>? rules = null, bool computer = false, params AbilityDef[] abilities)
    {
        AbilityDef[] all = [Bolt, Jab, Mend, Guard, Quake, Finale, SlowBolt, .. abilities];
        var heroes = s_HeroIds.Select((id, i) => new HeroDef(id, i + 1, $"hero{i}", GameCatalog.Striker.Id, 1000, 0, false, true,
            [.. all.Select(a => a.Id)])).ToList();
        var battleRules = BattleRules.Default with { StartAp = 10, ApPerSecond = 0, ComputerThinkSeconds = 1e6 };
        Data = new BattleData(heroes, all, GameCatalog.StatusEffects, rules?.Invoke(battleRules) ?? battleRules);
        Room.MemberList.Add(new RoomMember { Id = Ana, Name = "Ana", UserName = "Ana", Joined = true });
        Room.MemberList.Add(new RoomMember { Id = Ben, Name = "Ben", UserName = "Ben", Joined = true, IsComputer = computer });
        Simulation = new BattleSimulation(seed: 1, data: Data);
        Simulation.OnStart(Room);
        BackendLog.OnLine += OnLog;
        Simulation.OnGamePacket(Room, Ana, BattleSimulation.SceneLoaded, []);
        if (!computer)
            Simulation.OnGamePacket(Room, Ben, BattleSimulation.SceneLoaded, []);
        RunUntil(() => Last.Time >= 1);
    }

    public Guid Ana { get; } = Guid.NewGuid();

    public Guid Ben { get; } = Guid.NewGuid();

    public FakeRoom Room { get; } = new();

    public BattleData Data { get; }

    public BattleSimulation Simulation { get; }

    public IReadOnlyList<string> LogLines => m_Log;

    /// <summary>Every state sent so far, as Ana received them.</summary>
    public List<State> States => [.. Room.Sent.Where(s => s.To == Ana && s.Code == BattleSimulation.BattleState).Select(s => State.Read(s.Payload))];

    public State Last => States[^1];

    public bool IsOver => Room.Finished;

    /// <summary>Cast notices sent so far, as Ana received them.</summary>
    public List<string> Notices => Texts(BattleSimulation.EnqueueAbility);

    public List<string> Texts(sbyte code) =>
        [.. Room.Sent.Where(s => s.To == Ana && s.Code == code).Select(s => Encoding.UTF8.GetString(s.Payload))];

    public Side Of(Guid player) => Last.Players[player == Ana ? 0 : 1];

    public Guid HeroAt(Guid player, int lane) => s_HeroIds[Of(player).Heroes[lane].Idx - 1];

    public void Send(Guid player, sbyte code, string text) => Simulation.OnGamePacket(Room, player, code, Encoding.UTF8.GetBytes(text));

    /// <summary>Asks for a cast by the player's hero in <paramref name="lane"/> at lane number <paramref name="target"/> (1 to 3, on the target's side).</summary>
    public void Cast(Guid player, int lane, AbilityDef ability, int target) =>
        Send(player, BattleSimulation.EnqueueAbility, $"{{\"h\":\"{HeroAt(player, lane):D}\", \"a\":\"{ability.Id:D}\", \"t\":{target}}}");

    /// <summary>Asks to move the player's hero from lane index <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Swap(Guid player, int from, int to) =>
        Send(player, BattleSimulation.SwapCharacter, $"{{\"p\":\"{player:D}\", \"h\":\"{HeroAt(player, from):D}\", \"i\":{from + 1}, \"t\":{to + 1}}}");

    /// <summary>Runs the room for <paramref name="ticks"/> more states (a fifth of a second each).</summary>
    public void Ticks(int ticks)
    {
        int target = States.Count + ticks;
        RunUntil(() => States.Count >= target);
    }

    public void Seconds(double seconds) => Ticks((int)Math.Round(seconds / Data.Rules.TickSeconds));

    public void RunUntil(Func<bool> done, int maxSteps = 200_000) => Room.RunUntil(done, maxSteps);

    public void Dispose() => BackendLog.OnLine -= OnLog;

    private void OnLog(BackendLogLine entry)
    {
        lock (m_Log)
            m_Log.Add(entry.Message);
    }

    public static AbilityDef Ability(int idx, string name, int cost, int effect, int target, float cast = 0, float travel = 0,
        bool ultimate = false, int status = 0, float duration = 0) =>
        new(new Guid($"b0b0b0b0-0000-4000-8000-{idx:D12}"), 100 + idx, name, ultimate, cost, effect, effect > 0 ? 1 : 2, target,
            cast, travel, duration, status);

    public readonly record struct Hero(int Idx, int Health, int Ultimate, int Shield, EStatusFlag Status, int ApModifier);

    public readonly record struct Side(int Idx, int Ap, int Tokens, Hero[] Heroes);

    public readonly record struct State(int Time, Side[] Players)
    {
        public static State Read(byte[] payload)
        {
            var reader = new BytesReader(payload);
            int time = reader.ReadInt();
            var players = new Side[reader.ReadInt()];
            for (int p = 0; p < players.Length; p++)
            {
                int idx = reader.ReadInt(), ap = reader.ReadInt(), tokens = reader.ReadInt();
                var heroes = new Hero[reader.ReadInt()];
                for (int h = 0; h < heroes.Length; h++)
                    heroes[h] = new Hero(reader.ReadInt(), reader.ReadInt(), reader.ReadInt(), reader.ReadInt(), (EStatusFlag)reader.ReadInt(), reader.ReadInt());
                players[p] = new Side(idx, ap, tokens, heroes);
            }
            return new State(time, players);
        }
    }
}
