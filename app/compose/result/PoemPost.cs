using Versefold.App.Shell;
using Versefold.App.Storage;

namespace Versefold.App.Compose;

/// <summary>
/// The post of one stored poem to the solo ranking. The key is made at the first try and kept, so a try
/// again after a failure can never post the poem twice; once it is in, the stored record notes its key.
/// </summary>
public sealed class PoemPost
{
    private readonly string? _storeId;
    private readonly LyricEntity _poem;
    private FireRankingEntity? _entry;

    /// <param name="storeId">The poem's identifier in the local store, or null when it could not be stored.</param>
    /// <param name="poem">The stored poem.</param>
    public PoemPost(string? storeId, LyricEntity poem)
    {
        ArgumentNullException.ThrowIfNull(poem);
        _storeId = storeId;
        _poem = poem;
    }

    /// <summary>True once the ranking holds the poem.</summary>
    public bool IsPosted => _poem.RankingKey.Length > 0;

    /// <summary>Posts the poem under the player's current name; <paramref name="done"/> hears on the main thread whether it is in.</summary>
    public void Send(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var connector = RemoteDBConnector.I;
        _entry ??= new FireRankingEntity
        {
            Author1 = UserDataHolder.PlayerName,
            Author2 = string.Empty,
            Lyric = _poem.First5 + GlobalParam.LyricSeparator + _poem.Middle7 + GlobalParam.LyricSeparator + _poem.Last5,
            Like = 0,
            TimeStamp = TimeUtil.CurrentSeconds,
            Mode = LyricMode.Solo,
            ColumnKey = connector.NewRankingKey(LyricMode.Solo),
        };

        var entry = _entry.Value;
        connector.PostRanking(entry, posted =>
        {
            if (posted)
            {
                _poem.RankingKey = entry.ColumnKey;
                if (_storeId is not null)
                {
                    LocalDBConnector.I.Replace(_storeId, _poem);
                }
            }

            done(posted);
        });
    }
}
