/*
 * Serializes one reply in the constructor and sends it for each incoming message, so serialization
 * stays out of the measured round trip. UDP is answered inside LiteNetLib's receive callback; TCP
 * gets an accept thread and one more thread per connection. The constructor starts both listeners,
 * so the ports can be read as soon as it returns.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Orvo.Core;
using OrvoClient.Api.Data;
using OrvoClient.Transport;

namespace Korvale.Bench;

/// <summary>
/// A loopback server for the round-trip benchmarks: it answers every frame with the same renewal reply
/// (code 10, reply code 1, a session), over reliable UDP and over framed TCP, from its receive threads.
/// </summary>
public sealed class ClientBenchServer : IDisposable
{
    public const string Key = "Kv7q2Lx9";

    private readonly NetManager m_Udp;
    /// <summary>
    /// Port 0 lets the system choose a free port, which TcpPort reports once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener m_Tcp = new(IPAddress.Loopback, 0);
    private volatile bool m_Disposed;

    public ClientBenchServer()
    {
        var session = new Session { Id = Guid.NewGuid(), Token = Guid.NewGuid(), Expire = DateTime.Now.AddDays(1) };
        Reply = [10, 1, .. new BytesSerializer().Serialize(session)];
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(Key);
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            // With AutoRecycle off the handler must hand the reader back itself; the reply does
            // not depend on its content.
            reader.Recycle();
            peer.Send(Reply, DeliveryMethod.ReliableOrdered);
        };
        m_Udp = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = false };
        m_Udp.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        m_Tcp.Start();
        new Thread(AcceptLoop) { IsBackground = true }.Start();
    }

    public byte[] Reply { get; }

    public int UdpPort => m_Udp.LocalPort;

    public int TcpPort => ((IPEndPoint)m_Tcp.LocalEndpoint).Port;

    public void Dispose()
    {
        // Set before the listener stops, which makes a blocked AcceptSocket throw and so ends the
        // accept loop.
        m_Disposed = true;
        m_Udp.Stop();
        m_Tcp.Stop();
    }

    private void AcceptLoop()
    {
        while (!m_Disposed)
        {
            Socket client;
            try
            {
                client = m_Tcp.AcceptSocket();
            }
            catch (Exception)
            {
                return;
            }
            client.NoDelay = true;
            new Thread(() =>
            {
                try
                {
                    using var stream = new NetworkStream(client, ownsSocket: true);
                    byte[] header = new byte[4];
                    byte[] framed = TcpFraming.Frame(Reply);
                    // A null message ends the loop, and disposing the stream then closes the
                    // socket.
                    while (TcpFraming.ReadMessage(stream, header) != null)
                        stream.Write(framed);
                }
                catch (Exception)
                {
                    // The benchmark closed its side.
                }
            }) { IsBackground = true }.Start();
        }
    }
}
