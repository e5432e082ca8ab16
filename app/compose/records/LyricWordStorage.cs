using Versefold.App.Shell;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Compose;

/// <summary>The three lines of the poem being composed in this scene; a new, empty store in each scene.</summary>
public sealed class LyricWordStorage : Singleton<LyricWordStorage, SingletonDefaultPolicy, DefaultLoadPolicy>
{
    /// <summary>First line; absent until set.</summary>
    public string? First5Lyric { get; set; }

    /// <summary>Middle line; absent until set.</summary>
    public string? Middle7Lyric { get; set; }

    /// <summary>Last line; absent until set.</summary>
    public string? Last5Lyric { get; set; }

    /// <summary>The one-string form: the three lines joined by "&lt;br&gt;", taken as they are.</summary>
    public string AppendedLyric =>
        First5Lyric + GlobalParam.LyricSeparator + Middle7Lyric + GlobalParam.LyricSeparator + Last5Lyric;

    /// <summary>Sets the three lines to the empty string.</summary>
    public void Clear()
    {
        First5Lyric = string.Empty;
        Middle7Lyric = string.Empty;
        Last5Lyric = string.Empty;
    }
}
