/*
 * Checks that a misbehaving feed server does not show up in the game's frame times. For each
 * behaviour `Run` starts a new local server whose handler is `Answer`, boots the game against it
 * with a store in a temporary folder, and steps frames for the chosen time. Only `host.Step` is
 * timed, not the pacing sleep. `GameSettings.Current` is static, so the behaviours run one after
 * another and each resets it when done.
 */
using System.Diagnostics;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Tests.Shared;

namespace CreaseRush.Bench;

/// <summary>
/// Frame times on the menu while a hostile league service answers every feed: one byte a second until the game's
/// 15 s timeout, a 64 MiB reply with no Content-Length, an accepted connection that never answers, 503 to everything.
/// Frames are paced at 60 per second, as the window runs them; the work of each frame is timed.
/// Options: --seconds S per behaviour (20).
/// </summary>
public static class HostileServiceBench
{
    private const double PaceMs = 1000.0 / 60;

    public static void Run(string[] args)
    {
        var seconds = PreferenceWriteBench.IntOption(args, "--seconds", 20);
        foreach (var behaviour in new[] { "trickle", "oversize", "silent", "503" })
        {
            // Declared before it is assigned because the handler captures the variable and hands
            // the server to `Answer`. The handler first runs on a request, and the game sends none
            // until it is booted below.
            RawHttpServer? server = null;
            server = new RawHttpServer((_, stream, cancel) => Answer(behaviour, server!, stream, cancel));
            var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
            try
            {
                var log = new Log();
                using var store = SqlitePreferenceStore.Open(Path.Combine(folder, "preferences.db"), log);
                using var web = new HttpWebClient(log);
                GameSettings.Current = new GameSettings { DataServer = server.BaseUrl };
                var host = new HeadlessHost(seed: 5, preferences: store, web: web);
                GameBoot.Install(host.World);
                GameBoot.Start(host.World, SceneNames.IntroScreen);

                var times = new List<double>();
                var clock = Stopwatch.StartNew();
                var next = 0.0;
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    var start = Stopwatch.GetTimestamp();
                    host.Step();
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    // The due time advances by a fixed step from the start of the loop, not from
                    // the last frame. After a 50 ms frame the wait is negative, so the following
                    // frames run without sleeping until the schedule is caught up.
                    next += PaceMs;
                    var wait = next - clock.Elapsed.TotalMilliseconds;
                    if (wait > 0)
                    {
                        Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                    }
                }

                times.Sort();
                // The list is sorted by now, so percentiles are plain indexes: 1200 frames give
                // 600 for p50 and 1188 for p99.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{behaviour,-8}: {times.Count} frames in {seconds} s, {server.Requests.Count} requests; frame work p50 {times[times.Count / 2]:F3} ms, p99 {times[(int)(times.Count * 0.99)]:F3} ms, max {times[^1]:F2} ms; frames over 50 ms: {times.Count(t => t > 50)}"));
            }
            finally
            {
                // The store and the web client are declared inside the `try`, so they are already
                // disposed here and the database is closed before its folder is deleted.
                server.Dispose();
                GameSettings.Current = new GameSettings();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task Answer(string behaviour, RawHttpServer server, Stream stream, CancellationToken cancel)
    {
        switch (behaviour)
        {
            case "trickle":
                // The head promises 1000 bytes and the loop sends one a second, so the reply would
                // take about 1000 s to complete. Each byte is flushed so that it leaves at once
                // instead of waiting in a buffer.
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", cancel, "Content-Length: 1000");
                for (var i = 0; i < 1000; i++)
                {
                    await stream.WriteAsync("a"u8.ToArray(), cancel);
                    await stream.FlushAsync(cancel);
                    await Task.Delay(1000, cancel);
                }

                break;
            case "oversize":
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", cancel, "Content-Type: text/plain");
                // 64L << 20 is 67,108,864 bytes. The head above names only a content type, so the
                // client cannot tell the size in advance.
                await server.WriteBodyAsync(stream, 64L << 20, null, cancel);
                break;
            case "silent":
                // Holds the connection open without sending a byte until the token is cancelled.
                await Task.Delay(Timeout.Infinite, cancel);
                break;
            default:
                await RawHttpServer.ReplyAsync(stream, 503, "down"u8.ToArray(), cancel);
                break;
        }
    }
}
