namespace Korvale.LocalBackend.Transport;

/// <summary>Connection numbers, unique across both socket transports of a process.</summary>
internal static class ConnectionIds
{
    private static int s_Next;

    public static int Next() => Interlocked.Increment(ref s_Next);
}
