/*
 * Pins the bytes that BytesSerializer writes for a set of records, and the numbers behind request
 * codes, response codes and send methods. Layouts supplies a name, a record and the expected
 * bytes; RecordLayout finds the record's run-time type and passes it to the generic Check, which
 * compares the bytes and then makes a round trip. Expected values are built with the Str, Hex and
 * Cat helpers. A failure here means that peers using the earlier layout or codes would no longer
 * understand the data.
 */
using System.Reflection;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api;
using OrvoClient.Api.Data;
using static Orvo.Tests.Formats.Bytes;

namespace Orvo.Tests.Formats;

/// <summary>Wire layouts of the records not covered elsewhere, and the code values peers rely on.</summary>
public class RecordLayoutTests
{
    private const string IdText = "6f9619ff-8b86-d011-b42d-00c04fc964ff";
    private static readonly Guid s_Id = Guid.Parse(IdText);

    /// <summary>
    /// Expected bytes stand in wire order. Numbers and enums take four bytes, lowest first: Limit =
    /// 20 is 14 00 00 00 and Code = -3 is FD FF FF FF. A bool takes one byte, while Guids and dates
    /// travel as text, month first. Nothing set still gives bytes: RequestRemoveFriends without
    /// names is a count of zero.
    /// </summary>
    public static TheoryData<string, object, byte[]> Layouts => new()
    {
        { "RequestAuthEmail", new RequestAuthEmail { Email = "a@b", Password = "pw", Create = true }, Cat(Str("a@b"), Str("pw"), Hex("01")) },
        { "RequestAuthUsername", new RequestAuthUsername { Username = "u", Create = false }, Cat(Str("u"), Hex("00 00 00 00 00")) },
        { "RequestAuthService", new RequestAuthService { Id = "dev", Name = "device_id" }, Cat(Str("dev"), Str("device_id")) },
        { "RequestRestoreSession", new RequestRestoreSession { Token = s_Id }, Str(IdText) },
        { "RoomTicket", new RoomTicket { Ticket = s_Id }, Str(IdText) },
        { "InNumericProperty", new InNumericProperty { Key = "k", Value = 1f }, Cat(Str("k"), Hex("00 00 80 3F")) },
        { "RoomPresence", new RoomPresence { Id = s_Id, Name = "N", UserName = "u" }, Cat(Str(IdText), Str("N"), Str("u")) },
        { "NotificationMessage", new NotificationMessage { Code = -3, Subject = "s", Content = "c", CreateTime = new DateTime(2025, 11, 30, 8, 0, 1) },
            Cat(Hex("FD FF FF FF"), Str("s"), Str("c"), Str("11/30/2025 08:00:01")) },
        { "Storage", new Storage { Collection = "c", Key = "k", UserId = s_Id, Value = "{}", Version = "v1" },
            Cat(Str("c"), Str("k"), Str(IdText), Str("{}"), Str("v1")) },
        { "RequestSearchForFriends", new RequestSearchForFriends { Name = "x", Skip = 1, Limit = 20 }, Cat(Str("x"), Hex("01 00 00 00 14 00 00 00")) },
        { "RequestFriendList", new RequestFriendList { Skip = 0, Limit = 5, State = FriendState.Any }, Hex("00 00 00 00 05 00 00 00 05 00 00 00") },
        { "RequestAddFriends", new RequestAddFriends { Names = ["a", "bc"] }, Cat(Hex("02 00 00 00"), Str("a"), Str("bc")) },
        { "RequestRemoveFriends", new RequestRemoveFriends(), Hex("00 00 00 00") },
        { "RequestAcceptFriend", new RequestAcceptFriend { InviteId = "i", Accept = true }, Cat(Str("i"), Hex("01")) },
        { "Friend", new Friend { Online = true, InviteId = "i", Name = "n", State = FriendState.Blocked }, Cat(Hex("01"), Str("i"), Str("n"), Hex("03 00 00 00")) },
        { "empty Session", new Session(), Cat(Str("00000000-0000-0000-0000-000000000000"), Str("00000000-0000-0000-0000-000000000000"), Str("01/01/0001 00:00:00")) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RecordLayout(string name, object record, byte[] expected)
    {
        // The record arrives typed as object, but Serialize and Deserialize need its real type as
        // T, so Check is closed over it at run time.
        MethodInfo check = typeof(RecordLayoutTests).GetMethod(nameof(Check), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(record.GetType());
        check.Invoke(null, [name, record, expected]);
    }

    /// <summary>
    /// The round trip compares bytes and not records, so T needs no equality of its own.
    /// </summary>
    private static void Check<T>(string name, T record, byte[] expected)
    {
        // One serializer does all three calls, so bytes left over from an earlier call would show
        // in the last comparison.
        var serializer = new BytesSerializer();
        byte[] data = serializer.Serialize(record);
        // The name and the actual bytes go into the message because a failed SequenceEqual alone
        // says only false.
        Assert.True(expected.SequenceEqual(data), name + ": " + Show(data));
        // Read back, then written again, the record gives the same bytes.
        Assert.Equal(data, serializer.Serialize(serializer.Deserialize<T>(data)));
    }

    [Fact]
    public void CodesHaveTheirWireValues()
    {
        // The order of RequestCode.All is checked along with its values.
        Assert.Equal(
            [0, 1, 2, 3, 10, 11, 30, 31, 32, 33, 34, 35, 36, 37, 38, 50, 51, 52, 53, 60, 70, 71, 72, 73, 74, 75, 76, 80, 81, 82, 83, 84, 90, 91],
            RequestCode.All.Select(c => (int)c));
        // Counts the public constants by reflection, so a code declared but left out of All fails
        // here, and so do two constants with the same value.
        Assert.Equal(RequestCode.All.Distinct().Count(), typeof(RequestCode).GetFields().Count(f => f.IsLiteral));
        // The list above proves the numbers but not which name has which; this ties four names to
        // theirs, for example 0x46 to 70.
        Assert.Equal((0x46, 0x48, 0x49, 0x5B), (RequestCode.StartMatchMaking, RequestCode.JoinRoom, RequestCode.LeaveRoom, RequestCode.ReceiveNotification));
        Assert.Equal((1, 0, -1, -4, -7, -8), (ResponseCode.Success, ResponseCode.UnknownError, ResponseCode.ErrorCreating,
            ResponseCode.Unauthorized, ResponseCode.InvalidData, ResponseCode.JoinAttemptFail));
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(SendMethod)));
        Assert.Equal(4, (int)SendMethod.Unreliable);
    }
}
