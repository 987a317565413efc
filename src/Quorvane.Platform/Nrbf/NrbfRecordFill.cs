/*
 * Turns a class's stored member order into a delegate that reads those values from an
 * NrbfGraphReader into an existing instance. For looks the delegate up by type and member names,
 * and on a miss Compile builds an expression tree with one step per member. The steps run in array
 * order and check no names, so the order passed in must be the order of the values in the stream.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Reads the member values of one class record straight into the object's fields, in the stored
/// member order: one compiled method per class and order, so no value is boxed and no field is
/// reached through a delegate of its own.
/// </summary>
internal static class NrbfRecordFill
{
    private static readonly ConcurrentDictionary<string, Action<NrbfGraphReader, object>> cache = new();

    private static readonly MethodInfo readBoolean = Method(nameof(NrbfGraphReader.ReadBooleanValue));
    private static readonly MethodInfo readInt32 = Method(nameof(NrbfGraphReader.ReadInt32Value));
    private static readonly MethodInfo readInt64 = Method(nameof(NrbfGraphReader.ReadInt64Value));
    private static readonly MethodInfo readString = Method(nameof(NrbfGraphReader.ReadStringValue));
    private static readonly MethodInfo readClass = Method(nameof(NrbfGraphReader.ReadClassMember));
    private static readonly MethodInfo readArray = Method(nameof(NrbfGraphReader.ReadArrayValue));

    /// <summary>
    /// Order is part of the key: members A, B and B, A of one type get separate delegates. Threads
    /// racing on a new key may both compile, but one result is kept.
    /// </summary>
    public static Action<NrbfGraphReader, object> For(Type type, NrbfMember[] order) =>
        cache.GetOrAdd(type.AssemblyQualifiedName + ":" + string.Join(",", order.Select(m => m.Name)), _ => Compile(type, order));

    private static Action<NrbfGraphReader, object> Compile(Type type, NrbfMember[] order)
    {
        var reader = Expression.Parameter(typeof(NrbfGraphReader), "reader");
        var instance = Expression.Parameter(typeof(object), "instance");
        var target = Expression.Variable(type, "target");
        // The cast is done once, up front; an instance of another class throws
        // InvalidCastException before any value is read.
        var body = new List<Expression> { Expression.Assign(target, Expression.Convert(instance, type)) };
        foreach (var member in order)
        {
            var field = Expression.Field(target, member.Field);
            // Any kind not named falls to the array call, which assigns nothing here: it passes
            // the owner and member to the reader instead.
            body.Add(member.Kind switch
            {
                NrbfMemberKind.Boolean => Expression.Assign(field, Expression.Call(reader, readBoolean)),
                NrbfMemberKind.Int32 => Expression.Assign(field, Expression.Call(reader, readInt32)),
                NrbfMemberKind.Int64 => Expression.Assign(field, Expression.Call(reader, readInt64)),
                NrbfMemberKind.String => Expression.Assign(field, Expression.Call(reader, readString)),
                NrbfMemberKind.Class => Expression.Assign(field, Expression.Convert(
                    Expression.Call(reader, readClass, Expression.Constant(member.ClassType, typeof(Type))), member.Field.FieldType)),
                _ => Expression.Call(reader, readArray, instance, Expression.Constant(member)),
            });
        }
        return Expression.Lambda<Action<NrbfGraphReader, object>>(Expression.Block([target], body), reader, instance).Compile();
    }

    /// <summary>
    /// Only non-public instance methods are found. A miss throws during static initialisation, so
    /// it surfaces as TypeInitializationException on first use.
    /// </summary>
    private static MethodInfo Method(string name) =>
        typeof(NrbfGraphReader).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(NrbfGraphReader), name);
}
