using System.Buffers.Binary;

namespace OrvoClient.Transport;

/// <summary>
/// The TCP message framing: a 4-byte big-endian length, then that many bytes. Kept apart from the socket
/// so that partial reads can be exercised with any stream.
/// </summary>
public static class TcpFraming
{
    public const int HeaderSize = 4;
    public const int MaxMessageSize = 65536;

    /// <summary>Header and message in one buffer, so the pair leaves in one write.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessageSize)
            throw new ArgumentException($"TCP message of {message.Length} bytes is over the limit of {MaxMessageSize}", nameof(message));
        byte[] frame = new byte[HeaderSize + message.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, message.Length);
        message.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>
    /// Reads one whole message. Returns null when the stream ends cleanly before a header starts. A length
    /// over the limit (a negative one counts as over) or a stream that ends inside a frame throws
    /// <see cref="InvalidDataException"/>; nothing is allocated for a refused length.
    /// </summary>
    public static byte[]? ReadMessage(Stream stream, byte[] header)
    {
        int got = ReadFully(stream, header, 0, HeaderSize);
        if (got == 0)
            return null;
        if (got < HeaderSize)
            throw new InvalidDataException("TCP stream ended inside a message header");
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 0 || length > MaxMessageSize)
            throw new InvalidDataException($"inbound TCP message length {(uint)length} is over the limit of {MaxMessageSize}");
        if (length == 0)
            return [];
        byte[] message = new byte[length];
        if (ReadFully(stream, message, 0, length) < length)
            throw new InvalidDataException("TCP stream ended inside a message");
        return message;
    }

    private static int ReadFully(Stream stream, byte[] buffer, int offset, int count)
    {
        int total = 0;
        while (total < count)
        {
            int n = stream.Read(buffer, offset + total, count - total);
            if (n <= 0)
                break;
            total += n;
        }
        return total;
    }
}
