using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using OrvoClient;
using OrvoClient.Transport;

namespace Orvo.Tests.Client;

public sealed class TcpMessageClientTests : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly TcpMessageClient m_client = new();
    private readonly List<(CLogLevel Level, string Text)> m_log = [];
    private Socket? m_server;

    public TcpMessageClientTests()
    {
        m_listener.Start();
        m_client.OnLog += (level, text) => { lock (m_log) m_log.Add((level, text)); };
    }

    private int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        m_client.Dispose();
        m_server?.Dispose();
        m_listener.Stop();
    }

    private async Task<Socket> ConnectAsync()
    {
        Task<Socket> accept = m_listener.AcceptSocketAsync();
        await m_client.ConnectAsync("127.0.0.1", Port);
        m_server = await accept.WaitAsync(TimeSpan.FromSeconds(10));
        m_server.ReceiveTimeout = 10000;
        return m_server;
    }

    // The transport's threads run on their own; wait for them with a bound and fail clearly.
    private static void Eventually(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);
    }

    private TcpEvent NextEvent()
    {
        TcpEvent item = default;
        Eventually(() => m_client.TryTakeEvent(out item), "a transport event");
        return item;
    }

    private static byte[] ReceiveExactly(Socket socket, int count)
    {
        byte[] buffer = new byte[count];
        using var stream = new NetworkStream(socket, ownsSocket: false);
        stream.ReadExactly(buffer);
        return buffer;
    }

    [Fact]
    public async Task Connect_queues_connected_and_sends_framed_messages()
    {
        Socket server = await ConnectAsync();

        Assert.True(m_client.IsConnected);
        Assert.False(m_client.IsConnecting);
        Assert.True(m_client.SocketConnected);
        Assert.Equal(new TcpEvent(TcpEventType.Connected, null), NextEvent());

        Assert.True(m_client.Send([5, 6]));
        Assert.True(m_client.Send([]));
        Assert.Equal(new byte[] { 0, 0, 0, 2, 5, 6, 0, 0, 0, 0 }, ReceiveExactly(server, 10));
    }

    [Fact]
    public async Task Inbound_messages_arrive_whole_even_when_written_in_pieces()
    {
        Socket server = await ConnectAsync();
        NextEvent();
        byte[] wire = [.. TcpFraming.Frame([1, 2, 3]), .. TcpFraming.Frame([]), .. TcpFraming.Frame([9])];
        foreach (byte b in wire)
            server.Send([b]);

        Assert.Equal(new byte[] { 1, 2, 3 }, NextEvent().Data);
        TcpEvent empty = NextEvent();
        Assert.Equal(TcpEventType.Data, empty.Type);
        Assert.Empty(empty.Data!);
        Assert.Equal(new byte[] { 9 }, NextEvent().Data);
    }

    [Fact]
    public async Task An_oversized_send_is_refused_and_nothing_reaches_the_wire()
    {
        Socket server = await ConnectAsync();

        Assert.False(m_client.Send(new byte[65537]));
        Assert.True(m_client.Send(new byte[65536]));
        byte[] header = ReceiveExactly(server, 4);
        Assert.Equal(65536, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.True(m_client.IsConnected);
        lock (m_log)
            Assert.Contains(m_log, l => l.Level == CLogLevel.Error && l.Text.Contains("65537"));
    }

    [Fact]
    public async Task An_oversized_inbound_length_ends_the_connection()
    {
        Socket server = await ConnectAsync();
        NextEvent();
        server.Send([0, 1, 0, 1]);

        Assert.Equal(TcpEventType.Disconnected, NextEvent().Type);
        Assert.False(m_client.IsConnected);
        Assert.False(m_client.Send([1]));
        Assert.Equal(0, server.Receive(new byte[1])); // the client closed its side
    }

    [Fact]
    public async Task Server_close_and_local_disconnect_each_queue_one_disconnected_event()
    {
        Socket server = await ConnectAsync();
        NextEvent();
        server.Shutdown(SocketShutdown.Both);
        Assert.Equal(TcpEventType.Disconnected, NextEvent().Type);
        m_client.Disconnect();

        await ConnectAsync();
        Assert.Equal(TcpEventType.Connected, NextEvent().Type);
        m_client.Disconnect();
        m_client.Disconnect();
        Assert.Equal(TcpEventType.Disconnected, NextEvent().Type);
        Assert.Equal(0, m_client.EventCount);
        Assert.False(m_client.SocketConnected);
    }

    [Fact]
    public async Task A_new_connect_drops_events_left_from_the_old_connection()
    {
        Socket first = await ConnectAsync();
        first.Send(TcpFraming.Frame([1]));
        Eventually(() => m_client.EventCount == 2, "the stale data event");
        m_client.Disconnect();

        await ConnectAsync();
        Assert.Equal(TcpEventType.Connected, NextEvent().Type);
        Assert.Equal(0, m_client.EventCount);
    }

    [Fact]
    public async Task A_refused_connect_fails_and_leaves_the_client_idle()
    {
        int port = Port;
        m_listener.Stop();

        await Assert.ThrowsAsync<SocketException>(() => m_client.ConnectAsync("127.0.0.1", port));
        Assert.False(m_client.IsConnecting);
        Assert.False(m_client.IsConnected);
        Assert.Equal(0, m_client.EventCount);
        Assert.False(m_client.Send([1]));
    }
}
