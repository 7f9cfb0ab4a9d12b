using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Wire;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

/// <summary>
/// A backend process attacked from outside as a hostile local process would: more connections than it
/// has descriptors, thousands that never sign in, a thousand that never read. It stays up, and its
/// players go on.
/// </summary>
public sealed class ExhaustionTests
{
    public static TheoryData<int, int> Limits => new()
    {
        { 420, 420 },
        { 1024, 1024 },
        // A low soft limit under a higher hard one is raised at start.
        { 512, 2048 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task ABackendWhoseDescriptorsAreExhaustedFromOutsideStaysUpAndItsPlayersPlayOn(int soft, int hard)
    {
        await using var child = await ChildBackend.StartAsync(soft, hard);
        Assert.Equal((hard, hard), child.DescriptorLimits());
        await using var player = await Player.StartAsync(child, "device-stays");

        // Twice as many connections as the process may have descriptors, half of them on the HTTPS
        // port, with random datagrams on the UDP port besides.
        var held = new List<Socket>();
        try
        {
            for (int i = 0; i < 2 * hard; i++)
            {
                try
                {
                    held.Add(await RawConnectAsync(i % 2 == 0 ? child.TcpPort : PortOf(child.HttpsBaseAddress)));
                }
                catch (SocketException)
                {
                    // Refused at once: the server had no room for it.
                }
                Assert.False(child.HasExited, child.Output);
            }
            using (var udp = new UdpClient())
            {
                var random = new Random(5);
                for (int i = 0; i < 300; i++)
                {
                    var datagram = new byte[random.Next(1, 200)];
                    random.NextBytes(datagram);
                    await udp.SendAsync(datagram, new IPEndPoint(IPAddress.Loopback, child.UdpPort));
                }
            }
            // Every held connection has been seen by the server: a late accept cannot change what follows.
            await Until(() => child.OpenDescriptors() >= hard / 4);

            await player.PlayOnAsync();
            Assert.False(child.HasExited, child.Output);
            Assert.InRange(child.OpenDescriptors(), 1, hard - 1);
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }

        await player.PlayOnAsync();
        await using var late = await child.ConnectTcpAsync();
        var (_, session) = await TestBackend.NewGuestAsync(late, "device-late", "Lat");
        using (var web = child.Https())
            Assert.Equal(ResponseCode.Success, (sbyte)(await web.GetAsync("ReadAccount", session.Token))[0]);
        var (udpLate, accepted) = await UdpWireClient.ConnectAsync(child.Host, child.UdpPort, child.ConnectionKey);
        await using (udpLate)
        {
            Assert.True(accepted);
            await TestBackend.SignInDeviceAsync(udpLate, "device-late");
        }
        Assert.False(child.HasExited, child.Output);
        Assert.DoesNotContain("Out of memory", child.Output, StringComparison.Ordinal);
        // The UDP library's complaints about the datagrams went into the bounded log, not the console.
        Assert.DoesNotContain("[NM]", child.Output, StringComparison.Ordinal);
        Assert.Contains("UDP library:", await File.ReadAllTextAsync(child.LogFile));
    }

    [Fact]
    public async Task APlayerIsServedWhileThousandsOfConnectionsFromOtherLoopbackAddressesNeverSignIn()
    {
        await using var child = await ChildBackend.StartAsync();
        var held = new List<Socket>();
        try
        {
            // 4,096 connections from 127.0.0.2, 127.0.0.3 and so on (they are the same machine).
            for (int i = 0; i < 4096; i++)
                held.Add(await RawConnectAsync(child.TcpPort, IPAddress.Parse($"127.0.0.{2 + i / 1024}")));
            await Until(() => child.OpenDescriptors() >= 2048);

            await using var tcp = await child.ConnectTcpAsync();
            var (_, session) = await TestBackend.NewGuestAsync(tcp, "device-good", "Goo");
            var (udp, accepted) = await UdpWireClient.ConnectAsync(child.Host, child.UdpPort, child.ConnectionKey);
            await using (udp)
            {
                Assert.True(accepted);
                await TestBackend.SignInDeviceAsync(udp, "device-good");
            }
            using var web = child.Https();
            Assert.Equal(ResponseCode.Success, (sbyte)(await web.GetAsync("ReadAccount", session.Token))[0]);
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
    }

    [Fact]
    public async Task MemoryComesBackOnceAThousandClientsThatReadNothingAreDropped()
    {
        await using var child = await ChildBackend.StartAsync();
        // A first round warms what the runtime keeps for good (code, pools); what it leaves is the baseline.
        await FloodWithNonReadersAsync(child, 100);
        long baseline = child.ResidentBytes();

        long peak = await FloodWithNonReadersAsync(child, 1000);

        // Bounded while they were there, and given back once they are gone.
        Assert.InRange(peak - baseline, long.MinValue, 256L << 20);
        await using var tcp = await child.ConnectTcpAsync();
        await TestBackend.NewGuestAsync(tcp, "device-after", "Aft");
        await Until(() => child.ResidentBytes() < baseline + (64L << 20), tries: 600);
    }

    [Fact]
    public async Task OnePlayerFloodingItsMatchWithUnreadableCastsCannotRotateTheLogAway()
    {
        await using var child = await ChildBackend.StartAsync();
        await using var player = await Player.StartAsync(child, "device-loud");

        // Some 15 MB of warnings if each were written: more than the 10 MB log file holds.
        for (int i = 0; i < 100_000; i++)
            player.SendGame(BattleSimulation.EnqueueAbility, "not json " + i);
        await player.PlayOnAsync();

        Assert.False(File.Exists(child.LogFile + ".1"));
        var lines = await File.ReadAllLinesAsync(child.LogFile);
        Assert.InRange(lines.Count(l => l.Contains(player.Id.ToString("D"), StringComparison.Ordinal)), 1, BackendLog.WarningsPerSourcePerMinute + 1);
    }

    // Clients that sign in to nothing and send requests without ever reading a reply, all at once,
    // until the server has dropped every one of them; yields the highest resident memory seen.
    private static async Task<long> FloodWithNonReadersAsync(ChildBackend child, int count)
    {
        int before = child.OpenDescriptors();
        var request = new byte[5 * 10_000];
        for (int i = 0; i < request.Length; i += 5)
        {
            request[i + 3] = 1;
            request[i + 4] = unchecked((byte)RequestCode.UpdateWallet);
        }
        var sockets = new List<Socket>();
        long peak = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };
                await socket.ConnectAsync(IPAddress.Loopback, child.TcpPort).WaitAsync(WireClient.Wait);
                sockets.Add(socket);
            }
            var writes = sockets.Select(async socket =>
            {
                try
                {
                    await socket.SendAsync(request);
                }
                catch (SocketException)
                {
                    // Dropped while still sending: that is the point.
                }
            }).ToList();
            // The server drops each one as its replies pile up; its descriptors tell when all are gone.
            for (int i = 0; i < 1200 && child.OpenDescriptors() > before + 16; i++)
            {
                peak = Math.Max(peak, child.ResidentBytes());
                await Task.Delay(50);
            }
            Assert.True(child.OpenDescriptors() <= before + 16, "some clients that read nothing were never dropped");
            await Task.WhenAll(writes).WaitAsync(WireClient.Wait);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
        return Math.Max(peak, child.ResidentBytes());
    }

    private static int PortOf(string address) => new Uri(address).Port;

    private static async Task<Socket> RawConnectAsync(int port, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port).WaitAsync(WireClient.Wait);
        return socket;
    }

    private static async Task Until(Func<bool> condition, int tries = 300)
    {
        for (int i = 0; i < tries && !condition(); i++)
            await Task.Delay(100);
        Assert.True(condition());
    }

    /// <summary>A signed-in player in a match against the computer.</summary>
    private sealed class Player : IAsyncDisposable
    {
        private readonly TcpWireClient m_Client;
        private Guid m_Ticket;

        private Player(TcpWireClient client) => m_Client = client;

        public Guid Id { get; private init; }

        public void SendGame(sbyte code, string text = "") => m_Client.SendRaw(Bytes.GamePacket(m_Ticket, code, text));

        public static async Task<Player> StartAsync(ChildBackend child, string device)
        {
            var client = await child.ConnectTcpAsync();
            var (account, session) = await TestBackend.NewGuestAsync(client, device, "Pla");
            using var web = child.Https();
            var match = new BytesSerializer().Deserialize<MatchAiReply>((await web.RpcAsync(session.Token, "MatchAI"))[1..]);
            client.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
            await client.ExpectAsync<RoomData>(RequestCode.JoinRoom);
            client.SendRaw(Bytes.GamePacket(match.Ticket, BattleSimulation.BattleSetup));
            client.SendRaw(Bytes.GamePacket(match.Ticket, BattleSimulation.SceneLoaded));
            var player = new Player(client) { Id = account.Id, m_Ticket = match.Ticket };
            await player.NextStateAsync();
            return player;
        }

        /// <summary>States keep coming, and the session is renewed on the same connection.</summary>
        public async Task PlayOnAsync()
        {
            await NextStateAsync();
            await NextStateAsync();
            m_Client.Send(RequestCode.RenewSession);
            for (int i = 0; i < 500; i++)
            {
                var frame = await m_Client.NextFrameAsync();
                if ((sbyte)frame[0] == RequestCode.RenewSession)
                {
                    Assert.Equal(ResponseCode.Success, (sbyte)frame[1]);
                    return;
                }
            }
            Assert.Fail("no renewal among the next 500 frames");
        }

        private async Task NextStateAsync()
        {
            for (int i = 0; i < 500; i++)
            {
                var frame = await m_Client.NextFrameAsync();
                if (frame.Length >= 2 && frame[0] == 0 && (sbyte)frame[1] == BattleSimulation.BattleState)
                    return;
            }
            Assert.Fail("no battle state among the next 500 frames");
        }

        public ValueTask DisposeAsync() => m_Client.DisposeAsync();
    }
}
