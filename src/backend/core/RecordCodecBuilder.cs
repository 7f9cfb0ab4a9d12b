using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Orvo.Core;

/// <summary>
/// Compiles a record type's member walk into straight-line calls on <see cref="BytesWriter"/> and
/// <see cref="BytesReader"/>. The order of the tests is the wire contract: arrays by element type,
/// enums by underlying type, scalars, then nested records; anything else is refused at the member
/// where it stands, so what came before it is still written.
/// </summary>
internal static class RecordCodecBuilder
{
    private const string WriteUnsupported = "BytesSerializer->WriteMemberField type not supported: ";
    private const string WriteEnumUnsupported = "BytesSerializer->WriteMemberField enum type not supported: ";
    private const string ReadUnsupported = "BytesSerializer->ReadMemberField type not supported: ";

    // Element types of the arrays the writer and reader handle themselves.
    private static readonly Dictionary<Type, string> s_arrayReads = new()
    {
        [typeof(string)] = nameof(BytesReader.ReadStringArray),
        [typeof(bool)] = nameof(BytesReader.ReadBoolArray),
        [typeof(byte)] = nameof(BytesReader.ReadByteArray),
        [typeof(sbyte)] = nameof(BytesReader.ReadSByteArray),
        [typeof(short)] = nameof(BytesReader.ReadShortArray),
        [typeof(ushort)] = nameof(BytesReader.ReadUShortArray),
        [typeof(int)] = nameof(BytesReader.ReadIntArray),
        [typeof(uint)] = nameof(BytesReader.ReadUIntArray),
        [typeof(long)] = nameof(BytesReader.ReadLongArray),
        [typeof(ulong)] = nameof(BytesReader.ReadULongArray),
        [typeof(float)] = nameof(BytesReader.ReadFloatArray),
        [typeof(Guid)] = nameof(BytesReader.ReadGuidArray),
        [typeof(Vector3)] = nameof(BytesReader.ReadVector3Array),
        [typeof(Vector2)] = nameof(BytesReader.ReadVector2Array),
    };

    private static readonly Dictionary<Type, string> s_scalarReads = new()
    {
        [typeof(string)] = nameof(BytesReader.ReadString),
        [typeof(bool)] = nameof(BytesReader.ReadBool),
        [typeof(byte)] = nameof(BytesReader.ReadByte),
        [typeof(sbyte)] = nameof(BytesReader.ReadSByte),
        [typeof(short)] = nameof(BytesReader.ReadShort),
        [typeof(ushort)] = nameof(BytesReader.ReadUShort),
        [typeof(int)] = nameof(BytesReader.ReadInt),
        [typeof(uint)] = nameof(BytesReader.ReadUInt),
        [typeof(long)] = nameof(BytesReader.ReadLong),
        [typeof(ulong)] = nameof(BytesReader.ReadULong),
        [typeof(float)] = nameof(BytesReader.ReadFloat),
        [typeof(Guid)] = nameof(BytesReader.ReadGuid),
        [typeof(Guid?)] = nameof(BytesReader.ReadGuidNullable),
        [typeof(Vector3)] = nameof(BytesReader.ReadVector3),
        [typeof(Vector2)] = nameof(BytesReader.ReadVector2),
        [typeof(DateTime)] = nameof(BytesReader.ReadDateTime),
        [typeof(DateTime?)] = nameof(BytesReader.ReadDateTimeNullable),
    };

    public static Action<BytesWriter, T> BuildWriter<T>()
    {
        ParameterExpression writer = Expression.Parameter(typeof(BytesWriter), "writer");
        ParameterExpression record = Expression.Parameter(typeof(T), "record");
        var body = new List<Expression>();
        if (!RecordMembers.IsRecordType(typeof(T)))
            body.Add(Fail(WriteUnsupported + typeof(T).Name, typeof(void)));
        else
            foreach (BytesSerializer.OMember member in RecordMembers.Of(typeof(T)))
                body.Add(WriteMember(writer, Expression.Property(record, member.PropertyInfo), member.PropertyType));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<BytesWriter, T>>(Expression.Block(body), writer, record).Compile();
    }

    public static Func<BytesReader, T> BuildReader<T>()
    {
        Type type = typeof(T);
        ParameterExpression reader = Expression.Parameter(typeof(BytesReader), "reader");
        if (!RecordMembers.IsRecordType(type))
            return Expression.Lambda<Func<BytesReader, T>>(Fail(ReadUnsupported + type.Name, type), reader).Compile();
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
            return Expression.Lambda<Func<BytesReader, T>>(
                Fail(ReadUnsupported + type.Name + " (no parameterless constructor)", type), reader).Compile();

        ParameterExpression record = Expression.Variable(type, "record");
        var body = new List<Expression> { Expression.Assign(record, Expression.New(type)) };
        foreach (BytesSerializer.OMember member in RecordMembers.Of(type))
            body.Add(Expression.Assign(Expression.Property(record, member.PropertyInfo), ReadMember(reader, member.PropertyType)));
        body.Add(record);
        return Expression.Lambda<Func<BytesReader, T>>(Expression.Block([record], body), reader).Compile();
    }

    public static int MinSize(Type type)
    {
        int size = 0;
        foreach (BytesSerializer.OMember member in RecordMembers.Of(type))
            size += MemberMinSize(member.PropertyType);
        return size;
    }

    private static int MemberMinSize(Type type)
    {
        if (type.IsArray)
            return type.GetElementType() is { } e && IsFixedWidth(e) ? 2 : 4;
        if (type.IsEnum)
            type = Enum.GetUnderlyingType(type);
        if (type == typeof(bool) || type == typeof(byte) || type == typeof(sbyte))
            return 1;
        if (type == typeof(short) || type == typeof(ushort))
            return 2;
        if (type == typeof(long) || type == typeof(ulong))
            return 8;
        if (type == typeof(Vector3))
            return 12;
        if (type == typeof(Vector2))
            return 8;
        if (s_scalarReads.ContainsKey(type))
            return 4; // int, uint, float, and every counted text
        return RecordMembers.IsRecordType(type) ? MinSize(type) : 0;
    }

    private static bool IsFixedWidth(Type element) =>
        element == typeof(bool) || element == typeof(sbyte) || element == typeof(short) || element == typeof(ushort)
        || element == typeof(int) || element == typeof(uint) || element == typeof(long) || element == typeof(ulong)
        || element == typeof(float);

    private static Expression WriteMember(ParameterExpression writer, Expression value, Type type)
    {
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
                return Fail(WriteUnsupported + type.Name, typeof(void));
            if (element == typeof(byte))
                return Expression.Call(writer, nameof(BytesWriter.AddCounted), null, value);
            if (s_arrayReads.ContainsKey(element))
                return CallAdd(writer, value, type);
            if (!RecordMembers.IsRecordType(element))
                return Fail(WriteUnsupported + element.Name, typeof(void));
            MethodInfo writeArray = typeof(RecordCodecBuilder).GetMethod(nameof(WriteRecordArray), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element);
            return Expression.Call(writeArray, writer, value, Expression.Constant(CodecWriter(element)));
        }
        if (type.IsEnum)
        {
            Type underlying = Enum.GetUnderlyingType(type);
            if (underlying == typeof(short))
                return CallAdd(writer, Expression.Convert(value, typeof(ushort)), typeof(ushort));
            if (underlying == typeof(int) || underlying == typeof(uint) || underlying == typeof(long)
                || underlying == typeof(ulong) || underlying == typeof(ushort) || underlying == typeof(sbyte))
                return CallAdd(writer, Expression.Convert(value, underlying), underlying);
            return Fail(WriteEnumUnsupported + underlying.Name, typeof(void));
        }
        if (type == typeof(byte))
            return CallAdd(writer, Expression.Convert(value, typeof(sbyte)), typeof(sbyte));
        if (type == typeof(short))
            return CallAdd(writer, Expression.Convert(value, typeof(ushort)), typeof(ushort));
        if (s_scalarReads.ContainsKey(type))
            return CallAdd(writer, value, type);
        if (RecordMembers.IsRecordType(type))
        {
            if (type.IsValueType)
                return Expression.Invoke(Expression.Constant(CodecWriter(type)), writer, value);
            MethodInfo writeNested = typeof(RecordCodecBuilder).GetMethod(nameof(WriteNested), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type);
            return Expression.Call(writeNested, writer, value, Expression.Constant(CodecWriter(type)));
        }
        return Fail(WriteUnsupported + type.Name, typeof(void));
    }

    private static Expression ReadMember(ParameterExpression reader, Type type)
    {
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
                return Fail(ReadUnsupported + type.Name, type);
            if (s_arrayReads.TryGetValue(element, out string? arrayRead))
                return Expression.Call(reader, arrayRead, null);
            if (!RecordMembers.IsRecordType(element))
                return Fail(ReadUnsupported + element.Name, type);
            MethodInfo readArray = typeof(RecordCodecBuilder).GetMethod(nameof(ReadRecordArray), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element);
            return Expression.Call(readArray, reader, Expression.Constant(CodecReader(element)), Expression.Constant(MinSize(element)));
        }
        if (type.IsEnum)
        {
            Type underlying = Enum.GetUnderlyingType(type);
            if (underlying == typeof(byte) || !s_scalarReads.TryGetValue(underlying, out string? enumRead))
                return Fail(ReadUnsupported + underlying.Name, type);
            return Expression.Convert(Expression.Call(reader, enumRead, null), type);
        }
        if (s_scalarReads.TryGetValue(type, out string? read))
            return Expression.Call(reader, read, null);
        if (RecordMembers.IsRecordType(type))
            return Expression.Invoke(Expression.Constant(CodecReader(type)), reader);
        return Fail(ReadUnsupported + type.Name, type);
    }

    private static MethodCallExpression CallAdd(ParameterExpression writer, Expression value, Type type)
    {
        MethodInfo add = typeof(BytesWriter).GetMethod(nameof(BytesWriter.Add), [type])
            ?? throw new InvalidOperationException("BytesWriter has no Add for " + type.Name);
        return Expression.Call(writer, add, value);
    }

    private static UnaryExpression Fail(string message, Type type) =>
        Expression.Throw(
            Expression.New(typeof(NotSupportedException).GetConstructor([typeof(string)])!, Expression.Constant(message)),
            type);

    private static object CodecWriter(Type type) => Invoke(nameof(GetWriter), type);

    private static object CodecReader(Type type) => Invoke(nameof(GetReader), type);

    private static object Invoke(string method, Type type)
    {
        try
        {
            return typeof(RecordCodecBuilder).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, null)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static Action<BytesWriter, T> GetWriter<T>() => RecordCodec<T>.Writer.Value;

    private static Func<BytesReader, T> GetReader<T>() => RecordCodec<T>.Reader.Value;

    // An absent nested record goes out as one with every member at its default, so the peer still
    // finds the members that follow it where it expects them.
    private static void WriteNested<T>(BytesWriter writer, T? value, Action<BytesWriter, T> write) where T : class =>
        write(writer, value ?? DefaultOf<T>());

    // An absent array goes out as an empty one, as the other array kinds do.
    private static void WriteRecordArray<T>(BytesWriter writer, T[]? items, Action<BytesWriter, T> write)
    {
        if (items == null)
        {
            writer.Add(0);
            return;
        }
        writer.Add(items.Length);
        foreach (T item in items)
            write(writer, item ?? DefaultOf<T>());
    }

    private static T[] ReadRecordArray<T>(BytesReader reader, Func<BytesReader, T> read, int minSize)
    {
        int count = reader.ReadCount(minSize);
        if (count == 0)
            return [];
        var items = new T[count];
        for (int i = 0; i < items.Length; i++)
            items[i] = read(reader);
        return items;
    }

    private static T DefaultOf<T>()
    {
        try
        {
            return Activator.CreateInstance<T>();
        }
        catch (MissingMethodException)
        {
            throw new NotSupportedException(WriteUnsupported + typeof(T).Name + " (absent, and no parameterless constructor)");
        }
    }
}
