using System.Diagnostics;
using Korvale.LocalBackend;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;

namespace Korvale.Tests.Battle;

/// <summary>
/// A rival whose client freezes on its loading screen, against the real battle server at the documented limits:
/// the server waits for the rival's field, and the player's client must not take that wait for a lost server.
/// Both sides count real time here (the server's load wait does), so the seats' clocks follow the wall clock.
/// </summary>
public class SlowRivalTests
{
    private const double RivalStallSeconds = 15;

    private static T OffTheEngine<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void APlayerWhoseRivalsFieldStands15SecondsLateReachesTheCountdown()
    {
        Assert.Equal(20, BattleRules.Default.LoadWaitSeconds);
        var options = new LocalBackendOptions { PasswordIterations = 1000, MatchmakingWait = TimeSpan.FromHours(1) };
        var backend = OffTheEngine(() => Korvale.LocalBackend.LocalBackend.StartAsync(options));
        var context = new SeatContext();
        var seats = new List<Seat>();
        try
        {
            backend.GameHandlerFactory = _ => new BattleSimulation(seed: 3);
            backend.CreateGuest("device-ana", "Ana");
            backend.CreateGuest("device-ben", "Ben");
            object[] address = [backend.Host, backend.UdpPort, backend.TcpPort, backend.HttpsBaseAddress, backend.CertificateFile, backend.ConnectionKey, false];
            var ana = new Seat(typeof(MatchSeat).Assembly, address);
            seats.Add(ana);
            var ben = new Seat(context.Tests, address);
            seats.Add(ben);
            ana.Call("SignIn", "device-ana");
            ben.Call("SignIn", "device-ben");
            ana.Call("StartMatchmaking", GameCatalog.GameModeId.ToString("D"));
            ben.Call("StartMatchmaking", GameCatalog.GameModeId.ToString("D"));

            var wall = Stopwatch.StartNew();
            double anaAt = 0, benAt = 0, frozenAt = -1;
            while (wall.Elapsed.TotalSeconds < 90 && ana.Get<double>("WaitedForCountdown") < 0 && !ana.Get<bool>("LossShown"))
            {
                double now = wall.Elapsed.TotalSeconds;
                ana.Call("StepBy", now - anaAt);
                anaAt = now;
                // Ben's client stops as its battle scene comes up, before its field stands, and goes on 15 s later
                // as if nothing had happened.
                if (frozenAt < 0 && ben.Get<bool>("InBattle"))
                    frozenAt = now;
                bool frozen = frozenAt >= 0 && now - frozenAt < RivalStallSeconds;
                if (!frozen)
                    ben.Call("StepBy", Math.Min(now - benAt, 0.1));
                benAt = now;
                Thread.Sleep(5);
            }

            Assert.False(ana.Get<bool>("LossShown"), "the player was told the connection is lost");
            Assert.True(ana.Get<bool>("IsLinked"));
            Assert.Equal(10000, ana.Get<int>("BattleSilenceTimeout"));
            double waited = ana.Get<double>("WaitedForCountdown");
            Assert.True(waited > 10, $"the player waited {waited:0.0} s for the countdown: no longer than the silence limit");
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
