using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Versefold.Server.Tree;

namespace Versefold.Server.Rounds;

/// <summary>
/// The daily rounds in the ranking's SQLite file, in tables of their own. One writer connection
/// takes one write at a time, each its own transaction synced to disk before it is acknowledged
/// (WAL, full sync); readers come from a small pool.
/// </summary>
public sealed class RoundStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS round_poems (
            day TEXT NOT NULL,
            id TEXT NOT NULL,
            player TEXT NOT NULL,
            author TEXT NOT NULL,
            lyric TEXT NOT NULL,
            posted INTEGER NOT NULL,
            shuffle INTEGER NOT NULL,
            picks INTEGER NOT NULL DEFAULT 0,
            hidden INTEGER NOT NULL DEFAULT 0,
            restored INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (day, id)
        ) WITHOUT ROWID;
        CREATE UNIQUE INDEX IF NOT EXISTS round_poems_by_player ON round_poems (day, player);
        CREATE INDEX IF NOT EXISTS round_poems_in_order ON round_poems (day, hidden, shuffle);
        CREATE INDEX IF NOT EXISTS round_poems_by_picks ON round_poems (day, hidden, picks DESC, shuffle);
        CREATE TABLE IF NOT EXISTS round_picks (
            day TEXT NOT NULL,
            player TEXT NOT NULL,
            id TEXT NOT NULL,
            PRIMARY KEY (day, player, id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS round_reports (
            day TEXT NOT NULL,
            id TEXT NOT NULL,
            player TEXT NOT NULL,
            PRIMARY KEY (day, id, player)
        ) WITHOUT ROWID;
        """;

    private const string PoemColumns = "id, player, author, lyric, picks";

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Lock _writeLock = new();
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private bool _disposed;

    /// <summary>Opens the round tables in the file at <paramref name="databasePath"/>, making them when needed.</summary>
    public RoundStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute(_writer, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;");
        Execute(_writer, Schema);
    }

    /// <summary>Takes a player's poem for the day, or replaces the one they have there (keeping its id and place).</summary>
    public (RoundPoem Poem, bool Replaced) Submit(string day, string player, string author, string lyric, long posted) =>
        Write(transaction =>
        {
            var existing = QueryOne(transaction, "SELECT id FROM round_poems WHERE day = $day AND player = $player", ("$day", day), ("$player", player));
            if (existing is string id)
            {
                Run(transaction, "UPDATE round_poems SET author = $author, lyric = $lyric, posted = $posted WHERE day = $day AND id = $id",
                    ("$author", author), ("$lyric", lyric), ("$posted", posted), ("$day", day), ("$id", id));
                return (new RoundPoem(id, player, author, lyric, 0), true);
            }

            id = NewId();
            Run(transaction, """
                INSERT INTO round_poems (day, id, player, author, lyric, posted, shuffle)
                VALUES ($day, $id, $player, $author, $lyric, $posted, $shuffle)
                """,
                ("$day", day), ("$id", id), ("$player", player), ("$author", author), ("$lyric", lyric), ("$posted", posted),
                ("$shuffle", NewShuffle()));
            return (new RoundPoem(id, player, author, lyric, 0), false);
        });

    /// <summary>
    /// Stores poems past the rules in one transaction, each with its pick count (maintenance and seeding; not
    /// reachable over HTTP). The picks are counts only: no player is recorded as their picker.
    /// </summary>
    public void Import(string day, IEnumerable<(string Player, string Author, string Lyric, long Picks)> poems)
    {
        ArgumentNullException.ThrowIfNull(poems);
        Write(transaction =>
        {
            foreach (var (player, author, lyric, picks) in poems)
            {
                Run(transaction, """
                    INSERT INTO round_poems (day, id, player, author, lyric, posted, shuffle, picks)
                    VALUES ($day, $id, $player, $author, $lyric, 0, $shuffle, $picks)
                    """,
                    ("$day", day), ("$id", NewId()), ("$player", player), ("$author", author), ("$lyric", lyric),
                    ("$shuffle", NewShuffle()), ("$picks", picks));
            }

            return true;
        });
    }

    /// <summary>Takes a player's poem out of the day's round; false when they have none there.</summary>
    public bool Withdraw(string day, string player) =>
        Write(transaction =>
        {
            if (QueryOne(transaction, "SELECT id FROM round_poems WHERE day = $day AND player = $player", ("$day", day), ("$player", player)) is not string id)
            {
                return false;
            }

            Run(transaction, "DELETE FROM round_poems WHERE day = $day AND id = $id", ("$day", day), ("$id", id));
            Run(transaction, "DELETE FROM round_picks WHERE day = $day AND id = $id", ("$day", day), ("$id", id));
            Run(transaction, "DELETE FROM round_reports WHERE day = $day AND id = $id", ("$day", day), ("$id", id));
            return true;
        });

    /// <summary>One pick of a shown poem by a player: never their own, each poem once, at most <paramref name="maxPicks"/> shown poems.</summary>
    public RoundWriteStatus Pick(string day, string player, string id, int maxPicks) =>
        Write(transaction =>
        {
            var owner = QueryOne(transaction, "SELECT player FROM round_poems WHERE day = $day AND id = $id AND hidden = 0", ("$day", day), ("$id", id));
            if (owner is not string poster)
            {
                return RoundWriteStatus.Missing;
            }

            if (poster == player)
            {
                return RoundWriteStatus.OwnPoem;
            }

            if (QueryOne(transaction, "SELECT 1 FROM round_picks WHERE day = $day AND player = $player AND id = $id", ("$day", day), ("$player", player), ("$id", id)) is not null)
            {
                return RoundWriteStatus.Repeated;
            }

            if (CountPicks(transaction, day, player) >= maxPicks)
            {
                return RoundWriteStatus.NoPicksLeft;
            }

            Run(transaction, "INSERT INTO round_picks (day, player, id) VALUES ($day, $player, $id)", ("$day", day), ("$player", player), ("$id", id));
            Run(transaction, "UPDATE round_poems SET picks = picks + 1 WHERE day = $day AND id = $id", ("$day", day), ("$id", id));
            return RoundWriteStatus.Done;
        });

    /// <summary>Takes a player's pick back; Missing when they had not picked that poem.</summary>
    public RoundWriteStatus Unpick(string day, string player, string id) =>
        Write(transaction =>
        {
            if (Run(transaction, "DELETE FROM round_picks WHERE day = $day AND player = $player AND id = $id", ("$day", day), ("$player", player), ("$id", id)) == 0)
            {
                return RoundWriteStatus.Missing;
            }

            Run(transaction, "UPDATE round_poems SET picks = picks - 1 WHERE day = $day AND id = $id", ("$day", day), ("$id", id));
            return RoundWriteStatus.Done;
        });

    /// <summary>
    /// One report of a shown poem by a player; at <paramref name="threshold"/> distinct reports the poem is hidden,
    /// unless an operator has restored it.
    /// </summary>
    public RoundWriteStatus Report(string day, string player, string id, int threshold) =>
        Write(transaction =>
        {
            if (QueryOne(transaction, "SELECT restored FROM round_poems WHERE day = $day AND id = $id AND hidden = 0", ("$day", day), ("$id", id)) is not long restored)
            {
                return RoundWriteStatus.Missing;
            }

            if (Run(transaction, "INSERT INTO round_reports (day, id, player) VALUES ($day, $id, $player) ON CONFLICT DO NOTHING", ("$day", day), ("$id", id), ("$player", player)) == 0)
            {
                return RoundWriteStatus.Repeated;
            }

            var reports = (long)QueryOne(transaction, "SELECT COUNT(*) FROM round_reports WHERE day = $day AND id = $id", ("$day", day), ("$id", id))!;
            if (restored == 0 && reports >= threshold)
            {
                Run(transaction, "UPDATE round_poems SET hidden = 1 WHERE day = $day AND id = $id", ("$day", day), ("$id", id));
            }

            return RoundWriteStatus.Done;
        });

    /// <summary>The operator hides a shown poem; false when there is none.</summary>
    public bool Hide(string day, string id) =>
        Write(transaction => Run(transaction, "UPDATE round_poems SET hidden = 1 WHERE day = $day AND id = $id AND hidden = 0", ("$day", day), ("$id", id)) == 1);

    /// <summary>The operator shows a hidden poem again; later reports no longer hide it.</summary>
    public bool Restore(string day, string id) =>
        Write(transaction => Run(transaction, "UPDATE round_poems SET hidden = 0, restored = 1 WHERE day = $day AND id = $id AND hidden = 1", ("$day", day), ("$id", id)) == 1);

    /// <summary>Shown poems of the day.</summary>
    public long Count(string day) =>
        Read(connection => (long)QueryOne(connection, null, "SELECT COUNT(*) FROM round_poems WHERE day = $day AND hidden = 0", ("$day", day))!);

    /// <summary>The player's own poem of the day (shown or hidden), or null.</summary>
    public RoundPoem? OwnPoem(string day, string player) =>
        Read(connection => Poems(connection, $"SELECT {PoemColumns} FROM round_poems WHERE day = $day AND player = $player", ("$day", day), ("$player", player)).FirstOrDefault());

    /// <summary>Whether the player's own poem is hidden by reports.</summary>
    public bool IsHidden(string day, string id) =>
        Read(connection => QueryOne(connection, null, "SELECT hidden FROM round_poems WHERE day = $day AND id = $id", ("$day", day), ("$id", id)) is 1L);

    /// <summary>The shown poems a player has picked, in the round's order.</summary>
    public IReadOnlyList<string> PickedBy(string day, string player) =>
        Read(connection => Poems(connection, $"""
            SELECT r.id, r.player, r.author, r.lyric, r.picks FROM round_picks p
            JOIN round_poems r ON r.day = p.day AND r.id = p.id
            WHERE p.day = $day AND p.player = $player AND r.hidden = 0
            ORDER BY r.shuffle
            """, ("$day", day), ("$player", player)).Select(poem => poem.Id).ToList());

    /// <summary>
    /// Shown poems from <paramref name="start"/> on: in the round's shuffled order, or by picks (most first, ties in
    /// the shuffled order). Served from an index, so a late page costs what an early one does, give or take the skip.
    /// </summary>
    public IReadOnlyList<RoundPoem> Page(string day, int start, int limit, bool byPicks) =>
        Read(connection => Poems(connection, byPicks
            ? $"SELECT {PoemColumns} FROM round_poems WHERE day = $day AND hidden = 0 ORDER BY picks DESC, shuffle LIMIT $limit OFFSET $start"
            : $"SELECT {PoemColumns} FROM round_poems WHERE day = $day AND hidden = 0 ORDER BY shuffle LIMIT $limit OFFSET $start",
            ("$day", day), ("$limit", limit), ("$start", start)));

    /// <summary>The place of a poem with <paramref name="picks"/> picks: one more than the shown poems with more.</summary>
    public long RankOf(string day, long picks) =>
        Read(connection => 1 + (long)QueryOne(connection, null, "SELECT COUNT(*) FROM round_poems WHERE day = $day AND hidden = 0 AND picks > $picks", ("$day", day), ("$picks", picks))!);

    /// <summary>The plan SQLite takes for a page, one detail line per step.</summary>
    public IReadOnlyList<string> ExplainPage(bool byPicks) =>
        Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "EXPLAIN QUERY PLAN " + (byPicks
                ? "SELECT id FROM round_poems WHERE day = $day AND hidden = 0 ORDER BY picks DESC, shuffle LIMIT 10"
                : "SELECT id FROM round_poems WHERE day = $day AND hidden = 0 ORDER BY shuffle LIMIT 10");
            command.Parameters.AddWithValue("$day", "2027-01-01");
            var lines = new List<string>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                lines.Add(reader.GetString(3));
            }

            return (IReadOnlyList<string>)lines;
        });

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_writeLock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _writer.Dispose();
        }

        while (_readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    // Random ids of the tree's key alphabet: nothing in an id tells who posted or when.
    private static string NewId() => string.Create(16, 0, static (span, _) =>
    {
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = ChildKey.Alphabet[RandomNumberGenerator.GetInt32(ChildKey.Alphabet.Length)];
        }
    });

    // The place of a poem in the round's order: random, so the order tells nothing of who posted first.
    private static long NewShuffle() => (RandomNumberGenerator.GetInt32(int.MaxValue) * 2_147_483_648L) + RandomNumberGenerator.GetInt32(int.MaxValue);

    private static long CountPicks(SqliteTransaction transaction, string day, string player) =>
        (long)QueryOne(transaction, """
            SELECT COUNT(*) FROM round_picks p JOIN round_poems r ON r.day = p.day AND r.id = p.id
            WHERE p.day = $day AND p.player = $player AND r.hidden = 0
            """, ("$day", day), ("$player", player))!;

    private T Write<T>(Func<SqliteTransaction, T> work)
    {
        lock (_writeLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _writer.BeginTransaction();
            var value = work(transaction);
            transaction.Commit();
            return value;
        }
    }

    private T Read<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_readers.TryTake(out var connection))
        {
            connection = new SqliteConnection(_connectionString);
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000;");
        }

        try
        {
            return work(connection);
        }
        finally
        {
            if (_readers.Count < 16)
            {
                _readers.Add(connection);
            }
            else
            {
                connection.Dispose();
            }
        }
    }

    private static List<RoundPoem> Poems(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        var poems = new List<RoundPoem>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            poems.Add(new RoundPoem(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        }

        return poems;
    }

    private static object? QueryOne(SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters) =>
        QueryOne(transaction.Connection!, transaction, sql, parameters);

    private static object? QueryOne(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command.ExecuteScalar();
    }

    private static int Run(SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
