/*
 * Carries the wire client's frames over LiteNetLib. The handlers are attached before the manager
 * starts and, with unsynced events, run on the library's threads without polling. ConnectAsync
 * waits for m_Connected, which the first connect or disconnect event settles.
 */
using LiteNetLib;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>The reliable-UDP channel.</summary>
public sealed class UdpWireClient : WireClient
{
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Manager;
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not go on inside the library's
    /// event thread.
    /// </summary>
    private readonly TaskCompletionSource<bool> m_Connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private NetPeer? m_Peer;

    private UdpWireClient()
    {
        m_Listener.PeerConnectedEvent += peer =>
        {
            m_Peer = peer;
            m_Connected.TrySetResult(true);
        };
        m_Listener.PeerDisconnectedEvent += (_, _) =>
        {
            // Before any connect this reports a refusal; after one it changes nothing, and only
            // MarkClosed takes effect.
            m_Connected.TrySetResult(false);
            MarkClosed();
        };
        // The bytes are copied out, because AutoRecycle takes the reader back once the handler
        // returns.
        m_Listener.NetworkReceiveEvent += (_, reader, _, _) => Received(reader.GetRemainingBytes());
        m_Manager = new NetManager(m_Listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        m_Manager.Start();
    }

    /// <summary>Connects with <paramref name="key"/>; yields the client and whether the server accepted it.</summary>
    public static Task<(UdpWireClient Client, bool Accepted)> ConnectAsync(LocalBackend backend, string? key = null) =>
        ConnectAsync(backend.Host, backend.UdpPort, key ?? backend.ConnectionKey);

    public static async Task<(UdpWireClient Client, bool Accepted)> ConnectAsync(string host, int port, string key)
    {
        var client = new UdpWireClient();
        client.m_Manager.Connect(host, port, key);
        bool accepted = await client.m_Connected.Task.WaitAsync(Wait);
        return (client, accepted);
    }

    /// <summary>
    /// Needs an accepted connection: m_Peer is set only by the connect event.
    /// </summary>
    public override void SendRaw(byte[] frame) => m_Peer!.Send(frame, DeliveryMethod.ReliableOrdered);

    public override ValueTask DisposeAsync()
    {
        m_Manager.Stop();
        return ValueTask.CompletedTask;
    }
}
