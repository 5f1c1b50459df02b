using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dentwave.Engine.Storage;

/// <summary>
/// One prepared statement, stepped directly on the connection's handle. A file that another program holds gives
/// SQLITE_BUSY at once: the ADO.NET commands would sleep and retry for their whole timeout, inside a frame.
/// Errors come out as <see cref="SqliteException"/>, as from the commands.
/// </summary>
sealed class SqliteStatement : IDisposable
{
    readonly sqlite3 db;
    readonly sqlite3_stmt statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        db = connection.Handle!;
        Check(raw.sqlite3_prepare_v2(db, sql, out statement));
    }

    public SqliteStatement Bind(int index, string value) { Check(raw.sqlite3_bind_text(statement, index, value)); return this; }

    public SqliteStatement Bind(int index, object? value)
    {
        Check(value switch
        {
            null or DBNull => raw.sqlite3_bind_null(statement, index),
            long l => raw.sqlite3_bind_int64(statement, index, l),
            double d => raw.sqlite3_bind_double(statement, index, d),
            string s => raw.sqlite3_bind_text(statement, index, s),
            _ => throw new ArgumentException($"cannot store a {value.GetType().Name}"),
        });
        return this;
    }

    /// <summary>True while there is a row to read; false when done. Call <see cref="Reset"/> when finished.</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw Error(rc);
    }

    /// <summary>Runs a statement that returns no rows, then makes it ready for the next run.</summary>
    public void Run()
    {
        try { while (Step()) { } }
        finally { Reset(); }
    }

    public void Reset()
    {
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    public string Text(int column) => raw.sqlite3_column_text(statement, column).utf8_to_string() ?? "";

    /// <summary>The column as long, double, string or null (a blob reads as null).</summary>
    public object? Value(int column) => raw.sqlite3_column_type(statement, column) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, column),
        raw.SQLITE_TEXT => Text(column),
        _ => null,
    };

    public void Dispose() => statement.Dispose();

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    SqliteException Error(int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string() ?? $"SQLite error {rc}", rc & 0xff, raw.sqlite3_extended_errcode(db));
}
