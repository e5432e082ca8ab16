using System.Text.Json;
using Versefold.Server.Storage;
using Versefold.Server.Tree;

namespace Versefold.Server.Moderation;

/// <summary>Refuses new records whose names or poem hold a blocked word, before anything is written.</summary>
public static class BlockedWordCheck
{
    /// <summary>The status of the refusal: the request is well formed, its words are not accepted.</summary>
    public const int Status = StatusCodes.Status422UnprocessableEntity;

    /// <summary>The words every such refusal starts with, which the game looks for.</summary>
    public const string Marker = "blocked word";

    private static readonly string[] Fields = ["author1", "author2", "lyric"];

    /// <summary>The refusal of the first new record that holds a blocked word, or null.</summary>
    public static TreeError? Check(BlockList list, IEnumerable<RecordWrite> writes)
    {
        foreach (var create in writes.OfType<CreateRecord>())
        {
            using var record = JsonDocument.Parse(create.Json);
            foreach (var field in Fields)
            {
                if (record.RootElement.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String
                    && list.IsBlocked(value.GetString()))
                {
                    return new TreeError(Status, $"{Marker}: ranking/{create.Table}/{create.Key}: {field} holds a word that may not be posted");
                }
            }
        }

        return null;
    }
}
