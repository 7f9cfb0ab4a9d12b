using Korvale.LocalBackend;
using Korvale.Testing;
using Orvo.Core;

namespace Orvo.Tests.Client;

/// <summary>
/// The in-process local backend on free loopback ports with a fresh engine (manual clock, 30 fps) and any
/// number of booted clients pointed at it, HTTPS trusting the backend's own certificate file.
/// </summary>
public sealed class LocalRig : IDisposable
{
    private readonly List<OrvoClient.Client> m_Clients = [];
    private readonly Dictionary<OrvoClient.Client, string> m_Devices = [];
    private readonly BytesSerializer m_Codec = new();

    public LocalRig(Action<LocalBackendOptions>? configure = null)
    {
        var options = new LocalBackendOptions { PasswordIterations = 1000 };
        configure?.Invoke(options);
        // Started off the main thread: it must not wait on the frame loop it would block.
        Backend = Task.Run(() => LocalBackend.StartAsync(options)).GetAwaiter().GetResult();
        Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
    }

    public EngineHarness Harness { get; }

    public LocalBackend Backend { get; }

    public OrvoClient.Client NewClient()
    {
        var client = new OrvoClient.Client(Backend.Host, Backend.UdpPort, Backend.ConnectionKey, Backend.Host, Backend.TcpPort,
            Backend.ConnectionKey, "wss://127.0.0.1/ws", Backend.HttpsBaseAddress, Backend.ConnectionKey, 10000, 60000,
            EngineClientHost.Create(trustedCertificateFile: Backend.CertificateFile));
        client.Boot();
        m_Clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        foreach (OrvoClient.Client client in m_Clients)
            client.Stop();
        Harness.Dispose();
        Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    public void Step() => Harness.Step();

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 5000) => Harness.StepUntil(condition, maxFrames, what);

    public T Await<T>(Task<T> task) => Harness.Await(task, 5000);

    public void Await(Task task) => Harness.Await(task, 5000);

    public Exception Failure(Task task)
    {
        PumpUntil(() => task.IsCompleted, "the operation to fail");
        Assert.True(task.IsFaulted, "the operation did not fail");
        return task.Exception!.InnerException!;
    }

    /// <summary>A connected client (UDP, or TCP) signed in as a fresh guest.</summary>
    public OrvoClient.Client SignedInGuest(bool tcp = false, string? device = null)
    {
        OrvoClient.Client client = NewClient();
        if (tcp)
        {
            client.SetTCP();
            Assert.True(Await(client.TcpConnectAsync(ClientRig.ConnectTimeout)));
        }
        else
        {
            Assert.True(Await(client.UdpConnectAsync(ClientRig.ConnectTimeout)));
        }
        device ??= Guid.NewGuid().ToString("N");
        Backend.CreateGuest(device, "guest-" + device[..6]);
        Assert.Equal(1, Await(client.AuthenticateServiceAsync(device, "device_id")));
        Assert.NotNull(Await(client.ReadAccountAsync()));
        m_Devices[client] = device;
        return client;
    }

    /// <summary>Connects a client again on its channel and signs its guest in again by its device.</summary>
    public void Reconnect(OrvoClient.Client client, bool tcp)
    {
        Assert.True(tcp ? Await(client.TcpConnectAsync(ClientRig.ConnectTimeout)) : Await(client.UdpConnectAsync(ClientRig.ConnectTimeout)), "reconnect");
        string device = m_Devices[client];
        Assert.Equal(1, Await(client.AuthenticateServiceAsync(device, "device_id")));
    }

    public byte[] Encode<T>(T record) => m_Codec.Serialize(record);

    public T Decode<T>(byte[] data) => m_Codec.Deserialize<T>(data);
}
