using System.Text;

namespace Korvale.Tests.Support;

/// <summary>Builds wire bytes in tests: hex text and little-endian pieces, so fixtures read like the layout.</summary>
internal static class Wire
{
    public static byte[] Hex(string hex)
    {
        string digits = new(hex.Where(Uri.IsHexDigit).ToArray());
        return Convert.FromHexString(digits);
    }

    public static byte[] I32(int value) => BitConverter.GetBytes(value);

    /// <summary>A counted UTF-8 text, as Guid fields and strings travel.</summary>
    public static byte[] Text(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        return [.. I32(utf8.Length), .. utf8];
    }

    public static byte[] Guid(Guid id) => Text(id.ToString("D"));

    public static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Ints(params int[] values) => values.SelectMany(I32).ToArray();
}
