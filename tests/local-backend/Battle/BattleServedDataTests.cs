/*
 * Drives a BattleSimulation for two human players, Ana and Ben, through a FakeRoom and judges it
 * by the packets that room recorded. Building a Served starts the battle, reports both scenes as
 * loaded and steps the room until the clock reads 1, so a test can cast at once. Cast feeds in a
 * request and compares the number of notices before and after it, while Seconds steps the room by
 * counting states. Both look only at packets addressed to Ana, also when Ben is the one casting.
 */
using System.Text;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Tests.Support;
using static Korvale.LocalBackend.Battle.EStatusFlag;
using static Korvale.LocalBackend.Tests.Battle.BattleBench;

namespace Korvale.LocalBackend.Tests.Battle;

/// <summary>The served heroes and abilities as the client's panel and hero show them: the slot rotation and a disarm.</summary>
public sealed class BattleServedDataTests
{
    private sealed class Served
    {
        /// <summary>
        /// A null team leaves Ana without an entry in Room.Teams; a given one is entered before
        /// OnStart, with its order deciding the lanes.
        /// </summary>
        public Served(Guid[]? anaTeam = null)
        {
            Room.MemberList.Add(new RoomMember { Id = Ana, Name = "Ana", UserName = "Ana", Joined = true });
            Room.MemberList.Add(new RoomMember { Id = Ben, Name = "Ben", UserName = "Ben", Joined = true });
            if (anaTeam is not null)
                Room.Teams[Ana] = anaTeam;
            // Ten AP at the start and five more per second keep cost out of the way, so a refused
            // cast points at the slots or a status.
            var rules = BattleRules.Default with { StartAp = 10, ApPerSecond = 5 };
            Simulation = new BattleSimulation(seed: 1, data: BattleData.Default with { Rules = rules });
            Simulation.OnStart(Room);
            Simulation.OnGamePacket(Room, Ana, BattleSimulation.SceneLoaded, []);
            Simulation.OnGamePacket(Room, Ben, BattleSimulation.SceneLoaded, []);
            Room.RunUntil(() => Last.Time >= 1);
        }

        public Guid Ana { get; } = Guid.NewGuid();

        public Guid Ben { get; } = Guid.NewGuid();

        public FakeRoom Room { get; } = new();

        public BattleSimulation Simulation { get; }

        /// <summary>
        /// Last() throws on an empty sequence, so a state must have reached Ana before this is
        /// read.
        /// </summary>
        public State Last => Room.Sent.Where(s => s.To == Ana && s.Code == BattleSimulation.BattleState).Select(s => State.Read(s.Payload)).Last();

        public List<string> Notices => [.. Room.Sent.Where(s => s.To == Ana && s.Code == BattleSimulation.EnqueueAbility).Select(s => Encoding.UTF8.GetString(s.Payload))];

        /// <summary>Asks for a cast and tells whether it was announced.</summary>
        public bool Cast(Guid player, Guid hero, AbilityDef ability, int target)
        {
            int before = Notices.Count;
            Simulation.OnGamePacket(Room, player, BattleSimulation.EnqueueAbility,
                Encoding.UTF8.GetBytes($"{{\"h\":\"{hero:D}\", \"a\":\"{ability.Id:D}\", \"t\":{target}}}"));
            return Notices.Count > before;
        }

        public void Seconds(double seconds)
        {
            // Time is measured in states, one per 0.2 seconds: 2 seconds wait for 10 more, 20
            // seconds for 100. The rounding matters, because 1.2 / 0.2 comes out just below 6 in
            // floating point and a bare cast to int would wait for only 5.
            int target = Room.Sent.Count(s => s.To == Ana && s.Code == BattleSimulation.BattleState) + (int)Math.Round(seconds / 0.2);
            Room.RunUntil(() => Room.Sent.Count(s => s.To == Ana && s.Code == BattleSimulation.BattleState) >= target);
        }
    }

    private static AbilityDef Named(string key) => GameCatalog.Abilities.Single(a => a.NameKey == key);

    [Fact]
    public void OnlyTheTwoSlotAbilitiesAndTheUltimateMayBeCastAndACastLetsTheWaitingOneIn()
    {
        var b = new Served();
        var hero = GameCatalog.StartingTeam()[0];
        var (spark, mending, dance) = (Named("ability_spark_shot"), Named("ability_mending_wave"), Named("ability_dance_floor"));
        Assert.Equal([spark.Id, mending.Id, dance.Id], GameCatalog.FindHero(hero)!.Abilities.Take(3));

        // The panel starts with the first two; the third waits, whatever AP there is.
        Assert.False(b.Cast(b.Ana, hero, dance, 1));
        Assert.True(b.Cast(b.Ana, hero, spark, 3));
        // Spark shot waits now, and dance floor has its slot.
        Assert.False(b.Cast(b.Ana, hero, spark, 3));
        b.Seconds(2);
        // This cast brings spark shot back and leaves dance floor waiting, so the next try at
        // dance floor is refused. Casting mending wave then lets dance floor in, while spark shot
        // keeps its slot and can be cast last.
        Assert.True(b.Cast(b.Ana, hero, dance, 1));
        b.Seconds(2);
        Assert.False(b.Cast(b.Ana, hero, dance, 1));
        Assert.True(b.Cast(b.Ana, hero, mending, 1));
        b.Seconds(2);
        Assert.True(b.Cast(b.Ana, hero, spark, 3));
        // Each hero has a panel of its own.
        Assert.False(b.Cast(b.Ben, hero, dance, 1));
        Assert.True(b.Cast(b.Ben, hero, spark, 3));
    }

    [Fact]
    public void TheServedDisarmTakesAttacksAndHealsAtOnceAsTheClientShowsADisarm()
    {
        var ilka = GameCatalog.Heroes.Single(h => h.Name == "Ilka");
        var team = GameCatalog.StartingTeam();
        var b = new Served([team[0], team[1], ilka.Id]);
        var strike = Named("ability_orbital_strike");
        b.Seconds(20);   // the ultimate charges
        // From lane 3 the same-lane strike lands on the rival's lane 1, which faces it.
        Assert.True(b.Cast(b.Ana, ilka.Id, strike, 1));
        b.Room.RunUntil(() => b.Last.Players[1].Heroes[0].Status != None);

        // The client's DISARM is both cast bits together.
        Assert.Equal(PreventsCastDamage | PreventsCastHeal, b.Last.Players[1].Heroes[0].Status);
        var (spark, mending) = (Named("ability_spark_shot"), Named("ability_mending_wave"));
        Assert.False(b.Cast(b.Ben, team[0], spark, 3));
        Assert.False(b.Cast(b.Ben, team[0], mending, 1));
        // 1.2 seconds are six states, by which time the disarm has run out and both abilities work
        // again.
        b.Seconds(1.2);
        Assert.Equal(None, b.Last.Players[1].Heroes[0].Status);
        Assert.True(b.Cast(b.Ben, team[0], spark, 3));
        Assert.True(b.Cast(b.Ben, team[0], mending, 1));
    }
}
