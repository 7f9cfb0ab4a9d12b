using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvo.Core;

/// <summary>
/// Walks a byte array (not copied) in the format <see cref="BytesWriter"/> writes. Reads past the end
/// fail with <see cref="ArgumentOutOfRangeException"/>, malformed Guid or date-time text with
/// <see cref="FormatException"/>; nothing else is thrown for any input. Counts taken from the data are
/// checked against the bytes left before anything is allocated.
/// </summary>
public sealed class BytesReader
{
    /// <summary>Most elements an array holds by agreement with the backend.</summary>
    public const int MaxElements = 32767;

    private byte[]? m_data;
    private int m_size;
    private int m_position;

    public BytesReader()
    {
    }

    public BytesReader(byte[]? data) => SetData(data);

    public int Position => m_position;

    public int AvailableBytes => m_size - m_position;

    public void SetData(byte[]? data)
    {
        m_data = data;
        m_size = data?.Length ?? 0;
        m_position = 0;
    }

    public void Clear()
    {
        m_data = null;
        m_size = 0;
        m_position = 0;
    }

    // The numeric reads give 0 without moving on an empty (not absent, not exhausted) array: peers
    // rely on an empty payload reading as a record of defaults.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsEmptyData() => m_size == 0 && m_data != null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt()
    {
        byte[]? data = m_data;
        int position = m_position;
        if (data == null || (uint)(position + 4) > (uint)data.Length)
            return EmptyOrPastEnd<int>(4);
        m_position = position + 4;
        return BitConverter.IsLittleEndian
            ? Unsafe.ReadUnaligned<int>(ref At(data, position))
            : BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
    }

    public uint ReadUInt() => (uint)ReadInt();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadLong()
    {
        byte[]? data = m_data;
        int position = m_position;
        if (data == null || (uint)(position + 8) > (uint)data.Length)
            return EmptyOrPastEnd<long>(8);
        m_position = position + 8;
        return BitConverter.IsLittleEndian
            ? Unsafe.ReadUnaligned<long>(ref At(data, position))
            : BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(position));
    }

    public ulong ReadULong() => (ulong)ReadLong();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short ReadShort()
    {
        byte[]? data = m_data;
        int position = m_position;
        if (data == null || (uint)(position + 2) > (uint)data.Length)
            return EmptyOrPastEnd<short>(2);
        m_position = position + 2;
        return BitConverter.IsLittleEndian
            ? Unsafe.ReadUnaligned<short>(ref At(data, position))
            : BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(position));
    }

    public ushort ReadUShort() => (ushort)ReadShort();

    public sbyte ReadSByte() => IsEmptyData() ? (sbyte)0 : (sbyte)Take(1)[0];

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => Take(1)[0] != 0;

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    public Vector3 ReadVector3()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        float z = ReadFloat();
        return new Vector3(x, y, z);
    }

    public Vector2 ReadVector2()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        return new Vector2(x, y);
    }

    /// <summary>A count of 0 or less gives "" and consumes only the count.</summary>
    public string ReadString()
    {
        ReadOnlySpan<byte> bytes = ReadStringBytes();
        return bytes.IsEmpty ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Blank text or text shorter than 32 characters gives <see cref="Guid.Empty"/>.</summary>
    public Guid ReadGuid()
    {
        ReadOnlySpan<byte> bytes = ReadStringBytes();
        if (bytes.IsEmpty)
            return Guid.Empty;
        if (bytes.Length == 36 && Utf8Parser.TryParse(bytes, out Guid usual, out _, 'D'))
            return usual;
        // Any text that parses as a Guid has at least 32 characters, so a hit here is what the text
        // path below would give too; only misses pay for the string.
        if (Guid.TryParse(bytes, out Guid fast))
            return fast;
        string text = Encoding.UTF8.GetString(bytes);
        if (string.IsNullOrWhiteSpace(text) || text.Length < 32)
            return Guid.Empty;
        return Guid.Parse(text);
    }

    public Guid? ReadGuidNullable()
    {
        Guid value = ReadGuid();
        return value == Guid.Empty ? null : value;
    }

    /// <summary>Blank text gives <see cref="DateTime.MinValue"/>; other text is read with the invariant culture.</summary>
    public DateTime ReadDateTime()
    {
        ReadOnlySpan<byte> bytes = ReadStringBytes();
        if (bytes.IsEmpty)
            return DateTime.MinValue;
        if (Utf8Parser.TryParse(bytes, out DateTime fast, out int consumed, 'G') && consumed == bytes.Length)
            return fast;
        string text = Encoding.UTF8.GetString(bytes);
        if (string.IsNullOrWhiteSpace(text))
            return DateTime.MinValue;
        return DateTime.Parse(text, CultureInfo.InvariantCulture);
    }

    public DateTime? ReadDateTimeNullable()
    {
        DateTime value = ReadDateTime();
        return value == DateTime.MinValue ? null : value;
    }

    public string[] ReadStringArray()
    {
        int count = ReadCount(4);
        var result = count == 0 ? [] : new string[count];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadString();
        return result;
    }

    /// <summary>Strict: an empty or malformed element is a format error.</summary>
    public Guid[] ReadGuidArray()
    {
        int count = ReadCount(4);
        var result = count == 0 ? [] : new Guid[count];
        for (int i = 0; i < result.Length; i++)
        {
            ReadOnlySpan<byte> bytes = ReadStringBytes();
            if (!(bytes.Length == 36 && Utf8Parser.TryParse(bytes, out result[i], out _, 'D')) && !Guid.TryParse(bytes, out result[i]))
                result[i] = Guid.Parse(Encoding.UTF8.GetString(bytes));
        }
        return result;
    }

    public Vector3[] ReadVector3Array()
    {
        int count = ReadCount(12);
        var result = count == 0 ? [] : new Vector3[count];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadVector3();
        return result;
    }

    public Vector2[] ReadVector2Array()
    {
        int count = ReadCount(8);
        var result = count == 0 ? [] : new Vector2[count];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadVector2();
        return result;
    }

    public bool[] ReadBoolArray()
    {
        ReadOnlySpan<byte> bytes = ReadFixed(1);
        var result = new bool[bytes.Length];
        for (int i = 0; i < bytes.Length; i++)
            result[i] = bytes[i] != 0;
        return result;
    }

    public sbyte[] ReadSByteArray() => ReadFixedArray<sbyte>();

    public short[] ReadShortArray() => ReadFixedArray<short>();

    public ushort[] ReadUShortArray() => ReadFixedArray<ushort>();

    public int[] ReadIntArray() => ReadFixedArray<int>();

    public uint[] ReadUIntArray() => ReadFixedArray<uint>();

    public long[] ReadLongArray() => ReadFixedArray<long>();

    public ulong[] ReadULongArray() => ReadFixedArray<ulong>();

    public float[] ReadFloatArray() => ReadFixedArray<float>();

    /// <summary>An int32 count, then that many bytes.</summary>
    public byte[] ReadByteArray()
    {
        int count = ReadCount(1);
        return count == 0 ? [] : Take(count).ToArray();
    }

    /// <summary>A copy of everything from the position to the end; the position moves to the end.</summary>
    public byte[] ReadRemainingBytes()
    {
        int count = AvailableBytes;
        return count <= 0 ? [] : Take(count).ToArray();
    }

    public void ReadBytes(byte[] destination, int count) => ReadBytes(destination, 0, count);

    public void ReadBytes(byte[] destination, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (count < 0 || start < 0 || start > destination.Length || count > destination.Length - start)
            throw new ArgumentOutOfRangeException(nameof(count), count, "BytesReader: the destination is too small.");
        Take(count).CopyTo(destination.AsSpan(start));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref byte At(byte[] data, int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), index);

    // Past the end of a non-empty array, or with no data at all, a numeric read fails like any other.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private T EmptyOrPastEnd<T>(int count) where T : unmanaged
    {
        if (!IsEmptyData())
            ThrowPastEnd(count);
        return default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        int position = m_position;
        if (m_data == null || (uint)count > (uint)(m_size - position))
            ThrowPastEnd(count);
        m_position = position + count;
        return new ReadOnlySpan<byte>(m_data, position, count);
    }

    /// <summary>The bytes of a counted string; empty for a count of 0 or less.</summary>
    private ReadOnlySpan<byte> ReadStringBytes()
    {
        int count = ReadInt();
        return count <= 0 ? ReadOnlySpan<byte>.Empty : Take(count);
    }

    /// <summary>
    /// An int32 element count, refused when negative or when it cannot fit the bytes left. Elements that
    /// may take no bytes at all are bounded by the element limit instead.
    /// </summary>
    internal int ReadCount(int minElementSize)
    {
        int count = ReadInt();
        if (count < 0 || (long)count * minElementSize > AvailableBytes
            || (minElementSize == 0 && count > MaxElements))
            ThrowBadCount(count);
        return count;
    }

    /// <summary>A uint16 count, then count × size bytes. The count has no empty-data rule.</summary>
    private ReadOnlySpan<byte> ReadFixed(int size)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return Take(count * size);
    }

    private T[] ReadFixedArray<T>() where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        ReadOnlySpan<byte> bytes = ReadFixed(size);
        if (bytes.IsEmpty)
            return [];
        var result = new T[bytes.Length / size];
        Span<byte> target = MemoryMarshal.AsBytes(result.AsSpan());
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian && size > 1)
            for (int i = 0; i < target.Length; i += size)
                target.Slice(i, size).Reverse();
        return result;
    }

    [DoesNotReturn]
    private void ThrowPastEnd(int count) =>
        throw new ArgumentOutOfRangeException(nameof(count), count,
            m_data == null
                ? "BytesReader: no data to read."
                : "BytesReader: read of " + count + " bytes past the end (" + AvailableBytes + " left).");

    [DoesNotReturn]
    private void ThrowBadCount(int count) =>
        throw new ArgumentOutOfRangeException(nameof(count), count,
            "BytesReader: element count " + count + " does not fit the " + AvailableBytes + " bytes left.");
}
