using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// Copies the WAL back into the database file on a connection and thread of its own, so the writer never
/// stops for it: a checkpoint run inside a commit held every write queued behind it.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly TimeSpan _interval;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _thread;
    private long _walFrames;

    public WalCheckpointer(string connectionString, TimeSpan interval)
    {
        _interval = interval;
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        using (var command = _connection.CreateCommand())
        {
            command.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;";
            command.ExecuteNonQuery();
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "ranking checkpoint" };
        _thread.Start();
    }

    /// <summary>Frames in the WAL at the last checkpoint: how far behind the file is.</summary>
    public long WalFrames => Volatile.Read(ref _walFrames);

    /// <summary>Told of a checkpoint that failed (the next one is tried at the next interval).</summary>
    public event Action<SqliteException>? OnFailed;

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _connection.Dispose();
        _stop.Dispose();
    }

    private void Run()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        while (!_stop.Wait(_interval))
        {
            try
            {
                using var reader = command.ExecuteReader();
                if (reader.Read())
                {
                    Volatile.Write(ref _walFrames, reader.GetInt64(1));
                }
            }
            catch (SqliteException e)
            {
                OnFailed?.Invoke(e);
            }
        }
    }
}
