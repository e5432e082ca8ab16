using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Versefold.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes that arrive together share one transaction, each inside its own
/// savepoint, so each stays all or nothing. The sync to disk runs on a thread of its own: while one commit
/// is being synced, the next group is already being applied, and it is committed the moment the disk is free,
/// so a group holds everything that came in during one sync. No write is answered before the sync that holds
/// its commit has returned.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    private const int MaxGroup = 1024;
    private const long CatchUpMilliseconds = 200;
    private const long CatchUpFrames = 16_384;

    private readonly SqliteConnection _connection;
    private readonly string _walPath;
    private readonly Action<Exception>? _onSyncFailed;
    private readonly Func<long>? _walFrames;
    private readonly object _gate = new();
    private readonly Queue<Pending> _queue = new();
    private readonly Thread _writerThread;
    private readonly Thread _syncThread;
    private List<Pending>? _toSync;
    private bool _syncBusy;
    private bool _stopping;
    private bool _writerDone;
    private Exception? _syncFault;
    private SafeFileHandle? _wal;
    private long _lastCatchUp = Environment.TickCount64;

    /// <param name="connection">The open writer connection (WAL journal, synchronous NORMAL: this class syncs).</param>
    /// <param name="walPath">The WAL file of the database, synced before any write is answered.</param>
    /// <param name="onSyncFailed">Told once when a sync fails; nothing is written after it.</param>
    public GroupCommitWriter(SqliteConnection connection, string walPath, Func<long>? walFrames = null, Action<Exception>? onSyncFailed = null)
    {
        _walFrames = walFrames;
        _connection = connection;
        _walPath = walPath;
        _onSyncFailed = onSyncFailed;
        Statements = new PreparedStatements(connection);
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "ranking writer" };
        _syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "ranking sync" };
        _writerThread.Start();
        _syncThread.Start();
    }

    /// <summary>The writer connection's prepared statements, for the work run here (only on the writer thread).</summary>
    public PreparedStatements Statements { get; }

    /// <summary>
    /// Runs work in the next group. It answers its value and whether to keep what it did; work that
    /// is not kept, or throws, is rolled back alone.
    /// </summary>
    /// <param name="checksFirst">
    /// True when the work leaves nothing changed unless it keeps what it did (it checks first, or undoes its own
    /// change), so it needs no savepoint of its own; if it throws, the whole group is rolled back and refused.
    /// </param>
    public async Task<T> RunAsync<T>(Func<SqliteTransaction, (T Value, bool Keep)> work, bool checksFirst = false)
    {
        var pending = new Pending(transaction =>
        {
            var (value, keep) = work(transaction);
            return (value, keep);
        }, checksFirst);
        lock (_gate)
        {
            if (_stopping)
            {
                throw new ObjectDisposedException(nameof(GroupCommitWriter));
            }

            if (_syncFault is not null)
            {
                throw new SyncFailedException(_syncFault);
            }

            _queue.Enqueue(pending);
            if (_queue.Count == 1)
            {
                Monitor.PulseAll(_gate);
            }
        }

        return (T)(await pending.Done.Task.ConfigureAwait(false))!;
    }

    /// <summary>Lets queued writes finish, then stops.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _writerThread.Join();
        _syncThread.Join();
        Statements.Dispose();
        _wal?.Dispose();
    }

    private void WriteLoop()
    {
        var group = new List<Pending>(64);
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_queue.Count == 0)
                {
                    // Stopping and nothing left: let the sync thread end once it is idle.
                    while (_syncBusy)
                    {
                        Monitor.Wait(_gate);
                    }

                    _writerDone = true;
                    Monitor.PulseAll(_gate);
                    return;
                }

                if (_syncFault is { } fault)
                {
                    // Nothing more goes into a file whose last sync failed.
                    while (_queue.TryDequeue(out var refused))
                    {
                        refused.Done.TrySetException(new SyncFailedException(fault));
                    }

                    continue;
                }
            }

            group = new List<Pending>(Math.Max(64, group.Count));
            var values = new List<object?>(group.Capacity);
            var faults = new List<Exception?>(group.Capacity);
            SqliteTransaction? transaction = null;
            try
            {
                transaction = _connection.BeginTransaction(deferred: false);
                Statements.Transaction = transaction;
                while (TakeNext(group.Count) is { } next)
                {
                    group.Add(next);
                    Apply(transaction, next, values, faults);
                }

                transaction.Commit();
            }
            catch (Exception e)
            {
                // Nothing of the group is on disk: every writer learns it.
                Statements.Transaction = null;
                try
                {
                    transaction?.Dispose();
                }
                catch (SqliteException)
                {
                    // SQLite may have rolled back by itself (a full disk at commit); nothing is left to undo.
                }

                foreach (var pending in group)
                {
                    pending.Done.TrySetException(e);
                }

                continue;
            }

            Statements.Transaction = null;
            transaction.Dispose();
            for (var i = 0; i < group.Count; i++)
            {
                group[i].Value = values[i];
                group[i].Fault = faults[i];
            }

            CatchUpCheckpoint();
            lock (_gate)
            {
                // TakeNext ended the group when the sync thread was idle (or the group full): hand it over.
                while (_syncBusy)
                {
                    Monitor.Wait(_gate);
                }

                _toSync = group;
                _syncBusy = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // The checkpointer copies the WAL back without stopping the writer, but it can never reach a WAL that is
    // written without a pause, so the WAL would only grow. Now and then, between groups, the writer runs the
    // last bit itself: the WAL is then wholly copied back and the next commit starts it from the beginning.
    private void CatchUpCheckpoint()
    {
        var now = Environment.TickCount64;
        if (_walFrames is null || _walFrames() < CatchUpFrames || now - _lastCatchUp < CatchUpMilliseconds)
        {
            return;
        }

        _lastCatchUp = now;
        try
        {
            Statements.Get("PRAGMA wal_checkpoint(PASSIVE)").ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 5)
        {
            // The checkpointer is at it: the next time.
        }
    }

    // The next write of the open group, or null when the group should be committed now: it holds something
    // and the disk is free (or the group is full, or the writer stops).
    private Pending? TakeNext(int taken)
    {
        lock (_gate)
        {
            while (true)
            {
                if (taken >= MaxGroup)
                {
                    return null;
                }

                if (_queue.Count > 0)
                {
                    return _queue.Dequeue();
                }

                if (taken > 0 && (!_syncBusy || _stopping))
                {
                    return null;
                }

                Monitor.Wait(_gate);
            }
        }
    }

    private void Apply(SqliteTransaction transaction, Pending pending, List<object?> values, List<Exception?> faults)
    {
        if (pending.ChecksFirst)
        {
            // A savepoint copies every page the work touches; work that leaves nothing behind does not need one.
            var (value, _) = pending.Work(transaction);
            values.Add(value);
            faults.Add(null);
            return;
        }

        Statements.Get("SAVEPOINT w").ExecuteNonQuery();
        try
        {
            var (value, keep) = pending.Work(transaction);
            if (!keep)
            {
                Statements.Get("ROLLBACK TO w").ExecuteNonQuery();
            }

            values.Add(value);
            faults.Add(null);
        }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: not (10 or 11 or 13 or 26) } or ArgumentException or FormatException)
        {
            // A fault of this write alone. An I/O error, a damaged file or a full disk ends the whole group.
            Statements.Get("ROLLBACK TO w").ExecuteNonQuery();
            values.Add(null);
            faults.Add(e);
        }

        Statements.Get("RELEASE w").ExecuteNonQuery();
    }

    private void SyncLoop()
    {
        while (true)
        {
            List<Pending> group;
            lock (_gate)
            {
                while (_toSync is null && !_writerDone)
                {
                    Monitor.Wait(_gate);
                }

                if (_toSync is null)
                {
                    return;
                }

                group = _toSync;
                _toSync = null;
            }

            Exception? failed = _syncFault;
            if (failed is null)
            {
                try
                {
                    // No WAL yet means no commit has written anything: there is nothing to sync.
                    if (_wal is not null || File.Exists(_walPath))
                    {
                        _wal ??= File.OpenHandle(_walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                        RandomAccess.FlushToDisk(_wal);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // After a failed sync the kernel may have dropped the pages: nothing can be promised again.
                    failed = e;
                    lock (_gate)
                    {
                        _syncFault = e;
                    }

                    _onSyncFailed?.Invoke(e);
                }
            }

            foreach (var pending in group)
            {
                if (failed is not null)
                {
                    pending.Done.TrySetException(new SyncFailedException(failed));
                }
                else if (pending.Fault is { } fault)
                {
                    pending.Done.TrySetException(fault);
                }
                else
                {
                    pending.Done.TrySetResult(pending.Value);
                }
            }

            lock (_gate)
            {
                _syncBusy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private sealed class Pending(Func<SqliteTransaction, (object? Value, bool Keep)> work, bool checksFirst)
    {
        public Func<SqliteTransaction, (object? Value, bool Keep)> Work { get; } = work;

        public bool ChecksFirst { get; } = checksFirst;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public object? Value { get; set; }

        public Exception? Fault { get; set; }
    }
}
