/*
 * Carries the wire client's frames over a TCP socket. ConnectAsync opens the socket and starts one
 * background loop, which strips the length prefix and queues each frame in the base class for its
 * waits to read. The stream and the reader task are set only there, so instances are made through
 * it and not by the private constructor.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>The TCP channel: a 4-byte big-endian length in front of every frame.</summary>
public sealed class TcpWireClient : WireClient
{
    private readonly TcpClient m_Client;
    private NetworkStream? m_Stream;
    private Task? m_Reader;

    public static Task<TcpWireClient> ConnectAsync(LocalBackend backend) => ConnectAsync(backend.Host, backend.TcpPort);

    private TcpWireClient(IPAddress? local)
    {
        // Port 0 lets the system pick a free port on the given address.
        m_Client = local is null ? new TcpClient() : new TcpClient(new IPEndPoint(local, 0));
        m_Client.NoDelay = true;
    }

    /// <summary>Connects, from <paramref name="local"/> when given (another loopback address stands for another local process).</summary>
    public static async Task<TcpWireClient> ConnectAsync(string host, int port, IPAddress? local = null)
    {
        var client = new TcpWireClient(local);
        await client.m_Client.ConnectAsync(host, port).WaitAsync(Wait);
        client.m_Stream = client.m_Client.GetStream();
        client.m_Reader = Task.Run(client.ReadLoopAsync);
        return client;
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                // TCP may deliver a frame in pieces, so both reads wait for the full count; a
                // close in the meantime throws and so ends the loop.
                await m_Stream!.ReadExactlyAsync(header);
                var frame = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                await m_Stream.ReadExactlyAsync(frame);
                Received(frame);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
            // Other exceptions, such as the overflow from a negative length, stay in the reader
            // task and surface in DisposeAsync.
            MarkClosed();
        }
    }

    public override void SendRaw(byte[] frame)
    {
        // Three bytes leave as 0, 0, 0, 3 and then the bytes themselves.
        var message = new byte[frame.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(message, frame.Length);
        frame.CopyTo(message, 4);
        SendBytes(message);
    }

    /// <summary>Writes bytes as they are, for frames that break the framing on purpose.</summary>
    public void SendBytes(byte[] bytes) => m_Stream!.Write(bytes);

    public override async ValueTask DisposeAsync()
    {
        // Closing first makes the pending read fail; awaiting the reader before that would run
        // into the timeout.
        m_Client.Close();
        if (m_Reader is not null)
            await m_Reader.WaitAsync(Wait);
    }
}
