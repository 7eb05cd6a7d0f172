using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CreaseRush.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests that run side by side out of each other's files. System.IO.Path
        // is written in full because this class has its own Path property.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing a test that passed. Other exceptions still come through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock that says the same instant until it is moved on.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    private DateTimeOffset now = now;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Reads and changes a preference database behind the store's back, through a connection of its own.</summary>
public static class RawDatabase
{
    public static Dictionary<string, string> Read(string path)
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM preferences";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The invariant culture keeps the decimal point, so 0.75 gives "1:0.75" on a machine
            // set to use commas.
            var value = reader.IsDBNull(2) ? "null" : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture);
            rows[reader.GetString(0)] = $"{reader.GetInt64(1)}:{value}";
        }

        return rows;
    }

    public static void Execute(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static string Scalar(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>Takes the database's write lock (as another program writing to it would) until disposed.</summary>
    public static IDisposable HoldWriteLock(string path)
    {
        // Not in a using, unlike the other methods, because the open connection is the lock:
        // disposing it rolls back the transaction and frees the database.
        var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>A lock that keeps every other connection out, readers too (exclusive locking mode, as a backup tool takes).</summary>
    public static IDisposable HoldExclusiveLock(string path)
    {
        var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM sqlite_schema;";
        command.ExecuteNonQuery();
        return connection;
    }

    private static SqliteConnection Connect(string path)
    {
        // ReadWrite makes a missing file an error instead of creating an empty database. Without
        // pooling, disposing really closes the file, so no idle connection is left holding it.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }
}
