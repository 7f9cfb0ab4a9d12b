/*
 * Plays battles through wire clients and checks what they leave on the accounts. StartMatchAsync
 * takes two clients from search to running battle; a test then makes one of them leave and reads
 * the outcome with NextGameAsync from the one who stays. Accounts are read straight after that
 * packet, or polled with WaitUntilAsync where no one remains to receive it. The last test runs the
 * backend in a child process, kills it and opens its data file with a second backend.
 */
using System.Text.Json;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Wire;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests.Battle;

/// <summary>
/// From the wire: a match's result is on the players' accounts before anyone is told of it, and leaving a
/// running match, in any way, books the leaver's defeat as the result says.
/// </summary>
public sealed class BattleBookingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so each has a folder of its own, which Dispose
    /// removes.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("korvale-booking-").FullName;

    /// <summary>The next game packet of <paramref name="code"/>, skipping other frames; bounded by the frame wait and a count.</summary>
    private static async Task<byte[]> NextGameAsync(WireClient client, sbyte code)
    {
        // A running battle keeps sending states, so the wait for a single frame might not run out;
        // the count ends the search in that case.
        for (int i = 0; i < 2000; i++)
        {
            var frame = await client.NextFrameAsync();
            // A game packet starts with a zero byte, then its code, then the payload that is
            // returned. Codes are signed, hence the cast: a byte of 254 is compared as -2. Frames
            // passed over are consumed, so a later call can't find them.
            if (frame.Length >= 2 && frame[0] == 0 && (sbyte)frame[1] == code)
                return frame[2..];
        }
        throw new Xunit.Sdk.XunitException($"no game packet {code} among the next 2000 frames");
    }

    /// <summary>
    /// Two searches meet when they ask for the same thing, so both players use the default label.
    /// Another label asks for a different match.
    /// </summary>
    private static RequestMatchMaker Search(string label = "BOOKING") => new()
    {
        Public = true,
        Label = label,
        MinPlayers = 2,
        MaxPlayers = 2,
        NumericProperties = [],
        StringProperties = [new InStringProperty { Key = "game_mode_id", Value = "58c0d0a3-6622-4b1c-b89a-b01c17cca0c1" }],
    };

    /// <summary>Matches the two players, starts the battle and waits until both see its states.</summary>
    private static async Task<Guid> StartMatchAsync(WireClient ana, WireClient ben)
    {
        // The order matters: Ana is in the room before Ben searches, so his search has a room to
        // find. He then joins with her ticket, which puts both in the same battle.
        ana.Send(RequestCode.StartMatchMaking, Search());
        var room = await ana.ExpectAsync<RoomData>(RequestCode.StartMatchMaking);
        ana.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = room.Ticket });
        await ana.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        ben.Send(RequestCode.StartMatchMaking, Search());
        await ben.ExpectAsync<RoomData>(RequestCode.StartMatchMaking);
        ben.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = room.Ticket });
        await ben.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        // Both report their scene before either is waited for, so that no wait hangs on a report
        // not yet sent.
        foreach (var client in new[] { ana, ben })
            client.SendRaw(Bytes.GamePacket(room.Ticket, BattleSimulation.SceneLoaded));
        foreach (var client in new[] { ana, ben })
            await NextGameAsync(client, BattleSimulation.BattleState);
        return room.Ticket;
    }

    /// <summary>
    /// The result holds an array "c" whose entries carry a player "p" and an amount "c", as in
    /// {"c":[{"p":"...","c":50}]}. Single throws if the player is missing or listed twice.
    /// </summary>
    private static int CreditsOf(JsonElement result, Guid player) =>
        result.GetProperty("c").EnumerateArray().Single(c => c.GetProperty("p").GetString() == player.ToString("D")).GetProperty("c").GetInt32();

    /// <summary>
    /// Looks every 10 ms. When the time limit passes, Task.Delay throws and the test fails instead
    /// of hanging.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> done)
    {
        using var limit = new CancellationTokenSource(WireClient.Wait);
        while (!done())
            await Task.Delay(10, limit.Token);
    }

    /// <summary>
    /// The switch in the test matches these texts; "go away" is handled by its default branch, as
    /// any text added here without a case would be.
    /// </summary>
    public static TheoryData<string> WaysOfLeaving => ["leave the room", "search again", "go away"];

    [Theory]
    [MemberData(nameof(WaysOfLeaving))]
    public async Task TheLeaverOfAMatchIsBookedADefeatAndItsCreditsBeforeTheWinnerIsTold(string way)
    {
        // The short grace serves the "go away" case, where the defeat is booked only once it has
        // passed.
        await using var backend = await TestBackend.StartAsync(o => o.RejoinGrace = TimeSpan.FromMilliseconds(50));
        backend.GameHandlerFactory = _ => new BattleSimulation(seed: 5);
        // Not declared with await using, because "go away" disposes this client midway. The
        // finally block disposes it in every case, so it must bear a second call.
        var ana = await TcpWireClient.ConnectAsync(backend);
        await using var ben = await TcpWireClient.ConnectAsync(backend);
        try
        {
            var anaId = (await TestBackend.NewGuestAsync(ana, "device-leaver", "Ana")).Account.Id;
            var benId = (await TestBackend.NewGuestAsync(ben, "device-stayer", "Ben")).Account.Id;
            var (anaBefore, benBefore) = (backend.GetPlayer(anaId)!, backend.GetPlayer(benId)!);
            var ticket = await StartMatchAsync(ana, ben);

            switch (way)
            {
                case "leave the room":
                    ana.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = ticket });
                    break;
                case "search again":
                    ana.Send(RequestCode.StartMatchMaking, Search("ANOTHER"));
                    break;
                default:
                    // The connection is gone; after the rejoin grace the player is taken out of the match.
                    await ana.DisposeAsync();
                    break;
            }
            using var result = JsonDocument.Parse(await NextGameAsync(ben, BattleSimulation.BattleEnd));

            // Told, so already booked: no waiting for the disk here.
            Assert.Equal(2, result.RootElement.GetProperty("r").GetInt32());
            var (anaAfter, benAfter) = (backend.GetPlayer(anaId)!, backend.GetPlayer(benId)!);
            Assert.Equal((anaBefore.Status.Defeat + 1, anaBefore.Status.Wins), (anaAfter.Status.Defeat, anaAfter.Status.Wins));
            // The account has to grow by the amount the packet names, so the two must agree; the
            // next line then fixes the leaver's amount at 50.
            Assert.Equal(anaBefore.Credit + (uint)CreditsOf(result.RootElement, anaId), anaAfter.Credit);
            Assert.Equal(50, CreditsOf(result.RootElement, anaId));
            Assert.Equal(benBefore.Status.Wins + 1, benAfter.Status.Wins);
            Assert.Equal(benBefore.Credit + (uint)CreditsOf(result.RootElement, benId), benAfter.Credit);
        }
        finally
        {
            await ana.DisposeAsync();
        }
    }

    [Fact]
    public async Task LeavingAMatchAgainstTheComputerIsADefeat()
    {
        await using var backend = await TestBackend.StartAsync();
        backend.GameHandlerFactory = _ => new BattleSimulation(seed: 5);
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var (account, session) = await TestBackend.NewGuestAsync(client, "device-quitter", "Zed");
        var before = backend.GetPlayer(account.Id)!;
        using var web = new HttpsClient(backend);
        // The reply's first byte stands before the serialized body and is cut off.
        var match = new BytesSerializer().Deserialize<MatchAiReply>((await web.RpcAsync(session.Token, "MatchAI"))[1..]);
        client.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
        await client.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        client.SendRaw(Bytes.GamePacket(match.Ticket, BattleSimulation.SceneLoaded));
        await NextGameAsync(client, BattleSimulation.BattleState);

        client.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = match.Ticket });
        // Nobody is left to be told, so the booking is awaited on the account itself.
        await WaitUntilAsync(() => backend.GetPlayer(account.Id)!.Status.Defeat == before.Status.Defeat + 1);
        var after = backend.GetPlayer(account.Id)!;
        Assert.Equal((before.Credit + 50, before.Status.Wins), (after.Credit, after.Status.Wins));
    }

    [Fact]
    public async Task AResultTheWinnerWasToldOfSurvivesAKillTheMomentItArrives()
    {
        string dataFile = Path.Combine(m_Folder, "backend.db");
        // Declared outside the block because they are needed after the child and its clients are
        // gone.
        Guid anaId, benId;
        int anaCredits, benCredits;
        using (var child = DataFileChild.Start(dataFile, Path.Combine(m_Folder, "backend.log")))
        {
            int tcpPort = child.TcpPort;
            await using var ana = await TcpWireClient.ConnectAsync("127.0.0.1", tcpPort);
            await using var ben = await TcpWireClient.ConnectAsync("127.0.0.1", tcpPort);
            anaId = (await TestBackend.NewGuestAsync(ana, "device-killed-leaver", "Ana")).Account.Id;
            benId = (await TestBackend.NewGuestAsync(ben, "device-killed-winner", "Ben")).Account.Id;
            var ticket = await StartMatchAsync(ana, ben);

            ana.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = ticket });
            var end = await NextGameAsync(ben, BattleSimulation.BattleEnd);
            // Nothing comes between the packet's arrival and the kill, not even parsing, so the
            // child gets as little time as possible to write anything later.
            child.Kill9();
            // The child must have ended before a second backend opens the same data file.
            await child.WaitForExitAsync();
            using var result = JsonDocument.Parse(end);
            (anaCredits, benCredits) = (CreditsOf(result.RootElement, anaId), CreditsOf(result.RootElement, benId));
        }

        await using var backend = await TestBackend.StartAsync(o => o.DataFile = dataFile);
        // The child's accounts can't be read from here before the battle, so the sums start from
        // the default credit of a new guest.
        uint start = new LocalBackendOptions().StartingCredit;
        var (anaAfter, benAfter) = (backend.GetPlayer(anaId)!, backend.GetPlayer(benId)!);
        Assert.Equal((1, 0, start + (uint)benCredits), (benAfter.Status.Wins, benAfter.Status.Defeat, benAfter.Credit));
        Assert.Equal((0, 1, start + (uint)anaCredits), (anaAfter.Status.Wins, anaAfter.Status.Defeat, anaAfter.Credit));
    }

    /// <summary>
    /// Runs after the test method has disposed its backend, so the data file is no longer in use
    /// when the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, true);
}
