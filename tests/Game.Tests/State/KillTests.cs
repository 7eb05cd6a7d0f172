using System.Diagnostics;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Tests.Shared;
using Microsoft.Data.Sqlite;
using Xunit;

namespace CreaseRush.Game.Tests.State;

/// <summary>
/// Saves survive SIGKILL at random moments. A child process writes in a loop (the crash writer tool) and says after
/// each write that has returned; the test kills it at a random point, checks a copy of what the kill left, and starts
/// the next child on the very files the kill left, so each chain of kills must stay whole from the first to the last.
/// CREASE_KILLS sets the kills per property (200 by default), CREASE_KILL_SEED the random source (printed).
/// </summary>
public sealed class KillTests
{
    private const int Chains = 8;

    private static readonly int Kills = Setting("CREASE_KILLS", 200);
    private static readonly int Seed = Setting("CREASE_KILL_SEED", Environment.TickCount & 0x7FFFFFFF);

    [Fact]
    public Task Every_returned_setter_and_whole_table_copy_survives_kills_at_random_moments() =>
        KillChainsAsync("prefs", Kills, killAfterLines: 40, CheckPreferences);

    [Fact]
    public Task Every_returned_score_and_unlock_of_the_game_services_profile_survives_kills_at_random_moments() =>
        KillChainsAsync("game-services", Kills, killAfterLines: 40, CheckGameServices);

    [Fact]
    public Task Fours_and_sixes_hit_in_a_match_survive_a_kill_in_the_middle_of_the_over() =>
        KillChainsAsync("match", Math.Max(Chains, Kills / 4), killAfterLines: 30, CheckMatch, midOver: true);

    /// <summary>
    /// Checks what a kill left against the last line the child said (null when it said none) and what the check before
    /// found (null at first); gives what it found, as the next check's starting point. A write can be on disk before the
    /// child has said so, and the next child carries on from it.
    /// </summary>
    private delegate string Check(string folder, string? lastSaid, string? found, string context);

    private static async Task KillChainsAsync(string mode, int kills, int killAfterLines, Check check, bool midOver = false)
    {
        TestContext.Current.TestOutputHelper?.WriteLine($"{mode}: {kills} kills in {Chains} chains, seed {Seed} (CREASE_KILL_SEED)");
        var root = Directory.CreateTempSubdirectory("crease-rush-kills-").FullName;
        try
        {
            var chains = new Task<int>[Chains];
            for (var c = 0; c < Chains; c++)
            {
                var folder = Path.Combine(root, c.ToString(CultureInfo.InvariantCulture));
                var share = (kills / Chains) + (c < kills % Chains ? 1 : 0);
                var random = new Random(Seed + c);
                chains[c] = Task.Run(() => KillChainAsync(mode, folder, share, killAfterLines, midOver, random, check));
            }

            var killed = (await Task.WhenAll(chains)).Sum();
            Assert.Equal(kills, killed);
            TestContext.Current.TestOutputHelper?.WriteLine($"{mode}: {killed} kills survived");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<int> KillChainAsync(string mode, string folder, int kills, int killAfterLines, bool midOver, Random random, Check check)
    {
        var cancel = TestContext.Current.CancellationToken;
        var scratch = Path.Combine(folder, "..", Path.GetFileName(folder) + "-tmp");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(scratch);
        string? found = null;
        for (var kill = 1; kill <= kills; kill++)
        {
            // Most kills land somewhere in the writing; some while the store is still being opened.
            var early = random.Next(8) == 0;
            var lines = early ? 0 : random.Next(killAfterLines + 1);
            var context = $"{mode}, chain {Path.GetFileName(folder)}, kill {kill}, seed {Seed}";
            using var child = ChildTool.Start(typeof(KillTests).Assembly, "CrashWriter", [mode, folder], new Dictionary<string, string> { ["TMPDIR"] = scratch });
            var said = new List<string>();
            try
            {
                var errors = child.StandardError.ReadToEndAsync(cancel);
                if (early)
                {
                    await Task.Delay(random.Next(250), cancel);
                }
                else
                {
                    while (true)
                    {
                        var line = await child.StandardOutput.ReadLineAsync(cancel).AsTask().WaitAsync(TimeSpan.FromMinutes(1), cancel);
                        if (line is null)
                        {
                            Assert.Fail($"{context}: the writer stopped by itself: {await errors}");
                        }

                        if (line == "ready")
                        {
                            continue;
                        }

                        said.Add(line);
                        if (said.Count > lines && (!midOver || MidOver(line)))
                        {
                            break;
                        }
                    }

                    // Somewhere inside the next write.
                    SpinFor(random.Next(2000));
                }

                child.Kill();
                var rest = await child.StandardOutput.ReadToEndAsync(cancel);
                await child.WaitForExitAsync(cancel);
                Assert.True(child.ExitCode == 128 + 9, $"{context}: the writer ended with {child.ExitCode}, not by the kill: {await errors}");
                said.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => line != "ready"));
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                    await child.WaitForExitAsync(CancellationToken.None);
                }
            }


            var copy = Path.Combine(folder, "..", Path.GetFileName(folder) + "-check");
            CopyFolder(folder, copy);
            try
            {
                found = check(copy, said.Count > 0 ? said[^1] : null, found, context);
            }
            finally
            {
                Directory.Delete(copy, recursive: true);
            }
        }

        return kills;
    }

    /// <summary>The player's name, fours and sixes, the league table and the fixture results were written in that order, all marked with the round.</summary>
    private static string CheckPreferences(string folder, string? lastSaid, string? found, string context)
    {
        var log = new Log();
        int[] marks;
        using (var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(folder), log))
        {
            var name = store.GetString("IPL_PlayerName");
            marks =
            [
                name.StartsWith('p') ? int.Parse(name[1..], CultureInfo.InvariantCulture) : 0,
                store.GetInt("QVL_TotalFours"),
                store.GetInt("QVL_TotalSixes"),
                WholeTable(store, context, Enumerable.Range(0, 72).Select(i => ($"PRX1_PT{i / 9}{i % 9}", $":{i / 9}{i % 9}"))),
                WholeTable(store, context, Enumerable.Range(0, 60).SelectMany(i => new[] { ($"PRX1_LT{i}", ""), ($"PRX1_MR{i}", $":{i}") })),
                WholeQualifiers(store, context),
            ];
        }

        Assert.True(log.Lines.Count == 0, $"{context}: reopening said {string.Join(" / ", log.Lines)}");
        var before = found is null ? new int[marks.Length] : found.Split(',').Select(m => int.Parse(m, CultureInfo.InvariantCulture)).ToArray();
        var said = $"{context}: after '{lastSaid}' the store holds rounds {string.Join(", ", marks)} (before: {found})";

        // Every write of the last round it reported is there, nothing has gone back, and the writes of a round landed in
        // the order they were made. (A child carries on after the sixes it finds, so a round whose copies were cut off
        // keeps the copies of the round before it.)
        for (var i = 0; i < marks.Length; i++)
        {
            Assert.True(marks[i] >= Number(lastSaid) && marks[i] >= before[i], said);
            Assert.True(i == 0 || marks[i - 1] >= marks[i], said);
        }

        Assert.Equal("ok", Integrity(DataFolder.PreferencesPath(folder)));
        return string.Join(',', marks);
    }

    private static string CheckGameServices(string folder, string? lastSaid, string? found, string context)
    {
        var last = Math.Max(Number(lastSaid), Number(found));
        var path = Path.Combine(folder, "game-services.db");
        if (!File.Exists(path))
        {
            Assert.True(last == 0, $"{context}: the profile is gone after '{last}'");
            return "0";
        }

        using var connection = Connect(path);
        if (Column(connection, "SELECT count(*) FROM sqlite_schema WHERE name = 'scores'")[0] == 0)
        {
            // Killed while the first run was still making the profile's tables.
            Assert.True(last == 0, $"{context}: the profile has no scores table after '{last}'");
            return "0";
        }

        var scores = Column(connection, "SELECT score FROM scores ORDER BY id");
        var unlocked = Column(connection, "SELECT CAST(substr(id, 4) AS INTEGER) FROM achievements ORDER BY 1");
        var top = scores.Count == 0 ? 0 : scores[^1];
        var said = $"{context}: after '{last}' the profile holds scores up to {top} ({scores.Count}) and {unlocked.Count} unlocks";
        Assert.True(scores.SequenceEqual(Enumerable.Range(1, (int)top).Select(i => (long)i)), said);
        Assert.True(top == last || top == last + 1, said);
        var reached = top / 10;
        // A tenth score said was said after its unlock; one not said yet may still lack it.
        var unlocksDue = top % 10 == 0 && Number(lastSaid) < top ? reached - 1 : reached;
        Assert.True(unlocked.Take((int)unlocksDue).SequenceEqual(Enumerable.Range(1, (int)unlocksDue).Select(i => (long)i)) && unlocked.Count is var count && count >= unlocksDue && count <= reached, said);
        Assert.Equal("ok", Integrity(path));
        return top.ToString(CultureInfo.InvariantCulture);
    }

    private static string CheckMatch(string folder, string? lastSaid, string? found, string context)
    {
        var said = (lastSaid ?? "0 0 0").Split(' ').Select(f => int.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        var before = (found ?? "0 0").Split(' ').Select(f => int.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        var last = said[0] + said[1] >= before[0] + before[1] ? said : before;
        var log = new Log();
        using var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(folder), log);
        var (fours, sixes) = (store.GetInt("QVL_TotalFours"), store.GetInt("QVL_TotalSixes"));
        var what = $"{context}: after '{lastSaid}' (ball {said[2]} of the over) the store holds {fours} fours and {sixes} sixes";

        // One more boundary may have been saved but not yet said.
        Assert.True(fours >= last[0] && sixes >= last[1] && fours + sixes <= last[0] + last[1] + 1, what);
        Assert.True(log.Lines.Count == 0, $"{context}: reopening said {string.Join(" / ", log.Lines)}");
        return string.Create(CultureInfo.InvariantCulture, $"{fours} {sixes}");
    }

    private static int Number(string? text) => text is null ? 0 : int.Parse(text, CultureInfo.InvariantCulture);

    // The round every cell of a copied table is marked with; all cells must carry the same one.
    private static int WholeTable(SqlitePreferenceStore store, string context, IEnumerable<(string Key, string Tail)> cells)
    {
        var marks = new HashSet<int>();
        foreach (var (key, tail) in cells)
        {
            var value = store.GetString(key);
            Assert.True(value.Length == 0 || value.EndsWith(tail, StringComparison.Ordinal), $"{context}: {key} holds '{value}'");
            marks.Add(value.Length == 0 ? 0 : int.Parse(value[..^tail.Length].TrimEnd(':'), CultureInfo.InvariantCulture));
        }

        Assert.True(marks.Count == 1, $"{context}: a table holds rounds {string.Join(", ", marks)}");
        return marks.Single();
    }

    private static int WholeQualifiers(SqlitePreferenceStore store, string context)
    {
        var marks = Enumerable.Range(0, 8).Select(i => store.GetInt($"PRX1_QT{i}")).Distinct().ToList();
        Assert.True(marks.Count == 1, $"{context}: the play-off slots hold rounds {string.Join(", ", marks)}");
        return marks[0];
    }

    private static bool MidOver(string line)
    {
        var ball = int.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
        return ball is >= 1 and <= 5;
    }

    private static void SpinFor(int microseconds)
    {
        var until = Stopwatch.GetTimestamp() + (microseconds * Stopwatch.Frequency / 1_000_000);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static List<long> Column(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<long>();
        while (reader.Read())
        {
            values.Add(reader.GetInt64(0));
        }

        return values;
    }

    private static string Integrity(string path)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
}
