using System.Net;
using System.Net.Sockets;

namespace Korvale.Tests.Services.Connection;

/// <summary>
/// A stranger on the backend's TCP port (another program took it once the backend had gone): it accepts every
/// connection and then either closes it at once or keeps it open and never answers.
/// </summary>
public sealed class ScriptedTcpPeer : IDisposable
{
    public enum EBehaviour
    {
        CloseAtOnce,
        Silent,
    }

    private readonly TcpListener m_listener;
    private readonly EBehaviour m_behaviour;
    private readonly List<Socket> m_kept = [];
    private readonly Thread m_thread;
    private int m_accepted;

    public ScriptedTcpPeer(int port, EBehaviour behaviour)
    {
        m_behaviour = behaviour;
        m_listener = Listen(port);
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_thread = new Thread(AcceptLoop) { IsBackground = true, Name = "scripted-tcp-peer" };
        m_thread.Start();
    }

    public int Port { get; }

    // The port was just freed, and any program on the machine may hold it for a moment: tried again for a while.
    private static TcpListener Listen(int port)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            try
            {
                listener.Start();
                return listener;
            }
            catch (SocketException) when (waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                listener.Dispose();
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref m_accepted);

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                Socket socket = m_listener.AcceptSocket();
                Interlocked.Increment(ref m_accepted);
                if (m_behaviour == EBehaviour.CloseAtOnce)
                {
                    // A clean end of the stream, as a program that wants none of it sends.
                    socket.Shutdown(SocketShutdown.Both);
                    socket.Dispose();
                    continue;
                }
                lock (m_kept)
                    m_kept.Add(socket);
                // Whatever comes in is read and dropped, so the connection never resets.
                var reader = new Thread(() => Drain(socket)) { IsBackground = true, Name = "scripted-tcp-peer-read" };
                reader.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    private static void Drain(Socket socket)
    {
        byte[] buffer = new byte[512];
        try
        {
            while (socket.Receive(buffer) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        m_listener.Stop();
        lock (m_kept)
        {
            foreach (Socket socket in m_kept)
                socket.Dispose();
            m_kept.Clear();
        }
        m_thread.Join(TimeSpan.FromSeconds(5));
    }
}
