/*
 * Sorts a field's type into one kind of content value by a fixed chain of type tests in which the
 * first match wins. Inner unwraps arrays, lists and nullables. CanRead combines the two with the
 * field lists from DesignerFields, descending until it meets an unsupported type or runs out of
 * fields. Nothing here is kept between calls; the set of visited types lives for a single CanRead
 * question.
 */
using System.Numerics;
using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>How content writes a value of some field type. The reader, the schema and the component
/// reference all decide by this one classification, so they cannot disagree about a type.</summary>
internal enum ValueKind
{
    Unsupported,
    String,
    Bool,
    Float,
    Double,
    Integer,
    Enum,
    Vec2,
    Vec3,
    Vector4,
    Quat,
    Rgba,
    LayerBits,
    Curve,
    Matrix,
    BoundEvent,
    ObjectReference,
    NodeReference,
    ComponentReference,
    Asset,
    Array,
    List,
    Struct,
    Class,
    Nullable,
}

internal static class ValueKinds
{
    /// <summary>
    /// Order matters: specific types come before the broad tests further down. Vec2 or a nullable,
    /// for instance, would otherwise be caught by a later, more general branch.
    /// </summary>
    public static ValueKind Of(Type t)
    {
        if (Nullable.GetUnderlyingType(t) != null) return ValueKind.Nullable;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (IsInteger(t)) return ValueKind.Integer;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vec2)) return ValueKind.Vec2;
        if (t == typeof(Vec3)) return ValueKind.Vec3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quat)) return ValueKind.Quat;
        if (t == typeof(Rgba)) return ValueKind.Rgba;
        if (t == typeof(LayerBits)) return ValueKind.LayerBits;
        if (t == typeof(Curve)) return ValueKind.Curve;
        if (t == typeof(Matrix4x4)) return ValueKind.Matrix;
        // Ahead of the plain class test so that an event is not read field by field. The
        // constructor check matches ReadBoundEvent, which creates the event through its public
        // parameterless constructor.
        if (typeof(BoundEventBase).IsAssignableFrom(t))
            return !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null ? ValueKind.BoundEvent : ValueKind.Unsupported;
        if (t == typeof(SceneObject)) return ValueKind.ObjectReference;
        if (t == typeof(Node)) return ValueKind.NodeReference;
        // Every interface lands here, so a field declared as IList<T> is a component reference,
        // not a list.
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface) return ValueKind.ComponentReference;
        if (typeof(DataAsset).IsAssignableFrom(t)) return ValueKind.Asset;
        // int[,] has rank 2 and is unsupported; int[][] has rank 1 and is an array whose elements
        // are arrays.
        if (t.IsArray) return t.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        // Value types with a kind of their own have already returned. Primitives left over, such
        // as char, fall through to Unsupported.
        if (t.IsValueType && !t.IsPrimitive) return ValueKind.Struct;
        if (IsPlainClass(t)) return ValueKind.Class;
        return ValueKind.Unsupported;
    }

    /// <summary>The element of an array or list, the underlying type of a nullable; null otherwise.</summary>
    public static Type? Inner(Type t, ValueKind kind) => kind switch
    {
        ValueKind.Array => t.GetElementType(),
        ValueKind.List => t.GetGenericArguments()[0],
        ValueKind.Nullable => Nullable.GetUnderlyingType(t),
        _ => null,
    };

    /// <summary>Whether content can set a field of this type at all.</summary>
    public static bool CanRead(Type t) => CanRead(t, []);

    private static bool CanRead(Type t, HashSet<Type> visiting)
    {
        var kind = Of(t);
        switch (kind)
        {
            case ValueKind.Unsupported: return false;
            case ValueKind.Array or ValueKind.List or ValueKind.Nullable: return CanRead(Inner(t, kind)!, visiting);
            case ValueKind.Struct or ValueKind.Class:
                // A type met before counts as readable, which ends the recursion for a class
                // holding a list of itself. Its other fields still decide, and an earlier false
                // has already stopped the whole walk. A type without designer fields is readable.
                if (!visiting.Add(t)) return true;
                return DesignerFields.Of(t).All(f => CanRead(f.FieldType, visiting));
            default: return true;
        }
    }

    public static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
                                            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>A class read field by field: serializable ones (copied when objects are cloned) or any with a public parameterless constructor.</summary>
    public static bool IsPlainClass(Type t)
        => t.IsClass && !t.IsAbstract && t != typeof(string)
           && (t.GetConstructor(Type.EmptyTypes) != null
               || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) != null));

    /// <summary>The smallest and largest value of an integer type.</summary>
    public static (decimal min, decimal max) IntegerRange(Type t)
    {
        // Decimal holds the limits of both long and ulong exactly, so one return type serves all
        // eight.
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        // Anything not matched above gets the ulong range, so ask only about types IsInteger
        // accepts.
        return (ulong.MinValue, ulong.MaxValue);
    }
}
