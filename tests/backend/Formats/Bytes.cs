using System.Text;

namespace Orvo.Tests.Formats;

/// <summary>Builds expected wire bytes from hex and text pieces.</summary>
internal static class Bytes
{
    /// <summary>"01 00 ff" style hex; spaces ignored.</summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A counted string exactly as the wire has it.</summary>
    public static byte[] Str(string text)
    {
        byte[] body = Text(text);
        return [.. BitConverter.GetBytes(body.Length), .. body];
    }

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static string Show(byte[] data) => Convert.ToHexString(data);
}
