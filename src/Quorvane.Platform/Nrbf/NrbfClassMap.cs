using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.Serialization;

namespace Quorvane.Platform.Nrbf;

// The stored form follows the binary serialiser's markers ([Serializable], [NonSerialized]),
// which the runtime flags as belonging to that obsolete serialiser.
#pragma warning disable SYSLIB0050

/// <summary>
/// The stored form of a [Serializable] class: its full name and its instance fields in declaration
/// order, as a .NET binary serialiser would write them. Supported field types: bool, int, long,
/// string, other such classes, and rank-2 arrays of such classes.
/// </summary>
public sealed class NrbfClassMap
{
    private static readonly ConcurrentDictionary<Type, NrbfClassMap> cache = new();

    public Type Type { get; }
    public string TypeName => Type.FullName;
    /// <summary>The full name as stored, for comparing names in place.</summary>
    internal byte[] TypeNameUtf8 { get; }
    public string LibraryName => Type.Assembly.FullName;
    /// <summary>The assembly's simple name, which a stored library name must carry.</summary>
    public string LibrarySimpleName { get; }
    public IReadOnlyList<NrbfMember> Members { get; }

    private NrbfClassMap(Type type)
    {
        Type = type;
        LibrarySimpleName = type.Assembly.GetName().Name;
        TypeNameUtf8 = System.Text.Encoding.UTF8.GetBytes(type.FullName);
        var members = new List<NrbfMember>();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if ((field.Attributes & FieldAttributes.NotSerialized) != 0)
                continue;
            members.Add(new NrbfMember(field, KindOf(type, field)));
        }
        Members = members;
    }

    public static NrbfClassMap For(Type type) => cache.GetOrAdd(type, t =>
    {
        Check(t);
        return new NrbfClassMap(t);
    });

    private static void Check(Type type)
    {
        if (!type.IsClass || type.IsArray || type.IsAbstract || type.ContainsGenericParameters)
            throw new SerializationException($"{type} cannot be stored: only concrete classes are supported");
        if (!IsSerializable(type))
            throw new SerializationException($"{type} is not marked [Serializable]");
        if (type.BaseType != typeof(object))
            throw new SerializationException($"{type} cannot be stored: classes with a base class are not supported");
    }

    private static bool IsSerializable(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;

    private static NrbfMemberKind KindOf(Type owner, FieldInfo field)
    {
        Type t = field.FieldType;
        if (t == typeof(bool)) return NrbfMemberKind.Boolean;
        if (t == typeof(int)) return NrbfMemberKind.Int32;
        if (t == typeof(long)) return NrbfMemberKind.Int64;
        if (t == typeof(string)) return NrbfMemberKind.String;
        if (t.IsArray && t.GetArrayRank() == 2 && t.GetElementType()!.IsClass && t.GetElementType() != typeof(string))
            return NrbfMemberKind.RectangularArray;
        if (t.IsClass && !t.IsArray && IsSerializable(t) && t.Assembly != typeof(object).Assembly)
            return NrbfMemberKind.Class;
        throw new SerializationException($"{owner}.{field.Name} of type {t} cannot be stored");
    }
}

public enum NrbfMemberKind
{
    Boolean,
    Int32,
    Int64,
    String,
    Class,
    RectangularArray,
}

/// <summary>One stored field.</summary>
public sealed class NrbfMember
{
    public FieldInfo Field { get; }
    public NrbfMemberKind Kind { get; }
    public string Name => Field.Name;

    /// <summary>The declared class for Class members, the element class for arrays.</summary>
    public Type ClassType { get; }

    /// <summary>Typed field access, compiled once per field: reflection and boxing dominate long chains otherwise.</summary>
    public Func<object, bool> GetBoolean { get; }
    public Func<object, int> GetInt32 { get; }
    public Func<object, long> GetInt64 { get; }
    /// <summary>Reads a string, class or array field.</summary>
    public Func<object, object> GetReference { get; }

    public Action<object, bool> SetBoolean { get; }
    public Action<object, int> SetInt32 { get; }
    public Action<object, long> SetInt64 { get; }
    /// <summary>Sets a string, class or array field.</summary>
    public Action<object, object> SetReference { get; }

    public NrbfMember(FieldInfo field, NrbfMemberKind kind)
    {
        Field = field;
        Kind = kind;

        switch (kind)
        {
            case NrbfMemberKind.Boolean: (GetBoolean, SetBoolean) = Accessors<bool>(field); break;
            case NrbfMemberKind.Int32: (GetInt32, SetInt32) = Accessors<int>(field); break;
            case NrbfMemberKind.Int64: (GetInt64, SetInt64) = Accessors<long>(field); break;
            default: (GetReference, SetReference) = Accessors<object>(field); break;
        }

        ClassType = kind switch
        {
            NrbfMemberKind.Class => field.FieldType,
            NrbfMemberKind.RectangularArray => field.FieldType.GetElementType(),
            _ => null,
        };
    }

    private static (Func<object, T>, Action<object, T>) Accessors<T>(FieldInfo field)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        var value = Expression.Parameter(typeof(T), "value");
        var typed = Expression.Field(Expression.Convert(instance, field.DeclaringType!), field);
        Expression read = typed.Type == typeof(T) ? typed : Expression.Convert(typed, typeof(T));
        Expression stored = field.FieldType == typeof(T) ? value : Expression.Convert(value, field.FieldType);
        return (Expression.Lambda<Func<object, T>>(read, instance).Compile(),
                Expression.Lambda<Action<object, T>>(Expression.Assign(typed, stored), instance, value).Compile());
    }
}
