using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using OrvoClient.Transport;

namespace Orvo.Tests.Client;

/// <summary>
/// A scripted stand-in for the backend on loopback: a reliable-UDP listener that checks the key and a TCP
/// listener with the length framing. It records every frame it receives and answers through
/// <see cref="Responder"/>, which returns the frames to send back (none withholds the reply).
/// </summary>
public sealed class FakeBackend : IDisposable
{
    public const string Key = "Kv7q2Lx9";

    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager? m_Udp;
    private readonly TcpListener m_TcpListener;
    private readonly List<Socket> m_TcpClients = [];
    private readonly object m_Lock = new();
    private readonly int m_ClosedUdpPort;
    private volatile bool m_Disposed;

    public FakeBackend(bool udp = true, string key = Key)
    {
        if (udp)
        {
            m_Listener.ConnectionRequestEvent += request => request.AcceptIfKey(key);
            m_Listener.NetworkReceiveEvent += (peer, reader, _, method) =>
            {
                byte[] frame = reader.GetRemainingBytes();
                reader.Recycle();
                Handle(frame, reply => peer.Send(reply, DeliveryMethod.ReliableOrdered), method);
            };
            m_Udp = new NetManager(m_Listener) { UnsyncedEvents = true, AutoRecycle = false, DisconnectTimeout = 60000 };
            m_Udp.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }
        else
        {
            m_ClosedUdpPort = FreeUdpPort();
        }
        m_TcpListener = new TcpListener(IPAddress.Loopback, 0);
        m_TcpListener.Start();
        new Thread(AcceptLoop) { IsBackground = true, Name = "fake-tcp-accept" }.Start();
    }

    public int UdpPort => m_Udp?.LocalPort ?? m_ClosedUdpPort;

    public int TcpPort => ((IPEndPoint)m_TcpListener.LocalEndpoint).Port;

    /// <summary>Every frame received, in order, with the delivery method it came with (TCP: ReliableOrdered).</summary>
    public ConcurrentQueue<(byte[] Frame, DeliveryMethod Method)> Received { get; } = new();

    /// <summary>Given a request frame, the frames to answer with; by default each request gets [code][01].</summary>
    public Func<byte[], IEnumerable<byte[]>> Responder { get; set; } = frame => frame.Length > 0 && frame[0] != 0 ? [[frame[0], 1]] : [];

    public int UdpPeerCount => m_Udp?.ConnectedPeersCount ?? 0;

    public int TcpClientCount
    {
        get
        {
            lock (m_Lock)
                return m_TcpClients.Count;
        }
    }

    /// <summary>Sends a frame to every connected client on both channels.</summary>
    public void Push(byte[] frame)
    {
        m_Udp?.SendToAll(frame, DeliveryMethod.ReliableOrdered);
        lock (m_Lock)
        {
            foreach (Socket client in m_TcpClients)
                SendTcp(client, frame);
        }
    }

    /// <summary>Sends raw bytes (no framing added) to every TCP client.</summary>
    public void PushRawTcp(byte[] bytes)
    {
        lock (m_Lock)
        {
            foreach (Socket client in m_TcpClients)
                client.Send(bytes);
        }
    }

    /// <summary>Drops every client on both channels.</summary>
    public void DropAll()
    {
        m_Udp?.DisconnectAll();
        lock (m_Lock)
        {
            foreach (Socket client in m_TcpClients)
                client.Dispose();
            m_TcpClients.Clear();
        }
    }

    public void Dispose()
    {
        m_Disposed = true;
        m_Udp?.Stop();
        m_TcpListener.Stop();
        lock (m_Lock)
        {
            foreach (Socket client in m_TcpClients)
                client.Dispose();
            m_TcpClients.Clear();
        }
    }

    private void Handle(byte[] frame, Action<byte[]> send, DeliveryMethod method)
    {
        Received.Enqueue((frame, method));
        foreach (byte[] reply in Responder(frame))
            send(reply);
    }

    private void AcceptLoop()
    {
        while (!m_Disposed)
        {
            Socket client;
            try
            {
                client = m_TcpListener.AcceptSocket();
            }
            catch (Exception)
            {
                return;
            }
            client.NoDelay = true;
            lock (m_Lock)
                m_TcpClients.Add(client);
            new Thread(() => ReadLoop(client)) { IsBackground = true, Name = "fake-tcp-read" }.Start();
        }
    }

    private void ReadLoop(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: false);
            byte[] header = new byte[4];
            while (TcpFraming.ReadMessage(stream, header) is { } frame)
            {
                Handle(frame, reply =>
                {
                    lock (m_Lock)
                        SendTcp(client, reply);
                }, DeliveryMethod.ReliableOrdered);
            }
        }
        catch (Exception)
        {
            // The client went away or the test dropped it.
        }
        lock (m_Lock)
            m_TcpClients.Remove(client);
    }

    private static void SendTcp(Socket client, byte[] frame)
    {
        try
        {
            client.Send(TcpFraming.Frame(frame));
        }
        catch (Exception)
        {
            // A dropped client; the read loop removes it.
        }
    }

    // A port with nothing listening on it, for the tests that need UDP closed.
    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
