using System.Globalization;
using LiteNetLib;

namespace Korvale.LocalBackend.Logging;

/// <summary>
/// The UDP library's own messages (a datagram that does not parse, a socket error), which it would
/// otherwise print on standard output with no bound: they go into the backend's log, as warnings under
/// one source, so random datagrams write a few lines a minute and a count.
/// </summary>
internal sealed class UdpLibraryLog : INetLogger
{
    public const string Source = "udp library";

    private static int s_Installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_Installed, 1) == 0)
            NetDebug.Logger = new UdpLibraryLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            text = str;
        }
        if (level == NetLogLevel.Trace)
            return;
        BackendLog.Warning(Source, "UDP library: " + BackendLog.Text(text));
    }
}
