/*
 * Times SQLite preference writes under three designs and prints the spread of their durations. Run
 * sets up a folder, then hands a write delegate per case to Measure, which warms up, times each
 * call and returns sorted milliseconds for Report to summarise. The store cases share one open
 * store, while the last case uses a separate database file that WriteOnNewConnection opens and
 * closes for each write. The option parsers at the end also serve ServiceLoadBench.
 */
using System.Diagnostics;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace CreaseRush.Bench;

/// <summary>
/// Commit time of preference writes on the real file system: the store's SetInt on its one connection,
/// the same write on a connection opened per write (the alternative design), and a 72-cell table batch.
/// Every write changes the stored value: SQLite commits an unchanged row without any disk write.
/// Options: --writes N (2000), --warmup N (200), --dir FOLDER (a new folder under the temp folder).
/// </summary>
public static class PreferenceWriteBench
{
    public static void Run(string[] args)
    {
        var writes = IntOption(args, "--writes", 2000);
        var warmup = IntOption(args, "--warmup", 200);
        // Decides the clean-up: a generated folder is deleted at the end, while one named with
        // --dir is kept with its databases.
        var ownFolder = StringOption(args, "--dir") is null;
        var folder = StringOption(args, "--dir")
            ?? Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Console.WriteLine($"folder {folder}, {writes} writes after {warmup} warm-up writes");

        try
        {
            var log = new Log { Sink = line => Console.Error.WriteLine("log: " + line) };
            // The block closes the store before the finally clause removes the folder that holds
            // its file.
            using (var store = SqlitePreferenceStore.Open(Path.Combine(folder, "store.db"), log))
            {
                Console.WriteLine($"journal_mode={store.JournalMode} synchronous={store.Synchronous}");
                Report("SetInt, one connection", Measure(writes, warmup, i => store.SetInt("QVL_TotalSixes", i)));
                // Rotates over 60 keys while the value keeps rising, so a key never gets its old
                // value back: write 65 puts "65" where write 5 put "5".
                Report("SetString, one connection", Measure(writes, warmup, i => store.SetString("PRX1_MR" + (i % 60).ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture))));

                var batches = Math.Max(1, writes / 10);
                Report("Apply 72-cell batch", Measure(batches, Math.Min(warmup, batches), i =>
                {
                    var batch = new PreferenceBatch();
                    for (var cell = 0; cell < 72; cell++)
                    {
                        // Splits the cell number into 8 rows of 9 columns, so the 72 keys are
                        // distinct; cell 71 ends in 78.
                        batch.SetString("PRX1_PT" + (cell / 9).ToString(CultureInfo.InvariantCulture) + (cell % 9).ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture));
                    }

                    store.Apply(batch);
                }));
            }

            var perWrite = Path.Combine(folder, "per-write.db");
            // A quarter of the writes, at least one: 2000 gives 500, with the warm-up capped at
            // the same count.
            var count = Math.Max(1, writes / 4);
            Report("SetInt, connection per write", Measure(count, Math.Min(warmup, count), i => WriteOnNewConnection(perWrite, i)));
        }
        finally
        {
            if (ownFolder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// The warm-up passes 0 to warmup - 1 and the timed calls carry on from warmup, so the delegate
    /// sees no number twice.
    /// </summary>
    internal static double[] Measure(int count, int warmup, Action<int> write)
    {
        for (var i = 0; i < warmup; i++)
        {
            write(i);
        }

        var millis = new double[count];
        for (var i = 0; i < count; i++)
        {
            var begin = Stopwatch.GetTimestamp();
            write(warmup + i);
            millis[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        }

        // Report depends on this ascending order for its quantiles and reads the maximum from the
        // last element.
        Array.Sort(millis);
        return millis;
    }

    internal static void Report(string name, double[] sorted)
    {
        // Nearest-rank quantile: for 5 values the median rank is ceil(2.5) = 3, which is index 2.
        // The clamp keeps the index in range at the extremes of q.
        static double Quantile(double[] values, double q) => values[Math.Clamp((int)Math.Ceiling(q * values.Length) - 1, 0, values.Length - 1)];
        var mean = 0.0;
        foreach (var value in sorted)
        {
            mean += value;
        }

        mean /= sorted.Length;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name,-32} n={sorted.Length,5}  median {Quantile(sorted, 0.5),7:F3} ms  p99 {Quantile(sorted, 0.99),7:F3} ms  max {sorted[^1],7:F3} ms  mean {mean,7:F3} ms"));
    }

    // What a store that opens a connection per write would do each time: open, set and read back the pragmas, write, close.
    private static void WriteOnNewConnection(string path, int value)
    {
        // With pooling off, disposing really closes the database, so the next write pays for a
        // full open again.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
        command.ExecuteNonQuery();
        command.CommandText = "PRAGMA journal_mode";
        // SQLite reports the mode in force instead of failing when it cannot switch, so the
        // setting is read back; otherwise another mode could be timed unnoticed.
        if (!string.Equals(command.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("journal_mode did not take");
        }

        command.CommandText = "PRAGMA synchronous";
        // SQLite reports FULL as 2.
        if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) != 2)
        {
            throw new InvalidOperationException("synchronous did not take");
        }

        // The first call creates the table and inserts the row; later calls find both and update
        // that row in place.
        command.CommandText = "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
            "INSERT INTO preferences (key, kind, value) VALUES ($key, 0, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        command.Parameters.AddWithValue("$key", "QVL_TotalSixes");
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The fallback covers a missing option only; text that is not an integer throws.
    /// </summary>
    internal static int IntOption(string[] args, string name, int fallback) =>
        StringOption(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// The match is case-sensitive, and a name that is the last argument has no value and gives
    /// null.
    /// </summary>
    internal static string? StringOption(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
