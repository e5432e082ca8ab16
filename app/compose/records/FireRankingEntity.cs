namespace Versefold.App.Compose;

/// <summary>A poem in the online ranking; copied on assignment.</summary>
public struct FireRankingEntity
{
    /// <summary>Name of the player who posted (tree key "author1").</summary>
    public string Author1;

    /// <summary>The partner's name; empty for a solo poem (tree key "author2").</summary>
    public string Author2;

    /// <summary>The poem in its one-string form (tree key "lyric").</summary>
    public string Lyric;

    /// <summary>Number of likes (tree key "like").</summary>
    public long Like;

    /// <summary>Seconds count of the post (tree key "date").</summary>
    public long TimeStamp;

    /// <summary>The ranking table of the record; selects the path, not stored as a child.</summary>
    public LyricMode Mode;

    /// <summary>The record's child key in the tree; empty until posted.</summary>
    public string ColumnKey;

    /// <summary>The day of the daily prompt a "theme" poem answers ("yyyy-MM-dd"); tree key "prompt"; empty otherwise.</summary>
    public string Prompt;

    /// <summary>An empty record: empty texts, no likes, table <see cref="LyricMode.Solo"/>.</summary>
    public FireRankingEntity()
    {
        Author1 = string.Empty;
        Author2 = string.Empty;
        Lyric = string.Empty;
        Like = 0;
        TimeStamp = 0;
        Mode = LyricMode.Solo;
        ColumnKey = string.Empty;
        Prompt = string.Empty;
    }
}
