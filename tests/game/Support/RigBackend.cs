using Korvale.Engine;
using Korvale.LocalBackend;
using Korvale.LocalBackend.Protocol;
using Korvale.Managers;

namespace Korvale.Tests.Support;

/// <summary>The local backend in-process on free loopback ports, set up to keep tests quick.</summary>
public sealed class RigBackend : IDisposable
{
    public RigBackend(Action<LocalBackendOptions>? configure = null)
    {
        var options = new LocalBackendOptions
        {
            // Fewer password rounds keep the tests quick; the scheme is the same.
            PasswordIterations = 1000,
            // A search finds the computer only when a test expires it.
            MatchmakingWait = TimeSpan.FromHours(1),
        };
        configure?.Invoke(options);
        Server = Task.Run(() => LocalBackend.LocalBackend.StartAsync(options)).GetAwaiter().GetResult();
    }

    public LocalBackend.LocalBackend Server { get; }

    /// <summary>Requests of one code the backend has received so far.</summary>
    public List<ReceivedRequest> Requests(sbyte code) => Requests(Server, code);

    public static List<ReceivedRequest> Requests(LocalBackend.LocalBackend server, sbyte code) =>
        server.ReceivedRequests.Where(r => r.Code == code && r.Action == null).ToList();

    /// <summary>Points the seven backend settings (hosts, ports, key, web address, certificate) at this backend.</summary>
    public void PointSettingsHere()
    {
        Settings.Set(BackendSettings.UdpHostKey, Server.Host);
        Settings.Set(BackendSettings.UdpPortKey, Server.UdpPort);
        Settings.Set(BackendSettings.TcpHostKey, Server.Host);
        Settings.Set(BackendSettings.TcpPortKey, Server.TcpPort);
        Settings.Set(BackendSettings.ConnectionKeyKey, Server.ConnectionKey);
        Settings.Set(BackendSettings.WebHostKey, Server.HttpsBaseAddress);
        Settings.Set(BackendSettings.TrustedCertificateFileKey, Server.CertificateFile);
    }

    /// <summary>
    /// Starts a backend on the fixed ports of <paramref name="options"/>, as one that comes back on the ports of a
    /// stopped one. A port freed by the stop is free for every program on the machine, and another one may hold it
    /// for a moment: a start that fails is tried again until <paramref name="patience"/> has passed.
    /// </summary>
    public static LocalBackend.LocalBackend StartOnPorts(LocalBackendOptions options, TimeSpan patience)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return LocalBackend.LocalBackend.Start(options);
            }
            catch (Exception) when (waited.Elapsed < patience)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>Shuts a backend down (listeners close, UDP clients are told); a second stop does nothing.</summary>
    public static void Stop(LocalBackend.LocalBackend server) =>
        // Off the engine's context: the backend's own awaits must not wait for a frame that never comes.
        Task.Run(() => server.DisposeAsync().AsTask()).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    public void Dispose() => Stop(Server);
}
