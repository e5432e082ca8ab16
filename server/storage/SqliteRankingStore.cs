using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// The ranking in one SQLite file. WAL with full sync, so an acknowledged write survives a killed
/// process; one writer connection that commits concurrent writes together, a pool of reader
/// connections with prepared queries.
/// </summary>
public sealed class SqliteRankingStore : IRankingStore, IReportReview
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "ranking.db";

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

    private const string ExistsSql = "SELECT 1 FROM records WHERE tbl = $tbl AND key = $key";

    private const string ReplaceSql = """
        INSERT OR REPLACE INTO records (tbl, key, like_count, date_value, body)
        VALUES ($tbl, $key, $like, $date, $body)
        """;

    private const string ReadRecordSql = "SELECT body FROM records WHERE tbl = $tbl AND key = $key";

    private readonly string _connectionString;
    private readonly SqliteConnection _writerConnection;
    private readonly GroupCommitWriter _writer;
    private readonly ConcurrentBag<ReaderSession> _readers = new();
    private bool _disposed;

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

        _writerConnection = new SqliteConnection(_connectionString);
        _writerConnection.Open();
        Execute(_writerConnection, "PRAGMA journal_mode = WAL;");
        Execute(_writerConnection, "PRAGMA synchronous = FULL;");
        Execute(_writerConnection, "PRAGMA busy_timeout = 5000;");
        Execute(_writerConnection, Schema);
        Execute(_writerConnection, ReportLedger.Schema);
        ReportLedger.Upgrade(_writerConnection);
        _writer = new GroupCommitWriter(_writerConnection);
    }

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
        var session = RentReader();
        try
        {
            var command = session.RecordCommand;
            command.Parameters["$tbl"].Value = table;
            command.Parameters["$key"].Value = key;
            return ValueTask.FromResult(command.ExecuteScalar() as string);
        }
        finally
        {
            ReturnReader(session);
        }
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<StoredRecord>> QueryAsync(RankingQuery query, CancellationToken ct = default)
    {
        var session = RentReader();
        try
        {
            var command = session.QueryCommand(query.Order, query.FromLast);
            command.Parameters["$tbl"].Value = query.Table;
            command.Parameters["$limit"].Value = query.Limit;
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
        finally
        {
            ReturnReader(session);
        }
    }

    /// <inheritdoc />
    public async ValueTask<WriteOutcome> ApplyAsync(IReadOnlyList<RecordWrite> writes, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return await _writer.RunAsync(transaction =>
        {
            var outcome = ApplyAll(transaction, writes);
            return (outcome, outcome.Status == WriteStatus.Applied);
        }).ConfigureAwait(false);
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

            body = JsonSerializer.Serialize(document.RootElement);
            like = IntegerChild(document.RootElement, "like");
            date = IntegerChild(document.RootElement, "date");
        }

        ObjectDisposedException.ThrowIf(_disposed, this);
        await _writer.RunAsync(transaction =>
        {
            using var command = transaction.Connection!.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = ReplaceSql;
            command.Parameters.AddWithValue("$tbl", table);
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$like", (object?)like ?? DBNull.Value);
            command.Parameters.AddWithValue("$date", (object?)date ?? DBNull.Value);
            command.Parameters.AddWithValue("$body", body);
            command.ExecuteNonQuery();
            return (true, true);
        }).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<ReportedPoem>> ListReportedAsync(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var connection = OpenReader();
        return ValueTask.FromResult(ReportLedger.List(connection));
    }

    /// <inheritdoc />
    public async ValueTask<bool> HideAsync(string table, string key, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return await _writer.RunAsync(transaction =>
        {
            var hidden = ReportLedger.Hide(transaction, table, key);
            return (hidden, hidden);
        }).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask<bool> RestoreAsync(string table, string key, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return await _writer.RunAsync(transaction =>
        {
            var restored = ReportLedger.Restore(transaction, table, key);
            return (restored, restored);
        }).ConfigureAwait(false);
    }

    /// <summary>The plan SQLite chooses for a query, one detail line per step.</summary>
    public IReadOnlyList<string> ExplainQuery(RankingQuery query)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "EXPLAIN QUERY PLAN " + QuerySql(query.Order, query.FromLast);
        command.Parameters.AddWithValue("$tbl", query.Table);
        command.Parameters.AddWithValue("$limit", query.Limit);
        var lines = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            lines.Add(reader.GetString(3));
        }

        return lines;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_readers)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _writer.Dispose();
        _writerConnection.Dispose();
        while (_readers.TryTake(out var session))
        {
            session.Dispose();
        }
    }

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

    private WriteOutcome ApplyAll(SqliteTransaction transaction, IReadOnlyList<RecordWrite> writes)
    {
        var counts = new long?[writes.Count];
        for (var i = 0; i < writes.Count; i++)
        {
            var status = writes[i] switch
            {
                CreateRecord create => Insert(transaction, create),
                IncrementLike increment => Increment(transaction, increment, out counts[i]),
                ReportRecord report => ReportLedger.Report(transaction, report, ReportThreshold),
                _ => throw new ArgumentException($"unknown write {writes[i].GetType().Name}", nameof(writes)),
            };
            if (status != WriteStatus.Applied)
            {
                return WriteOutcome.Refused(status, writes[i]);
            }
        }

        return new WriteOutcome(WriteStatus.Applied, null, counts);
    }

    private static WriteStatus Insert(SqliteTransaction transaction, CreateRecord create)
    {
        // A hidden record keeps its key: restoring it must never meet a newer record there.
        if (ReportLedger.IsHidden(transaction, create.Table, create.Key))
        {
            return WriteStatus.RecordExists;
        }

        using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertSql;
        command.Parameters.AddWithValue("$tbl", create.Table);
        command.Parameters.AddWithValue("$key", create.Key);
        command.Parameters.AddWithValue("$like", create.Like);
        command.Parameters.AddWithValue("$date", create.Date);
        command.Parameters.AddWithValue("$body", create.Json);
        return command.ExecuteNonQuery() == 1 ? WriteStatus.Applied : WriteStatus.RecordExists;
    }

    // Runs inside the write's savepoint: a refusal after the like row went in rolls the row back too.
    private static WriteStatus Increment(SqliteTransaction transaction, IncrementLike increment, out long? count)
    {
        count = null;
        if (increment.Player is not null && !RecordLiker(transaction, increment))
        {
            return WriteStatus.AlreadyLiked;
        }

        using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = IncrementSql;
        command.Parameters.AddWithValue("$tbl", increment.Table);
        command.Parameters.AddWithValue("$key", increment.Key);
        command.Parameters.AddWithValue("$amount", increment.Amount);
        if (command.ExecuteScalar() is long newCount)
        {
            count = newCount;
            return WriteStatus.Applied;
        }

        command.CommandText = ExistsSql;
        command.Parameters.RemoveAt("$amount");
        return command.ExecuteScalar() is null ? WriteStatus.RecordMissing : WriteStatus.LikeNotIncrementable;
    }

    private static bool RecordLiker(SqliteTransaction transaction, IncrementLike increment)
    {
        using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = LikedBySql;
        command.Parameters.AddWithValue("$tbl", increment.Table);
        command.Parameters.AddWithValue("$key", increment.Key);
        command.Parameters.AddWithValue("$player", increment.Player);
        return command.ExecuteNonQuery() == 1;
    }

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout = 5000;");
        return connection;
    }

    private ReaderSession RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _readers.TryTake(out var session) ? session : new ReaderSession(OpenReader());
    }

    private void ReturnReader(ReaderSession session)
    {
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
        private readonly SqliteCommand?[] _queries = new SqliteCommand?[6];

        public ReaderSession(SqliteConnection connection)
        {
            _connection = connection;
            RecordCommand = Prepare(ReadRecordSql, "$tbl", "$key");
        }

        public SqliteCommand RecordCommand { get; }

        public SqliteCommand QueryCommand(RankingOrder order, bool fromLast)
        {
            var slot = ((int)order * 2) + (fromLast ? 1 : 0);
            return _queries[slot] ??= Prepare(QuerySql(order, fromLast), "$tbl", "$limit");
        }

        public void Dispose()
        {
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

            command.Prepare();
            return command;
        }
    }
}
