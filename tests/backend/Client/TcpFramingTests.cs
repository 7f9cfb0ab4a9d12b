/*
 * Pins the wire format that both directions of the TCP transport depend on: a four-byte big-endian
 * length, then that many bytes, 65,536 at most. Writing is checked against literal bytes, and
 * reading against streams that split, cut or corrupt the frames.
 */
using OrvoClient.Transport;

namespace Orvo.Tests.Client;

public class TcpFramingTests
{
    // Hands out at most `chunk` bytes per read, like a socket that delivers a frame in pieces.
    private sealed class TrickleStream(byte[] data, int chunk) : MemoryStream(data)
    {
        /// <summary>
        /// The span overload of a class derived from MemoryStream also ends up here, so the cap
        /// holds for both kinds of read.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Fact]
    public void FramePutsABigEndianLengthInFront()
    {
        Assert.Equal(new byte[] { 0, 0, 0, 3, 7, 8, 9 }, TcpFraming.Frame([7, 8, 9]));
        // 65,536 is 0x00010000, the largest length accepted; one byte more throws.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, TcpFraming.Frame(new byte[65536])[..4]);
        Assert.Throws<ArgumentException>(() => TcpFraming.Frame(new byte[65537]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(1 << 20)]
    public void MessagesSplitAcrossReadsComeOutWholeAndInOrder(int chunk)
    {
        // The values repeat every 256 bytes, so most lost or shifted pieces would show in the
        // comparison.
        byte[] big = Enumerable.Range(0, 65536).Select(i => (byte)i).ToArray();
        byte[] wire = Concat(TcpFraming.Frame([1, 2, 3]), TcpFraming.Frame([]), TcpFraming.Frame(big), TcpFraming.Frame([42]));
        using var stream = new TrickleStream(wire, chunk);
        byte[] header = new byte[4];

        Assert.Equal(new byte[] { 1, 2, 3 }, TcpFraming.ReadMessage(stream, header));
        // An empty message is an empty array; null is kept for a stream that ends between
        // messages, as the last read shows.
        Assert.Empty(TcpFraming.ReadMessage(stream, header)!);
        Assert.Equal(big, TcpFraming.ReadMessage(stream, header));
        Assert.Equal(new byte[] { 42 }, TcpFraming.ReadMessage(stream, header));
        Assert.Null(TcpFraming.ReadMessage(stream, header));
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 1 })]             // 65,537
    [InlineData(new byte[] { 0x80, 0, 0, 0 })]          // top bit set: negative
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })] // -1
    [InlineData(new byte[] { 0, 0, 0, 5, 1, 2 })]       // ends inside the message
    [InlineData(new byte[] { 0, 0 })]                   // ends inside the header
    public void BadOrCutFramesAreRefused(byte[] wire)
    {
        using var stream = new MemoryStream(wire);
        Assert.Throws<InvalidDataException>(() => TcpFraming.ReadMessage(stream, new byte[4]));
    }
}
