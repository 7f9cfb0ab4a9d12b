using System.Numerics;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api.Data;
using static Orvo.Tests.Formats.Bytes;

namespace Orvo.Tests.Formats;

public class BytesSerializerTests
{
    private const string IdText = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string TokenText = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    private static readonly Guid s_Id = Guid.Parse(IdText);
    private static readonly Guid s_Token = Guid.Parse(TokenText);

    public class Sample
    {
        public Guid Id { get; set; }
        public string? Name { get; set; }
        public int Count { get; set; }
    }

    [Fact]
    public void WorkedExampleIs51Bytes()
    {
        byte[] data = new BytesSerializer().Serialize(new Sample { Id = s_Id, Name = "Ann", Count = 7 });
        Assert.Equal(Cat(Hex("24 00 00 00"), Text(IdText), Hex("03 00 00 00 41 6E 6E"), Hex("07 00 00 00")), data);
        Assert.Equal(51, data.Length);
    }

    [Fact]
    public void SessionIs103BytesAndReadsBack()
    {
        var serializer = new BytesSerializer();
        var session = new Session { Id = s_Id, Token = s_Token, Expire = new DateTime(2025, 3, 7, 14, 5, 9) };
        byte[] data = serializer.Serialize(session);
        Assert.Equal(Cat(Str(IdText), Str(TokenText), Str("03/07/2025 14:05:09")), data);
        Assert.Equal(103, data.Length);

        Session back = serializer.Deserialize<Session>(data);
        Assert.Equal((s_Id, s_Token, session.Expire), (back.Id, back.Token, back.Expire));
    }

    [Fact]
    public void AccountAndRequestAccountKeepTheirOwnOrders()
    {
        var serializer = new BytesSerializer();
        byte[] account = serializer.Serialize(new Account
        {
            Id = s_Id, Name = "n", Username = "u", Email = "e", Country = "c", AvatarUrl = "a", Language = "l",
            Location = "o", Timezone = "t", Metadata = "m", Wallet = "{\"credit\":5}", FriendsCount = 3, CreateTime = "x",
        });
        Assert.Equal(Cat(Str(IdText), Str("n"), Str("u"), Str("e"), Str("c"), Str("a"), Str("l"), Str("o"), Str("t"), Str("m"),
            Str("{\"credit\":5}"), Hex("03 00 00 00"), Str("x")), account);

        byte[] request = serializer.Serialize(new RequestAccount
        {
            Name = "n", Username = "u", Email = "e", Password = "p", Timezone = "t", AvatarUrl = "a", Language = "l",
            Location = "o", Country = "c", Metadata = "m",
        });
        Assert.Equal(Cat(Str("n"), Str("u"), Str("e"), Str("p"), Str("t"), Str("a"), Str("l"), Str("o"), Str("c"), Str("m"),
            new byte[8]), request);
    }

    [Fact]
    public void RoomDataWritesPresencesInlineAfterACount()
    {
        var serializer = new BytesSerializer();
        var room = new RoomData
        {
            Public = true, Ticket = s_Id, Label = "TEST", State = RoomState.GameRunning, Min = 2, Max = 3,
            Presence = [new RoomPresence { Id = s_Token, Name = "A", UserName = "a" }, new RoomPresence { Id = s_Id, Name = "B", UserName = "b" }],
        };
        byte[] head = Cat(Hex("01"), Str(IdText), Str("TEST"), Hex("01 00 00 00 02 00 00 00 03 00 00 00"));
        byte[] data = serializer.Serialize(room);
        Assert.Equal(Cat(head, Hex("02 00 00 00"), Str(TokenText), Str("A"), Str("a"), Str(IdText), Str("B"), Str("b")), data);

        RoomData back = serializer.Deserialize<RoomData>(data);
        Assert.Equal(RoomState.GameRunning, back.State);
        Assert.Equal(["A", "B"], back.Presence!.Select(p => p.Name));
        Assert.Equal(s_Id, back.Presence![1].Id);

        room.Presence = [];
        Assert.Equal(Cat(head, Hex("00 00 00 00")), serializer.Serialize(room));
        // An absent array of records goes out as an empty one rather than failing.
        room.Presence = null;
        Assert.Equal(Cat(head, Hex("00 00 00 00")), serializer.Serialize(room));
    }

    [Fact]
    public void MatchmakingFrameMatchesWhatTheGameSends()
    {
        var serializer = new BytesSerializer();
        var request = new RequestMatchMaker
        {
            Public = true, Label = "TEST", MinPlayers = 2, MaxPlayers = 2, NumericProperties = [],
            StringProperties = [new InStringProperty { Key = "game_mode_id", Value = IdText }],
        };
        var writer = new BytesWriter();
        writer.Add(OrvoClient.Api.RequestCode.StartMatchMaking);
        serializer.Serialize(writer, request);
        Assert.Equal(Cat(Hex("46 01"), Str("TEST"), Hex("02 00 00 00 02 00 00 00 00 00 00 00 01 00 00 00"),
            Str("game_mode_id"), Str(IdText)), writer.Dump());

        var reader = new BytesReader(writer.Dump());
        Assert.Equal(OrvoClient.Api.RequestCode.StartMatchMaking, reader.ReadSByte());
        RequestMatchMaker back = serializer.Deserialize<RequestMatchMaker>(reader);
        Assert.Equal(IdText, back.StringProperties!.Single().Value);
        Assert.Empty(back.NumericProperties!);
    }

    public enum EShort : short { A = -2 }
    public enum ELong : long { A = 1L << 40 }
    public enum EByte : byte { A = 1 }

    public class Mixed
    {
        public FriendState State { get; set; }
        public EShort Small { get; set; }
        public ELong Big { get; set; }
        public Guid? MaybeId { get; set; }
        public DateTime? When { get; set; }
        public byte Flag { get; set; }
        public short Delta { get; set; }
        public byte[]? Blob { get; set; }
        public Vector3 Where { get; set; }
        public int[]? Numbers { get; set; }
        public Inner Nested { get; set; }
        public Inner[]? NestedItems { get; set; }
        public Sample? Child { get; set; }
        public int Static;
    }

    public struct Inner
    {
        public int X { get; set; }
        public bool Y { get; set; }
    }

    [Fact]
    public void EveryMemberKindHasItsEncodingAndReadsBack()
    {
        var serializer = new BytesSerializer();
        var record = new Mixed
        {
            State = FriendState.InvitationReceivedButNotAcepted, Small = EShort.A, Big = ELong.A, MaybeId = null,
            When = new DateTime(2024, 1, 2, 3, 4, 5), Flag = 200, Delta = -1, Blob = [7], Where = Vector3.UnitX,
            Numbers = [5], Nested = new Inner { X = 9, Y = true }, NestedItems = [new Inner { X = 1 }], Child = null, Static = 4,
        };
        byte[] data = serializer.Serialize(record);
        Assert.Equal(Cat(Hex("02 00 00 00 FE FF 00 00 00 00 00 01 00 00"), Hex("00 00 00 00"), Str("01/02/2024 03:04:05"),
            Hex("C8 FF FF"), Hex("01 00 00 00 07"), Hex("0000803F 00000000 00000000"), Hex("01 00 05 00 00 00"),
            Hex("09 00 00 00 01"), Hex("01 00 00 00 01 00 00 00 00"),
            Str("00000000-0000-0000-0000-000000000000"), Hex("00 00 00 00 00 00 00 00")), data);

        Mixed back = serializer.Deserialize<Mixed>(data);
        Assert.Equal((record.State, record.Small, record.Big, record.When, record.Flag, record.Delta, record.Where, record.Nested),
            (back.State, back.Small, back.Big, back.When, back.Flag, back.Delta, back.Where, back.Nested));
        Assert.Null(back.MaybeId);
        Assert.Equal(record.Blob, back.Blob);
        Assert.Equal(record.Numbers, back.Numbers);
        Assert.Equal(1, back.NestedItems!.Single().X);
        Assert.Equal(Guid.Empty, back.Child!.Id);
        Assert.Equal(0, back.Static);
    }

    public struct Packed
    {
        public bool A { get; set; }
        public Vector2 B { get; set; }
        public sbyte C { get; set; }
        public ulong D { get; set; }
        public float E { get; set; }
        public ushort F { get; set; }
    }

    [Fact]
    public void ARunOfFixedWidthMembersInAStructHasTheSameBytes()
    {
        var serializer = new BytesSerializer();
        var packed = new Packed { A = true, B = new Vector2(1, -1), C = -2, D = 1UL << 63, E = 1f, F = 0xBEEF };
        byte[] data = serializer.Serialize(packed);
        Assert.Equal(Hex("01 0000803F 000080BF FE 0000000000000080 0000803F EFBE"), data);
        Assert.Equal(packed, serializer.Deserialize<Packed>(data));
    }

    public class Base
    {
        public int First { get; set; }
    }

    public class Derived : Base
    {
        public int Second { get; set; }
        public int ReadOnly => 5;
        public int this[int i] { get => i; set { } }
        public int PrivateSet { get; private set; }
    }

    [Fact]
    public void MembersArePublicReadWritePropertiesBaseClassFirst()
    {
        var serializer = new BytesSerializer();
        serializer.RegisterObject(typeof(Derived));
        Assert.Equal(["First", "Second"], serializer.GetReference(typeof(Derived))!.Members.Select(m => m.PropertyInfo.Name));
        Assert.Equal(Hex("01 00 00 00 02 00 00 00"), serializer.Serialize(new Derived { First = 1, Second = 2 }));
    }

    [Fact]
    public void TrailingBytesAreIgnoredAndClearRebuildsTheSameBytes()
    {
        var serializer = new BytesSerializer();
        var session = new Session { Id = s_Id, Token = s_Token, Expire = new DateTime(2030, 1, 1) };
        byte[] data = serializer.Serialize(session);
        Assert.Equal(s_Token, serializer.Deserialize<Session>([.. data, 1, 2, 3]).Token);

        serializer.Clear();
        Assert.Null(serializer.GetReference(typeof(Session)));
        Assert.Equal(data, serializer.Serialize(session));
    }

    [Fact]
    public void EmptyDataReadsAsDefaultsUnlessAMemberNeedsAByte()
    {
        var serializer = new BytesSerializer();
        Session session = serializer.Deserialize<Session>([]);
        Assert.Equal((Guid.Empty, DateTime.MinValue), (session.Token, session.Expire));
        Assert.Equal("", serializer.Deserialize<Account>([]).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => serializer.Deserialize<RoomData>([]));
    }

    [Fact]
    public void ShortDataFailsAsOutOfRangeWithNoPartialRecord()
    {
        var serializer = new BytesSerializer();
        byte[] data = serializer.Serialize(new Session { Id = s_Id, Token = s_Token });
        Assert.Throws<ArgumentOutOfRangeException>(() => serializer.Deserialize<Session>(data[..50]));
        Assert.Throws<FormatException>(() => serializer.Deserialize<Session>(Cat(Str(new string('x', 36)))));
    }

    [Theory]
    [InlineData("FF FF FF 7F")] // 2^31-1 presences in 0 bytes
    [InlineData("FF FF FF FF")] // negative
    [InlineData("10 00 00 00 00 00 00 00")] // 16 presences of at least 12 bytes in 4
    public void RecordArrayCountsAreCheckedBeforeAllocating(string count)
    {
        var serializer = new BytesSerializer();
        byte[] head = serializer.Serialize(new RoomData { Presence = [] })[..^4];
        Assert.Throws<ArgumentOutOfRangeException>(() => serializer.Deserialize<RoomData>(Cat(head, Hex(count))));
    }

    public class Memberless
    {
    }

    public class ManyMemberless
    {
        public Memberless[]? Items { get; set; }
    }

    [Fact]
    public void RecordsThatTakeNoBytesAreBoundedByTheElementLimit()
    {
        var serializer = new BytesSerializer();
        Assert.Empty(serializer.Serialize(new Memberless()));
        Assert.Equal(3, serializer.Deserialize<ManyMemberless>(Hex("03 00 00 00")).Items!.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => serializer.Deserialize<ManyMemberless>(Hex("00 00 00 10")));
    }

    public class WithInterface
    {
        public int Before { get; set; }
        public IComparable? Thing { get; set; }
    }

    public class WithByteEnum
    {
        public EByte Kind { get; set; }
    }

    public class WithDouble
    {
        public double Ratio { get; set; }
    }

    public class WithList
    {
        public List<int>? Items { get; set; }
    }

    public class Loop
    {
        public Loop? Next { get; set; }
    }

    [Fact]
    public void UnsupportedMembersFailWithTheirMessages()
    {
        var serializer = new BytesSerializer();
        var e = Assert.Throws<NotSupportedException>(() => serializer.Serialize(new WithInterface { Before = 1 }));
        Assert.Equal("BytesSerializer->WriteMemberField type not supported: IComparable", e.Message);
        e = Assert.Throws<NotSupportedException>(() => serializer.Deserialize<WithInterface>(new byte[8]));
        Assert.Equal("BytesSerializer->ReadMemberField type not supported: IComparable", e.Message);

        e = Assert.Throws<NotSupportedException>(() => serializer.Serialize(new WithByteEnum()));
        Assert.Equal("BytesSerializer->WriteMemberField enum type not supported: Byte", e.Message);
        e = Assert.Throws<NotSupportedException>(() => serializer.Deserialize<WithByteEnum>([1]));
        Assert.Equal("BytesSerializer->ReadMemberField type not supported: Byte", e.Message);

        // These have no encoding; writing nothing would lose the value silently.
        e = Assert.Throws<NotSupportedException>(() => serializer.Serialize(new WithDouble { Ratio = 0.5 }));
        Assert.Equal("BytesSerializer->WriteMemberField type not supported: Double", e.Message);
        Assert.Throws<NotSupportedException>(() => serializer.Serialize(new WithList { Items = [1] }));
        Assert.Throws<NotSupportedException>(() => serializer.Serialize(new MatchRoom()));
        Assert.Throws<NotSupportedException>(() => serializer.Serialize(new Loop()));
    }
}
