using LiteNetLib;

namespace OrvoClient.Transport;

/// <summary>What a <see cref="SessionChannel"/> hands its owner, always on the polling thread.</summary>
internal interface ISessionLink
{
    /// <summary>Whether UDP messages of this peer belong to the session; all others are ignored.</summary>
    bool IsSessionPeer(NetPeer peer);

    /// <summary>One whole inbound frame (request code first); the bytes are valid only during the call. Throws when the frame is malformed.</summary>
    void OnFrame(ReadOnlySpan<byte> frame, ConnType channel);

    /// <summary>A frame of the channel failed in <see cref="OnFrame"/>; <paramref name="source"/> names where it came from (empty on TCP).</summary>
    void OnFrameFailed(ConnType channel, string source, Exception error);

    /// <summary>The TCP link is gone.</summary>
    void OnTcpLinkLost();
}
