using Korvale.Engine;
using Korvale.Testing;
using OrvoClient;

namespace Orvo.Tests.Client;

public class ClientConnectionTests
{
    [Fact]
    public void UdpConnectWithTheKeyAdoptsThePeerAndASecondConnectReusesIt()
    {
        using var rig = new ClientRig();
        int connects = 0;
        rig.Client.OnSessionConnect += () => connects++;
        rig.Client.Boot(); // a second boot does nothing

        rig.ConnectUdp();
        Assert.Equal(SocketStatus.Connected, rig.Client.SessionSocketStatus);
        Assert.Equal(1, connects);
        Assert.True(rig.Await(rig.Client.UdpConnectAsync(ClientRig.ConnectTimeout)));
        Assert.Equal(1, connects);
        Assert.Equal(1, rig.Backend.UdpPeerCount);

        rig.Client.SetTCP(); // ignored while connected
        Assert.Equal(ConnType.Udp, rig.Client.ConnectionType);
        Assert.False(rig.Await(rig.Client.TcpConnectAsync(ClientRig.ConnectTimeout)));
    }

    [Fact]
    public void AWrongKeyTimesOutCountedInPollsAndLeavesNoLateSession()
    {
        using var rig = new ClientRig(key: "wrongkey");
        int connects = 0;
        rig.Client.OnSessionConnect += () => connects++;
        Task<bool> connect = rig.Client.UdpConnectAsync(300);

        // 300 ms in 15 ms polls is 20 passes, one per frame at 30 fps.
        for (int i = 0; i < 19; i++)
            rig.Step();
        Assert.False(connect.IsCompleted);
        rig.Step();
        Assert.True(connect.IsCompleted);
        Assert.False(rig.Await(connect));
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        Assert.True(rig.Logged("UDP Socket connect failed: Timeout", LogLevel.Error));
        Assert.False(rig.Logged("failed: UDP Socket"));
        for (int i = 0; i < 30; i++)
            rig.Step();
        Assert.Equal(0, connects);
    }

    [Fact]
    public async Task AHostThatDoesNotResolveFailsTheConnectInsteadOfTheConstruction()
    {
        using var harness = new Korvale.Testing.EngineHarness(1.0 / 30.0);
        var client = new OrvoClient.Client("no-such-host.invalid", 9090, FakeBackend.Key, "127.0.0.1", 1, FakeBackend.Key,
            "wss://127.0.0.1/ws", "https://127.0.0.1/api/v1/Data/", FakeBackend.Key, 10000, 60000, EngineClientHost.Create());
        client.Boot();
        Task<bool> connect = client.UdpConnectAsync(ClientRig.ConnectTimeout);
        harness.StepUntil(() => connect.IsCompleted, 100, "the connect to fail");
        Assert.True(connect.IsCompletedSuccessfully);
        Assert.False(await connect);
        Assert.True(harness.Logged("UDP Socket connect failed: ", LogLevel.Error));
        Assert.Equal(SocketStatus.Disconnected, client.SessionSocketStatus);
        client.Stop();
    }

    [Fact]
    public void WithUdpClosedTheTcpFallbackConnects()
    {
        using var rig = new ClientRig(udp: false);
        Assert.False(rig.Await(rig.Client.UdpConnectAsync(600)));
        Assert.False(rig.Await(rig.Client.TcpConnectAsync(ClientRig.ConnectTimeout))); // wrong channel: false at once

        rig.ConnectTcp();
        Assert.Equal(ConnType.Tcp, rig.Client.ConnectionType);
        Assert.True(rig.Client.IsSessionSocketConnected);
        Assert.False(rig.Await(rig.Client.UdpConnectAsync(ClientRig.ConnectTimeout)));
        rig.PumpUntil(() => rig.Backend.TcpClientCount == 1, "the backend to see the TCP client");
        // An idle TCP session is probed at the client's ping interval (the rig's 10 s), as the UDP one is pinged.
        var (timer, ticks) = KernelTcp.TimerOfLinkTo(rig.Backend.TcpPort);
        Assert.Equal("02", timer);
        Assert.InRange(ticks, 0, 1000);
    }

    [Fact]
    public void WithBothClosedEachConnectFailsAndLogs()
    {
        using var rig = new ClientRig(udp: false);
        rig.Backend.Dispose();
        Assert.False(rig.Await(rig.Client.UdpConnectAsync(300)));
        rig.Client.SetTCP();
        Assert.False(rig.Await(rig.Client.TcpConnectAsync(ClientRig.ConnectTimeout)));

        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        Assert.True(rig.Logged("TCP Socket connect failed: ", LogLevel.Error));
    }

    [Fact]
    public void LosingTheUdpPeerRaisesTheEventBeforeTheStatusChangesAndFailsWaiters()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.JoinRoom();
        var seen = new List<(SocketStatus, bool)>();
        rig.Client.OnSessionDisconnect += () => seen.Add((rig.Client.SessionSocketStatus, rig.Client.IsInGameRoom));
        rig.Client.OnSessionDisconnect += () => throw new InvalidOperationException("a broken subscriber");
        rig.Backend.Responder = _ => [];
        Task<sbyte> login = rig.Client.AuthenticateEmailAsync("a@b.c", "pw", false);
        rig.Received(2);

        rig.Backend.DropAll();
        Exception error = rig.Failure(login);

        Assert.Equal("Session socket is not connected", error.Message);
        Assert.Equal([(SocketStatus.Connected, false)], seen);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        Assert.True(rig.Logged("a broken subscriber", LogLevel.Error));

        // The loop survived the throwing subscriber: a new session works.
        rig.ConnectUdp();
        rig.AssertRenewWorks();
    }

    [Fact]
    public void LosingTheTcpLinkClearsTheRoomAndFailsWaiters()
    {
        using var rig = new ClientRig(udp: false);
        rig.ConnectTcp();
        rig.JoinRoom();
        rig.Backend.Responder = _ => [];
        Task<bool> leave = rig.Client.LeaveRoomAsync(Guid.NewGuid());
        rig.Received(2);

        rig.Backend.DropAll();
        Assert.Equal("Session socket is not connected", rig.Failure(leave).Message);
        Assert.False(rig.Client.IsInGameRoom);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        rig.Client.SetUDP();
        Assert.Equal(ConnType.Udp, rig.Client.ConnectionType);
    }

    // Raised once this client's own TCP transport has seen the server's close (the log is shared by every client
    // of the process, and one from an earlier test may still be closing).
    private static ManualResetEventSlim WatchTheClose(ClientRig rig)
    {
        var closed = new ManualResetEventSlim();
        rig.Client.TcpTransport.OnLog += (_, text) =>
        {
            if (text.StartsWith("TCP connection closed by the server", StringComparison.Ordinal)
                || text.StartsWith("TCP receive failed", StringComparison.Ordinal)
                || text.StartsWith("TCP connection ended", StringComparison.Ordinal))
                closed.Set();
        };
        return closed;
    }

    // The server's close has reached the transport's receive thread, with no frame stepped meanwhile: the events
    // it queued wait for the client's next poll.
    private static void WaitForTheCloseWithoutAFrame(ManualResetEventSlim closed) =>
        Assert.True(closed.Wait(TimeSpan.FromSeconds(20)), "the client's transport never saw the close");

    [Fact]
    public void ATcpLinkTheServerClosesAtOnceIsNeverLeftCountedAsConnected()
    {
        using var rig = new ClientRig(udp: false);
        var lost = new List<string>();
        rig.Client.OnConnectionLost += lost.Add;
        using ManualResetEventSlim closed = WatchTheClose(rig);
        rig.Client.SetTCP();
        Task<bool> connect = rig.Client.TcpConnectAsync(ClientRig.ConnectTimeout);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Backend.TcpClientCount == 0)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), "the server never accepted");
            Thread.Sleep(1);
        }
        rig.Backend.DropAll();
        WaitForTheCloseWithoutAFrame(closed);

        // A loopback connect may finish within the call, before the server even accepts: then the link was up
        // and its close is a lost session, told once. Finished after the close, it is a failed connect, told as
        // none. Either way nothing of that link counts as connected afterwards.
        bool connected = rig.Await(connect);
        rig.Harness.Step(10);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        Assert.Equal(connected ? 1 : 0, lost.Count);

        rig.ConnectTcp();
        rig.AssertRenewWorks();
    }

    [Fact]
    public void ARequestOnATcpLinkWhoseCloseIsNotPolledYetEndsTheSessionAtOnce()
    {
        using var rig = new ClientRig(udp: false);
        rig.ConnectTcp();
        var lost = new List<string>();
        rig.Client.OnConnectionLost += lost.Add;
        using ManualResetEventSlim closed = WatchTheClose(rig);
        rig.Backend.DropAll();
        WaitForTheCloseWithoutAFrame(closed);

        Task<bool> renew = rig.Client.RenewSessionAsync();
        // Told and ended within the call: a caller that tries again must find the socket gone, not connected.
        Assert.True(renew.IsFaulted);
        Assert.Equal("Session socket is not connected", renew.Exception!.InnerException!.Message);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        Assert.Single(lost);

        rig.Harness.Step(10);
        Assert.Single(lost);
        rig.ConnectTcp();
        rig.AssertRenewWorks();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisconnectEndsDisconnectedAndAReconnectWorks(bool tcp)
    {
        using var rig = new ClientRig();
        rig.Connect(tcp);
        Task disconnect = tcp ? rig.Client.TcpDisconnectAsync(ClientRig.ConnectTimeout) : rig.Client.UdpDisconnectAsync(ClientRig.ConnectTimeout);
        // The UDP library's own thread may finish the peer's shutdown before the call returns, so the
        // disconnect is either still under way or already done here.
        if (!tcp)
            Assert.Contains(rig.Client.SessionSocketStatus, new[] { SocketStatus.Disconnecting, SocketStatus.Disconnected });
        rig.Await(disconnect);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);

        rig.Connect(tcp);
        rig.AssertRenewWorks();
    }

    // With no time at all to wait, the end is either confirmed before the first poll (the library's own
    // threads may be that quick) or the wait times out; which one is up to the scheduler. Either way the
    // subscribers are told once and nothing is left half closed.
    [Fact]
    public void ADisconnectGivenNoTimeStillEndsDisconnectedSoAReconnectCanRun()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        int told = 0;
        rig.Client.OnSessionDisconnect += () => told++;
        rig.Await(rig.Client.UdpDisconnectAsync(0));

        Assert.Equal(1, told);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        rig.ConnectUdp();
        rig.AssertRenewWorks();
    }

    [Fact]
    public void UdpDisconnectWithoutAPeerEndsDisconnectedAtOnce()
    {
        using var rig = new ClientRig();
        Task disconnect = rig.Client.UdpDisconnectAsync(ClientRig.ConnectTimeout);
        Assert.True(disconnect.IsCompleted);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
    }

    [Fact]
    public void StopResetsTheSessionKeepsTheAccountAndFailsWaiters()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.Backend.Responder = f => f[0] == 30
            ? [rig.Frame((sbyte)30, 1, new OrvoClient.Api.Data.Account { Id = Guid.NewGuid(), Name = "Ann" })]
            : [];
        rig.Await(rig.Client.CreateAccountAsync("Ann", "ann", "a@b.c", "pw", "en", "", "", "", "", "", "", ""));
        rig.Client.Authenticate(ClientRig.NewSession(DateTime.Now.AddHours(1)));
        Task<bool> renew = rig.Client.RenewSessionAsync();

        rig.Client.Stop();

        Assert.True(renew.IsFaulted);
        Assert.Equal(SocketStatus.Disconnected, rig.Client.SessionSocketStatus);
        Assert.False(rig.Client.IsAuthenticated);
        Assert.False(rig.Client.IsInGameRoom);
        Assert.True(rig.Client.IsSessionExpired);
        Assert.Equal(Guid.Empty, rig.Client.Session.Token);
        Assert.Equal("Ann", rig.Client.Account.Name);
    }

    public static TheoryData<bool, int, bool, bool> ExpiryCases => new()
    {
        // authenticated, expiry in minutes from now, in a room, expired
        { false, 60, false, true },
        { true, 60, false, false },
        { true, -1, false, true },
        { true, -1, true, false },
    };

    [Theory]
    [MemberData(nameof(ExpiryCases))]
    public void SessionExpiryFollowsLoginClockAndRoom(bool authenticated, int minutes, bool inRoom, bool expired)
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        if (inRoom)
            rig.JoinRoom();
        if (authenticated)
            rig.Client.Authenticate(ClientRig.NewSession(DateTime.Now.AddMinutes(minutes)));
        Assert.Equal(expired, rig.Client.IsSessionExpired);
        rig.Client.Deauthenticate();
        Assert.True(rig.Client.IsSessionExpired);
    }
}
