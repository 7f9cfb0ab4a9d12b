/*
 * Runs the TCP message client against a real loopback listener, with the test holding the server's
 * socket. The client reports connects, messages and disconnects through a queue that the tests
 * drain in order, so a test that cares about later events first takes the Connected one. Sends are
 * checked by the raw bytes that reach the server. Because the transport works on its own threads,
 * waits for its events are bounded at ten seconds.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using OrvoClient;
using OrvoClient.Transport;

namespace Orvo.Tests.Client;

public sealed class TcpMessageClientTests : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly TcpMessageClient m_Client = new();
    private readonly List<(CLogLevel Level, string Text)> m_Log = [];
    private Socket? m_Server;

    public TcpMessageClientTests()
    {
        m_Listener.Start();
        // The handler can run on a transport thread while the test reads the list, so both sides
        // lock it.
        m_Client.OnLog += (level, text) => { lock (m_Log) m_Log.Add((level, text)); };
    }

    private int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public void Dispose()
    {
        m_Client.Dispose();
        m_Server?.Dispose();
        m_Listener.Stop();
    }

    /// <summary>
    /// Leaves a Connected event in the queue for the caller to take. The accept is started before
    /// the connect, and the receive timeout turns missing bytes into a failure instead of a hang.
    /// </summary>
    private async Task<Socket> ConnectAsync()
    {
        Task<Socket> accept = m_Listener.AcceptSocketAsync();
        await m_Client.ConnectAsync("127.0.0.1", Port);
        m_Server = await accept.WaitAsync(TimeSpan.FromSeconds(10));
        m_Server.ReceiveTimeout = 10000;
        return m_Server;
    }

    // The transport's threads run on their own; wait for them with a bound and fail clearly.
    private static void Eventually(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);
    }

    private TcpEvent NextEvent()
    {
        // Taking the event is part of the polled condition, so a successful wait has already
        // removed it from the queue.
        TcpEvent item = default;
        Eventually(() => m_Client.TryTakeEvent(out item), "a transport event");
        return item;
    }

    private static byte[] ReceiveExactly(Socket socket, int count)
    {
        byte[] buffer = new byte[count];
        // The stream must not own the socket, or disposing it would close the connection the test
        // still uses.
        using var stream = new NetworkStream(socket, ownsSocket: false);
        stream.ReadExactly(buffer);
        return buffer;
    }

    // Idle plus the unanswered probes must cover the whole silence allowed, never end the link sooner.
    [Theory]
    [InlineData(1000, 5000, 1, 4)]
    [InlineData(10000, 60000, 10, 5)]
    [InlineData(1500, 5000, 2, 2)]
    [InlineData(1000, 500, 1, 1)]
    [InlineData(0, 5000, 0, 0)]
    public void TheKeepAliveCoversTheSilenceAllowed(int keepAliveMs, int deadAfterMs, int seconds, int probes) =>
        Assert.Equal((seconds, probes), TcpMessageClient.KeepAlivePlan(keepAliveMs, deadAfterMs));

    // The kernel's own view of the link: an idle link of a client with a keep-alive runs the keep-alive timer
    // (timer kind 2 in /proc/net/tcp6), due within its first second; one without runs no timer at all.
    [Theory]
    [InlineData(1000, 5000, true)]
    [InlineData(0, 0, false)]
    public async Task AnIdleLinkIsProbedOnlyWithAKeepAlive(int keepAliveMs, int deadAfterMs, bool probed)
    {
        using var client = new TcpMessageClient(keepAliveMs, deadAfterMs);
        Task<Socket> accept = m_Listener.AcceptSocketAsync();
        await client.ConnectAsync("127.0.0.1", Port);
        using Socket server = await accept.WaitAsync(TimeSpan.FromSeconds(10));

        // The lookup goes by remote port, and only the client's end of the link has the listener's
        // port as its remote one, so this reads the client's timer.
        var (kind, ticks) = KernelTcp.TimerOfLinkTo(Port);
        Assert.Equal(probed ? "02" : "00", kind);
        // Ticks are hundredths of a second, so 100 is the whole 1000 ms keep-alive.
        if (probed)
            Assert.InRange(ticks, 0, 100);
    }

    [Fact]
    public async Task ConnectQueuesConnectedAndSendsFramedMessages()
    {
        Socket server = await ConnectAsync();

        Assert.True(m_Client.IsConnected);
        Assert.False(m_Client.IsConnecting);
        Assert.True(m_Client.SocketConnected);
        Assert.Equal(new TcpEvent(TcpEventType.Connected, null), NextEvent());

        Assert.True(m_Client.Send([5, 6]));
        Assert.True(m_Client.Send([]));
        // Two frames back to back: length 2 with its two bytes, then an empty message that is
        // nothing but four zero header bytes.
        Assert.Equal(new byte[] { 0, 0, 0, 2, 5, 6, 0, 0, 0, 0 }, ReceiveExactly(server, 10));
    }

    [Fact]
    public async Task InboundMessagesArriveWholeEvenWhenWrittenInPieces()
    {
        Socket server = await ConnectAsync();
        NextEvent();
        byte[] wire = [.. TcpFraming.Frame([1, 2, 3]), .. TcpFraming.Frame([]), .. TcpFraming.Frame([9])];
        // One byte per send lets headers and bodies arrive in pieces, so the client has to join
        // them across reads.
        foreach (byte b in wire)
            server.Send([b]);

        Assert.Equal(new byte[] { 1, 2, 3 }, NextEvent().Data);
        TcpEvent empty = NextEvent();
        Assert.Equal(TcpEventType.Data, empty.Type);
        Assert.Empty(empty.Data!);
        Assert.Equal(new byte[] { 9 }, NextEvent().Data);
    }

    [Fact]
    public async Task AnOversizedSendIsRefusedAndNothingReachesTheWire()
    {
        Socket server = await ConnectAsync();

        Assert.False(m_Client.Send(new byte[65537]));
        Assert.True(m_Client.Send(new byte[65536]));
        // The first header to arrive is that of the second send. Had any part of the refused
        // message been written, these four bytes would not read 65536.
        byte[] header = ReceiveExactly(server, 4);
        Assert.Equal(65536, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.True(m_Client.IsConnected);
        lock (m_Log)
            Assert.Contains(m_Log, l => l.Level == CLogLevel.Error && l.Text.Contains("65537"));
    }

    [Fact]
    public async Task AnOversizedInboundLengthEndsTheConnection()
    {
        Socket server = await ConnectAsync();
        NextEvent();
        // A header of 0x00010001 announces 65,537 bytes, one over the limit; the client must drop
        // the link without waiting for a body.
        server.Send([0, 1, 0, 1]);

        Assert.Equal(TcpEventType.Disconnected, NextEvent().Type);
        Assert.False(m_Client.IsConnected);
        Assert.False(m_Client.Send([1]));
        Assert.Equal(0, server.Receive(new byte[1])); // the client closed its side
    }

    [Fact]
    public async Task ServerCloseAndLocalDisconnectEachQueueOneDisconnectedEvent()
    {
        Socket server = await ConnectAsync();
        NextEvent();
        server.Shutdown(SocketShutdown.Both);
        Assert.Equal(TcpEventType.Disconnected, NextEvent().Type);
        // Disconnecting after the server has closed must leave the client able to connect again.
        m_Client.Disconnect();

        await ConnectAsync();
        Assert.Equal(TcpEventType.Connected, NextEvent().Type);
        m_Client.Disconnect();
        // The second call finds the link already down and must not queue another event, which the
        // zero count below confirms.
        m_Client.Disconnect();
        Assert.Equal(TcpEventType.Disconnected, NextEvent().Type);
        Assert.Equal(0, m_Client.EventCount);
        Assert.False(m_Client.SocketConnected);
    }

    [Fact]
    public async Task ANewConnectDropsEventsLeftFromTheOldConnection()
    {
        Socket first = await ConnectAsync();
        first.Send(TcpFraming.Frame([1]));
        // Two events are the untaken Connected and the data message; waiting for both makes sure
        // that there is something stale to drop.
        Eventually(() => m_Client.EventCount == 2, "the stale data event");
        m_Client.Disconnect();

        await ConnectAsync();
        // Had the old events survived, the stale data or disconnect would still be in the queue
        // after this one.
        Assert.Equal(TcpEventType.Connected, NextEvent().Type);
        Assert.Equal(0, m_Client.EventCount);
    }

    [Fact]
    public async Task ARefusedConnectFailsAndLeavesTheClientIdle()
    {
        // Read before the stop, since the listener reports its actual port only while it is
        // running. With the listener gone, a connect to that port is refused.
        int port = Port;
        m_Listener.Stop();

        await Assert.ThrowsAsync<SocketException>(() => m_Client.ConnectAsync("127.0.0.1", port));
        Assert.False(m_Client.IsConnecting);
        Assert.False(m_Client.IsConnected);
        // A failed connect is reported by the exception alone, with no event queued.
        Assert.Equal(0, m_Client.EventCount);
        Assert.False(m_Client.Send([1]));
    }
}
