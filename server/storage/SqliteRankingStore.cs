/*
 * Stores ranking records, likes and reports in one SQLite database and answers ordered queries
 * from it. Writes pass through WriteAsync to the group commit writer, whose work delegates return
 * a value and a flag saying whether to keep their changes; ApplyAll, Insert and Increment run
 * inside such delegates. Record reads and queries rent a ReaderSession from a shared bag and
 * return it afterwards, so they do not use the writer's connection. Damage or a failed sync sets
 * _outOfService once, after which reads and writes are refused with that first cause. Disposal
 * stops the writer before the checkpointer and the connection it depends on.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// The ranking in one SQLite file. WAL with full sync, so an acknowledged write survives a killed
/// process; one writer connection that commits concurrent writes together, a pool of reader
/// connections with prepared queries.
/// </summary>
public sealed class SqliteRankingStore : IRankingStore, IReportReview, IStoreHealth
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "ranking.db";

    /// <summary>
    /// The two indexes hold table, value and key in the order the queries sort by, so SQLite can
    /// walk them forwards or backwards without a separate sort. like_count and date_value repeat
    /// values from the JSON body and must change together with it.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS records (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            like_count INTEGER,
            date_value INTEGER,
            body TEXT NOT NULL,
            PRIMARY KEY (tbl, key)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS records_by_like ON records (tbl, like_count, key);
        CREATE INDEX IF NOT EXISTS records_by_date ON records (tbl, date_value, key);
        CREATE TABLE IF NOT EXISTS likes (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            player TEXT NOT NULL,
            PRIMARY KEY (tbl, key, player)
        ) WITHOUT ROWID;
        """;

    /// <summary>
    /// A taken key inserts no row instead of raising an error, and Insert reads the row count to
    /// tell the two apart.
    /// </summary>
    private const string InsertSql = """
        INSERT INTO records (tbl, key, like_count, date_value, body)
        VALUES ($tbl, $key, $like, $date, $body)
        ON CONFLICT (tbl, key) DO NOTHING
        """;

    // Reads the old like_count on the right-hand side, so the count and the body move together.
    private const string IncrementSql = """
        UPDATE records
        SET like_count = like_count + $amount, body = json_set(body, '$.like', like_count + $amount)
        WHERE tbl = $tbl AND key = $key AND typeof(like_count) = 'integer'
          AND like_count <= 9223372036854775807 - $amount
        RETURNING like_count
        """;

    // One row per player and record: the primary key turns a second like into no row inserted.
    private const string LikedBySql = """
        INSERT INTO likes (tbl, key, player) VALUES ($tbl, $key, $player)
        ON CONFLICT (tbl, key, player) DO NOTHING
        """;

    /// <summary>
    /// Takes back the row of LikedBySql when the count could not be raised; otherwise the player
    /// would be barred from liking a record that never received the like.
    /// </summary>
    private const string UnlikeSql = "DELETE FROM likes WHERE tbl = $tbl AND key = $key AND player = $player";

    /// <summary>
    /// Run after a failed increment, to tell a missing record from one whose count cannot be
    /// raised.
    /// </summary>
    private const string ExistsSql = "SELECT 1 FROM records WHERE tbl = $tbl AND key = $key";

    private const string ReplaceSql = """
        INSERT OR REPLACE INTO records (tbl, key, like_count, date_value, body)
        VALUES ($tbl, $key, $like, $date, $body)
        """;

    private const string ReadRecordSql = "SELECT body FROM records WHERE tbl = $tbl AND key = $key";

    // Chosen by measurement (bench/README.md, "Durable likes").
    private const int PageSize = 4096;
    /// <summary>
    /// Given to cache_size as a negative number, which SQLite reads as KiB rather than pages: 65536
    /// KiB is 64 MiB.
    /// </summary>
    private const int WriterCacheKib = 65536;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Shared by the writer, the checkpointer and the readers. Pooling is off, so disposing a
    /// connection closes the file instead of keeping it open in a pool.
    /// </summary>
    private readonly string _connectionString;
    private readonly SqliteConnection _writerConnection;
    private readonly GroupCommitWriter _writer;
    private readonly WalCheckpointer _checkpointer;
    /// <summary>
    /// Idle sessions only; a rented one is out of the bag until its request ends, which keeps two
    /// requests off the same connection.
    /// </summary>
    private readonly ConcurrentBag<ReaderSession> _readers = new();
    private bool _disposed;
    /// <summary>
    /// Null while serving. It goes from null to a cause once and is not reset, so leaving that
    /// state takes a new store.
    /// </summary>
    private string? _outOfService;

    /// <summary>Opens (or creates) the ranking file at the given path.</summary>
    public SqliteRankingStore(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        // Must come before the connection opens: ReadWriteCreate would quietly make an empty
        // database in place of a missing one.
        RankingFile.EnsureExpected(databasePath, CreateSchema);
        _writerConnection = new SqliteConnection(_connectionString);
        try
        {
            _writerConnection.Open();
            Execute(_writerConnection, "PRAGMA journal_mode = WAL;");
            // The group commit writer syncs the WAL itself before any write is answered (see GroupCommitWriter).
            Execute(_writerConnection, "PRAGMA synchronous = NORMAL;");
            Execute(_writerConnection, "PRAGMA busy_timeout = 5000;");
            Execute(_writerConnection, $"PRAGMA cache_size = -{WriterCacheKib};");
            // Turns off SQLite's automatic checkpoints on this connection, so that a commit does
            // not pay for one; _checkpointer has that work.
            Execute(_writerConnection, "PRAGMA wal_autocheckpoint = 0;");
            // Checked before the schema step and the note, so a file found damaged is neither
            // migrated nor marked as expected.
            if (RankingFile.QuickCheck(_writerConnection) is { } findings)
            {
                throw new IOException(DamageAdvice(databasePath, findings));
            }

            // An older file gains what it lacks; a sound one is marked as expected from now on.
            CreateSchema(_writerConnection);
            RankingFile.WriteNote(databasePath);
        }
        catch (SqliteException e) when (RankingFile.IsDamage(e))
        {
            _writerConnection.Dispose();
            throw new IOException(DamageAdvice(databasePath, e.Message), e);
        }
        catch
        {
            _writerConnection.Dispose();
            throw;
        }

        // Created before the writer, whose callback reads WalFrames from it.
        _checkpointer = new WalCheckpointer(_connectionString, CheckpointInterval);
        _writer = new GroupCommitWriter(_writerConnection, databasePath + "-wal", () => _checkpointer.WalFrames,
            e => TakeOutOfService($"the file could not be synced to disk ({e.Message})"));
    }

    /// <summary>Told once, with the cause, when the store stops serving (the log says what to do).</summary>
    public event Action<string>? OnOutOfService;

    /// <inheritdoc />
    public string? OutOfServiceCause => Volatile.Read(ref _outOfService);

    /// <summary>The SQLite file.</summary>
    public string DatabasePath { get; }

    /// <summary>Distinct reports that hide a record (at least 1).</summary>
    public int ReportThreshold { get; set; } = 3;

    /// <summary>Opens the store in a data folder, creating the folder when needed.</summary>
    public static SqliteRankingStore OpenInFolder(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        return new SqliteRankingStore(Path.Combine(dataDirectory, FileName));
    }

    /// <inheritdoc />
    public ValueTask<string?> ReadRecordAsync(string table, string key, CancellationToken ct = default)
    {
        ThrowIfOutOfService();
        // Rented outside the try block: if opening a connection fails, there is no session for the
        // finally block to return.
        var session = RentReader();
        try
        {
            var command = session.RecordCommand;
            command.Parameters["$tbl"].Value = table;
            command.Parameters["$key"].Value = key;
            // No row gives null. A hidden record also reads as null, because its row is no longer
            // in the records table.
            return ValueTask.FromResult(command.ExecuteScalar() as string);
        }
        catch (SqliteException e) when (RankingFile.IsDamage(e))
        {
            throw Damaged(e);
        }
        finally
        {
            ReturnReader(session);
        }
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<StoredRecord>> QueryAsync(RankingQuery query, CancellationToken ct = default)
    {
        ThrowIfOutOfService();
        var session = RentReader();
        try
        {
            // For the largest values the rows arrive in descending order, so that the limit keeps
            // the right ones. With likes 5, 9 and 7 and a limit of 2, the reader gives 9, 7 and
            // the reversal below returns 7, 9; an ascending read would have kept 5 and 7.
            var command = session.QueryCommand(query.Order, query.FromLast);
            command.Parameters["$tbl"].Value = query.Table;
            command.Parameters["$limit"].Value = query.Limit;
            // The limit serves as a capacity hint, capped at 128 so that a large limit does not
            // reserve memory for rows that may not exist.
            var records = new List<StoredRecord>(Math.Min(query.Limit, 128));
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    // The body goes out as stored: UTF-8 straight from the page, no string in between.
                    records.Add(new StoredRecord(reader.GetString(0), reader.GetFieldValue<byte[]>(1)));
                }
            }

            // Descending reads use the index backwards; callers always get ascending order.
            if (query.FromLast)
            {
                records.Reverse();
            }

            return ValueTask.FromResult<IReadOnlyList<StoredRecord>>(records);
        }
        catch (SqliteException e) when (RankingFile.IsDamage(e))
        {
            throw Damaged(e);
        }
        finally
        {
            ReturnReader(session);
        }
    }

    /// <inheritdoc />
    public async ValueTask<WriteOutcome> ApplyAsync(IReadOnlyList<RecordWrite> writes, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A lone like undoes its own change when refused, so it needs no savepoint (see Increment).
        var lone = writes is [IncrementLike];
        // The keep flag is true only when every write was applied. A batch whose second write is
        // refused returns false, so that the first is not kept either. An empty list counts as
        // applied.
        return await WriteAsync(_ =>
        {
            var outcome = ApplyAll(writes);
            return (outcome, outcome.Status == WriteStatus.Applied);
        }, checksFirst: lone).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask ImportRecordAsync(string table, string key, string json, CancellationToken ct = default)
    {
        string body;
        long? like;
        long? date;
        using (var document = JsonDocument.Parse(json))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException("a record is a JSON object", nameof(json));
            }

            // Stores the re-serialised element rather than the caller's text, so whitespace
            // between tokens is dropped. The text and both numbers are taken while the document is
            // open, since its elements cannot be read after disposal.
            body = JsonSerializer.Serialize(document.RootElement);
            like = IntegerChild(document.RootElement, "like");
            date = IntegerChild(document.RootElement, "date");
        }

        ObjectDisposedException.ThrowIf(_disposed, this);
        await WriteAsync(_ =>
        {
            var command = _writer.Statements.Get(ReplaceSql, "$tbl", "$key", "$like", "$date", "$body");
            command.Parameters[0].Value = table;
            command.Parameters[1].Value = key;
            // A missing or non-integer like is stored as NULL. Such a record sorts before the
            // numbers in ascending order, and IncrementSql refuses to raise it.
            command.Parameters[2].Value = (object?)like ?? DBNull.Value;
            command.Parameters[3].Value = (object?)date ?? DBNull.Value;
            command.Parameters[4].Value = body;
            command.ExecuteNonQuery();
            return (true, true);
        }).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<ReportedPoem>> ListReportedAsync(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfOutOfService();
        try
        {
            // Uses a connection of its own for this one read instead of a pooled session, which
            // holds prepared commands for records and queries only.
            using var connection = OpenReader();
            return ValueTask.FromResult(ReportLedger.List(connection));
        }
        catch (SqliteException e) when (RankingFile.IsDamage(e))
        {
            throw Damaged(e);
        }
    }

    /// <inheritdoc />
    public async ValueTask<bool> HideAsync(string table, string key, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return await WriteAsync(transaction =>
        {
            var hidden = ReportLedger.Hide(_writer.Statements, table, key);
            // The same value serves as answer and keep flag: false means that no row was changed,
            // so there is nothing to keep.
            return (hidden, hidden);
        }).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask<bool> RestoreAsync(string table, string key, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return await WriteAsync(transaction =>
        {
            var restored = ReportLedger.Restore(_writer.Statements, table, key);
            // False comes back before Restore writes anything, so dropping the work loses nothing.
            return (restored, restored);
        }).ConfigureAwait(false);
    }

    /// <summary>The plan SQLite chooses for a query, one detail line per step.</summary>
    public IReadOnlyList<string> ExplainQuery(RankingQuery query)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        // Built from the same QuerySql as the real query, so the plan cannot drift from what
        // QueryAsync runs.
        command.CommandText = "EXPLAIN QUERY PLAN " + QuerySql(query.Order, query.FromLast);
        command.Parameters.AddWithValue("$tbl", query.Table);
        command.Parameters.AddWithValue("$limit", query.Limit);
        var lines = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Column 3 of EXPLAIN QUERY PLAN is the readable detail; the columns before it are
            // numbers.
            lines.Add(reader.GetString(3));
        }

        return lines;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // The lock lets one caller through; a second call returns at once, possibly while the
        // first is still closing things.
        lock (_readers)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        // The order matters: the writer uses both the connection and the checkpointer's frame
        // count, so it stops first. _disposed is already set, so readers returned from now on are
        // closed by ReturnReader instead of being pooled.
        _writer.Dispose();
        _checkpointer.Dispose();
        _writerConnection.Dispose();
        while (_readers.TryTake(out var session))
        {
            session.Dispose();
        }
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // Only a file without pages takes a page size; an older file keeps its own.
        Execute(connection, $"PRAGMA page_size = {PageSize};");
        // Must follow page_size, which SQLite does not change once a database is in WAL mode.
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, Schema);
        ReportLedger.CreateOrMigrate(connection);
    }

    private static string DamageAdvice(string databasePath, string findings) =>
        $"the ranking file {databasePath} is damaged ({findings}). Stop the server, keep a copy of the file, then recover " +
        $"what it holds (sqlite3 {Path.GetFileName(databasePath)} \".recover\" | sqlite3 recovered.db, and put recovered.db in its place) " +
        "or restore it from a copy; see \"Recovering the ranking file\" in server/README.md";

    // Every write goes through here: nothing is written once the node is out of service, and the two faults of
    // the disk or file come out as the node's own answers instead of a server fault.
    private async Task<T> WriteAsync<T>(Func<SqliteTransaction, (T Value, bool Keep)> work, bool checksFirst = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfOutOfService();
        try
        {
            return await _writer.RunAsync(work, checksFirst).ConfigureAwait(false);
        }
        catch (SqliteException e) when (RankingFile.IsDamage(e))
        {
            throw Damaged(e);
        }
        catch (SqliteException e) when (RankingFile.IsDiskFull(e))
        {
            // A full disk does not take the store out of service: no cause is set, so reads go on
            // and a later write is tried again once there is room.
            throw StoreFaultException.DiskFull(e);
        }
        catch (SyncFailedException)
        {
            // The writer's callback normally sets the cause; the fallback text covers a failure
            // that is seen here before the cause is.
            throw StoreFaultException.OutOfService(OutOfServiceCause ?? "the file could not be synced to disk");
        }
    }

    private void ThrowIfOutOfService()
    {
        if (OutOfServiceCause is { } cause)
        {
            throw StoreFaultException.OutOfService(cause);
        }
    }

    /// <summary>
    /// Takes the store out of service, then returns the exception for the caller to throw. Its text
    /// is the first recorded cause, which may be an earlier fault than this one.
    /// </summary>
    private StoreFaultException Damaged(SqliteException e)
    {
        TakeOutOfService($"the file is damaged ({e.Message})");
        return StoreFaultException.OutOfService(OutOfServiceCause!);
    }

    private void TakeOutOfService(string cause)
    {
        // The exchange succeeds only while the field is null, so when several requests meet a
        // fault together the first cause stays and the event is raised once.
        if (Interlocked.CompareExchange(ref _outOfService, cause, null) is null)
        {
            OnOutOfService?.Invoke(cause);
        }
    }

    /// <summary>
    /// Value and key take the same direction, so an index can be walked straight through; mixed
    /// directions would need a sort. The inserted text comes from fixed choices, while table and
    /// limit stay parameters.
    /// </summary>
    private static string QuerySql(RankingOrder order, bool fromLast)
    {
        var direction = fromLast ? "DESC" : "ASC";
        var orderBy = order switch
        {
            RankingOrder.Like => $"like_count {direction}, key {direction}",
            RankingOrder.Date => $"date_value {direction}, key {direction}",
            _ => $"key {direction}",
        };
        return $"SELECT key, body FROM records WHERE tbl = $tbl ORDER BY {orderBy} LIMIT $limit";
    }

    /// <summary>
    /// Gives the number for 12, and null for 1.5, for the string "12", for a missing name and for a
    /// number beyond the range of long.
    /// </summary>
    private static long? IntegerChild(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            && value.TryGetInt64(out var number)
            ? number
            : null;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Applies the writes in list order and stops at the first refusal, naming that write. It
    /// undoes nothing itself; earlier changes are dropped through the keep flag in ApplyAsync.
    /// </summary>
    private WriteOutcome ApplyAll(IReadOnlyList<RecordWrite> writes)
    {
        var statements = _writer.Statements;
        // One slot per write, filled by increments and left null by the rest: a create followed by
        // a like that raises a count to 5 gives null, 5.
        var counts = new long?[writes.Count];
        for (var i = 0; i < writes.Count; i++)
        {
            var status = writes[i] switch
            {
                CreateRecord create => Insert(statements, create),
                IncrementLike increment => Increment(statements, increment, out counts[i]),
                ReportRecord report => ReportLedger.Report(statements, report, ReportThreshold),
                _ => throw new ArgumentException($"unknown write {writes[i].GetType().Name}", nameof(writes)),
            };
            if (status != WriteStatus.Applied)
            {
                return WriteOutcome.Refused(status, writes[i]);
            }
        }

        return new WriteOutcome(WriteStatus.Applied, null, counts);
    }

    private static WriteStatus Insert(PreparedStatements statements, CreateRecord create)
    {
        // A hidden record keeps its key: restoring it must never meet a newer record there.
        if (ReportLedger.IsHidden(statements, create.Table, create.Key))
        {
            return WriteStatus.RecordExists;
        }

        var command = statements.Get(InsertSql, "$tbl", "$key", "$like", "$date", "$body");
        command.Parameters[0].Value = create.Table;
        command.Parameters[1].Value = create.Key;
        command.Parameters[2].Value = create.Like;
        command.Parameters[3].Value = create.Date;
        command.Parameters[4].Value = create.Json;
        return command.ExecuteNonQuery() == 1 ? WriteStatus.Applied : WriteStatus.RecordExists;
    }

    // Undoes its own change when refused, so it needs no savepoint: the like row goes in first (the primary key
    // turns a second like into no row), and if the count cannot be raised, that row is taken out again.
    private static WriteStatus Increment(PreparedStatements statements, IncrementLike increment, out long? count)
    {
        count = null;
        if (increment.Player is not null)
        {
            var liker = Liker(statements, LikedBySql, increment);
            if (liker.ExecuteNonQuery() != 1)
            {
                return WriteStatus.AlreadyLiked;
            }
        }

        var command = statements.Get(IncrementSql, "$tbl", "$key", "$amount");
        command.Parameters[0].Value = increment.Table;
        command.Parameters[1].Value = increment.Key;
        command.Parameters[2].Value = increment.Amount;
        // RETURNING gives no row when the record is missing, its count is not an integer, or the
        // sum would overflow. With a count of 9223372036854775807 and an amount of 1, the limit
        // works out one lower, so nothing is updated.
        if (command.ExecuteScalar() is long newCount)
        {
            count = newCount;
            return WriteStatus.Applied;
        }

        if (increment.Player is not null)
        {
            Liker(statements, UnlikeSql, increment).ExecuteNonQuery();
        }

        // Runs only after a failed update. A hidden record is not in the records table, so liking
        // it is answered as missing.
        var exists = statements.Get(ExistsSql, "$tbl", "$key");
        exists.Parameters[0].Value = increment.Table;
        exists.Parameters[1].Value = increment.Key;
        return exists.ExecuteScalar() is null ? WriteStatus.RecordMissing : WriteStatus.LikeNotIncrementable;
    }

    /// <summary>
    /// Serves both the insert and the delete of a like row. Both texts name the same three
    /// parameters in the same order, which the positions used here rely on.
    /// </summary>
    private static SqliteCommand Liker(PreparedStatements statements, string sql, IncrementLike increment)
    {
        var command = statements.Get(sql, "$tbl", "$key", "$player");
        command.Parameters[0].Value = increment.Table;
        command.Parameters[1].Value = increment.Key;
        command.Parameters[2].Value = increment.Player;
        return command;
    }

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Lets a reader wait up to 5000 ms for a lock before SQLite reports the database as busy.
        // The setting belongs to the connection, so each new reader needs it.
        Execute(connection, "PRAGMA busy_timeout = 5000;");
        return connection;
    }

    private ReaderSession RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Opens a connection only when no session is idle, so the number kept follows the highest
        // number of reads that ran at once.
        return _readers.TryTake(out var session) ? session : new ReaderSession(OpenReader());
    }

    private void ReturnReader(ReaderSession session)
    {
        // Dispose empties the bag, so a session that comes back after the store was disposed is
        // closed here instead.
        if (_disposed)
        {
            session.Dispose();
            return;
        }

        _readers.Add(session);
    }

    /// <summary>A reader connection with its prepared commands, used by one request at a time.</summary>
    private sealed class ReaderSession : IDisposable
    {
        private readonly SqliteConnection _connection;
        /// <summary>
        /// Three orders times two directions. A new RankingOrder value needs two more slots, or
        /// QueryCommand would index past the end.
        /// </summary>
        private readonly SqliteCommand?[] _queries = new SqliteCommand?[6];

        public ReaderSession(SqliteConnection connection)
        {
            _connection = connection;
            // Prepared at once for single record reads, while the ordered queries wait until first
            // used.
            RecordCommand = Prepare(ReadRecordSql, "$tbl", "$key");
        }

        public SqliteCommand RecordCommand { get; }

        public SqliteCommand QueryCommand(RankingOrder order, bool fromLast)
        {
            // Key takes slots 0 and 1, Like 2 and 3, Date 4 and 5; Date from the last is 2 * 2 + 1
            // = 5. The enum's numeric order therefore matters only in that its values run from 0
            // to 2.
            var slot = ((int)order * 2) + (fromLast ? 1 : 0);
            // The command stays owned by the session and is reused, so callers set its values and
            // do not dispose it.
            return _queries[slot] ??= Prepare(QuerySql(order, fromLast), "$tbl", "$limit");
        }

        public void Dispose()
        {
            // Commands are released before the connection they were prepared on.
            RecordCommand.Dispose();
            foreach (var query in _queries)
            {
                query?.Dispose();
            }

            _connection.Dispose();
        }

        private SqliteCommand Prepare(string sql, params string[] parameters)
        {
            var command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new SqliteParameter(name, null));
            }

            // Compiles the SQL now, so later runs on this connection only bind new values.
            command.Prepare();
            return command;
        }
    }
}
