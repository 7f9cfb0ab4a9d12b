using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orvo.Core;

/// <summary>
/// Writes a record as its public read/write properties in declaration order (base class first), each in
/// the <see cref="BytesWriter"/> encoding of its kind, with nothing in between; reads it back the same
/// way. Per record type the member walk is compiled once into delegates, so steady use does no
/// reflection and no boxing. Each instance belongs to one owner on one thread.
/// </summary>
public sealed class BytesSerializer
{
    private readonly BytesWriter m_writer = new();
    private readonly BytesReader m_reader = new();
    private readonly Dictionary<Type, OReference> m_references = new(512);

    // Typed codec slots indexed by a per-type number, so the hot path skips the dictionary.
    private object?[] m_Slots = new object?[64];

    /// <summary>Cached description of one member.</summary>
    internal sealed class OMember
    {
        public required Type PropertyType { get; init; }
        public Type? ElementType { get; init; }
        public required PropertyInfo PropertyInfo { get; init; }
        public bool IsArray { get; init; }
        public bool IsClass { get; init; }
        public bool IsValueType { get; init; }
        public bool HasElementType { get; init; }
    }

    /// <summary>Cached member list of one record type.</summary>
    internal sealed class OReference
    {
        public required OMember[] Members { get; init; }
    }

    private sealed class Slot<T>
    {
        public Action<BytesWriter, T>? Write;
        public Func<BytesReader, T>? Read;
    }

    /// <summary>Builds and caches the member list of <paramref name="type"/> and of every type inside it.</summary>
    public void RegisterObject(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Register(type, []);
    }

    /// <summary>The bytes of one record. A record type with no members gives an empty array.</summary>
    public byte[] Serialize<T>(T record)
    {
        if (record is null)
            throw new ArgumentNullException(nameof(record), "BytesSerializer->Serialize: no record to write.");
        Slot<T> slot = GetSlot<T>();
        Action<BytesWriter, T> write = slot.Write ??= RecordCodec<T>.Writer.Value;
        m_writer.Clear();
        write(m_writer, record);
        return m_writer.Dump();
    }

    /// <summary>
    /// Appends one record to a caller's writer, for frames that put a code before the record.
    /// </summary>
    public void Serialize<T>(BytesWriter writer, T record)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (record is null)
            throw new ArgumentNullException(nameof(record), "BytesSerializer->Serialize: no record to write.");
        Slot<T> slot = GetSlot<T>();
        (slot.Write ??= RecordCodec<T>.Writer.Value)(writer, record);
    }

    /// <summary>
    /// One record read from the start of <paramref name="data"/>; bytes after its last member are
    /// ignored. Short data fails with <see cref="ArgumentOutOfRangeException"/>, bad Guid or date-time
    /// text with <see cref="FormatException"/>; no partial record is returned.
    /// </summary>
    public T Deserialize<T>(byte[] data)
    {
        m_reader.SetData(data);
        Slot<T> slot = GetSlot<T>();
        Func<BytesReader, T> read = slot.Read ??= RecordCodec<T>.Reader.Value;
        T result = read(m_reader);
        m_reader.Clear();
        return result;
    }

    /// <summary>One record read from a caller's reader at its position, which moves past the record.</summary>
    public T Deserialize<T>(BytesReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Slot<T> slot = GetSlot<T>();
        return (slot.Read ??= RecordCodec<T>.Reader.Value)(reader);
    }

    /// <summary>Clears the writer and the reader and forgets every cached type.</summary>
    public void Clear()
    {
        m_writer.Clear();
        m_reader.Clear();
        m_references.Clear();
        Array.Clear(m_Slots);
    }

    internal OReference? GetReference(Type type) => m_references.GetValueOrDefault(type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Slot<T> GetSlot<T>()
    {
        int id = TypeSlot<T>.Id;
        object?[] slots = m_Slots;
        if ((uint)id < (uint)slots.Length && slots[id] is { } slot)
            return Unsafe.As<Slot<T>>(slot);
        return AddSlot<T>(id);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Slot<T> AddSlot<T>(int id)
    {
        RegisterObject(typeof(T));
        if (id >= m_Slots.Length)
            Array.Resize(ref m_Slots, Math.Max(id + 1, m_Slots.Length * 2));
        var slot = new Slot<T>();
        m_Slots[id] = slot;
        return slot;
    }

    private void Register(Type type, List<Type> path)
    {
        if (m_references.ContainsKey(type))
            return;
        if (path.Contains(type))
            throw new NotSupportedException("BytesSerializer->RegisterObject type contains itself: " + type.Name);
        OMember[] members = RecordMembers.Of(type);
        path.Add(type);
        foreach (OMember member in members)
        {
            Type inner = member.ElementType ?? member.PropertyType;
            if (RecordMembers.IsRecordType(inner))
                Register(inner, path);
        }
        path.RemoveAt(path.Count - 1);
        m_references[type] = new OReference { Members = members };
    }

    private static class TypeSlot<T>
    {
        public static readonly int Id = TypeSlotCounter.Next();
    }

    private static class TypeSlotCounter
    {
        private static int s_Next = -1;

        public static int Next() => Interlocked.Increment(ref s_Next);
    }
}
