using OrvoClient.Transport;

namespace OrvoClient;

// Connects and disconnects of the session socket, and the socket loop that pumps both transports.
public sealed partial class Client
{
    /// <summary>
    /// One pass of the socket loop: pumps the selected transport and checks the reply time-outs. Every pass
    /// ends with a wait of m_wait ms of game time that resumes in the frame context of a later frame, so it
    /// costs at most one pass a frame. The wait is a reused callback posted to the main thread rather than
    /// a new delay per pass: the loop runs every frame of the run and must not allocate.
    /// </summary>
    private void SocketLoopPass()
    {
        if (!m_udp.IsRunning || m_Stopped)
            return;
        SocketLoopPasses++;
        try
        {
            m_Channel.Poll(ConnectionType);
            CheckReplyTimeouts();
        }
        catch (Exception e)
        {
            CLogger.LogError("Socket loop pass failed: " + e);
        }
        ScheduleNextPass();
    }

    // The TCP link is gone: the room and every waiting request go with it, as when the UDP peer is lost.
    // A link that was in use and not closed by us is a lost connection.
    private void OnTcpLinkLost()
    {
        bool lost = SessionSocketStatus == SocketStatus.Connected;
        IsInGameRoom = false;
        SessionSocketStatus = SocketStatus.Disconnected;
        if (lost)
            Raise(OnConnectionLost, "the TCP link ended", nameof(OnConnectionLost));
        FailAllTasks();
    }

    /// <summary>
    /// Ends the session socket from this side (its stream can no longer be trusted): the link is closed at
    /// once, the room flag cleared, <see cref="OnConnectionLost"/> raised and every waiter failed. The next
    /// connect starts afresh.
    /// </summary>
    public void DropSession(string reason) => LoseSession(reason, long.MinValue);

    private void LoseSession(string reason, long overdueAtMs)
    {
        bool wasConnected = SessionSocketStatus == SocketStatus.Connected;
        try
        {
            m_Channel.DropUdpSession();
            if (ConnectionType == ConnType.Tcp)
                m_tcp.Disconnect();
        }
        catch (Exception e)
        {
            CLogger.LogError("Socket disconnection failed: " + e.Message);
        }
        IsInGameRoom = false;
        SessionSocketStatus = SocketStatus.Disconnected;
        if (wasConnected)
            Raise(OnConnectionLost, reason, nameof(OnConnectionLost));
        FailAllTasks(overdueAtMs);
    }

    /// <summary>Connects the session socket over UDP (channel Udp only); false on failure or after <paramref name="timeout"/> ms counted in 15 ms polls. Never throws.</summary>
    public async Task<bool> UdpConnectAsync(int timeout)
    {
        if (ConnectionType != ConnType.Udp)
            return false;
        try
        {
            await PollWhileAsync(() => SessionSocketStatus is SocketStatus.Connecting or SocketStatus.Disconnecting,
                timeout, "Timeout");
            if (SessionSocketStatus == SocketStatus.Connected)
                return true;

            SessionSocketStatus = SocketStatus.Connecting;
            m_udpEndPoint ??= UdpChannel.MakeEndPoint(UDPHost, UDPPort);
            m_Channel.ConnectUdp(UDPHost, UDPPort, UDPKey);
            await PollWhileAsync(() => !m_Channel.HasUdpSession, timeout, "Timeout");
            m_Channel.EndPendingUdpConnect();
            SessionSocketStatus = SocketStatus.Connected;
            return true;
        }
        catch (Exception e)
        {
            SessionSocketStatus = SocketStatus.Disconnected;
            CancelPendingUdpConnect();
            CLogger.LogError("UDP Socket connect failed: " + e.Message);
            return false;
        }
    }

    // A connect given up on must not turn into a session later on its own.
    private void CancelPendingUdpConnect()
    {
        try
        {
            m_Channel.CancelPendingUdpConnect();
        }
        catch (Exception e)
        {
            CLogger.LogError("UDP Socket connect failed: " + e.Message);
        }
    }

    /// <summary>Connects the session socket over TCP (channel Tcp only); false on failure or time-out. Never throws.</summary>
    public async Task<bool> TcpConnectAsync(int timeout)
    {
        if (ConnectionType != ConnType.Tcp)
            return false;
        try
        {
            await PollWhileAsync(() => SessionSocketStatus is SocketStatus.Connecting or SocketStatus.Disconnecting,
                timeout, "Timeout");
            if (SessionSocketStatus == SocketStatus.Connected)
                return true;

            SessionSocketStatus = SocketStatus.Connecting;
            Task connect = m_tcp.ConnectAsync(TCPHost, TCPPort);
            int counter = 0;
            while (!connect.IsCompleted)
            {
                await WaitAsync();
                counter += m_wait;
                if (counter >= timeout)
                {
                    m_tcp.Disconnect();
                    _ = connect.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                    throw new TimeoutException("Timeout");
                }
            }
            await connect;
            if (m_tcp.IsConnected)
            {
                SessionSocketStatus = SocketStatus.Connected;
                return true;
            }
            // The link dropped right after it was made: nothing is connecting any more.
            SessionSocketStatus = SocketStatus.Disconnected;
            return false;
        }
        catch (Exception e)
        {
            SessionSocketStatus = SocketStatus.Disconnected;
            CLogger.LogError("TCP Socket connect failed: " + e.Message);
            return false;
        }
    }

    // Waits a socket-loop poll at a time while the condition holds. The time-out counts polls of m_wait
    // milliseconds each, not elapsed time, so a slow frame never shortens it.
    private async Task PollWhileAsync(Func<bool> condition, int timeout, string timeoutMessage)
    {
        int counter = 0;
        while (condition())
        {
            await WaitAsync();
            counter += m_wait;
            if (counter >= timeout)
                throw new TimeoutException(timeoutMessage);
        }
    }

    /// <summary>Closes the UDP session; always ends <see cref="SocketStatus.Disconnected"/>. Never throws.</summary>
    public async Task UdpDisconnectAsync(int timeout)
    {
        if (ConnectionType != ConnType.Udp || SessionSocketStatus is SocketStatus.Connecting or SocketStatus.Disconnecting)
            return;
        try
        {
            SessionSocketStatus = SocketStatus.Disconnecting;
            m_Channel.CloseUdpSession();
            await PollWhileAsync(() => m_Channel.IsUdpSessionOpen, timeout, "Timeout");
            ReleaseSessionPeer();
            SessionSocketStatus = SocketStatus.Disconnected;
            IsInGameRoom = false;
            FailAllTasks();
        }
        catch (Exception e)
        {
            CLogger.LogError("UDP Socket disconnect failed: " + e.Message);
            // Left at Disconnecting, every later connect would wait that out and fail for the rest of
            // the run: drop the peer for good and end disconnected.
            try
            {
                m_udp.DisconnectAll();
            }
            catch (Exception inner)
            {
                CLogger.LogError("UDP Socket disconnect failed: " + inner.Message);
            }
            ReleaseSessionPeer();
            IsInGameRoom = false;
            SessionSocketStatus = SocketStatus.Disconnected;
            FailAllTasks();
        }
    }

    // The library's own thread may mark the peer disconnected before its disconnect event has been polled,
    // and a disconnect that timed out has no event to wait for: the event is fetched now, and raised here
    // when it is not there yet, so subscribers hear of the end exactly once whichever came first.
    private void ReleaseSessionPeer()
    {
        if (m_Channel.HasUdpSession)
            m_Channel.PollUdp();
        if (!m_Channel.HasUdpSession)
            return;
        m_Channel.ForgetUdpSession();
        IsInGameRoom = false;
        Raise(OnSessionDisconnect, nameof(OnSessionDisconnect));
    }

    /// <summary>Closes the TCP session; always ends <see cref="SocketStatus.Disconnected"/>. Never throws.</summary>
    public async Task TcpDisconnectAsync(int timeout)
    {
        if (ConnectionType != ConnType.Tcp || SessionSocketStatus is SocketStatus.Connecting or SocketStatus.Disconnecting)
            return;
        try
        {
            SessionSocketStatus = SocketStatus.Disconnecting;
            m_tcp.Disconnect();
            await PollWhileAsync(() => m_tcp.IsConnected, timeout, "Timeout");
            OnTcpLinkLost();
        }
        catch (Exception e)
        {
            CLogger.LogError("TCP Socket disconnect failed: " + e.Message);
            try
            {
                m_tcp.Disconnect();
            }
            catch (Exception inner)
            {
                CLogger.LogError("TCP Socket disconnect failed: " + inner.Message);
            }
            OnTcpLinkLost();
        }
    }

    /// <summary>No WebSocket channel exists; selecting it leaves the session socket unconnected.</summary>
    public Task<bool> WebConnectAsync()
    {
        CLogger.LogWarning("WebSocket channel is not available");
        return Task.FromResult(false);
    }

    public Task WebDisconnectAsync() => Task.CompletedTask;
}
