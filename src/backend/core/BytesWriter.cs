using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvo.Core;

/// <summary>
/// Appends values in the positional byte format shared with the backend: little-endian numbers,
/// strings as an int32 UTF-8 byte count and the bytes, Guids and date-times as their text, arrays
/// with a count. The buffer starts at 32 bytes and doubles as needed.
/// </summary>
public sealed class BytesWriter
{
    private const int InitialSize = 32;
    private const int KeepLimit = 64 * 1024;
    private const int ShortString = 256;

    /// <summary>Most elements a fixed-width array's uint16 count field can say.</summary>
    public const int MaxFixedArrayLength = ushort.MaxValue;

    private static readonly StandardFormat s_DateFormat = new('G');

    private byte[]? m_data;
    private int m_position;

    /// <summary>Bytes written so far.</summary>
    public int Position => m_position;

    /// <summary>Current buffer size; grows, never shrinks.</summary>
    internal int Capacity => m_data?.Length ?? 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int value) => WriteInt(Reserve(4), value);

    public void Add(uint value) => WriteInt(Reserve(4), (int)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(long value) => WriteUlong(Reserve(8), (ulong)value);

    public void Add(ulong value) => WriteUlong(Reserve(8), value);

    /// <summary>Also the way out for a 16-bit signed value (same bit pattern).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ushort value) => WriteShort(Reserve(2), (short)value);

    /// <summary>Also the way out for a single byte (same bit pattern).</summary>
    public void Add(sbyte value)
    {
        int index = Reserve(1);
        m_data![index] = (byte)value;
    }

    public void Add(bool value)
    {
        int index = Reserve(1);
        m_data![index] = value ? (byte)1 : (byte)0;
    }

    public void Add(float value) => WriteInt(Reserve(4), BitConverter.SingleToInt32Bits(value));

    /// <summary>An absent string is written like an empty one: count 0.</summary>
    public void Add(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Add(0);
            return;
        }
        if (value.Length <= ShortString)
        {
            // Room for the worst case, then give back what UTF-8 did not need: one pass over the text.
            int max = (value.Length + 1) * 3;
            int start = Reserve(4 + max);
            int written = Encoding.UTF8.GetBytes(value, m_data.AsSpan(start + 4, max));
            WriteInt(start, written);
            m_position = start + 4 + written;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        int index = Reserve(4 + count);
        WriteInt(index, count);
        Encoding.UTF8.GetBytes(value, m_data.AsSpan(index + 4, count));
    }

    /// <summary>The 36-character lower-case "8-4-4-4-12" text.</summary>
    public void Add(Guid value)
    {
        int index = Reserve(40);
        WriteInt(index, 36);
        value.TryFormat(m_data.AsSpan(index + 4, 36), out _, "D");
    }

    /// <summary>"MM/dd/yyyy HH:mm:ss" with no zone; fractions of a second are dropped.</summary>
    public void Add(DateTime value)
    {
        int index = Reserve(4 + 19);
        Utf8Formatter.TryFormat(value, m_data.AsSpan(index + 4, 19), out int written, s_DateFormat);
        WriteInt(index, written);
        // Years before 1000 or after 9999 do not occur; a shorter text just gives back the spare bytes.
        m_position -= 19 - written;
    }

    public void Add(Vector3 value)
    {
        int index = Reserve(12);
        WriteInt(index, BitConverter.SingleToInt32Bits(value.X));
        WriteInt(index + 4, BitConverter.SingleToInt32Bits(value.Y));
        WriteInt(index + 8, BitConverter.SingleToInt32Bits(value.Z));
    }

    public void Add(Vector2 value)
    {
        int index = Reserve(8);
        WriteInt(index, BitConverter.SingleToInt32Bits(value.X));
        WriteInt(index + 4, BitConverter.SingleToInt32Bits(value.Y));
    }

    /// <summary>Raw bytes with no count; the surrounding frame says where they end. Absent writes nothing.</summary>
    public void Add(byte[]? value)
    {
        if (value == null || value.Length == 0)
            return;
        int index = Reserve(value.Length);
        value.CopyTo(m_data.AsSpan(index));
    }

    public void Add(string?[]? value)
    {
        if (value == null)
        {
            Add(0);
            return;
        }
        Add(value.Length);
        foreach (string? item in value)
            Add(item);
    }

    public void Add(Guid[]? value)
    {
        if (value == null)
        {
            Add(0);
            return;
        }
        Add(value.Length);
        foreach (Guid item in value)
            Add(item);
    }

    public void Add(Vector3[]? value)
    {
        if (value == null)
        {
            Add(0);
            return;
        }
        Add(value.Length);
        foreach (Vector3 item in value)
            Add(item);
    }

    public void Add(Vector2[]? value)
    {
        if (value == null)
        {
            Add(0);
            return;
        }
        Add(value.Length);
        foreach (Vector2 item in value)
            Add(item);
    }

    public void Add(bool[]? value)
    {
        if (value == null)
        {
            WriteArray(ReadOnlySpan<byte>.Empty, 0, 1);
            return;
        }
        // A bool may hold any non-zero byte in memory; the wire wants exactly 00 or 01.
        CheckFixedLength(value.Length);
        int index = Reserve(2 + value.Length);
        WriteShort(index, (short)value.Length);
        Span<byte> target = m_data.AsSpan(index + 2, value.Length);
        for (int i = 0; i < value.Length; i++)
            target[i] = value[i] ? (byte)1 : (byte)0;
    }

    public void Add(sbyte[]? value) => WriteArray<sbyte>(value, 1);

    public void Add(short[]? value) => WriteArray<short>(value, 2);

    public void Add(ushort[]? value) => WriteArray<ushort>(value, 2);

    public void Add(int[]? value) => WriteArray<int>(value, 4);

    public void Add(uint[]? value) => WriteArray<uint>(value, 4);

    public void Add(long[]? value) => WriteArray<long>(value, 8);

    public void Add(ulong[]? value) => WriteArray<ulong>(value, 8);

    public void Add(float[]? value) => WriteArray<float>(value, 4);

    /// <summary>An int32 count, then the bytes. An absent array is count 0.</summary>
    public void AddCounted(byte[]? value)
    {
        Add(value?.Length ?? 0);
        Add(value);
    }

    /// <summary>A Guid, or an empty string when absent.</summary>
    public void Add(Guid? value)
    {
        if (value.HasValue)
            Add(value.GetValueOrDefault());
        else
            Add(0);
    }

    /// <summary>A date-time, or an empty string when absent.</summary>
    public void Add(DateTime? value)
    {
        if (value.HasValue)
            Add(value.GetValueOrDefault());
        else
            Add(0);
    }

    /// <summary>Makes sure the buffer holds at least <paramref name="size"/> bytes, doubling it.</summary>
    public void Resize(int size)
    {
        if (m_data == null)
            m_data = new byte[InitialSize];
        if (m_data.Length >= size)
            return;
        long length = m_data.Length;
        while (length < size)
            length *= 2;
        if (length > Array.MaxLength)
            length = Array.MaxLength;
        if (length < size)
            throw new OutOfMemoryException("BytesWriter: the record does not fit in one buffer.");
        Array.Resize(ref m_data, (int)length);
    }

    /// <summary>
    /// Starts a new message. The buffer is kept, since owners clear before every message and regrowing
    /// it each time would reallocate on every frame of steady traffic; only a buffer that a rare large
    /// message blew up goes back to 32 bytes.
    /// </summary>
    public void Clear()
    {
        m_position = 0;
        if (m_data != null && m_data.Length > KeepLimit)
            m_data = new byte[InitialSize];
    }

    /// <summary>A copy of the bytes written so far; the writer keeps them.</summary>
    public byte[] Dump()
    {
        if (m_position == 0)
            return [];
        return m_data.AsSpan(0, m_position).ToArray();
    }

    /// <summary>The bytes written so far, without a copy; valid until the next write.</summary>
    public ReadOnlySpan<byte> WrittenSpan => m_data.AsSpan(0, m_position);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Reserve(int count)
    {
        int index = m_position;
        int end = index + count;
        if (m_data == null || (uint)end > (uint)m_data.Length)
            Grow(index, count);
        m_position = end;
        return index;
    }

    // Callers have reserved the bytes, so the writes need no further bounds checks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteInt(int index, int value) =>
        Unsafe.WriteUnaligned(ref At(index), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteUlong(int index, ulong value) =>
        Unsafe.WriteUnaligned(ref At(index), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteShort(int index, short value) =>
        Unsafe.WriteUnaligned(ref At(index), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte At(int index) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_data!), index);

    // Block writes for the serializer's compiled code: it reserves a run of fixed-width members at once
    // and then stores each at its offset, so the run costs one bounds check.
    internal int ReserveBlock(int count) => Reserve(count);

    internal byte[] Buffer => m_data!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PutByte(byte[] data, int index, byte value) =>
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), index) = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PutShort(byte[] data, int index, short value) =>
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), index),
            BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PutInt(byte[] data, int index, int value) =>
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), index),
            BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PutLong(byte[] data, int index, long value) =>
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), index),
            BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int index, int count)
    {
        long end = (long)index + count;
        if (end > Array.MaxLength)
            throw new OutOfMemoryException("BytesWriter: the record does not fit in one buffer.");
        Resize((int)end);
    }

    private void WriteArray<T>(T[]? array, int size) where T : unmanaged =>
        WriteArray(MemoryMarshal.AsBytes(array.AsSpan()), array?.Length ?? 0, size);

    /// <summary>A uint16 count, then the elements' bytes as one block.</summary>
    private void WriteArray(ReadOnlySpan<byte> bytes, int count, int size)
    {
        CheckFixedLength(count);
        int index = Reserve(2 + count * size);
        WriteShort(index, (short)count);
        Span<byte> target = m_data.AsSpan(index + 2, count * size);
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian && size > 1)
            ReverseElements(target, size);
    }

    private static void ReverseElements(Span<byte> bytes, int size)
    {
        for (int i = 0; i < bytes.Length; i += size)
            bytes.Slice(i, size).Reverse();
    }

    private static void CheckFixedLength(int count)
    {
        // A count cut to 16 bits would make the rest of the record unreadable.
        if (count > MaxFixedArrayLength)
            throw new ArgumentOutOfRangeException(nameof(count), count,
                "BytesWriter: a fixed-width array holds at most " + MaxFixedArrayLength + " elements.");
    }
}
