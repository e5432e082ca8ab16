using System.Text.Json;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Data;

/// <summary>
/// Top-level JSON arrays through a mapper that reads and writes objects only: the array is the
/// field <c>items</c> of a <see cref="Wrapper{T}"/>. Records map by their public fields (and properties).
/// Text that is not such JSON is logged and gives null.
/// </summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true, MaxDepth = 64 };
    private static readonly JsonSerializerOptions Indented = new() { IncludeFields = true, MaxDepth = 64, WriteIndented = true };

    public static T[]? FromJson<T>(string? jsonArray) => FromJsonWrapped<T>(WrapArray(jsonArray ?? string.Empty));

    public static T[]? FromJsonWrapped<T>(string? jsonObject)
    {
        if (string.IsNullOrWhiteSpace(jsonObject))
        {
            Log.Error("[JsonHelper]empty JSON");
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<Wrapper<T>>(jsonObject, Compact)?.items;
        }
        catch (JsonException e)
        {
            Log.Error("[JsonHelper]not readable JSON: " + e.Message);
            return null;
        }
        catch (NotSupportedException e)
        {
            Log.Error("[JsonHelper]not readable JSON: " + e.Message);
            return null;
        }
    }

    public static string ToJson<T>(T[]? array) => ToJson(array, false);

    public static string ToJson<T>(T[]? array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { items = array ?? [] }, prettyPrint ? Indented : Compact);

    private static string WrapArray(string jsonArray) => "{ \"items\": " + jsonArray + "}";
}
