using System.Text;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.LocalBackend.Data;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Network.Matchmaking;
using Korvale.Tests.Support;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Tests.Services.Connection;

// The room state, not the test folder of that name beside this one.
using MatchState = Korvale.Network.Matchmaking.MatchState;

/// <summary>The main service flows over each channel the connection manager can pick: a fault of one transport's framing shows here.</summary>
public sealed class TransportFlowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGuestSignsInIsMatchedIntoARoomAndGamePacketsGoBothWays(bool tcp)
    {
        using var rig = new GameRig();
        // A stand-in battle scene: the channel alone, without the battle manager's own handlers.
        rig.Harness.Engine.Scenes.Register(SceneBuildIndex.Battle, "Scenes/Battle.scene", () => Korvale.SceneBuilders.KeptManagers.Build());
        if (tcp)
            rig.Backend.CloseUdp();
        const string device = "device-transport";
        rig.Preferences.DeviceId = device;
        Guid me = rig.Backend.CreateGuest(device, "Ana");

        // The manager gives UDP a fixed count of frames, which a loaded machine can let pass before the
        // library's threads finish the handshake: UDP is connected with room to spare first, and the manager
        // then finds it connected. With UDP closed, the manager's own fallback is what runs.
        if (!tcp)
            Assert.True(rig.Await(rig.Orvo.UdpConnectAsync(GameRig.ConnectTimeout)), "UDP connect");
        Assert.True(rig.Await(rig.Connection.StartConnectionAsync(), maxFrames: 1500));
        Assert.Equal(tcp ? ConnType.Tcp : ConnType.Udp, rig.Orvo.ConnectionType);
        Assert.True(rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal(me, rig.Orvo.Session.Id);
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);

        var mode = new GameMode { id = GameCatalog.GameModeId, name = "Ranked", max_players = 2 };
        Assert.NotNull(rig.Await(MatchmakingManager.StartMatchmakerAsync(mode)));
        rig.Backend.AddSearchingBot("Bot");
        rig.PumpUntil(() => MatchmakingManager.CurrentRoom.State == MatchState.Running, "the match to start");
        Assert.True(rig.Orvo.IsInGameRoom);
        Assert.Equal("Bot", MatchmakingManager.CurrentRoom.GetPlayerName(true));

        var received = new List<MatchPacket>();
        MatchStateManager.StartReceivingMatchState();
        MatchStateManager.RegisterAction(NetCode.Battle_enqueue_ability, received.Add);
        MatchStateManager.SendString(NetCode.Battle_enqueue_ability, "héro", SendMethod.ReliableOrdered);
        rig.PumpUntil(() => received.Count == 1, "the echoed packet");
        Assert.Equal("héro", Encoding.UTF8.GetString(received[0].Data));
        var sent = rig.Backend.ReceivedRequests.Single(r => r.Code == RequestCode.GameData && r.PlayerId == me);
        Assert.Equal([.. Wire.Text(MatchmakingManager.CurrentRoom.Ticket.ToString("D")), (byte)NetCode.Battle_enqueue_ability, .. Encoding.UTF8.GetBytes("héro")], sent.Payload);
        Assert.Null(rig.PopupView.Error);
    }
}
