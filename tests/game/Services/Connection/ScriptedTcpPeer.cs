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

    private readonly TcpListener m_Listener;
    private readonly EBehaviour m_Behaviour;
    private readonly List<Socket> m_Kept = [];
    private readonly Thread m_Thread;
    private int m_Accepted;

    public ScriptedTcpPeer(int port, EBehaviour behaviour)
    {
        m_Behaviour = behaviour;
        m_Listener = Listen(port);
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Thread = new Thread(AcceptLoop) { IsBackground = true, Name = "scripted-tcp-peer" };
        m_Thread.Start();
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
    public int Accepted => Volatile.Read(ref m_Accepted);

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                Socket socket = m_Listener.AcceptSocket();
                Interlocked.Increment(ref m_Accepted);
                if (m_Behaviour == EBehaviour.CloseAtOnce)
                {
                    // A clean end of the stream, as a program that wants none of it sends.
                    socket.Shutdown(SocketShutdown.Both);
                    socket.Dispose();
                    continue;
                }
                lock (m_Kept)
                    m_Kept.Add(socket);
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
        m_Listener.Stop();
        lock (m_Kept)
        {
            foreach (Socket socket in m_Kept)
                socket.Dispose();
            m_Kept.Clear();
        }
        m_Thread.Join(TimeSpan.FromSeconds(5));
    }
}
