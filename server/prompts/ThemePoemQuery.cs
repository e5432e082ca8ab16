using Microsoft.Data.Sqlite;
using Versefold.Server.Storage;

namespace Versefold.Server.Prompts;

/// <summary>
/// Reads the poems of one prompt from the "theme" table of the ranking file, by likes or by date.
/// Served from two partial indexes on the record's "prompt" child, never by a scan.
/// </summary>
public sealed class ThemePoemQuery : IPromptPoems
{
    /// <summary>The ranking table of prompt poems.</summary>
    public const string Table = "theme";

    private const string Indexes = """
        CREATE INDEX IF NOT EXISTS theme_by_prompt_like ON records (json_extract(body, '$.prompt'), like_count, key) WHERE tbl = 'theme';
        CREATE INDEX IF NOT EXISTS theme_by_prompt_date ON records (json_extract(body, '$.prompt'), date_value, key) WHERE tbl = 'theme';
        """;

    private readonly string _connectionString;

    /// <summary>Opens the ranking file at <paramref name="databasePath"/> and makes the indexes once.</summary>
    public ThemePoemQuery(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWrite,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = 5000;" + Indexes;
        command.ExecuteNonQuery();
    }

    /// <summary>The <paramref name="limit"/> poems of the prompt with the largest likes (or dates), in ascending order, ties by key.</summary>
    public IReadOnlyList<StoredRecord> Top(string promptId, RankingOrder order, int limit)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = Sql(order);
        command.Parameters.AddWithValue("$prompt", promptId);
        command.Parameters.AddWithValue("$limit", limit);
        var records = new List<StoredRecord>(Math.Min(limit, 128));
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                records.Add(new StoredRecord(reader.GetString(0), reader.GetFieldValue<byte[]>(1)));
            }
        }

        records.Reverse();
        return records;
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<StoredRecord>> TopAsync(string promptId, RankingOrder order, int limit, CancellationToken ct = default) =>
        ValueTask.FromResult(Top(promptId, order, limit));

    /// <summary>SQLite's plan for a query, to show that an index serves it.</summary>
    public IReadOnlyList<string> Explain(RankingOrder order)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "EXPLAIN QUERY PLAN " + Sql(order);
        command.Parameters.AddWithValue("$prompt", "2000-01-01");
        command.Parameters.AddWithValue("$limit", 10);
        var lines = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            lines.Add(reader.GetString(3));
        }

        return lines;
    }

    private static string Sql(RankingOrder order)
    {
        var (index, orderBy) = order == RankingOrder.Date
            ? ("theme_by_prompt_date", "date_value DESC, key DESC")
            : ("theme_by_prompt_like", "like_count DESC, key DESC");
        // Named, because with few theme poems the planner would rather walk the whole table's like index.
        return $"SELECT key, body FROM records INDEXED BY {index} WHERE tbl = 'theme' AND json_extract(body, '$.prompt') = $prompt ORDER BY {orderBy} LIMIT $limit";
    }
}
