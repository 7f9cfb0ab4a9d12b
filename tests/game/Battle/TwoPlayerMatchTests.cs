/*
 * Runs a full battle between two clients, Ana and Ben, against a local backend started inside the
 * test, then checks that all the records of that battle agree. The test starts the backend, signs
 * each client in through its own seat, queues them one after the other and steps both in turn
 * until each reports the end. Knock-out counts, result message, HUD, kill texts, bonus credits and
 * tally are then compared across the two seats and with each other. The finally block takes down
 * seats, context and backend in that order, also after a failed assertion.
 */
using Korvale.LocalBackend;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;

namespace Korvale.Tests.Battle;

/// <summary>Two of our own clients matched on the local backend play a whole battle against each other.</summary>
public class TwoPlayerMatchTests
{
    /// <summary>
    /// Turns a kill text into the knock-outs it stands for, so a player's texts can be summed
    /// against the score: KNOCKDOWN plus DOUBLE KILL gives 1 + 2 = 3. FIRST BLOOD falls to 0
    /// because it adds no knock-out of its own.
    /// </summary>
    private static int Weight(string text) => text switch
    {
        "KNOCKDOWN" => 1,
        "DOUBLE KILL" => 2,
        "TRIPLE KILL" => 3,
        _ => 0,
    };

    // The backend's own awaits must not wait for an engine frame that never comes.
    private static T OffTheEngine<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Agreement is checked crosswise, so a count that is wrong on one client only shows up as a
    /// mismatch with the other.
    /// </summary>
    [Fact]
    public void BothHudsAndTalliesAgreeWithTheKnockOutsAndNothingFloatsAtTheStart()
    {
        // The served heroes and abilities, with less health and AP coming fast, so that knock-outs come within the clock.
        var data = BattleData.Default with
        {
            Heroes = [.. GameCatalog.Heroes.Select(h => h with { Health = 400 })],
            Rules = BattleRules.Default with { BattleSeconds = 30, SuddenDeathSeconds = 10, ApPerSecond = 4 },
        };
        // Ana queues alone at first, so the long matchmaking wait must not run out before Ben
        // joins.
        var options = new LocalBackendOptions { PasswordIterations = 1000, MatchmakingWait = TimeSpan.FromHours(1) };
        var backend = OffTheEngine(() => Korvale.LocalBackend.LocalBackend.StartAsync(options));
        var context = new SeatContext();
        var seats = new List<Seat>();
        try
        {
            // Set before anyone queues, so that the match is played with the fixed seed and the
            // shortened rules above.
            backend.GameHandlerFactory = _ => new BattleSimulation(seed: 11, data: data);
            backend.CreateGuest("device-ana", "Ana");
            backend.CreateGuest("device-ben", "Ben");
            object[] Address(bool eager) =>
                [backend.Host, backend.UdpPort, backend.TcpPort, backend.HttpsBaseAddress, backend.CertificateFile, backend.ConnectionKey, eager];
            // Both seats are driven by member name through Call and Get, so the same steps work
            // although Ben's seat is built from the context's assembly. Each seat enters the list
            // as soon as it exists, so Ana's is still disposed if building Ben's throws.
            var ana = new Seat(typeof(MatchSeat).Assembly, Address(true));
            seats.Add(ana);
            var ben = new Seat(context.Tests, Address(false));
            seats.Add(ben);
            string anaId = (string)ana.Call("SignIn", "device-ana")!;
            string benId = (string)ben.Call("SignIn", "device-ben")!;

            // Ana gets 30 steps in the queue before Ben enters it, which fixes who waits and who
            // joins.
            ana.Call("StartMatchmaking", GameCatalog.GameModeId.ToString("D"));
            for (int i = 0; i < 30; i++)
                ana.Call("Step");
            ben.Call("StartMatchmaking", GameCatalog.GameModeId.ToString("D"));
            // The clients advance one step each per round so that neither runs ahead. The cap ends
            // a battle that never finishes, and the assertion after the loop then reports it.
            for (int i = 0; i < 80_000 && !(ana.Get<bool>("IsFinished") && ben.Get<bool>("IsFinished")); i++)
            {
                ana.Call("Step");
                ben.Call("Step");
            }
            Assert.True(ana.Get<bool>("IsFinished") && ben.Get<bool>("IsFinished"), "both battles to end");

            int anaScored = ana.Get<int>("RivalKnockOuts"), benScored = ben.Get<int>("RivalKnockOuts");
            Assert.True(anaScored > 0, "Ana knocks out at least one hero");
            // What one side scored must be what the other side lost: Ana's rival knock-outs equal
            // Ben's own, and the reverse.
            Assert.Equal((anaScored, benScored), (ben.Get<int>("OwnKnockOuts"), ana.Get<int>("OwnKnockOuts")));
            string[] anaResult = ana.Get<string[]>("Result"), benResult = ben.Get<string[]>("Result");
            Assert.Equal(anaResult[..2], benResult[..2]);
            // The score is 100 per knock-out, so three give "300".
            Assert.Equal((100 * anaScored).ToString(), anaResult[2]);
            Assert.Equal((100 * benScored).ToString(), benResult[2]);
            string winner = anaScored == benScored ? "" : anaScored > benScored ? anaId : benId;
            Assert.Equal(winner, anaResult[1]);
            // A side reaching four knock-outs gives "3" as the first entry, any other ending "1":
            // 4 to 2 yields "3", 2 to 1 yields "1".
            Assert.Equal(anaScored == 4 || benScored == 4 ? "3" : "1", anaResult[0]);

            foreach (var (seat, scored, suffered, won) in new[] { (ana, anaScored, benScored, winner == anaId), (ben, benScored, anaScored, winner == benId) })
            {
                Assert.Equal([scored, suffered], seat.Get<int[]>("HudTokenRows"));
                Assert.Equal(scored, seat.Get<string[]>("KillTextsEarned").Sum(Weight));
                Assert.Equal(suffered, seat.Get<string[]>("KillTextsSuffered").Sum(Weight));
                // The bonuses paid are the kill texts the player was shown.
                string[] earned = seat.Get<string[]>("KillTextsEarned");
                // One entry per text in the order listed, 150 for each time it was shown: one
                // FIRST BLOOD and two DOUBLE KILL give [150, 300, 0].
                Assert.Equal([.. new[] { "FIRST BLOOD", "DOUBLE KILL", "TRIPLE KILL" }.Select(t => 150 * earned.Count(e => e == t))], seat.Get<int[]>("KillBonusCredits"));
                string result = winner == "" ? "Draw" : won ? "Victory" : "Defeat";
                Assert.Equal([result, $"{scored} - {suffered}", $"{scored}", $"{suffered}"], seat.Get<string[]>("Tally"));
                Assert.True(seat.Get<bool>("SawStart"));
                Assert.Equal(0, seat.Get<int>("FloatsBeforeFirstCast"));
                string[] banners = seat.Get<string[]>("Banners");
                int start = Array.IndexOf(banners, "Battle!");
                // IndexOf gives -1 when the banner is missing, so this one check covers that case
                // and also guards the slice below, which needs three banners before it.
                Assert.True(start >= 3, string.Join(" | ", banners));
                Assert.Equal(["3", "2", "1"], banners[(start - 3)..start]);
            }
            // First blood belongs to the match, not to a player, so the two lists together hold it
            // once.
            Assert.Single(ana.Get<string[]>("KillTextsEarned").Concat(ben.Get<string[]>("KillTextsEarned")), t => t == "FIRST BLOOD");
        }
        finally
        {
            foreach (var seat in seats)
                seat.Dispose();
            context.Unload();
            OffTheEngine(async () =>
            {
                await backend.DisposeAsync();
                return true;
            });
        }
    }
}
