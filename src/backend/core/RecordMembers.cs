using System.Collections;
using System.Reflection;

namespace Orvo.Core;

/// <summary>Finds a record type's members: public instance read/write properties in declaration order.</summary>
internal static class RecordMembers
{
    /// <summary>
    /// Members of <paramref name="type"/>, base classes first, each class's own in the order it
    /// declares them (metadata order: reflection alone does not promise it).
    /// </summary>
    public static BytesSerializer.OMember[] Of(Type type)
    {
        var levels = new List<Type>();
        for (Type? level = type; level != null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
            levels.Add(level);
        levels.Reverse();

        var members = new List<BytesSerializer.OMember>();
        foreach (Type level in levels)
        {
            PropertyInfo[] properties = level.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(properties, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (PropertyInfo property in properties)
            {
                if (property.GetIndexParameters().Length != 0)
                    continue;
                if (property.GetMethod is not { IsPublic: true } || property.SetMethod is not { IsPublic: true })
                    continue;
                // An override is the base member again; it keeps the base's place.
                if (property.GetMethod.GetBaseDefinition().DeclaringType != level)
                    continue;
                Type propertyType = property.PropertyType;
                Type? elementType = propertyType.IsArray ? propertyType.GetElementType() : null;
                members.Add(new BytesSerializer.OMember
                {
                    PropertyType = propertyType,
                    ElementType = elementType,
                    PropertyInfo = property,
                    IsArray = propertyType.IsArray,
                    IsClass = propertyType.IsClass,
                    IsValueType = propertyType.IsValueType,
                    HasElementType = elementType != null,
                });
            }
        }
        return members.ToArray();
    }

    /// <summary>
    /// Whether a type is written as a nested record. Numbers with no encoding of their own (double,
    /// char, decimal), enums, nullables other than Guid? and DateTime?, collections and interfaces
    /// have no members to write and would lose their value silently, so they are refused instead.
    /// </summary>
    public static bool IsRecordType(Type type)
    {
        if (type.IsInterface || !(type.IsClass || type.IsValueType))
            return false;
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsPointer || type.IsByRef)
            return false;
        if (type == typeof(string) || type == typeof(decimal) || type == typeof(object) || type == typeof(Guid)
            || type == typeof(DateTime) || type == typeof(System.Numerics.Vector3) || type == typeof(System.Numerics.Vector2))
            return false;
        if (Nullable.GetUnderlyingType(type) != null)
            return false;
        if (typeof(IEnumerable).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
            return false;
        if (type.ContainsGenericParameters)
            return false;
        return true;
    }
}
