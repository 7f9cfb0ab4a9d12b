using System.Numerics;
using Orvo.Core;
using static Orvo.Tests.Formats.Bytes;

namespace Orvo.Tests.Formats;

public class BytesWriterReaderTests
{
    private static readonly Guid s_Guid = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
    private const string GuidText = "0f8fad5b-d9cb-469f-a165-70867728950e";

    // kind, write, expected bytes, read back (returns the value), expected value
    public static TheoryData<string, Action<BytesWriter>, byte[], Func<BytesReader, object>, object> Kinds => new()
    {
        { "int", w => w.Add(1), Hex("01 00 00 00"), r => r.ReadInt(), 1 },
        { "negative int", w => w.Add(-2), Hex("FE FF FF FF"), r => r.ReadInt(), -2 },
        { "uint", w => w.Add(0xA1B2C3D4u), Hex("D4 C3 B2 A1"), r => r.ReadUInt(), 0xA1B2C3D4u },
        { "long", w => w.Add(1L), Hex("01 00 00 00 00 00 00 00"), r => r.ReadLong(), 1L },
        { "ulong", w => w.Add(ulong.MaxValue), Hex("FF FF FF FF FF FF FF FF"), r => r.ReadULong(), ulong.MaxValue },
        { "ushort", w => w.Add((ushort)0x1234), Hex("34 12"), r => r.ReadUShort(), (ushort)0x1234 },
        { "short via ushort", w => w.Add(unchecked((ushort)(short)-1)), Hex("FF FF"), r => r.ReadShort(), (short)-1 },
        { "sbyte", w => w.Add((sbyte)-1), Hex("FF"), r => r.ReadSByte(), (sbyte)-1 },
        { "byte via sbyte", w => w.Add(unchecked((sbyte)200)), Hex("C8"), r => r.ReadByte(), (byte)200 },
        { "true", w => w.Add(true), Hex("01"), r => r.ReadBool(), true },
        { "false", w => w.Add(false), Hex("00"), r => r.ReadBool(), false },
        { "float", w => w.Add(1.0f), Hex("00 00 80 3F"), r => r.ReadFloat(), 1.0f },
        { "string", w => w.Add("é"), Hex("02 00 00 00 C3 A9"), r => r.ReadString(), "é" },
        { "empty string", w => w.Add(""), Hex("00 00 00 00"), r => r.ReadString(), "" },
        { "absent string", w => w.Add((string?)null), Hex("00 00 00 00"), r => r.ReadString(), "" },
        { "guid", w => w.Add(s_Guid), Cat(Hex("24 00 00 00"), Text(GuidText)), r => r.ReadGuid(), s_Guid },
        { "empty guid", w => w.Add(Guid.Empty), Str("00000000-0000-0000-0000-000000000000"), r => r.ReadGuid(), Guid.Empty },
        { "date-time", w => w.Add(new DateTime(2025, 3, 7, 14, 5, 9, 750)), Cat(Hex("13 00 00 00"), Text("03/07/2025 14:05:09")),
            r => r.ReadDateTime(), new DateTime(2025, 3, 7, 14, 5, 9) },
        { "vector3", w => w.Add(new Vector3(1, 2, -1)), Hex("0000803F 00000040 000080BF"), r => r.ReadVector3(), new Vector3(1, 2, -1) },
        { "vector2", w => w.Add(new Vector2(1, 2)), Hex("0000803F 00000040"), r => r.ReadVector2(), new Vector2(1, 2) },
        { "raw bytes", w => w.Add(new byte[] { 9, 8 }), Hex("09 08"), r => r.ReadRemainingBytes(), new byte[] { 9, 8 } },
        { "counted bytes", w => w.AddCounted(new byte[] { 9, 8 }), Hex("02 00 00 00 09 08"), r => r.ReadByteArray(), new byte[] { 9, 8 } },
        { "string[]", w => w.Add(new[] { "a", "" }), Hex("02 00 00 00 01 00 00 00 61 00 00 00 00"), r => r.ReadStringArray(), new[] { "a", "" } },
        { "guid[]", w => w.Add(new[] { s_Guid }), Cat(Hex("01 00 00 00"), Str(GuidText)), r => r.ReadGuidArray(), new[] { s_Guid } },
        { "vector3[]", w => w.Add(new[] { Vector3.One }), Hex("01 00 00 00 0000803F 0000803F 0000803F"), r => r.ReadVector3Array(), new[] { Vector3.One } },
        { "vector2[]", w => w.Add(new[] { Vector2.One }), Hex("01 00 00 00 0000803F 0000803F"), r => r.ReadVector2Array(), new[] { Vector2.One } },
        { "bool[]", w => w.Add(new[] { true, false }), Hex("02 00 01 00"), r => r.ReadBoolArray(), new[] { true, false } },
        { "sbyte[]", w => w.Add(new sbyte[] { -1, 2 }), Hex("02 00 FF 02"), r => r.ReadSByteArray(), new sbyte[] { -1, 2 } },
        { "short[]", w => w.Add(new short[] { -2 }), Hex("01 00 FE FF"), r => r.ReadShortArray(), new short[] { -2 } },
        { "ushort[]", w => w.Add(new ushort[] { 0x0102 }), Hex("01 00 02 01"), r => r.ReadUShortArray(), new ushort[] { 0x0102 } },
        { "int[3]", w => w.Add(new[] { 1, 2, 3 }), Hex("03 00 01000000 02000000 03000000"), r => r.ReadIntArray(), new[] { 1, 2, 3 } },
        { "uint[]", w => w.Add(new uint[] { 7 }), Hex("01 00 07000000"), r => r.ReadUIntArray(), new uint[] { 7 } },
        { "long[]", w => w.Add(new long[] { -1 }), Hex("01 00 FFFFFFFFFFFFFFFF"), r => r.ReadLongArray(), new long[] { -1 } },
        { "ulong[]", w => w.Add(new ulong[] { 1 }), Hex("01 00 0100000000000000"), r => r.ReadULongArray(), new ulong[] { 1 } },
        { "float[]", w => w.Add(new[] { 1.0f }), Hex("01 00 0000803F"), r => r.ReadFloatArray(), new[] { 1.0f } },
        { "absent int[]", w => w.Add((int[]?)null), Hex("00 00"), r => r.ReadIntArray(), Array.Empty<int>() },
        { "absent string[]", w => w.Add((string[]?)null), Hex("00 00 00 00"), r => r.ReadStringArray(), Array.Empty<string>() },
        { "absent raw bytes", w => w.Add((byte[]?)null), [], r => r.ReadRemainingBytes(), Array.Empty<byte>() },
        { "present guid?", w => w.Add((Guid?)s_Guid), Str(GuidText), r => r.ReadGuidNullable()!, s_Guid },
        { "absent date-time?", w => w.Add((DateTime?)null), Hex("00 00 00 00"), r => r.ReadDateTimeNullable() ?? (object)"absent", "absent" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindHasItsWireBytesAndReadsBack(string kind, Action<BytesWriter> write, byte[] expected,
        Func<BytesReader, object> read, object value)
    {
        var writer = new BytesWriter();
        write(writer);
        byte[] data = writer.Dump();
        Assert.True(expected.SequenceEqual(data), kind + ": " + Show(data));

        var reader = new BytesReader(data);
        Assert.Equal(value, read(reader));
        Assert.Equal(0, reader.AvailableBytes);
    }

    [Fact]
    public void BufferStartsAt32AndDoublesAndDumpCopies()
    {
        var writer = new BytesWriter();
        Assert.Empty(writer.Dump());
        writer.Add(new byte[33]);
        Assert.Equal(64, writer.Capacity);
        writer.Add(new byte[32]);
        Assert.Equal(128, writer.Capacity);

        byte[] first = writer.Dump();
        writer.Add(1);
        Assert.Equal(65, first.Length);
        Assert.Equal(69, writer.Dump().Length);

        // Steady traffic reuses the grown buffer; only an outsized one goes back to 32 bytes.
        writer.Clear();
        Assert.Empty(writer.Dump());
        Assert.Equal(128, writer.Capacity);
        writer.Add(7);
        Assert.Equal(Hex("07 00 00 00"), writer.Dump());
        writer.Add(new byte[100_000]);
        writer.Clear();
        Assert.Equal(32, writer.Capacity);
    }

    [Fact]
    public void AFixedWidthArrayLongerThanItsCountFieldIsRefused()
    {
        var writer = new BytesWriter();
        writer.Add(new bool[ushort.MaxValue]);
        Assert.Equal(2 + ushort.MaxValue, writer.Dump().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Add(new int[ushort.MaxValue + 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Add(new bool[ushort.MaxValue + 1]));
    }

    [Fact]
    public void DateTimeTextIsInvariantWhateverTheCurrentCulture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var writer = new BytesWriter();
            writer.Add(new DateTime(2025, 12, 31, 23, 59, 58));
            Assert.Equal(Str("12/31/2025 23:59:58"), writer.Dump());
            Assert.Equal(new DateTime(2025, 12, 31, 23, 59, 58), new BytesReader(writer.Dump()).ReadDateTime());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    public static TheoryData<string, byte[], Func<BytesReader, object?>, object?, int> ReadCases => new()
    {
        // name, data, read, expected value (or exception type), position after
        { "int on empty data", [], r => r.ReadInt(), 0, 0 },
        { "long on empty data", [], r => r.ReadLong(), 0L, 0 },
        { "float on empty data", [], r => r.ReadFloat(), 0f, 0 },
        { "string on empty data", [], r => r.ReadString(), "", 0 },
        { "guid on empty data", [], r => r.ReadGuid(), Guid.Empty, 0 },
        { "date-time on empty data", [], r => r.ReadDateTime(), DateTime.MinValue, 0 },
        { "byte on empty data", [], r => r.ReadByte(), typeof(ArgumentOutOfRangeException), 0 },
        { "bool on empty data", [], r => r.ReadBool(), typeof(ArgumentOutOfRangeException), 0 },
        { "fixed array on empty data", [], r => r.ReadIntArray(), typeof(ArgumentOutOfRangeException), 0 },
        { "int with 2 bytes left", Hex("01 02"), r => r.ReadInt(), typeof(ArgumentOutOfRangeException), 0 },
        { "any non-zero bool is true", Hex("7F"), r => r.ReadBool(), true, 1 },
        { "negative string count", Hex("FB FF FF FF 41"), r => r.ReadString(), "", 4 },
        { "string past the end keeps its count read", Hex("05 00 00 00 41"), r => r.ReadString(), typeof(ArgumentOutOfRangeException), 4 },
        { "invalid UTF-8 becomes U+FFFD", Hex("01 00 00 00 FF"), r => r.ReadString(), "\uFFFD", 5 },
        { "three-character guid is empty", Str("abc"), r => r.ReadGuid(), Guid.Empty, 7 },
        { "blank guid is empty", Str(new string(' ', 36)), r => r.ReadGuid(), Guid.Empty, 40 },
        { "guid without hyphens", Str("0f8fad5bd9cb469fa16570867728950e"), r => r.ReadGuid(), s_Guid, 36 },
        { "guid in braces", Str("{" + GuidText + "}"), r => r.ReadGuid(), s_Guid, 42 },
        { "malformed 32-character guid", Str(new string('z', 32)), r => r.ReadGuid(), typeof(FormatException), 36 },
        { "empty guid reads as absent", Str("00000000-0000-0000-0000-000000000000"), r => r.ReadGuidNullable(), null, 40 },
        { "blank date-time", Str("  "), r => r.ReadDateTime(), DateTime.MinValue, 6 },
        { "other invariant date-time text", Str("2025-03-07T14:05:09"), r => r.ReadDateTime(), new DateTime(2025, 3, 7, 14, 5, 9), 23 },
        { "malformed date-time", Str("31/31/2025 99:00:00"), r => r.ReadDateTime(), typeof(FormatException), 23 },
        { "minimum date-time reads as absent", Str("01/01/0001 00:00:00"), r => r.ReadDateTimeNullable(), null, 23 },
        { "guid array element empty is strict", Hex("01 00 00 00 00 00 00 00"), r => r.ReadGuidArray(), typeof(FormatException), 8 },
        { "guid array element malformed", Cat(Hex("01 00 00 00"), Str("abc")), r => r.ReadGuidArray(), typeof(FormatException), 11 },
        { "negative array count", Hex("FF FF FF FF"), r => r.ReadStringArray(), typeof(ArgumentOutOfRangeException), 4 },
        { "huge string array count", Hex("FF FF FF 7F 00 00 00 00"), r => r.ReadStringArray(), typeof(ArgumentOutOfRangeException), 4 },
        { "guid array count beyond data", Hex("02 00 00 00 00 00 00 00"), r => r.ReadGuidArray(), typeof(ArgumentOutOfRangeException), 4 },
        { "vector3 array count beyond data", Cat(Hex("02 00 00 00"), new byte[20]), r => r.ReadVector3Array(), typeof(ArgumentOutOfRangeException), 4 },
        { "huge counted byte array", Hex("FF FF FF 7F 01"), r => r.ReadByteArray(), typeof(ArgumentOutOfRangeException), 4 },
        { "fixed array past the end", Hex("03 00 01 00 00 00"), r => r.ReadIntArray(), typeof(ArgumentOutOfRangeException), 2 },
        { "remaining bytes at the end", Hex("01 00 00 00"), r => { r.ReadInt(); return r.ReadRemainingBytes(); }, Array.Empty<byte>(), 4 },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void ReaderEdgeCases(string name, byte[] data, Func<BytesReader, object?> read, object? expected, int position)
    {
        var reader = new BytesReader(data);
        if (expected is Type error)
        {
            Exception e = Assert.ThrowsAny<Exception>(() => read(reader));
            Assert.True(e.GetType() == error, name + ": threw " + e.GetType().Name);
        }
        else
        {
            Assert.Equal(expected, read(reader));
        }
        Assert.Equal(position, reader.Position);
    }

    [Fact]
    public void ReadingWithNoDataFailsAsOutOfRange()
    {
        var reader = new BytesReader();
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReadInt());
        reader.SetData([1, 0, 0, 0]);
        reader.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReadString());
        Assert.Equal(0, reader.AvailableBytes);
    }

    [Fact]
    public void ReadBytesCopiesAtAnOffsetAndRefusesPastTheEnd()
    {
        var reader = new BytesReader([1, 2, 3]);
        byte[] target = new byte[4];
        reader.ReadBytes(target, 1, 2);
        Assert.Equal(new byte[] { 0, 1, 2, 0 }, target);
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReadBytes(target, 2));
        reader.ReadBytes(target, 1);
        Assert.Equal(3, target[0]);
        Assert.Equal(0, reader.AvailableBytes);
    }
}
