using System.Text.Json;

namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// The arguments of a remote call as they came over the wire (a JSON array). A getter whose argument is missing or
/// of another type throws <see cref="RoomCallArgumentException"/>; the view catches it, logs it and drops the call.
/// </summary>
public sealed class RoomCallArguments
{
    private readonly JsonElement _array;

    internal RoomCallArguments(JsonElement array, RoomPlayer? sender)
    {
        _array = array;
        Sender = sender;
    }

    /// <summary>The player who made the call; null when it had already left when the call was dispatched.</summary>
    public RoomPlayer? Sender { get; }

    public int Count => _array.ValueKind == JsonValueKind.Array ? _array.GetArrayLength() : 0;

    public int GetInt32(int index)
    {
        var item = At(index);
        if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var value))
        {
            throw new RoomCallArgumentException($"argument {index} is not a 32-bit integer");
        }

        return value;
    }

    public string? GetString(int index)
    {
        var item = At(index);
        return item.ValueKind switch
        {
            JsonValueKind.String => item.GetString(),
            JsonValueKind.Null => null,
            _ => throw new RoomCallArgumentException($"argument {index} is not a text"),
        };
    }

    /// <summary>The argument read as <typeparamref name="T"/> with the default JSON options.</summary>
    public T? Get<T>(int index)
    {
        var item = At(index);
        try
        {
            return item.Deserialize<T>();
        }
        catch (JsonException e)
        {
            throw new RoomCallArgumentException($"argument {index} is not a {typeof(T).Name}", e);
        }
    }

    private JsonElement At(int index)
    {
        if (index < 0 || index >= Count)
        {
            throw new RoomCallArgumentException($"argument {index} is missing (the call has {Count})");
        }

        return _array[index];
    }
}
