/*
 * Runs the real client library against a live backend in the same process, with an EngineHarness
 * stepping the frames the client's tasks need to complete. Start builds the backend, the harness
 * and the client in that order and hands them over as a Rig, whose Await steps frames until a task
 * is done. One test goes through a first sign-in over UDP with an account read over HTTPS; the
 * other loses UDP and carries its session over to TCP.
 */
using Korvale.LocalBackend.Tests.Support;
using Korvale.Testing;
using OrvoClient.Api;

namespace Korvale.LocalBackend.Tests;

/// <summary>The game's own backend client against this backend, on the engine's frame loop.</summary>
public sealed class ClientEndToEndTests
{
    private sealed class Rig : IDisposable
    {
        public required EngineHarness Harness { get; init; }
        public required LocalBackend Backend { get; init; }
        public required OrvoClient.Client Client { get; init; }

        // Sockets are real, so each frame also gives their threads a moment (the harness's frame pause); every pump is bounded.
        public T Await<T>(Task<T> task, int maxFrames = 4000) => Harness.Await(task, maxFrames);

        /// <summary>
        /// The client stops first, while the frame loop and the backend it talks to still exist.
        /// </summary>
        public void Dispose()
        {
            Client.Stop();
            Harness.Dispose();
            Backend.Dispose();
        }
    }

    // Synchronous on purpose: the engine installs its own synchronization context on the test's thread.
    private static Rig Start()
    {
        // The backend comes first because its ports, key and certificate file go into the client's
        // constructor. Trusting that certificate file is what lets the client's HTTPS calls accept
        // this backend.
        var backend = TestBackend.Start();
        var harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
        var client = new OrvoClient.Client(backend.Host, backend.UdpPort, backend.ConnectionKey, backend.Host, backend.TcpPort,
            backend.ConnectionKey, "wss://127.0.0.1:1/ws", backend.HttpsBaseAddress, backend.ConnectionKey, 10000, 60000,
            EngineClientHost.Create(trustedCertificateFile: backend.CertificateFile));
        client.Boot();
        return new Rig { Harness = harness, Backend = backend, Client = client };
    }

    [Fact]
    public void AFirstRunGuestSignsInOverUdpAndReadsItsAccountOverHttps()
    {
        using var rig = Start();
        var client = rig.Client;

        Assert.True(rig.Await(client.UdpConnectAsync(40000)));
        // An unknown device is answered with NotFound, which is how a first run shows; the same
        // call succeeds once CreateAccount has bound the device id.
        Assert.Equal(ResponseCode.NotFound, rig.Await(client.AuthenticateServiceAsync("device-e2e", "device_id")));
        Assert.Equal(ResponseCode.Success, rig.Await(client.CreateAccountAsync("Rui", "Rui", null!, null!, "English", null!, null!, null!, null!, null!, "device-e2e", "device_id")));
        Assert.Equal(ResponseCode.Success, rig.Await(client.AuthenticateServiceAsync("device-e2e", "device_id")));
        Assert.False(client.IsSessionExpired);
        Assert.Equal(client.Account.Id, client.Session.Id);

        var account = rig.Await(client.ReadAccountAsync());
        Assert.NotNull(account);
        Assert.Equal("Rui", account.Name);
        Assert.Equal("{\"credit\":500}", account.Wallet);
    }

    [Fact]
    public void WithUdpClosedTheClientFallsBackToTcpAndRestoresItsSession()
    {
        using var rig = Start();
        var client = rig.Client;
        rig.Backend.CreateGuest("device-tcp", "Sol");
        Assert.True(rig.Await(client.UdpConnectAsync(40000)));
        Assert.Equal(ResponseCode.Success, rig.Await(client.AuthenticateServiceAsync("device-tcp", "device_id")));
        // The token is read while the UDP session is still up, since it is what the TCP connection
        // restores the session from later, without a new sign-in.
        var token = client.Session.Token;

        rig.Backend.CloseUdp();
        // Closing UDP on the backend is not noticed at once; frames are stepped until the client
        // itself reports the socket as gone.
        rig.Harness.StepUntil(() => !client.IsSessionSocketConnected, 4000, "the UDP session to drop");
        Assert.False(client.IsSessionSocketConnected);
        client.SetTCP();
        Assert.True(rig.Await(client.TcpConnectAsync(40000)));
        Assert.True(rig.Await(client.RestoreSessionAsync(token)));
        Assert.NotNull(rig.Await(client.ReadAccountAsync()));
    }
}
