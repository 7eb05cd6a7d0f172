/*
 * Times the main menu's frames while data refreshes are forced on it, and prints percentiles,
 * collection counts and the slowest frames. Run opens the league, the window and the allocation
 * listener, then hands them to Measure, which must start the scene before anything is recorded.
 * Measure alternates a refresh message with a three-second call to Record, which appends one Frame
 * per window frame, built from counters read before and after it. Report and At then reduce the
 * lists to text, once the measuring is over.
 */
using System.Diagnostics;
using System.Globalization;
using CreaseRush.DataServer;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using Raylib_cs;

namespace CreaseRush.WindowBench;

/// <summary>
/// Every window frame of the main menu through full refreshes against the demo league on loopback (five feeds, five
/// pictures decoded and uploaded, the tables copied into the preference database on disk): each frame's time, whole
/// and before present, against the same menu with nothing arriving, and the worst frames with what happened in them.
/// </summary>
internal static class RefreshFrames
{
    /// <summary>
    /// One frame at 60 Hz, about 16.67 ms. The loop is uncapped, so this only serves to count the
    /// frames that took longer.
    /// </summary>
    private const double Budget = 1000.0 / 60.0;

    /// <summary>
    /// The usings unwind in reverse, so the league, whose disposal deletes the folder holding
    /// preferences.db, goes after the session.
    /// </summary>
    public static void Run(Options options)
    {
        var rounds = Math.Max(1, (int)options.Number("--rounds", 6));
        var reload = options.Flag("--reload");
        using var league = DemoLeague.Start();
        // Set by the factory passed to Open; the web! below relies on Open having called it before
        // returning.
        TrackingWebClient? web = null;
        using var session = WindowSession.Open(
            log => web = new TrackingWebClient(new HttpWebClient(log)),
            log => SqlitePreferenceStore.Open(Path.Combine(league.Folder, "preferences.db"), log));
        session.TrimAfterSceneLoads();
        using var large = new LargeAllocations();
        Measure(session, web!, rounds, reload, large);
    }

    private static void Measure(WindowSession session, TrackingWebClient web, int rounds, bool reload, LargeAllocations large)
    {
        session.Start(SceneNames.IntroScreen);
        session.Run(3);

        var idle = new List<Frame>();
        Record(session, web, idle, 3);
        var arriving = new List<Frame>();
        var collections = new int[GC.MaxGeneration + 1];
        IReadOnlyList<(string Type, int Ticks)> largeTicks = [];
        // Runs rounds + 1 times: with 6 there are 7 refreshes, and the list filled by round 0 is
        // dropped.
        for (var round = 0; round <= rounds; round++)
        {
            if (round == 1)
            {
                // Holds starting counts here and is turned into differences after the loop; taken
                // at round 1, it leaves out the warm-up's collections.
                for (var g = 0; g < collections.Length; g++)
                {
                    collections[g] = GC.CollectionCount(g);
                }

                large.Begin();
            }

            // 1 as the menu's refresh button sends it: the menu loads again once the data is in.
            session.World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", reload ? 1 : 0);

            // The first round warms the code paths up, as the start-up's own refresh does; it is not counted.
            Record(session, web, round == 0 ? [] : arriving, 3);
        }

        // Done before the reports below allocate, so their garbage is not charged to the
        // refreshes.
        for (var g = 0; g < collections.Length; g++)
        {
            collections[g] = GC.CollectionCount(g) - collections[g];
        }

        largeTicks = large.End();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped; main menu, {rounds} full refreshes against the demo league on loopback, tables copied into SQLite on disk{(reload ? ", the menu loaded again after each" : "")}"));
        Report("nothing arriving", idle);
        Report("refreshing", arriving);
        // The groups overlap: one frame can upload a picture, collect and load a scene, and then
        // counts in each.
        var busy = arriving.Where(f => f.Replies > 0 || f.Uploads > 0).ToList();
        Report("  frames that picked a reply up or uploaded a picture", busy);
        Report("  frames with a garbage collection", arriving.Where(f => f.Collections > 0).ToList());
        Report("  frames that loaded a scene (a full collection and a trim in each)", arriving.Where(f => f.SceneLoads > 0).ToList());
        var loads = arriving.Where(f => f.SceneLoads > 0).Select(f => f.TrimMs).Order().ToArray();
        if (loads.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the trim alone at a scene load: p50 {At(loads, 0.5):F2} ms, max {loads[^1]:F2} ms"));
        }

        Console.WriteLine($"  collections during the refreshes by generation (gen 0, 1, 2; a higher one counts in the lower ones too): {string.Join(", ", collections)}; {arriving.Sum(f => f.SceneLoads)} of the full ones forced at scene loads");
        Console.WriteLine(largeTicks.Count == 0
            ? "  large-object allocation ticks (one per ~100 KB): none"
            : $"  large-object allocation ticks (one per ~100 KB): {string.Join(", ", largeTicks.Select(t => $"{t.Type} {t.Ticks}"))}");
        Console.WriteLine("  worst frames by work before present:");
        foreach (var f in arriving.OrderByDescending(f => f.WorkMs).Take(6))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    work {f.WorkMs:F2} ms, whole {f.WholeMs:F2} ms; {f.Replies} replies picked up, {f.Uploads} pictures uploaded, {f.Requests} requests made, {f.Collections} collections ({f.FullCollections} full), {f.SceneLoads} scene loads{(f.Replies > 0 ? " (" + f.Reply + ")" : "")}"));
        }
    }

    /// <summary>
    /// The time is checked before each frame, so the last one may run past the given seconds.
    /// </summary>
    private static void Record(WindowSession session, TrackingWebClient web, List<Frame> into, double seconds)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            var made = web.Made;
            var picked = web.PickedUp();
            var uploads = session.Renderer.PictureUploads;
            var gen2 = GC.CollectionCount(2);
            // Collections of higher generations raise this count too, so its difference covers
            // them all: a single full collection gives Collections 1 and FullCollections 1.
            var gen0 = GC.CollectionCount(0);
            var loads = 0;
            void Loaded(string name) => loads++;
            // Subscribed for one frame and removed right after; left in place, handlers would pile
            // up by one per frame.
            session.World.SceneLoaded += Loaded;
            var before = Stopwatch.GetTimestamp();
            session.Frame();
            session.World.SceneLoaded -= Loaded;
            var whole = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            into.Add(new Frame(whole, session.LastWorkMs, web.PickedUp() - picked, (int)(session.Renderer.PictureUploads - uploads), web.Made - made, web.LastPickedUp, GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, loads, loads > 0 ? session.LastTrimMs : 0));
        }
    }

    /// <summary>
    /// Whole and work times are sorted separately, so the two p99 figures may come from different
    /// frames. The empty case returns early because At and the last-element lookups need at least
    /// one value.
    /// </summary>
    private static void Report(string what, List<Frame> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }

        var whole = frames.Select(f => f.WholeMs).Order().ToArray();
        var work = frames.Select(f => f.WorkMs).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {frames.Count} frames; whole frame p50 {At(whole, 0.5):F2} ms, p99 {At(whole, 0.99):F2} ms, max {whole[^1]:F2} ms, {whole.Count(ms => ms > Budget)} over {Budget:F1} ms; work before present p50 {At(work, 0.5):F2} ms, p99 {At(work, 0.99):F2} ms, max {work[^1]:F2} ms, {work.Count(ms => ms > Budget)} over {Budget:F1} ms"));
    }

    /// <summary>
    /// Nearest rank on an ascending array, without interpolation: for 250 values p99 gives
    /// ceil(247.5) - 1 = index 247.
    /// </summary>
    private static double At(double[] sorted, double p) => sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Reply is whatever the client picked up last, even in an earlier frame, so it belongs to this
    /// frame only when Replies is above 0.
    /// </summary>
    private readonly record struct Frame(double WholeMs, double WorkMs, int Replies, int Uploads, int Requests, string Reply, int Collections, int FullCollections, int SceneLoads, double TrimMs);
}
