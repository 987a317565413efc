using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvane.Server.Functions;

/// <summary>
/// Checks a parsed request record before any function uses it: no null elements in its lists, and no text
/// the stores cannot hold (NUL characters, unpaired surrogates). Nested records and lists are checked too.
/// </summary>
public static class RequestCheck
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>True when the record and everything in it is well formed.</summary>
    public static bool IsValid(object value) => IsValid(value, depth: 0);

    private static bool IsValid(object value, int depth)
    {
        switch (value)
        {
            case null:
                return true;
            case string text:
                return IsStorable(text);
            case IList list:
                foreach (var element in list)
                    if (element is null || !IsValid(element, depth + 1))
                        return false;
                return true;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 8)
            return depth <= 8;
        foreach (var field in Fields.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
                     .Where(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum).ToArray()))
            if (!IsValid(field.GetValue(value), depth + 1))
                return false;
        return true;
    }

    /// <summary>False for text with a NUL character or an unpaired surrogate.</summary>
    public static bool IsStorable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0')
                return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }
        return true;
    }
}
