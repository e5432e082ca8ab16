/*
 * Turns a ranking entry into the dictionary stored under a server record, and a snapshot of such a
 * record back into an entry. Mode and ColumnKey are not written by From; ToEntity sets them
 * itself, to Solo and to the snapshot's key.
 */
using Versefold.App.Compose;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Storage.Remote;

/// <summary>A ranking entry as the server's record and back.</summary>
internal static class RankingRecord
{
    public static Dictionary<string, object?> From(FireRankingEntity entity)
    {
        var record = new Dictionary<string, object?>
        {
            ["author1"] = entity.Author1,
            ["author2"] = entity.Author2,
            ["lyric"] = entity.Lyric,
            ["like"] = entity.Like,
            ["date"] = entity.TimeStamp,
        };
        // An empty prompt gets no key at all; TryText reads the absent child back as empty text,
        // so the entry survives the round trip.
        if (!string.IsNullOrEmpty(entity.Prompt))
        {
            record["prompt"] = entity.Prompt;
        }

        return record;
    }

    /// <summary>The entry of a record; a record of the wrong shape is an empty entry, with a warning.</summary>
    public static FireRankingEntity ToEntity(DataSnapshot snapshot, EngineLog log)
    {
        // Texts may be absent, but like and date must be present as long, since a null or a double
        // fails the pattern. One failed test drops the whole record.
        if (TryText(snapshot, "author1", out var author1)
            && TryText(snapshot, "author2", out var author2)
            && TryText(snapshot, "lyric", out var lyric)
            && snapshot.Child("like").Value is long like
            && snapshot.Child("date").Value is long date
            && TryText(snapshot, "prompt", out var prompt))
        {
            return new FireRankingEntity
            {
                Author1 = author1,
                Author2 = author2,
                Lyric = lyric,
                Like = like,
                TimeStamp = date,
                Mode = LyricMode.Solo,
                ColumnKey = snapshot.Key ?? string.Empty,
                Prompt = prompt,
            };
        }

        log.Warning("なんか変なのきた");
        return new FireRankingEntity();
    }

    private static bool TryText(DataSnapshot snapshot, string child, out string text)
    {
        switch (snapshot.Child(child).Value)
        {
            // Absent counts as success with empty text; only a value of another type, such as a
            // number, is refused.
            case null:
                text = string.Empty;
                return true;
            case string value:
                text = value;
                return true;
            default:
                text = string.Empty;
                return false;
        }
    }
}
