/*
 * Checks which channel the connection manager ends on, what the player is shown when no channel
 * connects, and when its client stops. The rig either comes with a backend and a manager, or with
 * neither; in the second case the test writes its endpoints into Settings and adds the component
 * itself. Tasks run to their end through the rig's Await, and a destroyed component is checked
 * after one Step.
 */
using System.Net;
using System.Net.Sockets;
using Korvale.Engine;
using Korvale.Managers;
using Korvale.Tests.Support;
using OrvoClient;

namespace Korvale.Tests.Services.Connection;

public sealed class ConnectionManagerTests
{
    private const string NoConnection = "Couldn't establish a connection with the server.";

    [Fact]
    public void TheClientIsBuiltFromTheBackendSettingsWithTimesInMilliseconds()
    {
        using var rig = GameRig.LoginManagers();
        Client client = rig.Orvo;
        Assert.Equal(rig.Backend.UdpPort, client.UDPPort);
        Assert.Equal(rig.Backend.TcpPort, client.TCPPort);
        Assert.Equal(rig.Backend.ConnectionKey, client.UDPKey);
        Assert.Equal(rig.Backend.ConnectionKey, client.WebKey);
        Assert.Equal(rig.Backend.HttpsBaseAddress, client.WebHost);
        // Compared with a literal, not with the rig's backend, so a change of scheme, port or path
        // in the default address fails here.
        Assert.Equal("wss://127.0.0.1:8443/ws", client.WebSocketHost);
        // The setting is in seconds and the client takes milliseconds: a setting of 5 must arrive
        // as 5000.
        Assert.Equal(BackendSettings.PingIntervalSeconds * 1000, client.PingInterval);
        Assert.Equal(BackendSettings.DisconnectTimeoutSeconds * 1000, client.Timeout);
        // Building the client must not connect it; that is left to StartConnectionAsync.
        Assert.False(client.IsSessionSocketConnected);
    }

    [Fact]
    public void ConnectsOverUdpAndAConnectedSocketIsLeftAsItIs()
    {
        using var rig = GameRig.LoginManagers();
        var connects = 0;
        // Set before the connect so that the first one is counted; a count that is still 1 at the
        // end shows the second call opened nothing.
        rig.Connection!.OnConnect = () => connects++;
        rig.Connect();
        Assert.Equal(ConnType.Udp, rig.Orvo.ConnectionType);
        Assert.Equal(1, connects);

        Task<bool> again = rig.Connection.StartConnectionAsync();
        // Already connected: done at once, without a connect of either channel.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(rig.Await(again, maxFrames: 0));
        Assert.Equal(ConnType.Udp, rig.Orvo.ConnectionType);
        Assert.Equal(1, connects);
        Assert.Null(rig.PopupView.Error);
    }

    [Fact]
    public void FallsBackToTcpWhenUdpCannotConnect()
    {
        using var rig = GameRig.LoginManagers();
        // Closed before the attempt, so UDP has nobody to answer while the TCP port still does. A
        // fallback that works is no failure, hence no error popup below.
        rig.Backend.CloseUdp();
        Assert.True(rig.Await(rig.Connection!.StartConnectionAsync()));
        Assert.Equal(ConnType.Tcp, rig.Orvo.ConnectionType);
        Assert.True(rig.Orvo.IsSessionSocketConnected);
        Assert.Null(rig.PopupView.Error);
    }

    [Fact]
    public void WhenNeitherChannelConnectsThePlayerIsToldAndTheChannelIsTcp()
    {
        using var rig = GameRig.LoginManagers(backend: false, connection: false);
        // Held for the test, so no other program can take them: nothing answers on either.
        using Socket tcp = ReservedTcpPort();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Port 0 let the system pick, so the real numbers are read back from the sockets. They go
        // into Settings before AddComponent, because the manager builds its client from them.
        Settings.Set(BackendSettings.UdpPortKey, ((IPEndPoint)udp.Client.LocalEndPoint!).Port);
        Settings.Set(BackendSettings.TcpPortKey, ((IPEndPoint)tcp.LocalEndPoint!).Port);
        var manager = rig.Harness.CreateObject("Connection").AddComponent<ConnectionManager>();

        Assert.False(rig.Await(manager.StartConnectionAsync()));
        Assert.True(rig.PopupView.LossShown);
        Assert.Equal(NoConnection, rig.Popup.promptMessage!.Text);
        // TCP is tried last, and a failed attempt leaves the client on it instead of going back to
        // UDP.
        Assert.Equal(ConnType.Tcp, manager.Orvo!.ConnectionType);
        Assert.False(manager.Orvo.IsSessionSocketConnected);

        // Its button leads back (here to the login screen, which connects again); it never quits.
        rig.PressLossButton();
        Assert.False(rig.Harness.Engine.App.IsQuitRequested);
        Assert.False(manager.Loss.IsActive);
    }

    [Fact]
    public void AHostThatDoesNotResolveIsAFailedConnectionNotAnError()
    {
        using var rig = GameRig.LoginManagers(backend: false, connection: false);
        // The .invalid ending is reserved and never resolves, whatever the network. Both hosts are
        // replaced, or the TCP fallback could still connect.
        Settings.Set(BackendSettings.UdpHostKey, "no-such-host.invalid");
        Settings.Set(BackendSettings.TcpHostKey, "no-such-host.invalid");
        var manager = rig.Harness.CreateObject("Connection").AddComponent<ConnectionManager>();

        // An exception from the name lookup would come out of Await; a plain false shows the
        // manager turned it into a failed connection.
        Assert.False(rig.Await(manager.StartConnectionAsync()));
        Assert.True(rig.PopupView.LossShown);
    }

    [Fact]
    public void ASecondManagerBuildsNothingAndLeavesTheFirstClientAlone()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        Client first = rig.Orvo;

        var copy = rig.Harness.CreateObject("Login scene copy").AddComponent<ConnectionManager>();
        // The copy has no client from the start, but it is gone only after the next step, so the
        // two checks stand on either side of it.
        Assert.Null(copy.Orvo);
        rig.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, ConnectionManager.Instance!.Orvo);
        Assert.True(first.IsSessionSocketConnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisconnectClosesTheChannelInUse(bool tcp)
    {
        using var rig = GameRig.LoginManagers();
        // Has to come before Connect: the TCP case is reached through the fallback, not by
        // choosing a channel.
        if (tcp)
            rig.Backend.CloseUdp();
        rig.Connect();
        Assert.Equal(tcp ? ConnType.Tcp : ConnType.Udp, rig.Orvo.ConnectionType);
        var disconnects = 0;
        rig.Connection!.OnDisconnect = () => disconnects++;

        rig.Await(rig.Connection.Disconnect());
        Assert.False(rig.Orvo.IsSessionSocketConnected);
        Assert.Equal(SocketStatus.Disconnected, rig.Orvo.SessionSocketStatus);
        // The reliable-UDP link reports its end; the TCP one has no such event.
        Assert.Equal(tcp ? 0 : 1, disconnects);
    }

    [Fact]
    public void DestroyingTheManagerStopsItsClient()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        // Kept in a local so that the client can still be checked once its manager is destroyed.
        Client client = rig.Orvo;
        Component.Destroy(rig.Connection!);
        rig.Step();
        Assert.False(client.IsSessionSocketConnected);
        Assert.Null(ConnectionManager.Instance);
    }

    // Bound but not listening: a connect to it is refused.
    private static Socket ReservedTcpPort()
    {
        // The caller owns the socket and must hold it for the whole test, since disposing it frees
        // the port for others.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
