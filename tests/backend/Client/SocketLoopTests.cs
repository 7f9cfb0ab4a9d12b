using Korvale.Engine;

namespace Orvo.Tests.Client;

public class SocketLoopTests
{
    // The loop runs every frame of the run: a pass that allocates feeds the collector for as long as the game runs.
    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    [InlineData(true)]
    public void APassAllocatesNothingConnectedOrNot(bool? tcp)
    {
        using var rig = new ClientRig();
        if (tcp is { } channel)
            rig.Connect(channel);
        Engine engine = rig.Harness.Engine;
        for (int i = 0; i < 60; i++)
            engine.Step();

        long passes = rig.Client.SocketLoopPasses;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
            engine.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(600, rig.Client.SocketLoopPasses - passes);
        Assert.Equal(0, allocated);
    }

    // Battle states come several times a second for the whole battle: taking one in, from the transport's
    // buffer to the game-data event, must not feed the collector either.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReceivedGameFrameAllocatesNothing(bool tcp)
    {
        using var rig = new ClientRig();
        rig.Connect(tcp);
        int received = 0;
        int lastByte = -1;
        rig.Client.OnReceiveGameData += (_, data) =>
        {
            received++;
            lastByte = data[^1];
        };
        byte[] state = new byte[2 + 208];
        state[1] = 5;
        Engine engine = rig.Harness.Engine;
        // The pushes allocate on this thread too, so they all go out before anything is counted.
        long StepUntilReceived(int count, byte mark)
        {
            state[^1] = mark;
            for (int i = 0; i < count; i++)
                rig.Backend.Push(state);
            int target = received + count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frames = 0; received < target && frames < 5000; frames++)
            {
                engine.Step();
                Thread.Sleep(1);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        StepUntilReceived(20, 1);
        long allocated = StepUntilReceived(50, 2);

        Assert.Equal(70, received);
        Assert.Equal(2, lastByte);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(30, 300, 150)]
    [InlineData(60, 300, 75)]
    [InlineData(120, 150, 37)]
    public void APassWaits15MsOfGameTimeAndNeverRunsTwiceAFrame(int fps, int passesAtFullSpeed, int passesSlowed)
    {
        using var rig = new ClientRig();
        rig.Harness.Clock.Delta = 1.0 / fps;
        rig.Harness.Engine.Step();
        long passes = rig.Client.SocketLoopPasses;
        for (int i = 0; i < 300; i++)
            rig.Harness.Engine.Step();
        Assert.Equal(passesAtFullSpeed, rig.Client.SocketLoopPasses - passes);

        // The wait counts game time: a slowed game slows the loop in proportion.
        rig.Harness.Engine.TimeScale = 0.25;
        passes = rig.Client.SocketLoopPasses;
        for (int i = 0; i < 300; i++)
            rig.Harness.Engine.Step();
        Assert.InRange(rig.Client.SocketLoopPasses - passes, passesSlowed, passesSlowed + 1);
    }
}
