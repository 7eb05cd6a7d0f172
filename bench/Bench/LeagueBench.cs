/*
 * Four separate benchmarks follow the league data from reply text to the game's menu. Parse and
 * Copy work in process, without a service; Refresh and RequestsPerSecond start a real one on a
 * loopback port and send requests to its BaseUrl. RunFrames steps and times the game for Refresh,
 * and Hammer drives the parallel clients for RequestsPerSecond. Copy and Refresh work through the
 * static GameConstants, so they are not meant to run side by side in one process. Those that write
 * to disk use a folder of their own and delete it last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using CreaseRush.DataServer;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Bench;

/// <summary>
/// The league data path: parsing the replies, the two copy steps into the preference store, the frames of the
/// headless host during a full menu refresh against the service, and the service's requests per second.
/// </summary>
public static class LeagueBench
{
    /// <summary>Parsing the 62-piece fixture list and the data feed: microseconds and bytes allocated per parse. Options: --runs N (20000).</summary>
    public static void Parse(string[] args)
    {
        // Must be at least 1, since the median and p99 are read from an array of this length.
        var runs = PreferenceWriteBench.IntOption(args, "--runs", 20000);
        var feeds = new SeasonFeeds(new DemoSeason(LeagueServiceOptions.DefaultSeed).At(DemoSeason.StartStep(38) + 80), "http://127.0.0.1:5080", "market://details?id=x");
        foreach (var (name, text, grid) in new[] { ("fixture list", feeds.FixtureList(), LeagueFeeds.FixtureGrid), ("data feed", feeds.DataFeed(), LeagueFeeds.DataFeedGrid) })
        {
            // Unmeasured parses first, so that the cost of compiling the parser on its first calls
            // stays out of the figures.
            for (var i = 0; i < 2000; i++)
            {
                TableReply.Parse(text, grid, out _);
            }

            var micros = new double[runs];
            // Read after the micros array is created, so that array is not counted. The counter
            // covers this thread only, which is enough because the parses are called directly on
            // it.
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < runs; i++)
            {
                var begin = Stopwatch.GetTimestamp();
                TableReply.Parse(text, grid, out _);
                micros[i] = Stopwatch.GetElapsedTime(begin).TotalMicroseconds;
            }

            var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)runs;
            // Sorting turns positions into percentiles: with 20,000 runs the median is index
            // 10,000 and the p99 index 19,800.
            Array.Sort(micros);
            var pieces = TableReply.Parse(text, grid, out _)!.PieceCount;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-13} {text.Length,5} chars, {pieces} pieces: median {micros[runs / 2],7:F2} µs  p99 {micros[(int)(runs * 0.99)],7:F2} µs  {allocated,8:F0} bytes allocated per parse"));
        }
    }

    /// <summary>FillPointsTable and FillSchedTable into an SQLite preference store on disk: milliseconds per copy. Options: --copies N (300).</summary>
    public static void Copy(string[] args)
    {
        var copies = PreferenceWriteBench.IntOption(args, "--copies", 300);
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Log { Sink = line => Console.Error.WriteLine("log: " + line) };
            using var store = SqlitePreferenceStore.Open(Path.Combine(folder, "preferences.db"), log);
            GameConstants.Bind(store, new Engine.Platform.RecordingReachability());
            var client = new HandleCWCData();
            GameConstants.Sched_Stats_Length = 62;
            // 8 rows of 9 columns make the 72 cells. The mark is the iteration number, so each
            // copy carries values that differ from the previous one's.
            PreferenceWriteBench.Report("FillPointsTable (72 cells)", PreferenceWriteBench.Measure(copies, 20, i =>
            {
                var mark = i.ToString(CultureInfo.InvariantCulture);
                for (var row = 0; row < 8; row++)
                {
                    for (var column = 0; column < 9; column++)
                    {
                        GameConstants.PT_Stats[row, column] = mark;
                    }
                }

                client.FillPointsTable();
            }));
            PreferenceWriteBench.Report("FillSchedTable (128 values)", PreferenceWriteBench.Measure(copies, 20, i =>
            {
                var mark = i.ToString(CultureInfo.InvariantCulture);
                // 60 rows with two values each, plus the eight slots of row 60 filled below, make
                // the 128 values.
                for (var row = 0; row < 60; row++)
                {
                    GameConstants.Sched_Stats[row, 1] = mark;
                    GameConstants.Sched_Stats[row, 2] = mark;
                }

                for (var slot = 0; slot < 8; slot++)
                {
                    GameConstants.Sched_Stats[60, slot] = mark;
                }

                client.FillSchedTable();
            }));
        }
        finally
        {
            // The store was declared inside the try block, so it is already closed when its
            // database file is deleted here.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The headless host on the menu with the real service on loopback and the preference store on disk: every frame
    /// of a full RefreshIPLData(1), from the message to the menu's reload, timed. Options: --refreshes N (20).
    /// </summary>
    public static void Refresh(string[] args)
    {
        var refreshes = PreferenceWriteBench.IntOption(args, "--refreshes", 20);
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new Log();
        // Port 0 lets the system choose a port, so the address is known only from BaseUrl once the
        // service has started.
        var service = LeagueService.StartAsync(new LeagueServiceOptions { Urls = "http://127.0.0.1:0", StandingsFile = Path.Combine(folder, "standings.db"), Embedded = true, Limits = null, Log = _ => { } }).GetAwaiter().GetResult();
        try
        {
            using var store = SqlitePreferenceStore.Open(Path.Combine(folder, "preferences.db"), log);
            using var web = new HttpWebClient(log);
            // Set before the game boots, so that the start-up refresh already goes to this
            // service.
            GameSettings.Current = new GameSettings { DataServer = service.BaseUrl };
            var host = new HeadlessHost(seed: 5, preferences: store, web: web);
            GameBoot.Install(host.World);
            GameBoot.Start(host.World, SceneNames.IntroScreen);
            var reloads = 0;
            // Counts scene loads; a refresh is taken as finished when the count passes the value
            // noted before its message was sent.
            host.World.SceneLoaded += _ => reloads++;

            // Let the start-up refresh finish first.
            RunFrames(host, () => GameConstants.AreTexturesLoaded && GameConstants.IsSchedLoaded && GameConstants.IsPTLoaded, out _, out _);
            var worst = new List<double>();
            var reloadFrames = new List<double>();
            var frames = 0;
            for (var i = 0; i < refreshes; i++)
            {
                var before = reloads;
                host.World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", 1);
                // The frame that reloads the menu is handed back separately, so rebuilding the
                // scene does not hide the longest ordinary frame.
                var times = RunFrames(host, () => reloads > before, out var reloadFrame, out var count);
                frames += count;
                reloadFrames.Add(reloadFrame);
                worst.Add(times);
            }

            // The medians and maxima are read by position, so both lists must be sorted first.
            // With 20 refreshes the median is index 10, the upper of the two middle values.
            worst.Sort();
            reloadFrames.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{refreshes} refreshes, {frames} frames: worst frame outside the menu's reload: median {worst[refreshes / 2]:F2} ms, max {worst[^1]:F2} ms; the reload frame itself (rebuilding the menu scene): median {reloadFrames[refreshes / 2]:F2} ms, max {reloadFrames[^1]:F2} ms"));
        }
        finally
        {
            // The service closes before the folder goes, because its standings file lies there;
            // the web client and store were disposed on leaving the try block.
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Requests per second for the data feed, plain and with a matching If-None-Match. Options: --clients N (16), --seconds S (5).</summary>
    public static void RequestsPerSecond(string[] args)
    {
        var clients = PreferenceWriteBench.IntOption(args, "--clients", 16);
        var seconds = PreferenceWriteBench.IntOption(args, "--seconds", 5);
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var service = LeagueService.StartAsync(new LeagueServiceOptions { Urls = "http://127.0.0.1:0", StandingsFile = Path.Combine(folder, "standings.db"), Embedded = true, Limits = null, BallSeconds = 3600, Log = _ => { } }).GetAwaiter().GetResult();
        try
        {
            using var probe = new HttpClient();
            var first = probe.GetAsync(service.BaseUrl + LeagueFeeds.DataFeed).GetAwaiter().GetResult();
            // The same ETag serves the whole second pass, so its requests get 304 only while the
            // feed stays as this probe found it.
            var etag = first.Headers.ETag!;
            var size = first.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
            foreach (var revalidate in new[] { false, true })
            {
                // A one-second warm-up whose count is overwritten by the next line, so only the
                // second run is reported.
                var count = Hammer(service.BaseUrl + LeagueFeeds.DataFeed, clients, TimeSpan.FromSeconds(1), revalidate ? etag : null);
                count = Hammer(service.BaseUrl + LeagueFeeds.DataFeed, clients, TimeSpan.FromSeconds(seconds), revalidate ? etag : null);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"data feed ({size} bytes), {clients} clients, {seconds} s, {(revalidate ? "If-None-Match (304)" : "plain GET (200)")}: {count / (double)seconds:F0} requests/s"));
            }
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Steps the host until the condition holds and returns the longest frame before the one that
    /// fulfilled it. If frames take 3, 5 and 40 ms and the third fulfils it, the result is 5,
    /// untilFrame 40 and frames 3. If it already holds, no frame runs and all three are 0.
    /// </summary>
    private static double RunFrames(HeadlessHost host, Func<bool> until, out double untilFrame, out int frames)
    {
        var worst = 0.0;
        untilFrame = 0;
        frames = 0;
        var deadline = Stopwatch.StartNew();
        while (!until())
        {
            // A refresh that never completes would otherwise keep this loop running for ever; the
            // exception ends the benchmark instead.
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("the refresh never finished");
            }

            var begin = Stopwatch.GetTimestamp();
            host.Step();
            // Taken before the condition is checked and before the pacing sleep, so neither counts
            // as frame time.
            var millis = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            frames++;
            if (until())
            {
                untilFrame = millis;
                break;
            }

            worst = Math.Max(worst, millis);

            // Paced like a 60 Hz display, so the transfers run alongside the frames as they would in the game.
            var left = HeadlessHost.FixedDelta - Stopwatch.GetElapsedTime(begin).TotalSeconds;
            // A frame that overran its time leaves a negative remainder, which Thread.Sleep would
            // reject, so the next frame starts at once.
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }

        return worst;
    }

    /// <summary>
    /// Each client has its own HttpClient and sends its next request only after the last reply, so
    /// at most one request per client is under way. The clients share the stopwatch and the count,
    /// which is why the count is raised with Interlocked. A request begun before the end is still
    /// completed and counted.
    /// </summary>
    private static long Hammer(string url, int clients, TimeSpan duration, EntityTagHeaderValue? etag)
    {
        long count = 0;
        var stop = Stopwatch.StartNew();
        var workers = new Task[clients];
        for (var c = 0; c < clients; c++)
        {
            workers[c] = Task.Run(async () =>
            {
                using var http = new HttpClient();
                while (stop.Elapsed < duration)
                {
                    // HttpClient refuses to send the same request message twice, so each round
                    // builds a new one.
                    using var request = new HttpRequestMessage(HttpMethod.Get, url);
                    if (etag is not null)
                    {
                        request.Headers.IfNoneMatch.Add(etag);
                    }

                    using var response = await http.SendAsync(request).ConfigureAwait(false);
                    await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    Interlocked.Increment(ref count);
                }
            });
        }

        // A failed request ends its worker and is rethrown here, so a broken run stops the
        // benchmark instead of printing a lower rate.
        Task.WaitAll(workers);
        return count;
    }
}
