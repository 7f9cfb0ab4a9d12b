using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Korvale.Engine;
using Korvale.Managers;
using LiteNetLib;
using OrvoClient;
using OrvoClient.Transport;
using GameEngine = Korvale.Engine.Engine;

namespace Korvale.Bench;

/// <summary>
/// One session renewal round trip on loopback, through the client and through the bare transport with the
/// same bytes. "Paced" pumps at a real 30 frames a second (divide the time by 33.3 ms for frames);
/// "Millisecond" pumps every millisecond of real time with 1 ms frames (a socket-loop pass every 15);
/// "Tight" pumps back to back with 15 ms frames, so every frame is a pass.
/// </summary>
[MinColumn]
[MaxColumn]
public class ClientRoundTripBenchmarks
{
    private const double FrameSeconds = 1.0 / 30.0;
    private const double MillisecondSeconds = 0.001;
    private static readonly byte[] s_Renew = [10];

    private ClientBenchServer m_Server = null!;
    private ManualClock m_Clock = null!;
    private GameEngine m_Engine = null!;
    private Client m_Client = null!;
    private NetManager m_BareUdp = null!;
    private NetPeer m_BarePeer = null!;
    private Socket m_BareTcp = null!;
    private volatile bool m_BareReplied;
    private readonly byte[] m_Header = new byte[4];

    [Params(ConnType.Udp, ConnType.Tcp)]
    public ConnType Channel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Server = new ClientBenchServer();
        m_Clock = new ManualClock(FrameSeconds);
        m_Engine = new GameEngine(m_Clock);
        m_Client = new Client("127.0.0.1", m_Server.UdpPort, ClientBenchServer.Key, "127.0.0.1", m_Server.TcpPort, ClientBenchServer.Key,
            "wss://127.0.0.1/ws", "https://127.0.0.1/api/v1/Data/", ClientBenchServer.Key, 10000, 60000, BackendClientHost.Create());
        // Frames here run faster than real time; the reply time-out must not fire on them.
        m_Client.ReplyTimeout = int.MaxValue;
        m_Client.Boot();
        Task<bool> connect;
        if (Channel == ConnType.Tcp)
        {
            m_Client.SetTCP();
            connect = m_Client.TcpConnectAsync(60000);
        }
        else
        {
            connect = m_Client.UdpConnectAsync(60000);
        }
        Pump(() => connect.IsCompleted, FrameSeconds);
        if (!connect.Result)
            throw new InvalidOperationException("the client did not connect");

        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => m_BareReplied = true;
        m_BareUdp = new NetManager(listener) { AutoRecycle = true };
        m_BareUdp.Start();
        m_BarePeer = m_BareUdp.Connect("127.0.0.1", m_Server.UdpPort, ClientBenchServer.Key)!;
        var wait = Stopwatch.StartNew();
        while (m_BarePeer.ConnectionState != ConnectionState.Connected && wait.ElapsedMilliseconds < 10000)
        {
            m_BareUdp.PollEvents();
            Thread.Sleep(1);
        }
        m_BareTcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_BareTcp.Connect("127.0.0.1", m_Server.TcpPort);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Client.Stop();
        m_Engine.Dispose();
        m_BareUdp.Stop();
        m_BareTcp.Dispose();
        m_Server.Dispose();
    }

    [Benchmark]
    public void ClientPaced() => ClientRenew(FrameSeconds);

    [Benchmark]
    public void BarePaced() => BareRenew(FrameSeconds);

    [Benchmark]
    public void ClientMillisecond() => ClientRenew(MillisecondSeconds);

    [Benchmark]
    public void BareMillisecond() => BareRenew(MillisecondSeconds);

    [Benchmark]
    public void ClientTight() => ClientRenew(0);

    [Benchmark]
    public void BareTight() => BareRenew(0);

    private void ClientRenew(double pace)
    {
        Task<bool> renew = m_Client.RenewSessionAsync();
        Pump(() => renew.IsCompleted, pace);
        if (!renew.Result)
            throw new InvalidOperationException("renewal refused");
    }

    private void BareRenew(double pace)
    {
        if (Channel == ConnType.Udp)
        {
            m_BareReplied = false;
            m_BarePeer.Send(s_Renew, DeliveryMethod.ReliableOrdered);
            PaceUntil(() =>
            {
                m_BareUdp.PollEvents();
                return m_BareReplied;
            }, pace);
            return;
        }
        m_BareTcp.Send(TcpFraming.Frame(s_Renew));
        // The reply is looked at once a frame, as a frame loop would see it.
        PaceUntil(() => m_BareTcp.Available >= 4 + ReplyLength, pace);
        using var stream = new NetworkStream(m_BareTcp, ownsSocket: false);
        TcpFraming.ReadMessage(stream, m_Header);
    }

    private int ReplyLength => m_Server.Reply.Length;

    // Engine frames at a real pace of `pace` seconds (frames of that length), or back to back (0) with
    // each frame long enough for a socket-loop pass.
    private void Pump(Func<bool> done, double pace)
    {
        m_Clock.Delta = pace > 0 ? pace : 0.015;
        PaceUntil(() =>
        {
            m_Engine.Step();
            return done();
        }, pace);
    }

    private static void PaceUntil(Func<bool> frame, double pace)
    {
        var clock = Stopwatch.StartNew();
        long next = 0;
        for (int i = 0; i < 100_000_000; i++)
        {
            if (pace > 0)
            {
                next += (long)(pace * Stopwatch.Frequency);
                while (clock.ElapsedTicks < next)
                    Thread.SpinWait(50);
            }
            if (frame())
                return;
        }
        throw new TimeoutException("no reply");
    }
}
