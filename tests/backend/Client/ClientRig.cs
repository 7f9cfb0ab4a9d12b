using Korvale.Engine;
using Korvale.Testing;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api.Data;

namespace Orvo.Tests.Client;

/// <summary>
/// A fresh engine (manual clock, 30 fps), a scripted fake backend on loopback and a booted client pointed at
/// it. Pumping steps frames and gives the network threads a moment between frames; every pump is bounded.
/// </summary>
public sealed class ClientRig : IDisposable
{
    // Generous: connects are counted in polls, and the library on the other side retries only every 500 ms of real time.
    public const int ConnectTimeout = 40000;

    private readonly BytesSerializer m_Codec = new();

    public ClientRig(bool udp = true, string key = FakeBackend.Key, string? webHost = null)
    {
        Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
        Backend = new FakeBackend(udp);
        Client = new OrvoClient.Client("127.0.0.1", Backend.UdpPort, key, "127.0.0.1", Backend.TcpPort, key,
            "wss://127.0.0.1:8443/ws", webHost ?? "https://127.0.0.1:1/api/v1/Data/", key, 10000, 60000, EngineClientHost.Create());
        Client.Boot();
    }

    public EngineHarness Harness { get; }

    public FakeBackend Backend { get; }

    public OrvoClient.Client Client { get; }

    public void Dispose()
    {
        Client.Stop();
        Backend.Dispose();
        Harness.Dispose();
    }

    /// <summary>Steps one frame, then lets the transports' threads run for a moment (they are real sockets).</summary>
    public void Step() => Harness.Step();

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 5000) => Harness.StepUntil(condition, maxFrames, what);

    /// <summary>Pumps until the task ends and returns its result (or throws its error).</summary>
    public T Await<T>(Task<T> task, int maxFrames = 5000) => Harness.Await(task, maxFrames);

    public void Await(Task task, int maxFrames = 5000) => Harness.Await(task, maxFrames);

    /// <summary>The error the task failed with, pumping until it ends.</summary>
    public Exception Failure(Task task, int maxFrames = 5000)
    {
        PumpUntil(() => task.IsCompleted, "the operation to fail", maxFrames);
        Assert.True(task.IsFaulted, "the operation did not fail");
        return task.Exception!.InnerException!;
    }

    public void ConnectUdp() => Assert.True(Await(Client.UdpConnectAsync(ConnectTimeout)), "UDP connect");

    public void ConnectTcp()
    {
        Client.SetTCP();
        Assert.True(Await(Client.TcpConnectAsync(ConnectTimeout)), "TCP connect");
    }

    /// <summary>Connects on the given channel (true: TCP).</summary>
    public void Connect(bool tcp)
    {
        if (tcp)
            ConnectTcp();
        else
            ConnectUdp();
    }

    /// <summary>A reply or push frame: code, reply code, then the record.</summary>
    public byte[] Frame<T>(sbyte code, sbyte replyCode, T record) => [(byte)code, (byte)replyCode, .. m_Codec.Serialize(record)];

    public static byte[] Frame(sbyte code, sbyte replyCode) => [(byte)code, (byte)replyCode];

    public byte[] Encode<T>(T record) => m_Codec.Serialize(record);

    public T Decode<T>(byte[] data) => m_Codec.Deserialize<T>(data);

    /// <summary>The frames the backend received so far, waiting until at least <paramref name="count"/> arrived.</summary>
    public byte[][] Received(int count)
    {
        PumpUntil(() => Backend.Received.Count >= count, $"{count} frame(s) at the backend");
        return Backend.Received.Select(r => r.Frame).ToArray();
    }

    public static Session NewSession(DateTime expire) => new() { Id = Guid.NewGuid(), Token = Guid.NewGuid(), Expire = expire };

    /// <summary>Marks the client as being in a room through a join answered with a room.</summary>
    public RoomData JoinRoom()
    {
        var room = new RoomData { Public = true, Ticket = Guid.NewGuid(), Label = "TEST", State = RoomState.Waiting, Min = 2, Max = 2, Presence = [] };
        Backend.Responder = f => f[0] == 72 ? [Frame((sbyte)72, 1, room)] : [];
        Assert.NotNull(Await(Client.JoinRoomAsync(room.Ticket)));
        Assert.True(Client.IsInGameRoom);
        return room;
    }

    /// <summary>A renewal answered with a fresh session goes through end to end.</summary>
    public void AssertRenewWorks()
    {
        var session = NewSession(DateTime.Now.AddHours(1));
        Backend.Responder = f => f[0] == 10 ? [Frame((sbyte)10, 1, session)] : [];
        Assert.True(Await(Client.RenewSessionAsync()));
        Assert.Equal(session.Token, Client.Session.Token);
    }

    public bool Logged(string text, LogLevel? level = null) => Harness.Logged(text, level);
}
