/*
 * Decides from a parsed path and its query parameters whether a read is allowed, and turns an
 * allowed one into the TreeRead that TreeService.ReadAsync carries out. TryPlan vets the
 * parameters, then lets the kind of location choose: a table goes to TryPlanQuery, a record or
 * something beneath it is planned directly, and the rest is refused. TryPlanQuery settles order,
 * end and limit, with TryParseOrder reading the quoted orderBy value. Refusals come back as a
 * TreeError, not as an exception.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>
/// What may be read: a ranking table by an ordered query of at most 100 children, or one record
/// (or one of its fields).
/// </summary>
public static class ReadRules
{
    /// <summary>Most children one query may answer.</summary>
    public const int MaxChildren = 100;

    private const string Readable = "only the ranking tables and their records may be read";

    /// <summary>Checks a read of a path with its query parameters.</summary>
    public static bool TryPlan(TreePath path, IQueryCollection query, out TreeRead? read, out TreeError? error)
    {
        // TreeService.ReadAsync uses error after false and read after true without a null check,
        // so each return must have set the matching one.
        read = null;
        error = null;
        foreach (var parameter in query)
        {
            if (parameter.Key is not ("orderBy" or "limitToFirst" or "limitToLast"))
            {
                error = TreeError.Invalid($"query parameter '{TreePath.Shorten(parameter.Key)}' is not supported");
                return false;
            }

            // StringValues joins repeated values with commas when turned into text, so the code
            // below relies on a single value per name.
            if (parameter.Value.Count != 1)
            {
                error = TreeError.Invalid($"query parameter '{parameter.Key}' is given more than once");
                return false;
            }
        }

        var location = RankingLocation.Of(path);
        // Kinds without a case here lead to a record or below it and go on to the checks after the
        // switch.
        switch (location.Kind)
        {
            case LocationKind.OutsideRanking:
            case LocationKind.RankingRoot:
                // The root has no segments and would print as an empty text, hence the "/".
                error = TreeError.Forbidden($"{(path.Segments.Count == 0 ? "/" : path.ToString())}: {Readable}");
                return false;
            case LocationKind.UnknownTable:
                error = TreeError.Forbidden($"{path}: unknown table '{TreePath.Shorten(location.Table)}'");
                return false;
            case LocationKind.Table:
                return TryPlanQuery(location.Table, query, out read, out error);
        }

        if (query.Count > 0)
        {
            error = TreeError.Invalid($"{path}: queries apply to tables only");
            return false;
        }

        // A malformed key is an error (400), while a well-formed key with no record is later
        // answered with JSON null.
        if (!ChildKey.IsValid(location.Key))
        {
            error = TreeError.Invalid(
                $"{path}: '{TreePath.Shorten(location.Key)}' is not a client-generated key (20 characters of {ChildKey.Alphabet})");
            return false;
        }

        // A whole record is marked by a null field. For a path below a field, BelowField makes
        // ReadAsync answer null even when the record exists.
        read = new TreeRead(null, location.Table, location.Key,
            location.Kind == LocationKind.Record ? null : location.Field, location.Kind == LocationKind.BelowField);
        return true;
    }

    private static bool TryPlanQuery(string table, IQueryCollection query, out TreeRead? read, out TreeError? error)
    {
        read = null;
        var first = query["limitToFirst"];
        var last = query["limitToLast"];
        var orderBy = query["orderBy"];
        // An empty value counts as absent, so limitToFirst= on its own does not satisfy the need
        // for a limit.
        if (StringValues.IsNullOrEmpty(orderBy) || (StringValues.IsNullOrEmpty(first) && StringValues.IsNullOrEmpty(last)))
        {
            error = TreeError.Invalid(
                $"ranking/{table}: a table read needs orderBy with limitToFirst or limitToLast (at most {MaxChildren})");
            return false;
        }

        if (!StringValues.IsNullOrEmpty(first) && !StringValues.IsNullOrEmpty(last))
        {
            error = TreeError.Invalid("limitToFirst and limitToLast cannot be used together");
            return false;
        }

        if (!TryParseOrder(orderBy.ToString(), out var order, out error))
        {
            return false;
        }

        // Exactly one limit is non-empty by now, so an empty limitToFirst means the other was
        // given: limitToFirst=&limitToLast=5 reads 5 from the end.
        var fromLast = StringValues.IsNullOrEmpty(first);
        var limitName = fromLast ? "limitToLast" : "limitToFirst";
        var limitText = (fromLast ? last : first).ToString();
        // NumberStyles.None takes digits only, so "+5", " 5" and "5.0" fail. A number too big for
        // an int, such as 99999999999, fails here too and gets this message, not the one below.
        if (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
        {
            error = TreeError.Invalid($"{limitName} must be a whole number from 1 to {MaxChildren}");
            return false;
        }

        // Too large a limit is refused, not lowered: 100 passes, 101 does not.
        if (limit > MaxChildren)
        {
            error = TreeError.Invalid($"{limitName} {limit}: at most {MaxChildren} children per query");
            return false;
        }

        read = TreeRead.OfQuery(new RankingQuery(table, order, fromLast, limit));
        return true;
    }

    private static bool TryParseOrder(string text, out RankingOrder order, out TreeError? error)
    {
        order = RankingOrder.Key;
        error = null;
        var child = text.Length >= 2 && text[0] == '"' && text[^1] == '"' && text.IndexOfAny(['"', '\\'], 1) == text.Length - 1
            ? text[1..^1] // a plain quoted name, the usual case
            : ParseJsonString(text);
        if (child is null)
        {
            error = TreeError.Invalid("orderBy must be a quoted JSON string, such as \"like\"");
            return false;
        }

        switch (child)
        {
            case "like":
                order = RankingOrder.Like;
                return true;
            case "date":
                order = RankingOrder.Date;
                return true;
            case "$key":
                order = RankingOrder.Key;
                return true;
            default:
                error = TreeError.Invalid($"orderBy \"{TreePath.Shorten(child)}\": tables are ordered only by \"like\", \"date\" or \"$key\"");
                return false;
        }
    }

    private static string? ParseJsonString(string text)
    {
        try
        {
            // GetString makes its own string, so the result outlives the document disposed here.
            // Valid JSON of another kind, such as 5, gives null like malformed text.
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.String ? document.RootElement.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed, or a string that is not valid Unicode (a lone surrogate).
            return null;
        }
    }
}
