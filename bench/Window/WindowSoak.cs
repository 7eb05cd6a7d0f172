/*
 * Runs the complete desktop game unattended for a set time to show whether its memory keeps
 * growing. WindowSoak.Run hands the host a driver whose per-frame action first lets KeyboardPlayer
 * queue input and then, when due, takes a Sample; once the host returns, Summarise compares the
 * samples taken after the warm-up. KeyboardPlayer is a small state machine that follows the
 * current scene's name, keeps a queue of buttons to reach, and passes the match itself to
 * MatchPlayer. The samples come from the process's own /proc entries and the garbage collector, so
 * the run needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using CreaseRush.Bench.Shared;
using CreaseRush.Desktop;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Engine;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.WindowBench;

/// <summary>
/// The whole desktop game (its own host, services, demo league on loopback, sound) played from the keyboard for a
/// long while: menu, mode screen, two sides, a one-over match, back to the menu, now and then a league screen on the
/// way. Resident memory, its anonymous part, the managed heap and the live picture textures are sampled at a fixed
/// interval; the summary gives the growth after the warm-up and its slope.
/// </summary>
internal static class WindowSoak
{
    public static int Run(Options options)
    {
        var minutes = options.Number("--minutes", 10);
        var warmUpMinutes = options.Number("--warm-up-minutes", 2);
        var every = options.Number("--every", 30);
        var seed = (int)options.Number("--seed", 13);
        // The game's data goes into a fresh temporary folder, so a run neither reads nor changes a
        // player's saved data. The folder is removed once the host has ended, even when it ends by
        // an exception.
        var folder = Directory.CreateTempSubdirectory("crease-rush-soak-").FullName;
        var (settings, error) = DeploymentSettings.Resolve([], Environment.GetEnvironmentVariables());
        // Settings come from the environment alone, as no arguments are passed on. They must be in
        // place before the host is built, and a failed resolve ends the run with its error text.
        GameSettings.Current = settings ?? throw new InvalidOperationException(error);
        var samples = new List<Sample>();
        var host = new DesktopHost(new DesktopOptions { DataDir = folder, Seed = seed, QuitAfterSeconds = minutes * 60 }, Stopwatch.GetTimestamp())
        {
            // The outer lambda sets up one player, clock and sampling schedule, and the action it
            // returns keeps them between frames. The time in the samples therefore starts here,
            // not at process start.
            Driver = (world, renderer) =>
            {
                var player = new KeyboardPlayer(world, seed);
                var started = Stopwatch.GetTimestamp();
                var next = 0.0;
                return () =>
                {
                    player.BeforeFrame();
                    var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
                    if (seconds >= next)
                    {
                        // Adds to the planned time and not to the actual one, so lateness does not
                        // build up: with 30 seconds between samples, one taken at 30.4 is followed
                        // by one due at 60. After a long stall the missed samples are taken on
                        // successive frames.
                        next += every;
                        var sample = Sample.Take(seconds, player.Matches, renderer);
                        samples.Add(sample);
                        Console.WriteLine(sample);
                    }
                };
            },
        };

        int code;
        try
        {
            code = host.Run();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Summarise(samples, warmUpMinutes * 60);
        return code;
    }

    /// <summary>
    /// Works on samples at or past the warm-up and needs two of them for a difference. With the
    /// defaults, 10 minutes sampled every 30 seconds with 2 minutes of warm-up, about sixteen
    /// remain.
    /// </summary>
    private static void Summarise(List<Sample> samples, double warmUpSeconds)
    {
        var after = samples.FindAll(s => s.Seconds >= warmUpSeconds);
        if (after.Count < 2)
        {
            Console.WriteLine("too few samples after the warm-up for a figure");
            return;
        }

        var (first, last) = (after[0], after[^1]);
        var minutes = (last.Seconds - first.Seconds) / 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"after a warm-up of {warmUpSeconds / 60:F1} min, over {minutes:F1} min and {last.Matches - first.Matches} matches ({last.Matches} in all):"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  resident {first.ResidentMiB:F1} -> {last.ResidentMiB:F1} MiB ({last.ResidentMiB - first.ResidentMiB:+0.0;-0.0} MiB, highest {after.Max(s => s.ResidentMiB):F1}), slope {Slope(after, s => s.ResidentMiB):+0.00;-0.00} MiB/min"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  anonymous {first.AnonymousMiB:F1} -> {last.AnonymousMiB:F1} MiB ({last.AnonymousMiB - first.AnonymousMiB:+0.0;-0.0} MiB), slope {Slope(after, s => s.AnonymousMiB):+0.00;-0.00} MiB/min"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  managed heap {first.ManagedMiB:F1} -> {last.ManagedMiB:F1} MiB, slope {Slope(after, s => s.ManagedMiB):+0.00;-0.00} MiB/min"));

        // A sample can fall just before a scene load gives memory back: the middle of five is steadier than one.
        var (early, late) = (Middle(after.Take(5), s => s.ResidentMiB), Middle(after.TakeLast(5), s => s.ResidentMiB));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  resident, middle of the first five samples -> of the last five: {early:F1} -> {late:F1} MiB ({late - early:+0.0;-0.0} MiB)"));
        // Shown when either end has a value, so children that started or stopped in between still
        // appear.
        if (first.ChildrenMiB > 0 || last.ChildrenMiB > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the game's child processes (the league service), resident: {first.ChildrenMiB:F1} -> {last.ChildrenMiB:F1} MiB ({last.ChildrenMiB - first.ChildrenMiB:+0.0;-0.0} MiB)"));
        }

        // The breakdown needs a map at both ends. Kinds are sorted by growth, largest first, and
        // the values are in KiB, hence the division by 1024.
        if (first.Map is { } from && last.Map is { } to)
        {
            Console.WriteLine("  resident by kind of mapping (/proc/self/smaps), first sample after the warm-up -> last:");
            foreach (var kind in Enumerable.Range(0, MemoryMap.Kinds.Length).OrderByDescending(k => to[k] - from[k]))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {MemoryMap.Kinds[kind],-16} {from[kind] / 1024.0,6:F1} -> {to[kind] / 1024.0,6:F1} MiB ({(to[kind] - from[kind]) / 1024.0:+0.0;-0.0})"));
            }
        }
    }

    /// <summary>
    /// Takes the element at Length / 2 after sorting: the third of five, or the upper of the two
    /// middle ones of four. It needs at least one sample, which the check in Summarise guarantees.
    /// With fewer than ten samples the first and last five overlap.
    /// </summary>
    private static double Middle(IEnumerable<Sample> samples, Func<Sample, double> value)
    {
        var sorted = samples.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    // Least squares, per minute.
    private static double Slope(List<Sample> samples, Func<Sample, double> value)
    {
        // Divides the summed products of deviations by the summed squares of the time deviations.
        // Values of 100, 101 and 104 at minutes 0, 1 and 2 give sxy 4 and sxx 2, so 2 per minute.
        // Unlike last minus first, this uses every sample.
        var n = samples.Count;
        var meanX = samples.Average(s => s.Seconds / 60);
        var meanY = samples.Average(value);
        var sxy = samples.Sum(s => ((s.Seconds / 60) - meanX) * (value(s) - meanY));
        var sxx = samples.Sum(s => Math.Pow((s.Seconds / 60) - meanX, 2));
        // Samples that share one moment leave sxx at zero, so the slope is reported as 0 and not
        // as a division by zero.
        return n < 2 || sxx == 0 ? 0 : sxy / sxx;
    }

    private sealed record Sample(double Seconds, int Matches, double ResidentMiB, double AnonymousMiB, double FileMiB, double ManagedMiB, double CommittedMiB, int Collections, int Pictures, long Uploads, double ChildrenMiB, long[]? Map)
    {
        /// <summary>
        /// A status field that is missing reads as 0. GetTotalMemory(false) forces no collection,
        /// so the managed figure can include garbage not yet reclaimed, and sampling does not
        /// disturb what it measures.
        /// </summary>
        public static Sample Take(double seconds, int matches, WorldRenderer renderer)
        {
            var status = ProcStatus();
            return new Sample(seconds, matches, status.GetValueOrDefault("VmRSS"), status.GetValueOrDefault("RssAnon"), status.GetValueOrDefault("RssFile"),
                GC.GetTotalMemory(false) / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, GC.CollectionCount(0), renderer.PictureCount, renderer.PictureUploads,
                MemoryMap.ChildrenMiB(), MemoryMap.Take());
        }

        /// <summary>
        /// The labels for map[0] and map[1] rely on the order of MemoryMap.Kinds, so a change to
        /// that order has to be followed here.
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Seconds,6:F0} s  {Matches,4} matches  resident {ResidentMiB,6:F1} MiB  anonymous {AnonymousMiB,6:F1}  file {FileMiB,6:F1}  managed {ManagedMiB,5:F1} (GC committed {CommittedMiB,5:F1}, {Collections} collections)  pictures {Pictures} ({Uploads} uploaded)")
            + (Map is { } map ? string.Create(CultureInfo.InvariantCulture, $"  JIT code {map[0] / 1024.0:F1}  C heap {map[1] / 1024.0:F1}") : "")
            + (ChildrenMiB > 0 ? string.Create(CultureInfo.InvariantCulture, $"  children {ChildrenMiB:F1}") : "");

        /// <summary>
        /// Keeps only lines of the form name, number, kB, and converts them to MiB: "VmRSS: 204800
        /// kB" becomes 200 under "VmRSS". Text fields and plain counts fail the pattern and are
        /// left out.
        /// </summary>
        private static Dictionary<string, double> ProcStatus()
        {
            var values = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                var parts = line[(colon + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (colon > 0 && parts is [var number, "kB"] && double.TryParse(number, CultureInfo.InvariantCulture, out var kb))
                {
                    values[line[..colon]] = kb / 1024;
                }
            }

            return values;
        }
    }
}

/// <summary>
/// Plays from the keyboard through the world's input queue, one key a frame: Tab to the wanted button and Enter on
/// the menus, Space in the match (on the panel, and on the lowest ball at its last offer), the back key once a match
/// is decided. The first matches go by way of each league screen in turn (so the warm-up has drawn every screen once),
/// then every fourth match by way of one.
/// </summary>
internal sealed class KeyboardPlayer(World world, int seed)
{
    private static readonly string[] SideTrips = ["Btn_PointsTable", "Btn_Schedule", "Btn_Tournament"];

    /// <summary>
    /// Drives only the choice of sides, so the same seed gives the same series of pairings.
    /// </summary>
    private readonly Random random = new(seed);
    private readonly Queue<string> targets = new();
    private string scene = "";
    private Key? held;
    private int wait;
    private int tabs;
    private MatchPlayer? match;
    private bool sideTripDone;
    private bool resultSeen;
    private int trips;

    public int Matches { get; private set; }

    /// <summary>
    /// Call once before each frame; at most one step is taken per call. The order of the checks
    /// matters: a held key is released first, even if the scene has just changed, then a new scene
    /// resets the plan, then any pause runs out, and only then is a new key chosen.
    /// </summary>
    public void BeforeFrame()
    {
        if (held is { } key)
        {
            world.Input.QueueKey(key, false);
            held = null;
            return;
        }

        if (world.CurrentSceneName != scene)
        {
            scene = world.CurrentSceneName;
            Arrive();
        }

        if (wait > 0)
        {
            wait--;
            return;
        }

        if (scene == SceneNames.InGameScreen)
        {
            PlayMatch();
            return;
        }

        if (targets.Count == 0)
        {
            // A league screen (or anything unplanned): back, and look again a second later.
            if (scene != SceneNames.LoadingScreen && scene != SceneNames.SplashScreen)
            {
                Press(Key.Back, 60);
            }

            return;
        }

        // The ring may be absent, and then nothing matches and Tab is pressed, which also counts
        // towards the limit below. The target leaves the queue only when it has the focus, so the
        // buttons are pressed strictly in queue order.
        var ring = world.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>();
        if (ring?.Focused?.GameObject.Name == targets.Peek())
        {
            targets.Dequeue();
            tabs = 0;
            Press(Key.Enter, 40);
        }
        else if (++tabs > 80)
        {
            // The button never took the focus (a pop-up in the way): back out and start this screen again.
            tabs = 0;
            targets.Clear();
            Press(Key.Back, 60);
        }
        else
        {
            Press(Key.Tab, 0);
        }
    }

    /// <summary>
    /// Drops everything planned for the previous scene, including the match player, so that each
    /// match gets a new one. The 40-frame pause gives the scene time to settle before the first
    /// key.
    /// </summary>
    private void Arrive()
    {
        targets.Clear();
        tabs = 0;
        match = null;
        resultSeen = false;
        wait = 40;
        switch (scene)
        {
            // Matches counts those already begun, so a side trip comes before matches 1, 2, 3, 4,
            // 8, 12 and so on. The flag stops a second trip on returning to the menu: that arrival
            // takes the next case, which clears it and starts play.
            case SceneNames.IntroScreen when (Matches < SideTrips.Length || Matches % 4 == 3) && !sideTripDone:
                sideTripDone = true;
                targets.Enqueue(SideTrips[trips++ % SideTrips.Length]);
                break;
            case SceneNames.IntroScreen:
                sideTripDone = false;
                targets.Enqueue("Btn_Play");
                break;
            case SceneNames.ModeSelectScreen:
                var first = 1 + random.Next(ModeSelectScene.SideCount);
                // Steps 1 to SideCount - 1 places on from the first side and wraps, so the two
                // always differ. With 8 sides and first at 8, a draw of 0 gives 1 and a draw of 6
                // gives 7.
                var second = 1 + ((first + random.Next(ModeSelectScene.SideCount - 1)) % ModeSelectScene.SideCount);
                targets.Enqueue("Btn_Mode1");
                targets.Enqueue(ModeSelectScreen.TeamButtonName(first));
                targets.Enqueue(ModeSelectScreen.TeamButtonName(second));
                targets.Enqueue("Btn_Overs_1");
                break;
            case SceneNames.InGameScreen:
                // Counted on entry, so the number in a sample includes a match still being played.
                Matches++;
                break;
        }
    }

    private void PlayMatch()
    {
        if (GameConstants.IsGameOver)
        {
            // A look at the result, then back to the menu.
            if (!resultSeen)
            {
                // The first call after the end only starts the pause. The next one to get here,
                // 150 frames on, presses Back.
                resultSeen = true;
                wait = 150;
                return;
            }

            Press(Key.Back, 120);
            return;
        }

        match ??= new MatchPlayer(world);
        match.BeforeFrame();
    }

    /// <summary>
    /// Queues the press only; the next BeforeFrame sends the release, and the pause starts after
    /// that. With thenWait 60 the next decision comes on the 62nd call. BeforeFrame returns early
    /// while a key is held, so two presses never overlap.
    /// </summary>
    private void Press(Key key, int thenWait)
    {
        world.Input.QueueKey(key, true);
        held = key;
        wait = thenWait;
    }
}
