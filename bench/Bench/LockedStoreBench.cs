using System.Diagnostics;
using System.Globalization;
using CreaseRush.Bench.Shared;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Microsoft.Data.Sqlite;

namespace CreaseRush.Bench;

/// <summary>
/// The game on a preference database that another process holds locked (BEGIN IMMEDIATE, as a program writing to it
/// would): how long opening the store takes, and the longest frames of a first start (the new-player writes on the
/// splash) and of a one-over match to its result (the totals written at the end). Frames are the headless world's
/// frame, paced at 60 a second as in play, so the time is the game's own work plus the store's waits.
/// </summary>
public static class LockedStoreBench
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(HeadlessHost.FixedDelta);

    public static void Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--hold")
        {
            HoldLock(args[1]);
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, DataFolder.PreferencesFileName);
        SqlitePreferenceStore.Open(path, new Log()).Dispose();
        using var holder = StartHolder(path);
        try
        {
            var lines = new List<string>();
            var log = new Log { Sink = lines.Add };
            var opening = Stopwatch.StartNew();
            using var store = SqlitePreferenceStore.Open(path, log);
            var openMs = opening.Elapsed.TotalMilliseconds;

            var host = new HeadlessHost(seed: 5, preferences: store);
            GameBoot.Install(host.World);
            var frames = new List<double>();
            var starting = Stopwatch.GetTimestamp();
            GameBoot.Start(host.World);
            frames.Add(Stopwatch.GetElapsedTime(starting).TotalMilliseconds);
            Measure(host, frames, 60 * 7, () => false);
            var splashWorst = frames.Max();

            GameConstants.TotalOvers = 1;
            GameConstants.TargetRuns = 6;
            GameConstants.MyTeam = 1;
            GameConstants.Opponent = 2;
            GameBoot.Start(host.World, SceneNames.InGameScreen);
            host.Step();
            var player = new MatchPlayer(host.World);
            var matchFrames = new List<double>();
            Measure(host, matchFrames, 60 * 120, () => GameConstants.IsGameOver, player);
            Measure(host, matchFrames, 60 * 3, () => false);

            var all = frames.Concat(matchFrames).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"busy timeout {store.BusyTimeout} ms, retry every {SqlitePreferenceStore.RetrySeconds} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open with the lock held: {openMs:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first start (loading the splash, whose new-player writes fail, then its frames): {frames.Count} frames, the load {frames[0]:F1} ms, longest {splashWorst:F1} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one-over match to its result: {matchFrames.Count} frames, longest {matchFrames.Max():F1} ms, match over: {GameConstants.IsGameOver}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all frames: longest {all.Max():F1} ms, over 100 ms: {all.Count(f => f > 100)}, over 500 ms: {all.Count(f => f > 500)}"));
            Console.WriteLine($"unsaved changes kept in memory: {store.UnsavedCount}; notice: {store.SaveProblem}");
            foreach (var line in lines.Where(l => l.Contains("Preference", StringComparison.Ordinal)))
            {
                Console.WriteLine("log: " + line);
            }
        }
        finally
        {
            holder.Kill();
            holder.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(HeadlessHost host, List<double> into, int maxFrames, Func<bool> done, MatchPlayer? player = null)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            player?.BeforeFrame();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var took = Stopwatch.GetElapsedTime(start);
            into.Add(took.TotalMilliseconds);

            // Paced as the window paces it, so the store's retries fall due as they would in play.
            if (took < FrameTime)
            {
                Thread.Sleep(FrameTime - took);
            }
        }
    }

    private static Process StartHolder(string path)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // Run by the dotnet host, the child needs the assembly named; run as its own executable, it does not.
        if (Path.GetFileName(Environment.ProcessPath!).StartsWith("dotnet", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(LockedStoreBench).Assembly.Location);
        }

        foreach (var arg in new[] { "locked-store", "--hold", path })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        if (process.StandardOutput.ReadLine() != "locked")
        {
            throw new InvalidOperationException("the lock holder did not take the lock");
        }

        return process;
    }

    private static void HoldLock(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
        Console.WriteLine("locked");
        Thread.Sleep(Timeout.Infinite);
    }
}
