using System.Collections.Concurrent;
using Korvale.LocalBackend;
using OrvoClient;
using OrvoClient.Api;

namespace Orvo.Tests.Client;

/// <summary>
/// The client library needs nothing of ours but what its host lends it: here it runs under a bare frame loop
/// written in this file, with no engine at all, against the real local backend.
/// </summary>
public sealed class PlainLoopTests
{
    [Fact]
    public void TheClientRunsUnderABareFrameLoopWithNoEngine()
    {
        LocalBackend backend = StartBackend();
        var loop = new PlainLoop();
        var client = new OrvoClient.Client(backend.Host, backend.UdpPort, backend.ConnectionKey, backend.Host, backend.TcpPort, backend.ConnectionKey,
            "wss://127.0.0.1/ws", backend.HttpsBaseAddress, backend.ConnectionKey, 1000, 5000, loop.Host(backend.CertificateFile));
        try
        {
            loop.Run(() => client.Boot());
            Assert.True(loop.Await(client.UdpConnectAsync(5000)));
            string device = Guid.NewGuid().ToString("N");
            Guid id = backend.CreateGuest(device, "Plain");
            Assert.Equal(ResponseCode.Success, loop.Await(client.AuthenticateServiceAsync(device, "device_id")));
            // HTTPS answers come back on other threads: the loop's own context brings them to its thread.
            Assert.Equal(id, loop.Await(client.ReadAccountAsync())?.Id);
            loop.Await(client.UdpDisconnectAsync(5000));
            Assert.False(client.IsSessionSocketConnected);
            Assert.Empty(loop.Errors);
        }
        finally
        {
            loop.Run(client.Stop);
            StopBackend(backend);
        }
    }

    // Off the test's thread: the backend must not wait on the loop it would block.
    private static LocalBackend StartBackend() =>
        Task.Run(() => LocalBackend.StartAsync(new LocalBackendOptions { PasswordIterations = 1000 })).GetAwaiter().GetResult();

    private static void StopBackend(LocalBackend backend) => Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>
    /// A frame loop in a few lines: a clock of 30 frames a second, delays due by game time, work posted for the
    /// next frame, and a synchronization context that hands work from other threads to the loop.
    /// </summary>
    private sealed class PlainLoop : SynchronizationContext
    {
        private const double FrameSeconds = 1.0 / 30.0;
        private readonly ConcurrentQueue<Action> m_Posted = new();
        private readonly List<(double Due, TaskCompletionSource Done)> m_Delays = [];
        private double m_Time;

        public List<string> Errors { get; } = [];

        public ClientHost Host(string certificateFile) => new()
        {
            Log = (level, text) =>
            {
                if (level == CLogLevel.Error)
                    lock (Errors)
                        Errors.Add(text);
            },
            Time = () => m_Time,
            UnscaledTime = () => m_Time,
            Delay = ms =>
            {
                var done = new TaskCompletionSource();
                m_Delays.Add((m_Time + Math.Max(0, ms) / 1000.0, done));
                return done.Task;
            },
            Post = m_Posted.Enqueue,
            ReplyTimeoutMs = 30000,
            TrustedCertificateFile = certificateFile,
        };

        public override void Post(SendOrPostCallback d, object? state) => m_Posted.Enqueue(() => d(state));

        public void Run(Action work)
        {
            SynchronizationContext? outer = Current;
            SetSynchronizationContext(this);
            try
            {
                work();
            }
            finally
            {
                SetSynchronizationContext(outer);
            }
        }

        public T Await<T>(Task<T> task)
        {
            Await((Task)task);
            return task.Result;
        }

        public void Await(Task task)
        {
            for (int frame = 0; !task.IsCompleted; frame++)
            {
                Assert.True(frame < 3000, "the operation did not end within 3000 frames");
                Run(Frame);
                Thread.Sleep(1);
            }
            task.GetAwaiter().GetResult();
        }

        // One frame: the clock, then the delays that are due, then what was posted before this frame began.
        private void Frame()
        {
            m_Time += FrameSeconds;
            var due = m_Delays.Where(d => d.Due <= m_Time + 1e-9).ToList();
            m_Delays.RemoveAll(d => d.Due <= m_Time + 1e-9);
            foreach (var (_, done) in due)
                done.SetResult();
            for (int n = m_Posted.Count; n > 0 && m_Posted.TryDequeue(out Action? work); n--)
                work();
        }
    }
}
