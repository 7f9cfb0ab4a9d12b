using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// A connection with the transaction it runs in, if any: the stores take one of these, so the same
/// query serves a plain read and a read inside a request's write.
/// </summary>
public readonly record struct Sql(SqliteConnection Connection, SqliteTransaction? Transaction)
{
    public static implicit operator Sql(SqliteTransaction tx) => new(tx.Connection!, tx);

    public static implicit operator Sql(SqliteConnection connection) => new(connection, null);

    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = Transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public long Count(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public string? Text(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteScalar() is string s ? s : null;
    }
}
