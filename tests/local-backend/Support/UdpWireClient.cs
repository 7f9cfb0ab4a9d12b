using LiteNetLib;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>The reliable-UDP channel.</summary>
public sealed class UdpWireClient : WireClient
{
    private readonly EventBasedNetListener m_listener = new();
    private readonly NetManager m_manager;
    private readonly TaskCompletionSource<bool> m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private NetPeer? m_peer;

    private UdpWireClient()
    {
        m_listener.PeerConnectedEvent += peer =>
        {
            m_peer = peer;
            m_connected.TrySetResult(true);
        };
        m_listener.PeerDisconnectedEvent += (_, _) =>
        {
            m_connected.TrySetResult(false);
            MarkClosed();
        };
        m_listener.NetworkReceiveEvent += (_, reader, _, _) => Received(reader.GetRemainingBytes());
        m_manager = new NetManager(m_listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        m_manager.Start();
    }

    /// <summary>Connects with <paramref name="key"/>; yields the client and whether the server accepted it.</summary>
    public static async Task<(UdpWireClient Client, bool Accepted)> ConnectAsync(LocalBackend backend, string? key = null)
    {
        var client = new UdpWireClient();
        client.m_manager.Connect(backend.Host, backend.UdpPort, key ?? backend.ConnectionKey);
        bool accepted = await client.m_connected.Task.WaitAsync(Wait);
        return (client, accepted);
    }

    public override void SendRaw(byte[] frame) => m_peer!.Send(frame, DeliveryMethod.ReliableOrdered);

    public override ValueTask DisposeAsync()
    {
        m_manager.Stop();
        return ValueTask.CompletedTask;
    }
}
