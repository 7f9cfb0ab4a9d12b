/*
 * Checks how MatchStateManager routes match packets to handlers registered by NetCode. The first
 * two tests call ReceiveMatchState directly and need no connection; the other two sign in through
 * a rig and send real packets to the local backend. A sent frame holds the room ticket as text,
 * then one code byte, then any data. The handler table is static, so it outlives a test and has to
 * be emptied after each one.
 */
using System.Text;
using Korvale.Api.Match;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Tests.Services.MatchState;

public sealed class MatchStateTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the test class after each test. A handler left behind would hold its code,
    /// and because the first registration wins, the next test's handler for that code would be
    /// ignored.
    /// </summary>
    public void Dispose() => MatchStateManager.UnregisterAllActions();

    [Fact]
    public void TheFirstHandlerOfACodeStaysAndUnknownCodesAreDropped()
    {
        var calls = new List<string>();
        MatchStateManager.RegisterAction(NetCode.Battle_state, p => calls.Add("first:" + p.Data.Length));
        MatchStateManager.RegisterAction(NetCode.Battle_state, _ => calls.Add("second"));

        MatchStateManager.ReceiveMatchState(NetCode.Battle_state, [1, 2, 3]);
        // No handler exists for this code, so the packet is dropped without an exception.
        // Unregistering an absent code on the next line must be just as harmless.
        MatchStateManager.ReceiveMatchState(NetCode.Battle_end, [9]);
        MatchStateManager.UnregisterAction(NetCode.Battle_attack_hit);

        Assert.Equal(["first:3"], calls);
    }

    [Fact]
    public void ANullHandlerIsRemovedByItsFirstPacketSoTheCodeCanBeRegisteredAgain()
    {
        var received = new List<MatchPacket>();
        MatchStateManager.RegisterAction(NetCode.Battle_end, null);
        MatchStateManager.RegisterAction(NetCode.Battle_end, received.Add);   // ignored: the null entry holds the code
        // This packet is used up by removing the null entry and reaches no handler, which is why
        // only the later packet is found in the list.
        MatchStateManager.ReceiveMatchState(NetCode.Battle_end, [1]);

        MatchStateManager.RegisterAction(NetCode.Battle_end, received.Add);
        // Null data is handed on as an empty array, so handlers can read Data without a null
        // check.
        MatchStateManager.ReceiveMatchState(NetCode.Battle_end, null);

        MatchPacket packet = Assert.Single(received);
        Assert.Equal(NetCode.Battle_end, packet.Code);
        Assert.NotNull(packet.Data);
        Assert.Empty(packet.Data);
    }

    [Fact]
    public void PacketsGoThroughTheRoomAndBackOnceAndStopDropsTheHandlers()
    {
        using var rig = new GameRig();
        // The channel alone: the room start loads a battle scene without the battle manager's own handlers.
        rig.Harness.Engine.Scenes.Register(SceneBuildIndex.Battle, "Scenes/Battle.scene", () => Korvale.SceneBuilders.KeptManagers.Build());
        rig.SignInGuest("device-channel");
        Guid ticket = rig.EnterComputerMatch();

        var received = new List<MatchPacket>();
        MatchStateManager.StartReceivingMatchState();
        // The second start must not subscribe again. If it did, each echo would be dispatched
        // twice and received[1] would be another setup packet instead of the text.
        MatchStateManager.StartReceivingMatchState();
        MatchStateManager.RegisterAction(NetCode.Battle_setup, received.Add);
        MatchStateManager.RegisterAction(NetCode.Battle_enqueue_ability, received.Add);

        // The local backend's default room logic echoes each packet to its sender.
        MatchStateManager.SendEmpty(NetCode.Battle_setup, SendMethod.ReliableOrdered);
        // The é takes two bytes in UTF-8, so the text travels as five bytes and a single-byte
        // encoding would not survive the comparison below.
        MatchStateManager.SendString(NetCode.Battle_enqueue_ability, "héro", SendMethod.ReliableOrdered);
        rig.PumpUntil(() => received.Count >= 2, "both echoes");

        Assert.Equal(NetCode.Battle_setup, received[0].Code);
        Assert.Empty(received[0].Data);
        Assert.Equal("héro", Encoding.UTF8.GetString(received[1].Data));
        byte[] frame = rig.Backend.ReceivedRequests.First(r => r.Code == RequestCode.GameData).Payload;
        // The ticket has 36 characters in "D" form, Wire.Text brings that to 40 bytes, and the
        // code adds one. SendEmpty appends nothing after it.
        Assert.Equal(41, frame.Length);   // 42 on the wire with the leading request code
        Assert.Equal([.. Wire.Text(ticket.ToString("D")), (byte)NetCode.Battle_setup], frame);

        // After a stop nothing is dispatched until handlers register again.
        MatchStateManager.StopReceivingMatchState();
        MatchStateManager.StartReceivingMatchState();
        // Battle_setup is not registered again after the stop, so its echo must be dropped
        // although receiving has restarted.
        MatchStateManager.SendEmpty(NetCode.Battle_setup, SendMethod.ReliableOrdered);
        MatchStateManager.RegisterAction(NetCode.Battle_enqueue_ability, received.Add);
        MatchStateManager.SendString(NetCode.Battle_enqueue_ability, "again", SendMethod.ReliableOrdered);
        rig.PumpUntil(() => received.Count >= 3, "the echo after registering again");
        // One extra frame gives a stray packet the chance to show up before the count is checked:
        // two from before the stop plus "again" make three.
        rig.Step();

        Assert.Equal(3, received.Count);
        Assert.Equal("again", Encoding.UTF8.GetString(received[2].Data));
    }

    [Fact]
    public void WithNoRoomThePacketCarriesTheEmptyTicket()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-noroom");

        // Sending outside a room neither throws nor shortens the frame. The ticket field is still
        // written, filled with the empty Guid, so the code byte keeps its position.
        MatchStateManager.SendEmpty(NetCode.Scene_loaded, SendMethod.ReliableOrdered);
        // No handler is registered here, so the wait watches the backend's request log.
        rig.PumpUntil(() => rig.Backend.ReceivedRequests.Any(r => r.Code == RequestCode.GameData), "the packet at the backend");

        byte[] frame = rig.Backend.ReceivedRequests.First(r => r.Code == RequestCode.GameData).Payload;
        Assert.Equal([.. Wire.Text(Guid.Empty.ToString("D")), (byte)NetCode.Scene_loaded], frame);
    }
}
