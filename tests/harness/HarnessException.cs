namespace Korvale.Testing;

/// <summary>A test failure raised by the harness (a frame cap reached, an error reported).</summary>
public sealed class HarnessException : Exception
{
    public HarnessException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
