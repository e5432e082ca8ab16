/*
 * Converts between .NET values and the tree's JSON bytes. Both serializing methods feed the
 * recursive Write, while Parse builds a JsonDocument that the recursive Read turns into plain
 * objects. No state outlives a call. A value the tree cannot hold raises ArgumentException and
 * malformed JSON raises JsonException; TreeDatabase catches exactly these two and rethrows them as
 * DatabaseException, so a new failure here should keep to those types.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Versefold.Platform.Online;

/// <summary>Turns written values into the wire's JSON and the wire's JSON into tree values.</summary>
/// <remarks>
/// Tree values are null, <see cref="string"/>, <see cref="long"/>, <see cref="double"/>, <see cref="bool"/>
/// and <see cref="IReadOnlyDictionary{TKey, TValue}"/> of string to tree value. The tree has no empty objects.
/// </remarks>
internal static class TreeJson
{
    /// <summary>
    /// Thirty-two nested maps may hold a scalar, which is then written at depth 32; a child of a
    /// 33rd map reaches depth 33 and is refused. The limit also stops a map that contains itself.
    /// </summary>
    private const int MaxDepth = 32;

    public static byte[] Serialize(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer, value, 0);
        }
        // Read only after the using block: disposing the writer flushes its last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes a map of relative paths to values, as a multi-path update sends it.</summary>
    public static byte[] SerializeUpdate(IEnumerable<KeyValuePair<TreePath, object?>> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (path, value) in entries)
            {
                // The joined path contains '/', which CheckKey refuses, so it is not checked as a
                // single key here.
                writer.WritePropertyName(string.Join('/', path.Segments));
                // Starts at depth 1 because the enclosing object is already one level. A null here
                // is sent as JSON null, unlike a null inside a map, which is left out.
                Write(writer, value, 1);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static object? Parse(ReadOnlySpan<byte> json)
    {
        // The reader allows 40 levels, eight more than Write produces; deeper input raises
        // JsonException, as does empty input.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth + 8 });
        using var document = JsonDocument.ParseValue(ref reader);
        return Read(document.RootElement);
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException($"Values nest at most {MaxDepth} levels deep.");
        }
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case long or int or short or sbyte or uint or ushort or byte:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                // Tested before the cast, which could otherwise wrap to a negative number.
                if (big > long.MaxValue)
                {
                    throw new ArgumentException($"{big} does not fit a 64-bit signed integer.");
                }
                writer.WriteNumberValue((long)big);
                break;
            case double or float:
                // A float is widened exactly, so 0.1f is written as 0.10000000149011612.
                var real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(real))
                {
                    throw new ArgumentException("Numbers in the tree must be finite.");
                }
                writer.WriteNumberValue(real);
                break;
            case ServerValue serverValue:
                writer.WriteStartObject();
                // An increment of 5 becomes {".sv":{"increment":5}}. CheckKey refuses '.', so an
                // ordinary map cannot produce this key.
                writer.WritePropertyName(".sv");
                writer.WriteStartObject();
                writer.WriteNumber("increment", serverValue.IncrementBy);
                if (serverValue.Player is not null)
                {
                    writer.WriteString("player", serverValue.Player);
                }

                writer.WriteEndObject();
                writer.WriteEndObject();
                break;
            // Must precede the IDictionary case, since a Dictionary of string to object matches
            // both. A Dictionary of string to int matches only the later one, because its pairs
            // are a different value type.
            case IEnumerable<KeyValuePair<string, object?>> map:
                writer.WriteStartObject();
                foreach (var (key, child) in map)
                {
                    // Checked before the null test, so a bad key throws even when its value would
                    // be skipped.
                    TreePath.CheckKey(key);
                    if (child is null)
                    {
                        // Inside a value, null means "no such child".
                        continue;
                    }
                    writer.WritePropertyName(key);
                    Write(writer, child, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary dictionary:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (entry.Key is not string key)
                    {
                        throw new ArgumentException("Keys of a map written to the tree must be texts.");
                    }
                    TreePath.CheckKey(key);
                    if (entry.Value is null)
                    {
                        continue;
                    }
                    writer.WritePropertyName(key);
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            // Lists, decimals and enums end up here; null was handled by the first case.
            default:
                throw new ArgumentException($"A value of type {value.GetType().Name} cannot be written to the tree.");
        }
    }

    private static object? Read(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                // Fractions and numbers beyond 64 bits become double. The cast to object keeps a
                // whole number a long; without it both branches would convert to double. A double
                // 2.0 is written as 2 and so reads back as a long.
                return element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Object:
                {
                    var children = new Dictionary<string, object?>(StringComparer.Ordinal);
                    foreach (var property in element.EnumerateObject())
                    {
                        var child = Read(property.Value);
                        if (child is not null)
                        {
                            // The indexer lets a repeated name replace the earlier value instead
                            // of throwing.
                            children[property.Name] = child;
                        }
                    }
                    // Emptiness travels upward: in {"a":{"b":null}} b is dropped, a becomes null,
                    // and the whole reads as null.
                    return children.Count == 0 ? null : children;
                }
            case JsonValueKind.Array:
                {
                    // The tree has no lists; an array reads as children keyed by index.
                    var children = new Dictionary<string, object?>(StringComparer.Ordinal);
                    var index = 0;
                    foreach (var item in element.EnumerateArray())
                    {
                        var child = Read(item);
                        if (child is not null)
                        {
                            children[index.ToString(CultureInfo.InvariantCulture)] = child;
                        }
                        // Advances past nulls too, so ["x",null,"y"] gives keys "0" and "2".
                        index++;
                    }
                    return children.Count == 0 ? null : children;
                }
            default:
                return null;
        }
    }
}
