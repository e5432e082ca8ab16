/*
 * Turns a request body into a checked author and lyric, or into one sentence saying why it is
 * refused. TryParse goes through the fields in the order sent and stops at the first bad one;
 * TryText checks each known field, and Fail refuses unknown names. Only when both texts have
 * passed is a RoundSubmission built, so on false the submission is null and the problem is set.
 */
using System.Text.Json;
using Versefold.Server.Tree;

namespace Versefold.Server.Rounds;

/// <summary>The body of a 投句, {"author": name, "lyric": poem}, checked by the ranking's text rules.</summary>
/// <param name="Author">The poster's name, shown with the results.</param>
/// <param name="Lyric">The poem, lines joined by "&lt;br&gt;".</param>
public sealed record RoundSubmission(string Author, string Lyric)
{
    /// <summary>The form of the body, for refusals.</summary>
    public const string Form = "{\"author\": \"<name>\", \"lyric\": \"<poem>\"}";

    /// <summary>Reads a body, or tells what is wrong with it.</summary>
    public static bool TryParse(byte[] body, out RoundSubmission? submission, out string problem)
    {
        submission = null;
        if (!JsonBody.TryParse(body, default, out var document, out var error))
        {
            problem = error!.Message;
            return false;
        }

        // The document is disposed on every way out; the texts outlive it because GetString makes
        // strings of their own.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"a poem is sent as {Form}";
                return false;
            }

            string? author = null, lyric = null;
            foreach (var field in root.EnumerateObject())
            {
                // Every arm sets the problem as well as its result. Names match by exact case, so
                // "Author" is refused as unknown.
                var ok = field.Name switch
                {
                    "author" => TryText(field, RecordSchema.MaxAuthorLength, out author, out problem),
                    "lyric" => TryText(field, RecordSchema.MaxLyricLength, out lyric, out problem),
                    _ => Fail($"unknown field '{TreePath.Shorten(field.Name)}': a poem is sent as {Form}", out problem),
                };
                if (!ok)
                {
                    return false;
                }
            }

            // Null here means the field never came, since an empty text was refused in the loop.
            // For {} only author is named.
            if (author is null || lyric is null)
            {
                problem = $"{(author is null ? "author" : "lyric")} is missing: a poem is sent as {Form}";
                return false;
            }

            submission = new RoundSubmission(author, lyric);
            problem = string.Empty;
            return true;
        }
    }

    private static bool TryText(JsonProperty field, int maxLength, out string? text, out string problem)
    {
        text = null;
        problem = string.Empty;
        if (field.Value.ValueKind != JsonValueKind.String)
        {
            problem = $"{field.Name} must be a text";
            return false;
        }

        text = field.Value.GetString()!;
        if (text.Length == 0)
        {
            problem = $"{field.Name} is empty";
            return false;
        }

        // Counts Unicode code points, not UTF-16 units: "a😀" has Length 3 but counts as 2. A
        // "<br>" in a lyric counts as 4.
        if (text.EnumerateRunes().Count() > maxLength)
        {
            problem = $"{field.Name} is longer than {maxLength} characters";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Lets a switch arm set the problem and yield false in one expression.
    /// </summary>
    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }
}
