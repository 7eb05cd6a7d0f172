using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CreaseRush.Engine.Storage;

/// <summary>
/// One prepared statement run straight through SQLite. A busy database waits only SQLite's own busy timeout and
/// then fails, where the data library's commands would retry for their whole command timeout (whole seconds).
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 database;
    private readonly sqlite3_stmt statement;

    public SqliteStatement(sqlite3 database, string sql)
    {
        this.database = database;
        var code = raw.sqlite3_prepare_v2(database, sql, out statement);
        if (code != raw.SQLITE_OK)
        {
            statement.Dispose();
            throw Failure(database, code);
        }
    }

    public void Bind(int index, string value) => Check(raw.sqlite3_bind_text(statement, index, value));

    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(statement, index, value));

    public void Bind(int index, double value) => Check(raw.sqlite3_bind_double(statement, index, value));

    public void BindNull(int index) => Check(raw.sqlite3_bind_null(statement, index));

    /// <summary>Runs a statement that returns no rows, then makes it ready to run again.</summary>
    public void Run()
    {
        var code = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        if (code != raw.SQLITE_DONE && code != raw.SQLITE_ROW)
        {
            throw Failure(database, code);
        }
    }

    /// <summary>Steps to the next row; false at the end.</summary>
    public bool Read()
    {
        var code = raw.sqlite3_step(statement);
        if (code == raw.SQLITE_ROW)
        {
            return true;
        }

        raw.sqlite3_reset(statement);
        if (code != raw.SQLITE_DONE)
        {
            throw Failure(database, code);
        }

        return false;
    }

    public int ColumnType(int index) => raw.sqlite3_column_type(statement, index);

    public long Int64(int index) => raw.sqlite3_column_int64(statement, index);

    public double Double(int index) => raw.sqlite3_column_double(statement, index);

    public string Text(int index) => raw.sqlite3_column_text(statement, index).utf8_to_string() ?? "";

    public void Dispose() => statement.Dispose();

    /// <summary>Runs one statement that returns no rows.</summary>
    public static void Execute(sqlite3 database, string sql)
    {
        using var statement = new SqliteStatement(database, sql);
        statement.Run();
    }

    /// <summary>The first column of the first row, as text ("" when there is no row).</summary>
    public static string Scalar(sqlite3 database, string sql)
    {
        using var statement = new SqliteStatement(database, sql);
        var value = statement.Read() ? statement.Text(0) : "";
        raw.sqlite3_reset(statement.statement);
        return value;
    }

    private static SqliteException Failure(sqlite3 database, int code) =>
        new(raw.sqlite3_errmsg(database).utf8_to_string() ?? $"SQLite error {code}", code, raw.sqlite3_extended_errcode(database));

    private void Check(int code)
    {
        if (code != raw.SQLITE_OK)
        {
            throw Failure(database, code);
        }
    }
}
