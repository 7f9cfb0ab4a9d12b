using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Orvo.Core;

/// <summary>
/// Compiles a record type's member walk into straight-line calls on <see cref="BytesWriter"/> and
/// <see cref="BytesReader"/>, with nested records and arrays of records inlined and runs of
/// fixed-width members written as one block. The order of the tests is the wire contract: arrays by
/// element type, enums by underlying type, scalars, then nested records; anything else is refused at
/// the member where it stands, so what came before it is still written.
/// </summary>
internal static class RecordCodecBuilder
{
    private const string WriteUnsupported = "BytesSerializer->WriteMemberField type not supported: ";
    private const string WriteEnumUnsupported = "BytesSerializer->WriteMemberField enum type not supported: ";
    private const string ReadUnsupported = "BytesSerializer->ReadMemberField type not supported: ";
    private const string Recursive = "BytesSerializer->RegisterObject type contains itself: ";

    // Element types of the arrays the writer and reader handle themselves.
    private static readonly Dictionary<Type, string> s_ArrayReads = new()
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

    private static readonly Dictionary<Type, string> s_ScalarReads = new()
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

    private static readonly MethodInfo s_PutByte = typeof(BytesWriter).GetMethod(nameof(BytesWriter.PutByte), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_PutShort = typeof(BytesWriter).GetMethod(nameof(BytesWriter.PutShort), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_PutInt = typeof(BytesWriter).GetMethod(nameof(BytesWriter.PutInt), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_PutLong = typeof(BytesWriter).GetMethod(nameof(BytesWriter.PutLong), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_FloatBits = typeof(BitConverter).GetMethod(nameof(BitConverter.SingleToInt32Bits))!;

    public static Action<BytesWriter, T> BuildWriter<T>()
    {
        ParameterExpression writer = Expression.Parameter(typeof(BytesWriter), "writer");
        ParameterExpression record = Expression.Parameter(typeof(T), "record");
        var body = new List<Expression>();
        if (!RecordMembers.IsRecordType(typeof(T)))
            body.Add(Fail(WriteUnsupported + typeof(T).Name, typeof(void)));
        else
            WriteBody(writer, record, typeof(T), body, [typeof(T)]);
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<BytesWriter, T>>(Expression.Block(body), writer, record).Compile();
    }

    public static Func<BytesReader, T> BuildReader<T>()
    {
        ParameterExpression reader = Expression.Parameter(typeof(BytesReader), "reader");
        Expression body = RecordMembers.IsRecordType(typeof(T))
            ? ReadBody(reader, typeof(T), [])
            : Fail(ReadUnsupported + typeof(T).Name, typeof(T));
        return Expression.Lambda<Func<BytesReader, T>>(body, reader).Compile();
    }

    /// <summary>Fewest bytes one record can take; bounds the counts of record arrays read.</summary>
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
            return type.GetElementType() is { } e && IsFixedWidthElement(e) ? 2 : 4;
        int width = FixedWidth(type);
        if (width > 0)
            return width;
        if (s_ScalarReads.ContainsKey(type))
            return 4; // every counted text
        return RecordMembers.IsRecordType(type) ? MinSize(type) : 0;
    }

    private static bool IsFixedWidthElement(Type element) =>
        element == typeof(bool) || element == typeof(sbyte) || element == typeof(short) || element == typeof(ushort)
        || element == typeof(int) || element == typeof(uint) || element == typeof(long) || element == typeof(ulong)
        || element == typeof(float);

    /// <summary>Bytes of a member that always takes the same room, or 0.</summary>
    private static int FixedWidth(Type type)
    {
        if (type.IsEnum)
        {
            type = Enum.GetUnderlyingType(type);
            if (type == typeof(byte))
                return 0; // refused, on its own
        }
        if (type == typeof(bool) || type == typeof(byte) || type == typeof(sbyte))
            return 1;
        if (type == typeof(short) || type == typeof(ushort))
            return 2;
        if (type == typeof(int) || type == typeof(uint) || type == typeof(float))
            return 4;
        if (type == typeof(long) || type == typeof(ulong) || type == typeof(Vector2))
            return 8;
        if (type == typeof(Vector3))
            return 12;
        return 0;
    }

    private static void WriteBody(ParameterExpression writer, Expression record, Type type, List<Expression> body, List<Type> path)
    {
        BytesSerializer.OMember[] members = RecordMembers.Of(type);
        int i = 0;
        while (i < members.Length)
        {
            int end = i;
            int size = 0;
            while (end < members.Length && FixedWidth(members[end].PropertyType) is var width and > 0)
            {
                size += width;
                end++;
            }
            if (end - i >= 2)
            {
                body.Add(WriteBlock(writer, record, members[i..end], size));
                i = end;
                continue;
            }
            body.Add(WriteMember(writer, Expression.Property(record, members[i].PropertyInfo), members[i].PropertyType, path));
            i++;
        }
    }

    private static BlockExpression WriteBlock(ParameterExpression writer, Expression record, BytesSerializer.OMember[] members, int size)
    {
        ParameterExpression index = Expression.Variable(typeof(int), "index");
        ParameterExpression buffer = Expression.Variable(typeof(byte[]), "buffer");
        var body = new List<Expression>
        {
            Expression.Assign(index, Expression.Call(writer, nameof(BytesWriter.ReserveBlock), null, Expression.Constant(size))),
            Expression.Assign(buffer, Expression.Property(writer, nameof(BytesWriter.Buffer))),
        };
        int offset = 0;
        foreach (BytesSerializer.OMember member in members)
        {
            Type type = member.PropertyType;
            Expression value = Expression.Property(record, member.PropertyInfo);
            if (type.IsEnum)
            {
                type = Enum.GetUnderlyingType(type);
                value = Expression.Convert(value, type);
            }
            if (type == typeof(Vector3) || type == typeof(Vector2))
            {
                ParameterExpression vector = Expression.Variable(type, "vector");
                var parts = new List<Expression> { Expression.Assign(vector, value) };
                foreach (string axis in type == typeof(Vector3) ? ["X", "Y", "Z"] : new[] { "X", "Y" })
                {
                    parts.Add(Put(buffer, index, offset, typeof(float), Expression.Field(vector, axis)));
                    offset += 4;
                }
                body.Add(Expression.Block([vector], parts));
                continue;
            }
            body.Add(Put(buffer, index, offset, type, value));
            offset += FixedWidth(type);
        }
        return Expression.Block([index, buffer], body);
    }

    private static MethodCallExpression Put(ParameterExpression buffer, ParameterExpression index, int offset, Type type, Expression value)
    {
        Expression at = offset == 0 ? index : Expression.Add(index, Expression.Constant(offset));
        if (type == typeof(bool))
            return Expression.Call(s_PutByte, buffer, at,
                Expression.Condition(value, Expression.Constant((byte)1), Expression.Constant((byte)0)));
        if (type == typeof(byte) || type == typeof(sbyte))
            return Expression.Call(s_PutByte, buffer, at, Expression.Convert(value, typeof(byte)));
        if (type == typeof(short) || type == typeof(ushort))
            return Expression.Call(s_PutShort, buffer, at, Expression.Convert(value, typeof(short)));
        if (type == typeof(float))
            return Expression.Call(s_PutInt, buffer, at, Expression.Call(s_FloatBits, value));
        if (type == typeof(int) || type == typeof(uint))
            return Expression.Call(s_PutInt, buffer, at, Expression.Convert(value, typeof(int)));
        return Expression.Call(s_PutLong, buffer, at, Expression.Convert(value, typeof(long)));
    }

    private static Expression WriteMember(ParameterExpression writer, Expression value, Type type, List<Type> path)
    {
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
                return Fail(WriteUnsupported + type.Name, typeof(void));
            if (element == typeof(byte))
                return Expression.Call(writer, nameof(BytesWriter.AddCounted), null, value);
            if (s_ArrayReads.ContainsKey(element))
                return CallAdd(writer, value, type);
            if (!RecordMembers.IsRecordType(element))
                return Fail(WriteUnsupported + element.Name, typeof(void));
            return WriteRecordArray(writer, value, element, path);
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
        if (s_ScalarReads.ContainsKey(type))
            return CallAdd(writer, value, type);
        if (RecordMembers.IsRecordType(type))
        {
            if (path.Contains(type))
                return Fail(Recursive + type.Name, typeof(void));
            ParameterExpression nested = Expression.Variable(type, "nested");
            var body = new List<Expression> { Expression.Assign(nested, OrDefault(value, type)) };
            path.Add(type);
            WriteBody(writer, nested, type, body, path);
            path.RemoveAt(path.Count - 1);
            body.Add(Expression.Empty());
            return Expression.Block([nested], body);
        }
        return Fail(WriteUnsupported + type.Name, typeof(void));
    }

    // An absent array of records goes out as an empty one, as the other array kinds do.
    private static Expression WriteRecordArray(ParameterExpression writer, Expression value, Type element, List<Type> path)
    {
        if (path.Contains(element))
            return Fail(Recursive + element.Name, typeof(void));
        ParameterExpression items = Expression.Variable(element.MakeArrayType(), "items");
        ParameterExpression i = Expression.Variable(typeof(int), "i");
        ParameterExpression item = Expression.Variable(element, "item");
        LabelTarget done = Expression.Label("done");

        var each = new List<Expression> { Expression.Assign(item, OrDefault(Expression.ArrayIndex(items, i), element)) };
        path.Add(element);
        WriteBody(writer, item, element, each, path);
        path.RemoveAt(path.Count - 1);
        each.Add(Expression.PreIncrementAssign(i));

        return Expression.Block([items],
            Expression.Assign(items, value),
            Expression.IfThenElse(
                Expression.Equal(items, Expression.Constant(null, items.Type)),
                CallAdd(writer, Expression.Constant(0), typeof(int)),
                Expression.Block([i],
                    CallAdd(writer, Expression.ArrayLength(items), typeof(int)),
                    Expression.Assign(i, Expression.Constant(0)),
                    Expression.Loop(
                        Expression.IfThenElse(
                            Expression.LessThan(i, Expression.ArrayLength(items)),
                            Expression.Block([item], each),
                            Expression.Break(done)),
                        done))));
    }

    // An absent nested record goes out as one with every member at its default, so the peer still
    // finds the members that follow it where it expects them.
    private static Expression OrDefault(Expression value, Type type)
    {
        if (type.IsValueType)
            return value;
        MethodInfo defaultOf = typeof(RecordCodecBuilder).GetMethod(nameof(DefaultOf), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type);
        return Expression.Coalesce(value, Expression.Call(defaultOf));
    }

    private static Expression ReadBody(ParameterExpression reader, Type type, List<Type> path)
    {
        if (path.Contains(type))
            return Fail(Recursive + type.Name, type);
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
            return Fail(ReadUnsupported + type.Name + " (no parameterless constructor)", type);

        ParameterExpression record = Expression.Variable(type, "record");
        var body = new List<Expression> { Expression.Assign(record, Expression.New(type)) };
        path.Add(type);
        foreach (BytesSerializer.OMember member in RecordMembers.Of(type))
            body.Add(Expression.Assign(Expression.Property(record, member.PropertyInfo), ReadMember(reader, member.PropertyType, path)));
        path.RemoveAt(path.Count - 1);
        body.Add(record);
        return Expression.Block([record], body);
    }

    private static Expression ReadMember(ParameterExpression reader, Type type, List<Type> path)
    {
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
                return Fail(ReadUnsupported + type.Name, type);
            if (s_ArrayReads.TryGetValue(element, out string? arrayRead))
                return Expression.Call(reader, arrayRead, null);
            if (!RecordMembers.IsRecordType(element))
                return Fail(ReadUnsupported + element.Name, type);
            return ReadRecordArray(reader, element, path);
        }
        if (type.IsEnum)
        {
            Type underlying = Enum.GetUnderlyingType(type);
            if (underlying == typeof(byte) || !s_ScalarReads.TryGetValue(underlying, out string? enumRead))
                return Fail(ReadUnsupported + underlying.Name, type);
            return Expression.Convert(Expression.Call(reader, enumRead, null), type);
        }
        if (s_ScalarReads.TryGetValue(type, out string? read))
            return Expression.Call(reader, read, null);
        if (RecordMembers.IsRecordType(type))
            return ReadBody(reader, type, path);
        return Fail(ReadUnsupported + type.Name, type);
    }

    // The count is checked against the bytes left before the array is made.
    private static Expression ReadRecordArray(ParameterExpression reader, Type element, List<Type> path)
    {
        if (path.Contains(element))
            return Fail(Recursive + element.Name, element.MakeArrayType());
        ParameterExpression items = Expression.Variable(element.MakeArrayType(), "items");
        ParameterExpression i = Expression.Variable(typeof(int), "i");
        LabelTarget done = Expression.Label("done");
        return Expression.Block([items, i],
            Expression.Assign(items, Expression.NewArrayBounds(element,
                Expression.Call(reader, nameof(BytesReader.ReadCount), null, Expression.Constant(MinSize(element))))),
            Expression.Assign(i, Expression.Constant(0)),
            Expression.Loop(
                Expression.IfThenElse(
                    Expression.LessThan(i, Expression.ArrayLength(items)),
                    Expression.Block(
                        Expression.Assign(Expression.ArrayAccess(items, i), ReadBody(reader, element, path)),
                        Expression.PreIncrementAssign(i)),
                    Expression.Break(done)),
                done),
            items);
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
