namespace Korvale.LocalBackend.Tests.Support;

public static class Bytes
{
    /// <summary>A reply body made of a reply code alone.</summary>
    public static byte[] Code(sbyte code) => [unchecked((byte)code)];
}
