using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes that arrive together share one transaction and one sync
/// to disk, each inside its own savepoint, so each stays all or nothing and none is acknowledged
/// before the commit that holds it.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    private const int MaxGroup = 256;

    private readonly SqliteConnection _connection;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public GroupCommitWriter(SqliteConnection connection)
    {
        _connection = connection;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>
    /// Runs work in the next group. It answers its value and whether to keep what it did; work that
    /// is not kept, or throws, is rolled back alone.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<SqliteTransaction, (T Value, bool Keep)> work)
    {
        var pending = new Pending(transaction =>
        {
            var (value, keep) = work(transaction);
            return (value, keep);
        });
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(GroupCommitWriter));
        }

        return (T)(await pending.Done.Task.ConfigureAwait(false))!;
    }

    /// <summary>Lets queued writes finish, then stops.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _loop.Wait();
    }

    private async Task RunAsync()
    {
        var reader = _queue.Reader;
        var group = new List<Pending>(MaxGroup);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var next))
            {
                group.Add(next);
            }

            var values = new object?[group.Count];
            var faults = new Exception?[group.Count];
            try
            {
                using var transaction = _connection.BeginTransaction(deferred: false);
                for (var i = 0; i < group.Count; i++)
                {
                    transaction.Save("w");
                    try
                    {
                        var (value, keep) = group[i].Work(transaction);
                        if (!keep)
                        {
                            transaction.Rollback("w");
                        }

                        values[i] = value;
                    }
                    catch (Exception e) when (e is SqliteException or ArgumentException or FormatException)
                    {
                        transaction.Rollback("w");
                        faults[i] = e;
                    }

                    transaction.Release("w");
                }

                transaction.Commit();
            }
            catch (Exception e)
            {
                // Nothing of the group is on disk: every writer learns it.
                foreach (var pending in group)
                {
                    pending.Done.TrySetException(e);
                }

                continue;
            }

            for (var i = 0; i < group.Count; i++)
            {
                if (faults[i] is { } fault)
                {
                    group[i].Done.TrySetException(fault);
                }
                else
                {
                    group[i].Done.TrySetResult(values[i]);
                }
            }
        }
    }

    private sealed class Pending(Func<SqliteTransaction, (object? Value, bool Keep)> work)
    {
        public Func<SqliteTransaction, (object? Value, bool Keep)> Work { get; } = work;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
