using System.Net;

namespace OrvoClient.Transport;

/// <summary>What a <see cref="SessionChannel"/> asks and tells its owner, always on the polling thread.</summary>
internal interface ISessionLink
{
    /// <summary>The endpoint a UDP connect of the owner waits for; null while none waits (a peer that connects then is closed again).</summary>
    IPEndPoint? AwaitedUdpEndPoint { get; }

    /// <summary>The peer of the awaited endpoint connected and is now the UDP session.</summary>
    void OnUdpSessionConnected();

    /// <summary>The UDP session peer is gone (no longer held by the channel); <paramref name="reason"/> is the library's.</summary>
    void OnUdpSessionLost(string reason);

    /// <summary>The latest latency of the UDP session peer, in milliseconds as the library reports it.</summary>
    void OnUdpLatency(int latencyMs);

    /// <summary>The UDP socket reported an error; <paramref name="error"/> is its name.</summary>
    void OnNetworkError(string error);

    /// <summary>An inbound UDP connection was refused; <paramref name="source"/> is where it came from.</summary>
    void OnInboundRefused(string source);

    /// <summary>One whole inbound frame (request code first); the bytes are valid only during the call. Throws when the frame is malformed.</summary>
    void OnFrame(ReadOnlySpan<byte> frame, ConnType channel);

    /// <summary>A frame of the channel failed in <see cref="OnFrame"/>; <paramref name="source"/> names where it came from (empty on TCP).</summary>
    void OnFrameFailed(ConnType channel, string source, Exception error);

    /// <summary>The TCP link is gone.</summary>
    void OnTcpLinkLost();
}
