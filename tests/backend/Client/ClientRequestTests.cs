/*
 * Checks how account, renewal, matchmaking and room calls turn their arguments into frames, and
 * how reply codes become results and change the room flag. Each test connects over UDP first,
 * because the calls refuse to run without a session socket, and then reads what the backend
 * received or scripts its answer. A request frame is one code byte followed by the payload, while
 * a reply has a second byte for the reply code. Refusals come back as a code, null or false and
 * not as exceptions.
 */
using System.Text;
using OrvoClient;
using OrvoClient.Api.Data;

namespace Orvo.Tests.Client;

// Exact request payloads and the reply-code rules, against the scripted fake backend.
public class ClientRequestTests
{
    [Fact]
    public void LinkPayloadsAreTheUserIdThenTheRecordWithoutALength()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        var user = Guid.NewGuid();
        Assert.Equal(1, rig.Await(rig.Client.LinkEmailAsync("a@b.c", "pw", user)));
        Assert.Equal(1, rig.Await(rig.Client.LinkDiscordAsync("discord_zeta_token", "tok", user)));

        // A Guid travels as text: the length 36 in four little-endian bytes, then 36 ASCII
        // characters. The record follows directly, with no length of its own.
        byte[] id = [36, 0, 0, 0, .. Encoding.ASCII.GetBytes(user.ToString("D"))];
        byte[][] frames = rig.Received(2);
        Assert.Equal([37, .. id, .. rig.Encode(new RequestAuthEmail { Email = "a@b.c", Password = "pw", Create = false })], frames[0]);
        // Create is the last field of the record, so false shows up as a final 0 byte: linking
        // must not ask for a new account.
        Assert.Equal(0, frames[0][^1]);
        Assert.Equal([38, .. id, .. rig.Encode(new RequestAuthService { Id = "tok", Name = "discord_zeta_token" })], frames[1]);
    }

    [Fact]
    public void CreateAccountMapsArgumentsByNameAndKeepsTheAccountOnRefusal()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.Backend.Responder = f => [ClientRig.Frame((sbyte)30, -5)];
        // Each argument has its own value, so two swapped strings would show. The call takes
        // language, location and country before time zone and avatar, while the record is compared
        // with time zone and avatar first.
        Assert.Equal(-5, rig.Await(rig.Client.CreateAccountAsync("n", "u", "e", "p", "lang", "loc", "co", "tz", "av", "meta", "sid", "sname")));
        Assert.Null(rig.Client.Account.Name);

        // Skips the request code only, since a request has no reply code byte.
        RequestAccount sent = rig.Decode<RequestAccount>(rig.Received(1)[0][1..]);
        Assert.Equal(new string?[] { "n", "u", "e", "p", "tz", "av", "lang", "loc", "co", "meta", "sid", "sname" },
            new[] { sent.Name, sent.Username, sent.Email, sent.Password, sent.Timezone, sent.AvatarUrl, sent.Language, sent.Location, sent.Country, sent.Metadata, sent.ServiceId, sent.ServiceName });
    }

    [Fact]
    public void RenewInARoomAnswersTrueWithoutAFrame()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.JoinRoom();
        // Counted after the join, which sends a frame itself. The extra step below gives a wrongly
        // sent renewal a chance to arrive before the counts are compared.
        int before = rig.Backend.Received.Count;
        Assert.True(rig.Await(rig.Client.RenewSessionAsync()));
        rig.Step();
        Assert.Equal(before, rig.Backend.Received.Count);
    }

    [Fact]
    public void StartMatchmakingWithNoMapsSendsEmptyPropertyArraysAndLeavesTheRoomFlag()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        var room = new RoomData { Ticket = Guid.NewGuid(), State = RoomState.Waiting, Presence = [] };
        rig.Backend.Responder = f => [rig.Frame((sbyte)70, 1, room)];
        Assert.Equal(room.Ticket, rig.Await(rig.Client.StartMatchMaking(true, "TEST", 2, 2, null, null))!.Ticket);
        // The matchmaking reply hands back a room, but that alone does not put the client in it;
        // the flag stays down until a join.
        Assert.False(rig.Client.IsInGameRoom);

        byte[] frame = rig.Received(1)[0];
        // Two element counts of four bytes each, both zero: missing properties are written as
        // empty arrays and not left out, so the record keeps its full shape.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], frame[^8..]);
        RequestMatchMaker sent = rig.Decode<RequestMatchMaker>(frame[1..]);
        Assert.Equal(("TEST", 2u, 2u, true), (sent.Label, sent.MinPlayers, sent.MaxPlayers, sent.Public));
    }

    [Fact]
    public void JoinChecksItsTicketAndTreatsRefusalsAndEmptyRoomsAsNone()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        var failure = Assert.IsType<ArgumentException>(rig.Client.JoinRoomAsync(Guid.Empty).Exception!.InnerException);
        Assert.Equal("Invalid ticket param", failure.Message);
        Assert.Equal("Invalid ticket param", rig.Client.LeaveRoomAsync(Guid.Empty).Exception!.InnerException!.Message);

        // A refusal ends the join normally with null and writes no success line to the log.
        rig.Backend.Responder = f => [ClientRig.Frame((sbyte)72, -8)];
        Assert.Null(rig.Await(rig.Client.JoinRoomAsync(Guid.NewGuid())));
        Assert.False(rig.Harness.Logged("Joined the room"));

        var rooms = new List<RoomData>();
        rig.Client.OnReceiveRoomData += rooms.Add;
        // Success without a ticket is also treated as no room: the call gives null and the flag
        // stays down, yet the room event is still raised with the record.
        rig.Backend.Responder = f => [rig.Frame((sbyte)72, 1, new RoomData { Label = "no ticket", Presence = [] })];
        Assert.Null(rig.Await(rig.Client.JoinRoomAsync(Guid.NewGuid())));
        Assert.False(rig.Client.IsInGameRoom);
        rig.PumpUntil(() => rooms.Count == 1, "the room event of the join reply");
        Assert.Equal("no ticket", rooms[0].Label);
        Assert.Equal(2, rig.Received(2).Length); // the empty ticket sent nothing
    }

    /// <summary>
    /// Code -6 counts as success, because a room that is not found has been left in any case;
    /// keeping the flag would leave the client stuck in it. Code 0 is a real failure, so the result
    /// is false and the flag stays.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, false)]
    [InlineData(true, -6, true, false)]
    [InlineData(true, 0, false, true)]
    [InlineData(false, 1, true, false)]
    [InlineData(false, -6, true, false)]
    [InlineData(false, 0, false, true)]
    public void LeaveAndStopClearTheRoomOnSuccessOrNotFound(bool leave, sbyte replyCode, bool result, bool inRoomAfter)
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.JoinRoom();
        // A leave reply with code 1 is a presence push as well; an empty one raises nothing.
        rig.Backend.Responder = f => [replyCode == 1 ? rig.Frame((sbyte)f[0], 1, new RoomPresence()) : ClientRig.Frame((sbyte)f[0], replyCode)];
        // The ticket is not the one joined in the rig, so it is the reply code that clears the
        // flag and not a match of tickets.
        Task<bool> request = leave ? rig.Client.LeaveRoomAsync(Guid.NewGuid()) : rig.Client.StopMatchMaking();
        Assert.Equal(result, rig.Await(request));
        Assert.Equal(inRoomAfter, rig.Client.IsInGameRoom);
    }
}
