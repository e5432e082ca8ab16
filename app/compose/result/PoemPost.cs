using Versefold.App.Shell;
using Versefold.App.Storage;

namespace Versefold.App.Compose;

/// <summary>
/// The post of one stored poem to the ranking: the "theme" table when it answers a daily prompt, else "solo".
/// The key is made at the first try and kept, so a try again after a failure can never post the poem twice;
/// once it is in, the stored record notes its key. A poem refused for its words says so in a dialog.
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

    /// <summary>Posts the poem under the player's current name; <paramref name="done"/> hears on the main thread how it went.</summary>
    public void Send(Action<PostOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var connector = RemoteDBConnector.I;
        var table = string.IsNullOrEmpty(_poem.PromptId) ? LyricMode.Solo : LyricMode.Theme;
        _entry ??= new FireRankingEntity
        {
            Author1 = UserDataHolder.PlayerName,
            Author2 = string.Empty,
            Lyric = _poem.First5 + GlobalParam.LyricSeparator + _poem.Middle7 + GlobalParam.LyricSeparator + _poem.Last5,
            Like = 0,
            TimeStamp = TimeUtil.CurrentSeconds,
            Mode = table,
            ColumnKey = connector.NewRankingKey(table),
            Prompt = _poem.PromptId ?? string.Empty,
        };

        var entry = _entry.Value;
        connector.PostRanking(entry, outcome =>
        {
            if (outcome == PostOutcome.Refused)
            {
                GlobalDialog.I.Show(SoloLyricManager.BlockedWordMessage, null);
            }
            else if (outcome == PostOutcome.Posted)
            {
                _poem.RankingKey = entry.ColumnKey;
                Versefold.LyricList.RankingStart.For(connector.SceneObject.Engine).Posted(table);
                if (_storeId is not null)
                {
                    LocalDBConnector.I.Replace(_storeId, _poem);
                }
            }

            done(outcome);
        });
    }
}
