using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// Reports and hidden records in the ranking file. A hidden record moves to its own table, so the queries and
/// indexes of shown records never see it and need no filter.
/// </summary>
internal static class ReportLedger
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS reports (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            player TEXT NOT NULL,
            PRIMARY KEY (tbl, key, player)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS hidden_records (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            like_count INTEGER,
            date_value INTEGER,
            body TEXT NOT NULL,
            PRIMARY KEY (tbl, key)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS report_reviews (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            PRIMARY KEY (tbl, key)
        ) WITHOUT ROWID;
        """;

    private const string ExistsAnywhereSql = """
        SELECT EXISTS (SELECT 1 FROM records WHERE tbl = $tbl AND key = $key)
            OR EXISTS (SELECT 1 FROM hidden_records WHERE tbl = $tbl AND key = $key)
        """;

    private const string ReportedBySql = """
        INSERT INTO reports (tbl, key, player, address) VALUES ($tbl, $key, $player, $address)
        ON CONFLICT (tbl, key, player) DO NOTHING
        """;

    // Many ids from one address are one reporter; a report without an address (older files, in-process) stands for itself.
    private const string ShouldHideSql = """
        SELECT (SELECT COUNT(*) FROM reports WHERE tbl = $tbl AND key = $key) >= $threshold
            AND (SELECT COUNT(DISTINCT COALESCE(address, player)) FROM reports WHERE tbl = $tbl AND key = $key) >= $threshold
            AND NOT EXISTS (SELECT 1 FROM report_reviews WHERE tbl = $tbl AND key = $key)
        """;

    private const string MoveToHiddenSql = """
        INSERT INTO hidden_records (tbl, key, like_count, date_value, body)
        SELECT tbl, key, like_count, date_value, body FROM records WHERE tbl = $tbl AND key = $key;
        DELETE FROM records WHERE tbl = $tbl AND key = $key;
        """;

    private const string MoveToShownSql = """
        INSERT INTO records (tbl, key, like_count, date_value, body)
        SELECT tbl, key, like_count, date_value, body FROM hidden_records WHERE tbl = $tbl AND key = $key;
        DELETE FROM hidden_records WHERE tbl = $tbl AND key = $key;
        INSERT INTO report_reviews (tbl, key) VALUES ($tbl, $key) ON CONFLICT (tbl, key) DO NOTHING;
        """;

    private const string ListSql = """
        SELECT t.tbl, t.key,
            (SELECT COUNT(*) FROM reports r WHERE r.tbl = t.tbl AND r.key = t.key) AS reports,
            EXISTS (SELECT 1 FROM hidden_records h WHERE h.tbl = t.tbl AND h.key = t.key) AS hidden,
            EXISTS (SELECT 1 FROM report_reviews v WHERE v.tbl = t.tbl AND v.key = t.key) AS restored,
            COALESCE((SELECT body FROM hidden_records h WHERE h.tbl = t.tbl AND h.key = t.key),
                     (SELECT body FROM records s WHERE s.tbl = t.tbl AND s.key = t.key)) AS body
        FROM (SELECT tbl, key FROM reports UNION SELECT tbl, key FROM hidden_records) AS t
        ORDER BY hidden DESC, reports DESC, t.tbl, t.key
        """;

    /// <summary>Gives a file from before addresses were kept the column of the report's address.</summary>
    public static void Upgrade(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('reports') WHERE name = 'address'";
        if (command.ExecuteScalar() is 0L)
        {
            command.CommandText = "ALTER TABLE reports ADD COLUMN address TEXT";
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Counts one player's report and hides the record when it reaches the threshold.</summary>
    public static WriteStatus Report(SqliteTransaction transaction, ReportRecord report, int threshold)
    {
        using var command = Command(transaction, ExistsAnywhereSql, report.Table, report.Key);
        if (command.ExecuteScalar() is not 1L)
        {
            return WriteStatus.RecordMissing;
        }

        command.CommandText = ReportedBySql;
        command.Parameters.AddWithValue("$player", report.Player);
        command.Parameters.AddWithValue("$address", (object?)report.Address ?? DBNull.Value);
        if (command.ExecuteNonQuery() != 1)
        {
            return WriteStatus.AlreadyReported;
        }

        command.Parameters.RemoveAt("$player");
        command.Parameters.RemoveAt("$address");
        command.CommandText = ShouldHideSql;
        command.Parameters.AddWithValue("$threshold", threshold);
        if (command.ExecuteScalar() is 1L)
        {
            command.Parameters.RemoveAt("$threshold");
            command.CommandText = MoveToHiddenSql;
            command.ExecuteNonQuery();
        }

        return WriteStatus.Applied;
    }

    /// <summary>Whether a key is taken by a hidden record, which a new record must not reuse.</summary>
    public static bool IsHidden(SqliteTransaction transaction, string table, string key)
    {
        using var command = Command(transaction, "SELECT 1 FROM hidden_records WHERE tbl = $tbl AND key = $key", table, key);
        return command.ExecuteScalar() is not null;
    }

    public static bool Hide(SqliteTransaction transaction, string table, string key)
    {
        using var command = Command(transaction, MoveToHiddenSql, table, key);
        return command.ExecuteNonQuery() > 0;
    }

    public static bool Restore(SqliteTransaction transaction, string table, string key)
    {
        using var command = Command(transaction, "SELECT 1 FROM hidden_records WHERE tbl = $tbl AND key = $key", table, key);
        if (command.ExecuteScalar() is null)
        {
            return false;
        }

        command.CommandText = MoveToShownSql;
        command.ExecuteNonQuery();
        return true;
    }

    public static IReadOnlyList<ReportedPoem> List(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = ListSql;
        var poems = new List<ReportedPoem>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            poems.Add(new ReportedPoem(
                reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) == 1, reader.GetInt64(4) == 1,
                reader.IsDBNull(5) ? "null" : reader.GetString(5)));
        }

        return poems;
    }

    private static SqliteCommand Command(SqliteTransaction transaction, string sql, string table, string key)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$tbl", table);
        command.Parameters.AddWithValue("$key", key);
        return command;
    }
}
