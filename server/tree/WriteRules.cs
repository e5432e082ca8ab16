/*
 * Decides whether a JSON write to the ranking tree may go ahead and turns it into planned writes,
 * without touching storage itself. A single set and a multi-path update both pass each value
 * through TryPlanOne, which classifies the path and then either hands a new record to RecordSchema
 * or reads a server value for the like or report field. Results come back as a bool with out
 * parameters: on refusal the list of writes is empty and the error says why. An update is all or
 * nothing, since its list is handed over only after every entry has passed. The class keeps no
 * state between calls.
 */
using System.Text.Json;
using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>
/// What may be written: new records under ranking/{table}/{key} with the record's schema, and the
/// like count of an existing record by an increment of 1 on behalf of one player, and one player's report of a record.
/// Nothing is ever removed or overwritten.
/// </summary>
public static class WriteRules
{
    /// <summary>Most entries one update (PATCH) may hold.</summary>
    public const int MaxUpdateEntries = 50;

    /// <summary>Shortest and longest player id, in characters of <see cref="ChildKey.Alphabet"/>.</summary>
    public const int MinPlayerIdLength = 16;

    /// <inheritdoc cref="MinPlayerIdLength"/>
    public const int MaxPlayerIdLength = 64;

    /// <summary>
    /// Shared ending for refusals of paths that lie outside the tables or reach below a record's
    /// field.
    /// </summary>
    private const string Writable = "only records under ranking/solo, ranking/duet and ranking/theme may be written";

    /// <summary>
    /// Quoted in error messages only; TryReadIncrement does the actual parsing, so a change to the
    /// accepted form has to be made in both places.
    /// </summary>
    private const string LikeForm = "{\".sv\": {\"increment\": 1, \"player\": \"<player id>\"}}";

    /// <summary>The field a report is written to; it is never stored in the record.</summary>
    public const string Report = "report";

    /// <summary>
    /// Error text for a refused report. TryReadReport also accepts the like's increment form, which
    /// this text does not mention.
    /// </summary>
    private const string ReportForm = "{\".sv\": {\"report\": true, \"player\": \"<player id>\"}}";

    /// <summary>Checks the value set at one path (a PUT).</summary>
    public static bool TryPlanSet(TreePath path, JsonElement value, out IReadOnlyList<PlannedWrite> writes, out TreeError? error)
    {
        // Set before any check, so a caller that gets false holds an empty list, not null.
        writes = [];
        if (!TryPlanOne(path, value, out var write, out error))
        {
            return false;
        }

        // A set is planned under its full path, while an update names each write by the entry's
        // own relative path.
        writes = [new PlannedWrite(path.ToString(), write!)];
        return true;
    }

    /// <summary>Checks a map of relative paths to values (a PATCH), all of which must pass.</summary>
    public static bool TryPlanUpdate(TreePath basePath, JsonElement body, out IReadOnlyList<PlannedWrite> writes, out TreeError? error)
    {
        // Stays empty through every early return below, so entries that passed before a bad one
        // are not handed out.
        writes = [];
        error = null;
        // EnumerateObject throws on anything but an object, so arrays, numbers and null are
        // refused here first. An empty object passes and yields no writes.
        if (body.ValueKind != JsonValueKind.Object)
        {
            error = TreeError.Invalid("an update must be an object of relative paths to values");
            return false;
        }

        var planned = new List<PlannedWrite>();
        var paths = new List<TreePath>();
        foreach (var entry in body.EnumerateObject())
        {
            // Tested before the entry is looked at: with 50 planned, the 51st entry is refused
            // whatever it holds, and exactly 50 still pass.
            if (planned.Count == MaxUpdateEntries)
            {
                error = TreeError.Invalid($"an update holds at most {MaxUpdateEntries} entries");
                return false;
            }

            if (!TreePath.TryParse(entry.Name, out var relative, out error))
            {
                return false;
            }

            // A path without segments would address the base path itself, which is a set and not
            // an update of something below it.
            if (relative.Segments.Count == 0)
            {
                error = TreeError.Invalid("an update entry needs a relative path");
                return false;
            }

            var path = basePath.Append(relative);
            // Compares with each path accepted so far, in both directions, because entries may
            // come in any order. A record and its own like field overlap, and so does the same
            // path given twice, so no write in one update depends on another's order. The entry
            // cap bounds this to 1225 comparisons (50 × 49 / 2).
            foreach (var other in paths)
            {
                if (other.IsSameOrAncestorOf(path) || path.IsSameOrAncestorOf(other))
                {
                    error = TreeError.Invalid($"paths '{other}' and '{path}' overlap in one update");
                    return false;
                }
            }

            if (!TryPlanOne(path, entry.Value, out var write, out error))
            {
                return false;
            }

            paths.Add(path);
            // Keeps the name as the client sent it, relative to the base path; the checks above
            // used the joined path.
            planned.Add(new PlannedWrite(entry.Name, write!));
        }

        writes = planned;
        return true;
    }

    /// <summary>
    /// Runs from the general to the specific: null, kind of place, key, then value. Forbidden is
    /// used where the rules do not allow the change, Invalid where the key or the value has the
    /// wrong form. For a like, an increment of 2 is Forbidden, but a missing or non-numeric
    /// increment is Invalid.
    /// </summary>
    private static bool TryPlanOne(TreePath path, JsonElement value, out RecordWrite? write, out TreeError? error)
    {
        write = null;
        var location = RankingLocation.Of(path);
        // Null stands for removal, so it is answered before the kind of place is looked at.
        // Outside ranking it falls through to the switch, where the message about writable places
        // fits better.
        if (value.ValueKind == JsonValueKind.Null && location.Kind is not LocationKind.OutsideRanking)
        {
            error = TreeError.Forbidden($"{path}: records are never removed");
            return false;
        }

        // These cases all refuse and return. A record or a field of a record has no case here and
        // goes on to the checks below.
        switch (location.Kind)
        {
            case LocationKind.OutsideRanking:
            case LocationKind.RankingRoot:
                error = TreeError.Forbidden($"{DisplayPath(path)}: {Writable}");
                return false;
            case LocationKind.UnknownTable:
                error = TreeError.Forbidden($"{path}: unknown table '{TreePath.Shorten(location.Table)}'");
                return false;
            case LocationKind.Table:
                error = TreeError.Forbidden($"{path}: a table is never written whole; write one record under it");
                return false;
            case LocationKind.BelowField:
                error = TreeError.Forbidden($"{path}: {Writable}");
                return false;
        }

        // Covers records and fields alike, so a like or report on a malformed key is refused
        // before its value is read.
        if (!ChildKey.IsValid(location.Key))
        {
            error = TreeError.Invalid(
                $"{path}: '{TreePath.Shorten(location.Key)}' is not a client-generated key (20 characters of {ChildKey.Alphabet})");
            return false;
        }

        if (location.Kind == LocationKind.Record)
        {
            // A server value is an object too, so it is caught here to get a message about the
            // record's form instead of reaching the schema check.
            if (IsServerValue(value))
            {
                error = TreeError.Invalid($"{path}: a record must be an object with author1, lyric, like and date");
                return false;
            }

            var ok = RecordSchema.TryCreate(location.Table, location.Key, value, out var create, out error);
            // The schema's out variable has its own type, so the result is passed on through a
            // separate assignment.
            write = create;
            return ok;
        }

        // A field of a record.
        if (location.Field == Report)
        {
            return TryPlanReport(path, location, value, out write, out error);
        }

        if (location.Field != RecordSchema.Like)
        {
            error = TreeError.Forbidden($"{path}: a record is never overwritten; only like changes, by an increment of 1");
            return false;
        }

        // A plain number such as 5 would set the count outright, so only the increment form goes
        // further. This also guards TryReadIncrement, which enumerates the value as an object.
        if (!IsServerValue(value))
        {
            error = TreeError.Forbidden($"{path}: like changes only by an increment of 1");
            return false;
        }

        if (!TryReadIncrement(value, out var amount, out var player))
        {
            error = TreeError.Invalid($"{path}: the only server value is {LikeForm}");
            return false;
        }

        // The reader accepts any whole number that fits a long, so 0, -1 and 2 are turned away
        // here, with the rule as the message.
        if (amount != 1)
        {
            error = TreeError.Forbidden($"{path}: like changes only by an increment of 1");
            return false;
        }

        // A missing player arrives as null and fails here, so it gets the message that shows the
        // full form.
        if (!IsPlayerId(player))
        {
            error = TreeError.Invalid(
                $"{path}: a like names its player: {LikeForm}, the id {MinPlayerIdLength} to {MaxPlayerIdLength} characters of {ChildKey.Alphabet}");
            return false;
        }

        write = new IncrementLike(location.Table, location.Key, amount, player);
        error = null;
        return true;
    }

    /// <summary>
    /// Called once the key has been found valid. The body's form and the player id are checked
    /// separately, so that a missing or badly formed id gets its own message.
    /// </summary>
    private static bool TryPlanReport(TreePath path, RankingLocation location, JsonElement value, out RecordWrite? write, out TreeError? error)
    {
        write = null;
        if (!TryReadReport(value, out var player))
        {
            error = TreeError.Invalid($"{path}: a report is {ReportForm}");
            return false;
        }

        if (!IsPlayerId(player))
        {
            error = TreeError.Invalid(
                $"{path}: a report names its player: {ReportForm}, the id {MinPlayerIdLength} to {MaxPlayerIdLength} characters of {ChildKey.Alphabet}");
            return false;
        }

        write = new ReportRecord(location.Table, location.Key, player!);
        error = null;
        return true;
    }

    // {".sv": {"report": true, "player": "..."}} or {".sv": {"increment": 1, "player": "..."}}; the player may be missing here, the caller says why that is refused.
    private static bool TryReadReport(JsonElement value, out string? player)
    {
        player = null;
        if (!IsServerValue(value))
        {
            return false;
        }

        // With exactly one property, and ".sv" known to be present, properties[0] must be ".sv";
        // any sibling property makes the body invalid.
        var properties = value.EnumerateObject().ToList();
        if (properties.Count != 1 || properties[0].Value.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        // One form or the other, never both in one body.
        var forms = 0;
        foreach (var inner in properties[0].Value.EnumerateObject())
        {
            switch (inner.Name)
            {
                case "report" when inner.Value.ValueKind == JsonValueKind.True:
                    forms++;
                    break;
                // The like's form, raising the poem's report count by one: what a client of likes already writes.
                case "increment" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetInt64(out var amount) && amount == 1:
                    forms++;
                    break;
                case "player" when inner.Value.ValueKind == JsonValueKind.String:
                    player = inner.Value.GetString();
                    break;
                // Reached by unknown names and also by known names whose value fails its
                // condition, such as "report": false or "increment": 2.
                default:
                    return false;
            }
        }

        return forms == 1;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on a value that is not an object.
    /// Other properties beside ".sv" are left for the readers to refuse.
    /// </summary>
    private static bool IsServerValue(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty(".sv", out _);

    // {".sv": {"increment": n, "player": "..."}}; the player may be missing here, the caller says why that is refused.
    private static bool TryReadIncrement(JsonElement value, out long amount, out string? player)
    {
        amount = 0;
        player = null;
        // Needs a value that has passed IsServerValue; EnumerateObject throws on a non-object.
        var properties = value.EnumerateObject().ToList();
        if (properties.Count != 1 || properties[0].Value.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var hasIncrement = false;
        foreach (var inner in properties[0].Value.EnumerateObject())
        {
            switch (inner.Name)
            {
                // TryGetInt64 fails for fractions and for numbers beyond a long, so 1.5 drops to
                // the default case and the whole value is refused.
                case "increment" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetInt64(out amount):
                    hasIncrement = true;
                    break;
                case "player" when inner.Value.ValueKind == JsonValueKind.String:
                    player = inner.Value.GetString();
                    break;
                default:
                    return false;
            }
        }

        // A player without an increment is not a like. A missing player still returns true, with
        // player left null.
        return hasIncrement;
    }

    /// <summary>Whether a text is a player id: the game's anonymous id.</summary>
    public static bool IsPlayerId(string? player) =>
        player is { Length: >= MinPlayerIdLength and <= MaxPlayerIdLength } && player.All(c => ChildKey.Alphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>
    /// A path without segments is shown as "/" so that the message names a place.
    /// </summary>
    private static string DisplayPath(TreePath path) => path.Segments.Count == 0 ? "/" : path.ToString();
}
