using System.Text;
using Orvo.Core;

namespace Korvale.LocalBackend.Tests.Support;

public static class Bytes
{
    /// <summary>A reply body made of a reply code alone.</summary>
    public static byte[] Code(sbyte code) => [unchecked((byte)code)];

    /// <summary>A client's game packet frame: request code 0, the room ticket, the game code and the payload.</summary>
    public static byte[] GamePacket(Guid ticket, sbyte code, byte[]? payload = null)
    {
        var writer = new BytesWriter();
        writer.Add((sbyte)0);
        writer.Add(ticket);
        writer.Add(code);
        writer.Add(payload);
        return writer.Dump();
    }

    /// <summary>A game packet whose payload is <paramref name="text"/> in UTF-8.</summary>
    public static byte[] GamePacket(Guid ticket, sbyte code, string text) => GamePacket(ticket, code, Encoding.UTF8.GetBytes(text));
}
