/*
 * Counts players' reports and moves records between the records table and hidden_records.
 * CreateOrMigrate must have run on a file before the other methods, which rely on its tables and
 * on the address column. Report, IsHidden, Hide and Restore take their commands from the writer's
 * PreparedStatements, so they work inside the transaction set there and commit nothing themselves.
 * Report raises running counts and, at the threshold, makes the same move as Hide. Restore moves
 * the record back and leaves a report_reviews row, which Report reads so that it does not hide the
 * record again.
 */
using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// Reports and hidden records in the ranking file. A hidden record moves to its own table, so the queries and
/// indexes of shown records never see it and need no filter.
/// </summary>
internal static class ReportLedger
{
    /// <summary>
    /// Runs at each open, so its statements must accept tables that already exist. The reports
    /// table starts without its address column, which CreateOrMigrate then adds to new and older
    /// files alike.
    /// </summary>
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

    // Kept beside the ledger so that a report never counts the ones before it: the reports, and the distinct
    // reporters (many ids from one address are one reporter; a report without an address stands for itself).
    private const string CountsSchema = """
        CREATE TABLE report_counts (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            reports INTEGER NOT NULL,
            reporters INTEGER NOT NULL,
            PRIMARY KEY (tbl, key)
        ) WITHOUT ROWID;
        CREATE TABLE report_reporters (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            reporter TEXT NOT NULL,
            PRIMARY KEY (tbl, key, reporter)
        ) WITHOUT ROWID;
        INSERT INTO report_reporters (tbl, key, reporter) SELECT DISTINCT tbl, key, COALESCE(address, player) FROM reports;
        INSERT INTO report_counts (tbl, key, reports, reporters)
            SELECT tbl, key, COUNT(*), COUNT(DISTINCT COALESCE(address, player)) FROM reports GROUP BY tbl, key;
        """;

    /// <summary>
    /// The affected row count is the answer: 1 for a reporter not yet seen on this record, 0 for a
    /// known one. Report adds that number to the reporters count.
    /// </summary>
    private const string NewReporterSql = """
        INSERT INTO report_reporters (tbl, key, reporter) VALUES ($tbl, $key, $reporter)
        ON CONFLICT (tbl, key, reporter) DO NOTHING
        """;

    /// <summary>
    /// With stored counts of 2 reports and 1 reporter, a report from a new reporter returns 3 and
    /// 2, and one from a known reporter returns 3 and 1.
    /// </summary>
    private const string CountReportSql = """
        INSERT INTO report_counts (tbl, key, reports, reporters) VALUES ($tbl, $key, 1, $newReporter)
        ON CONFLICT (tbl, key) DO UPDATE SET reports = reports + 1, reporters = reporters + $newReporter
        RETURNING reports, reporters
        """;

    private const string IsReviewedSql = "SELECT 1 FROM report_reviews WHERE tbl = $tbl AND key = $key";

    private const string HasReportedSql = "SELECT 1 FROM reports WHERE tbl = $tbl AND key = $key AND player = $player";

    private const string IsHiddenSql = "SELECT 1 FROM hidden_records WHERE tbl = $tbl AND key = $key";

    // Only a shown record takes reports: a hidden one is answered as missing, as its likes are.
    private const string ShownSql = "SELECT EXISTS (SELECT 1 FROM records WHERE tbl = $tbl AND key = $key)";

    private const string ReportedBySql = """
        INSERT INTO reports (tbl, key, player, address) VALUES ($tbl, $key, $player, $address)
        ON CONFLICT (tbl, key, player) DO NOTHING
        """;

    /// <summary>
    /// The copy must come before the delete, which removes its source. Rows in likes are left
    /// alone, so after a restore a player who liked the record is still refused a second like.
    /// </summary>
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

    /// <summary>
    /// Starts from the union of counted and hidden keys, so a record hidden by hand without reports
    /// is listed with 0. The body comes from whichever table holds the record and is NULL when
    /// neither does.
    /// </summary>
    private const string ListSql = """
        SELECT t.tbl, t.key,
            COALESCE((SELECT c.reports FROM report_counts c WHERE c.tbl = t.tbl AND c.key = t.key), 0) AS reports,
            EXISTS (SELECT 1 FROM hidden_records h WHERE h.tbl = t.tbl AND h.key = t.key) AS hidden,
            EXISTS (SELECT 1 FROM report_reviews v WHERE v.tbl = t.tbl AND v.key = t.key) AS restored,
            COALESCE((SELECT body FROM hidden_records h WHERE h.tbl = t.tbl AND h.key = t.key),
                     (SELECT body FROM records s WHERE s.tbl = t.tbl AND s.key = t.key)) AS body
        FROM (SELECT tbl, key FROM report_counts UNION SELECT tbl, key FROM hidden_records) AS t
        ORDER BY hidden DESC, reports DESC, t.tbl, t.key
        """;

    /// <summary>Creates the tables, or adds to an older file what it lacks (the counts, from the reports it holds).</summary>
    public static void CreateOrMigrate(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();

        // A file from before addresses were kept gains the column of the report's address.
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('reports') WHERE name = 'address'";
        // SQLite's ADD COLUMN fails on a column that exists, so it runs only when the count of
        // matching columns is 0.
        if (command.ExecuteScalar() is 0L)
        {
            command.CommandText = "ALTER TABLE reports ADD COLUMN address TEXT";
            command.ExecuteNonQuery();
        }

        // Must follow the address step, because CountsSchema reads the address of the stored
        // reports to tell reporters apart.
        command.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'report_counts'";
        if (command.ExecuteScalar() is null)
        {
            // The presence of report_counts is taken as proof that the counts were filled.
            // Creating and filling therefore commit together; a crash between them would otherwise
            // leave empty counts that no later start fills.
            using var transaction = connection.BeginTransaction();
            command.Transaction = transaction;
            command.CommandText = CountsSchema;
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    /// <summary>
    /// Counts one player's report and hides the record when it reaches the threshold. A record an operator has
    /// reviewed is never hidden by reports again: its further reports are counted, not stored one by one.
    /// </summary>
    public static WriteStatus Report(PreparedStatements statements, ReportRecord report, int threshold)
    {
        var exists = Keyed(statements, ShownSql, report.Table, report.Key);
        if (exists.ExecuteScalar() is not 1L)
        {
            return WriteStatus.RecordMissing;
        }

        var reviewed = Keyed(statements, IsReviewedSql, report.Table, report.Key).ExecuteScalar() is not null;
        // Stays 0 for a reviewed record, so its further reports raise the reports count but not
        // the reporters count.
        var newReporter = 0L;
        if (reviewed)
        {
            var before = Keyed(statements, HasReportedSql, report.Table, report.Key, "$player");
            before.Parameters[2].Value = report.Player;
            if (before.ExecuteScalar() is not null)
            {
                return WriteStatus.AlreadyReported;
            }
        }
        else
        {
            var insert = statements.Get(ReportedBySql, "$tbl", "$key", "$player", "$address");
            insert.Parameters[0].Value = report.Table;
            insert.Parameters[1].Value = report.Key;
            insert.Parameters[2].Value = report.Player;
            insert.Parameters[3].Value = (object?)report.Address ?? DBNull.Value;
            // The insert doubles as the test for a repeat: a second report by the same player
            // meets the primary key, inserts no row, and returns before any count is touched.
            if (insert.ExecuteNonQuery() != 1)
            {
                return WriteStatus.AlreadyReported;
            }

            var reporter = Keyed(statements, NewReporterSql, report.Table, report.Key, "$reporter");
            // Must match the COALESCE(address, player) used to fill the counts of older files, or
            // one reporter would be counted under two names.
            reporter.Parameters[2].Value = report.Address ?? report.Player;
            newReporter = reporter.ExecuteNonQuery();
        }

        var count = Keyed(statements, CountReportSql, report.Table, report.Key, "$newReporter");
        count.Parameters[2].Value = newReporter;
        long reports, reporters;
        using (var reader = count.ExecuteReader())
        {
            // Both the insert and the update return a row, so the result needs no check. Closing
            // the reader ends the statement before the move below starts.
            reader.Read();
            reports = reader.GetInt64(0);
            reporters = reader.GetInt64(1);
        }

        // Both counts must reach the threshold. With a threshold of 3, three players at one
        // address give 3 reports but 1 reporter, and the record stays; two more players at two
        // other addresses give 5 and 3, and it is hidden.
        if (!reviewed && reports >= threshold && reporters >= threshold)
        {
            Keyed(statements, MoveToHiddenSql, report.Table, report.Key).ExecuteNonQuery();
        }

        return WriteStatus.Applied;
    }

    /// <summary>Whether a key is taken by a hidden record, which a new record must not reuse.</summary>
    public static bool IsHidden(PreparedStatements statements, string table, string key) =>
        Keyed(statements, IsHiddenSql, table, key).ExecuteScalar() is not null;

    /// <summary>
    /// A move changes two rows, one inserted and one deleted; a key with no shown record changes
    /// none, which gives false.
    /// </summary>
    public static bool Hide(PreparedStatements statements, string table, string key) =>
        Keyed(statements, MoveToHiddenSql, table, key).ExecuteNonQuery() > 0;

    public static bool Restore(PreparedStatements statements, string table, string key)
    {
        // Checked first because the last statement of MoveToShownSql would add a review row even
        // for a key that is not hidden.
        if (!IsHidden(statements, table, key))
        {
            return false;
        }

        Keyed(statements, MoveToShownSql, table, key).ExecuteNonQuery();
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
            // A key whose record is in neither table has no body; the text "null" keeps the Json
            // value valid JSON.
            poems.Add(new ReportedPoem(
                reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) == 1, reader.GetInt64(4) == 1,
                reader.IsDBNull(5) ? "null" : reader.GetString(5)));
        }

        return poems;
    }

    /// <summary>
    /// Returns the cached command with table and key set at positions 0 and 1; a third parameter
    /// sits at position 2 for the caller to fill. Names are registered when a text is first used,
    /// so one SQL text must be requested with the same names in the same order each time. A later
    /// call with that text overwrites the values.
    /// </summary>
    private static SqliteCommand Keyed(PreparedStatements statements, string sql, string table, string key, string? extra = null)
    {
        var command = extra is null ? statements.Get(sql, "$tbl", "$key") : statements.Get(sql, "$tbl", "$key", extra);
        command.Parameters[0].Value = table;
        command.Parameters[1].Value = key;
        return command;
    }
}
