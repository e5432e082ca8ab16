using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Versefold.Toolkit.Core.Resources;

/// <summary>
/// Copies an object graph field by field: cycles and shared references are kept, arrays, lists,
/// dictionaries and plain fields are copied, and every type in the graph must be marked serializable,
/// as a serializer would require. Fields marked <see cref="NonSerializedAttribute"/> start empty in the copy.
/// Nothing is parsed from outside, so no type can be smuggled into the graph.
/// </summary>
internal static class DeepCopier
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainByType = new();

    /// <summary>A deep copy of <paramref name="source"/>.</summary>
    public static T Copy<T>(T source) => (T)CopyValue(source, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;

    private static object? CopyValue(object? value, Dictionary<object, object> copies)
    {
        if (value is null)
        {
            return null;
        }

        var type = value.GetType();
        if (IsPlain(type))
        {
            return value;
        }

        if (copies.TryGetValue(value, out var known))
        {
            return known;
        }

        RequireSerializable(type);
        if (type.IsArray)
        {
            return CopyArray((Array)value, copies);
        }

        if (type.IsGenericType && IsHashed(type.GetGenericTypeDefinition()))
        {
            return CopyHashed(value, type, copies);
        }

        if (value is Hashtable table)
        {
            var tableCopy = new Hashtable(table.Count);
            copies.Add(value, tableCopy);
            foreach (DictionaryEntry entry in table)
            {
                tableCopy.Add(CopyValue(entry.Key, copies)!, CopyValue(entry.Value, copies));
            }

            return tableCopy;
        }

        var copy = RuntimeHelpers.GetUninitializedObject(type);
        copies.Add(value, copy);
        foreach (var field in FieldsOf(type))
        {
            field.SetValue(copy, CopyValue(field.GetValue(value), copies));
        }

        return copy;
    }

    private static Array CopyArray(Array source, Dictionary<object, object> copies)
    {
        var elementType = source.GetType().GetElementType()!;
        if (IsPlain(elementType))
        {
            var shallow = (Array)source.Clone();
            copies.Add(source, shallow);
            return shallow;
        }

        var lengths = new int[source.Rank];
        var lowerBounds = new int[source.Rank];
        for (var d = 0; d < source.Rank; d++)
        {
            lengths[d] = source.GetLength(d);
            lowerBounds[d] = source.GetLowerBound(d);
        }

        var copy = source.Rank == 1 && lowerBounds[0] == 0
            ? Array.CreateInstance(elementType, lengths[0])
            : Array.CreateInstance(elementType, lengths, lowerBounds);
        copies.Add(source, copy);
        if (source.Length == 0)
        {
            return copy;
        }

        var index = (int[])lowerBounds.Clone();
        for (var n = 0; n < source.Length; n++)
        {
            copy.SetValue(CopyValue(source.GetValue(index), copies), index);
            for (var d = source.Rank - 1; d >= 0; d--)
            {
                if (++index[d] < lowerBounds[d] + lengths[d])
                {
                    break;
                }

                index[d] = lowerBounds[d];
            }
        }

        return copy;
    }

    private static bool IsHashed(Type definition) =>
        definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>);

    // Hash-based collections keep their keys' hash codes inside; copied keys may hash differently
    // (identity hashes), so these are rebuilt by adding the copied items.
    private static object CopyHashed(object source, Type type, Dictionary<object, object> copies)
    {
        var comparerProperty = type.GetProperty("Comparer")!;
        var comparer = comparerProperty.GetValue(source)!;
        var defaultComparer = typeof(EqualityComparer<>).MakeGenericType(type.GetGenericArguments()[0])
            .GetProperty("Default")!.GetValue(null)!;
        // The library's comparers hold no data of the graph: they are shared, as the default one is.
        var shared = ReferenceEquals(comparer, defaultComparer)
            || comparer.GetType().Namespace?.StartsWith("System", StringComparison.Ordinal) == true;
        if (!shared)
        {
            comparer = CopyValue(comparer, copies)!;
        }

        var copy = Activator.CreateInstance(type, comparer)!;
        copies.Add(source, copy);
        if (source is IDictionary dictionary)
        {
            var target = (IDictionary)copy;
            foreach (DictionaryEntry entry in dictionary)
            {
                target.Add(CopyValue(entry.Key, copies)!, CopyValue(entry.Value, copies));
            }
        }
        else
        {
            var add = type.GetMethod("Add")!;
            foreach (var item in (IEnumerable)source)
            {
                add.Invoke(copy, new[] { CopyValue(item, copies) });
            }
        }

        return copy;
    }

    private static void RequireSerializable(Type type)
    {
        // Only the serializable marker is read here; no formatter is involved.
#pragma warning disable SYSLIB0050
        var serializable = type.IsArray || type.IsSerializable;
#pragma warning restore SYSLIB0050
        if (!serializable || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type))
        {
            throw new SerializationException($"Type '{type.FullName}' is not marked as serializable.");
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
#pragma warning disable SYSLIB0050
            fields.AddRange(current.GetFields(InstanceFields).Where(f => !f.IsNotSerialized));
#pragma warning restore SYSLIB0050
        }

        return fields.ToArray();
    });

    // Strings and values without references inside are copied by assignment.
    private static bool IsPlain(Type type) => PlainByType.GetOrAdd(type, static t =>
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer)
        {
            return true;
        }

        if (!t.IsValueType)
        {
            return false;
        }

        return (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)! == false;
    });
}
