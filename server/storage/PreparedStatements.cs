using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// The writer connection's statements, each prepared once and kept: parsing SQL anew for every write was a
/// large part of a like's cost. Used by the writer thread alone, inside the open group's transaction.
/// </summary>
internal sealed class PreparedStatements(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    /// <summary>The transaction of the group being written, given to every command handed out.</summary>
    public SqliteTransaction? Transaction { get; set; }

    /// <summary>The prepared command for this text, its parameters named as given (values are set by the caller).</summary>
    public SqliteCommand Get(string sql, params ReadOnlySpan<string> parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new SqliteParameter(name, null));
            }

            _commands.Add(sql, command);
        }

        command.Transaction = Transaction;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
    }
}
