using System.Text.Json;

namespace Versefold.Server.Tree;

/// <summary>
/// Parses a request body and checks that every name and text in it is valid Unicode, so the rules
/// after it never meet a name or text that cannot be read.
/// </summary>
public static class JsonBody
{
    /// <summary>The parsed document (the caller disposes it), or the 400 that describes the fault.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> body, JsonDocumentOptions options, out JsonDocument document, out TreeError? error)
    {
        document = null!;
        error = null;
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(body, options);
        }
        catch (JsonException e)
        {
            error = TreeError.Invalid($"malformed JSON: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The duplicate-name check decodes names; a lone surrogate in one fails there.
            error = NotUnicode();
            return false;
        }

        if (!IsReadable(parsed.RootElement))
        {
            parsed.Dispose();
            error = NotUnicode();
            return false;
        }

        document = parsed;
        return true;
    }

    private static TreeError NotUnicode() => TreeError.Invalid("malformed JSON: a name or text is not valid Unicode");

    // The depth is bounded by the parser's MaxDepth.
    private static bool IsReadable(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!IsReadable(property.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!IsReadable(item))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
