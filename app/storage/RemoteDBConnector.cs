using System.Collections;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage.Remote;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Storage;

/// <summary>
/// The app's access to the online ranking: posts poems, reads the top of a table by likes or by date,
/// and likes an entry. Kept across scene changes; initialized once by the start routine.
/// </summary>
public sealed class RemoteDBConnector : Singleton<RemoteDBConnector, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    /// <summary>The read time-out a game starts with, in seconds of frame time.</summary>
    public const float DefaultTimeOut = 10.0f;

    private const string RootKey = "ranking";

    private bool _initialized;

    /// <summary>Seconds of frame time after which a read request of this game gives up.</summary>
    public float TimeOut { get; set; } = DefaultTimeOut;

    /// <summary>The address of this game's ranking server: <c>VERSEFOLD_SERVER</c>, else its settings, else the local default.</summary>
    public string Url => RankingDatabase.Of(SceneObject.Engine).Address.ToString();

    /// <summary>Gives this game its own client of <see cref="Url"/>, unless it was given one already; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        RankingDatabase.Of(SceneObject.Engine);
        _initialized = true;
    }

    /// <summary>The reference of the tree's "ranking" path in this game's database.</summary>
    public DatabaseReference GetDBReference() => RankingDatabase.Of(SceneObject.Engine).GetReference(RootKey);

    /// <summary>
    /// Reads the <paramref name="count"/> entries of <paramref name="table"/> with the largest values of
    /// <paramref name="sortType"/>, largest first. Exactly one of the two actions runs, once, on the main thread: the second after
    /// the time-out, or as soon as the read is known to have failed (a refused connection).
    /// </summary>
    public void GetRankingList(LyricMode table, Action<List<FireRankingEntity>>? callback, Action? timeoutCallback, DBSortType sortType, int count)
    {
        // Runs on the connector, not on the caller, so the request outlives the screen that made it.
        StartRoutine(ReadRanking(table, callback, timeoutCallback, sortType, count));
    }

    /// <summary>Posts <paramref name="entity"/> under a new key of its table; the result says whether the write succeeded.</summary>
    /// <remarks>
    /// An entity with a <c>ColumnKey</c> names a record that exists already: the server refuses to overwrite it and the result is false.
    /// <paramref name="blockedCallback"/> runs (on a worker thread, before the result) when the server refused a word of the poem or a name.
    /// </remarks>
    public void InsertRanking(FireRankingEntity entity, Action<bool>? resultCallback = null, Action? blockedCallback = null) =>
        StartInsert(entity, resultCallback, blockedCallback);

    /// <summary>A new key for a poem of <paramref name="table"/>, made here without a write (so a post can be tried again under it).</summary>
    public string NewRankingKey(LyricMode table) => GetDBReference().Child(ModeKey(table)).Push().Key!;

    /// <summary>
    /// Posts <paramref name="entity"/> under its <c>ColumnKey</c> and tells <paramref name="onAnswer"/> on the main thread
    /// whether it is in the ranking now, or refused for a word it holds. Tried again under the same key, a record that
    /// exists already is the earlier try that went through unheard, and counts as posted.
    /// </summary>
    public void PostRanking(FireRankingEntity entity, Action<PostOutcome> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        var write = StartInsert(entity, null, null);
        if (write is null)
        {
            onAnswer(PostOutcome.Failed);
            return;
        }

        StartRoutine(AwaitPost(write, onAnswer));
    }

    private Task? StartInsert(FireRankingEntity entity, Action<bool>? resultCallback, Action? blockedCallback)
    {
        try
        {
            var modeKey = ModeKey(entity.Mode);
            var root = GetDBReference();
            var key = string.IsNullOrEmpty(entity.ColumnKey) ? root.Child(modeKey).Push().Key! : entity.ColumnKey;
            Log.Info(string.Format("updateRanking,key:{0},like:{1}", key, entity.Like));

            var record = RankingRecord.From(entity);
            var log = CurrentLog();
            var write = root.UpdateChildrenAsync(new Dictionary<string, object?> { [modeKey + "/" + key] = record });
            write.ContinueWith(done =>
            {
                if (RankingAnswers.IsBlockedWord(done))
                {
                    blockedCallback.Call();
                }

                Report(done, resultCallback, log);
            }, TaskScheduler.Default);
            return write;
        }
        catch (ArgumentException e)
        {
            Log.Warning("[RemoteDB]" + e.Message);
            resultCallback.Call(false);
            return null;
        }
    }

    private static IEnumerator AwaitPost(Task write, Action<PostOutcome> onAnswer)
    {
        while (!write.IsCompleted)
        {
            yield return null;
        }

        onAnswer(RankingAnswers.OfPost(write));
    }

    /// <summary>
    /// Adds this player's like to the stored entry. The server adds it atomically and at most once per player,
    /// so likes given at the same moment all count and a repeat counts nothing; the caller's raised <c>Like</c>
    /// stays what its cell shows. <paramref name="resultCallback"/> runs on a worker thread.
    /// </summary>
    public void UpdateLike(FireRankingEntity entity, Action<bool>? resultCallback = null) => UpdateLike(entity, resultCallback, null);

    /// <summary>
    /// As <see cref="UpdateLike(FireRankingEntity, Action{bool}?)"/>; <paramref name="onAnswer"/> then hears on the
    /// main thread what the server made of the like, also after the screen that asked has gone.
    /// </summary>
    public void UpdateLike(FireRankingEntity entity, Action<bool>? resultCallback, Action<LikeOutcome>? onAnswer)
    {
        if (string.IsNullOrEmpty(entity.ColumnKey))
        {
            // Without a key the path would name the table itself.
            Log.Warning("[RemoteDB]UpdateLike without a key");
            resultCallback.Call(false);
            onAnswer.Call(LikeOutcome.Failed);
            return;
        }
        try
        {
            var path = ModeKey(entity.Mode) + "/" + entity.ColumnKey + "/like";
            var log = CurrentLog();
            var player = PlayerIdentity.Ensure(SceneObject.Engine.Settings);
            var write = GetDBReference().Child(path).SetValueAsync(ServerValue.Increment(1, player));
            Log.Info(path);
            write.ContinueWith(done => Report(done, resultCallback, log), TaskScheduler.Default);
            if (onAnswer is not null)
            {
                StartRoutine(AwaitLike(write, onAnswer));
            }
        }
        catch (ArgumentException e)
        {
            Log.Warning("[RemoteDB]" + e.Message);
            resultCallback.Call(false);
            onAnswer.Call(LikeOutcome.Failed);
        }
    }

    /// <summary>
    /// Reports (通報) an entry on behalf of this player; <paramref name="onAnswer"/> hears on the main thread what the
    /// server made of it, also after the screen that asked has gone. The server counts each player once per entry.
    /// </summary>
    public void ReportPoem(FireRankingEntity entity, Action<ReportOutcome> onAnswer)
    {
        if (string.IsNullOrEmpty(entity.ColumnKey))
        {
            Log.Warning("[RemoteDB]ReportPoem without a key");
            onAnswer.Call(ReportOutcome.Failed);
            return;
        }

        try
        {
            var path = ModeKey(entity.Mode) + "/" + entity.ColumnKey + "/report";
            var player = PlayerIdentity.Ensure(SceneObject.Engine.Settings);
            // The report's server value in the like's form: one more report by this player.
            var write = GetDBReference().Child(path).SetValueAsync(ServerValue.Increment(1, player));
            Log.Info(path);
            StartRoutine(AwaitReport(write, onAnswer));
        }
        catch (ArgumentException e)
        {
            Log.Warning("[RemoteDB]" + e.Message);
            onAnswer.Call(ReportOutcome.Failed);
        }
    }

    private static IEnumerator AwaitReport(Task write, Action<ReportOutcome> onAnswer)
    {
        while (!write.IsCompleted)
        {
            yield return null;
        }

        onAnswer(RankingAnswers.OfReport(write));
    }

    private static IEnumerator AwaitLike(Task write, Action<LikeOutcome> onAnswer)
    {
        while (!write.IsCompleted)
        {
            yield return null;
        }

        onAnswer(RankingAnswers.OfLike(write));
    }

    private IEnumerator ReadRanking(LyricMode table, Action<List<FireRankingEntity>>? callback, Action? timeoutCallback, DBSortType sortType, int count)
    {
        var key = table.ToString().ToLowerInvariant();
        var sort = sortType.ToString().ToLowerInvariant();
        var request = new RankingReadRequest();
        var passedTime = 0f;

        if (count <= 0)
        {
            // The top zero entries: nothing to ask.
            request.MarkSucceeded();
        }
        else
        {
            var log = CurrentLog();
            GetDBReference().Child(key).OrderByChild(sort).LimitToLast(count).GetValueAsync()
                .ContinueWith(read => OnRankingRead(read, table, request, log), TaskScheduler.Default);
        }

        while (true)
        {
            if (request.Succeeded)
            {
                callback.Call(request.Entities);
                yield break;
            }
            if (request.Failed)
            {
                // Refused at once: say so now rather than after the whole time-out.
                timeoutCallback.Call();
                yield break;
            }
            passedTime += Time.DeltaTime;
            if (passedTime > TimeOut)
            {
                Log.Info("タイムアウト");
                timeoutCallback.Call();
                yield break;
            }
            yield return null;
        }
    }

    // Runs on a worker thread: fills the request's own list, then raises its flag last.
    private static void OnRankingRead(Task<DataSnapshot> read, LyricMode table, RankingReadRequest request, EngineLog log)
    {
        log.Info("取得完了:" + table);
        if (!read.IsCompletedSuccessfully)
        {
            log.Info("取得失敗:" + table);
            if (read.Exception?.GetBaseException() is { } failure)
            {
                log.Warning("[RemoteDB]" + failure.Message);
            }
            request.MarkFailed();
            return;
        }
        foreach (var child in read.Result.Children)
        {
            request.Entities.Add(RankingRecord.ToEntity(child, log));
        }
        request.Entities.Reverse();
        request.MarkSucceeded();
    }

    private static void Report(Task write, Action<bool>? resultCallback, EngineLog log)
    {
        if (!write.IsCompletedSuccessfully && write.Exception?.GetBaseException() is { } failure)
        {
            log.Warning("[RemoteDB]" + failure.Message);
        }
        resultCallback.Call(write.IsCompletedSuccessfully);
    }

    // Completions run on worker threads, possibly after the engine that asked has gone: they write to its log.
    private EngineLog CurrentLog() => SceneObject.Engine.Log;

    private static string ModeKey(LyricMode mode) => mode.ToString().ToLowerInvariant();
}
